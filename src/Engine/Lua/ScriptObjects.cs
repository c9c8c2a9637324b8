namespace Engine.Lua;

/// <summary>Host interfaces of values that scripts handed over as plain objects (data of lists, payloads).</summary>
public static class ScriptObjects
{
    /// <summary>
    /// <paramref name="value"/> as <typeparamref name="T"/>: a host object that implements it is itself; a script
    /// table stands for it through its one proxy for that interface (as when a table is passed where the interface is
    /// asked for); anything else, and null, gives null.
    /// </summary>
    /// <remarks>A table's proxy calls into Lua: use it on the environment's thread only.</remarks>
    public static T? As<T>(object? value) where T : class
    {
        if (value is T t) return t;
        if (value is EnvLuaTable table && TableProxies.CanImplement(typeof(T))) return (T)table.Env.Proxies.For(table, typeof(T));
        return null;
    }

    /// <summary>True when <see cref="As{T}"/> gives an object.</summary>
    public static bool Is<T>(object? value) where T : class
        => value is T || (value is EnvLuaTable && TableProxies.CanImplement(typeof(T)));

    /// <summary>The script table a proxy stands for; any other value is itself.</summary>
    public static object? Unwrap(object? value) => value is TableProxy proxy ? proxy.Table : value;
}
