using System.Collections.Concurrent;
using NLua;

namespace Engine.Lua;

/// <summary>Frees a registry reference once the wrapper that owns it has been collected.</summary>
internal sealed class RefKeeper
{
    private readonly ConcurrentQueue<int> _releases;
    private readonly int _reference;

    public RefKeeper(ConcurrentQueue<int> releases, int reference)
    {
        _releases = releases;
        _reference = reference;
    }

    ~RefKeeper() => _releases.Enqueue(_reference);
}

/// <summary>
/// The one wrapper of a Lua table. It is shared by every holder, so an explicit Dispose does nothing:
/// the table is let go when the last holder drops the wrapper (see <see cref="LuaEnv.Tick"/>).
/// </summary>
internal sealed class EnvLuaTable : LuaTable
{
    internal readonly int Ref;
    internal readonly LuaEnv Env;
    // Keeps the reference alive exactly as long as this wrapper.
    private readonly RefKeeper _keeper;

    public EnvLuaTable(int reference, LuaEnv env) : base(reference, env.Nlua)
    {
        Ref = reference;
        Env = env;
        _keeper = new RefKeeper(env.Releases, reference);
    }

    public override void Dispose(bool disposeManagedResources)
    {
    }
}

/// <summary>The one wrapper of a Lua function; shared like <see cref="EnvLuaTable"/>.</summary>
internal sealed class EnvLuaFunction : LuaFunction
{
    internal readonly int Ref;
    internal readonly LuaEnv Env;
    private readonly RefKeeper _keeper;
    private ScriptFunction? _script;

    public EnvLuaFunction(int reference, LuaEnv env) : base(reference, env.Nlua)
    {
        Ref = reference;
        Env = env;
        _keeper = new RefKeeper(env.Releases, reference);
    }

    /// <summary>The target of every delegate made from this function.</summary>
    internal ScriptFunction Script => _script ??= new ScriptFunction(this);

    public override void Dispose(bool disposeManagedResources)
    {
    }
}
