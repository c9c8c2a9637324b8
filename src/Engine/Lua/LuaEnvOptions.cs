namespace Engine.Lua;

/// <summary>Settings fixed when a <see cref="LuaEnv"/> is created.</summary>
public sealed class LuaEnvOptions
{
    /// <summary>
    /// Folders the runtime's own file searcher may load modules from (as "root/?.lua" and "root/?/init.lua"),
    /// in this order. Empty: <c>require</c> finds modules only through the loaders added with <see cref="LuaEnv.AddLoader(LuaLoader)"/>.
    /// </summary>
    public IReadOnlyList<string> SearchRoots { get; init; } = Array.Empty<string>();
}
