using System.Runtime.CompilerServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// One wrapper per Lua table and per Lua function, and one delegate per (function, delegate type), keyed by the
/// value's address in the Lua state. Entries are weak: a live wrapper keeps its value referenced (so the address
/// cannot be reused while the entry answers), and a wrapper nobody holds is collected and its reference freed.
/// </summary>
internal sealed class ScriptValueCache
{
    private sealed class FunctionEntry
    {
        public required WeakReference<EnvLuaFunction> Function;
        public List<(Type Type, WeakReference<Delegate> Delegate)>? Delegates;
    }

    private readonly LuaEnv _env;
    private readonly Dictionary<IntPtr, WeakReference<EnvLuaTable>> _tables = new();
    private readonly Dictionary<IntPtr, FunctionEntry> _functions = new();
    // Delegates whose target is not the ScriptFunction itself (signatures with ref/out or many parameters).
    private readonly ConditionalWeakTable<Delegate, ScriptFunction> _otherDelegates = new();
    private int _sweepAt = 256;

    public ScriptValueCache(LuaEnv env) => _env = env;

    public int Count => _tables.Count + _functions.Count;

    public EnvLuaTable GetTable(IntPtr L, int idx)
    {
        IntPtr key = lua_topointer(L, idx);
        if (_tables.TryGetValue(key, out var weak) && weak.TryGetTarget(out var table)) return table;
        table = new EnvLuaTable(NewRef(L, idx), _env);
        _tables[key] = new WeakReference<EnvLuaTable>(table);
        return table;
    }

    public EnvLuaFunction GetFunction(IntPtr L, int idx) => Entry(L, idx, out _);

    public Delegate GetDelegate(IntPtr L, int idx, Type delegateType)
    {
        var function = Entry(L, idx, out var entry);
        if (entry.Delegates is { } list)
        {
            foreach (var (type, weak) in list)
                if (type == delegateType && weak.TryGetTarget(out var existing)) return existing;
        }
        else
        {
            entry.Delegates = list = new List<(Type, WeakReference<Delegate>)>(1);
        }
        var script = function.Script;
        var made = script.CreateDelegate(delegateType, out bool targetIsScript);
        if (!targetIsScript) _otherDelegates.AddOrUpdate(made, script);
        list.RemoveAll(e => !e.Delegate.TryGetTarget(out _));
        list.Add((delegateType, new WeakReference<Delegate>(made)));
        return made;
    }

    /// <summary>The script function a delegate made here calls, if it is one.</summary>
    public ScriptFunction? ScriptOf(Delegate d)
        => d.Target as ScriptFunction ?? (_otherDelegates.TryGetValue(d, out var s) ? s : null);

    /// <summary>Drops entries whose wrappers were collected; cheap enough to call every frame.</summary>
    public void SweepIfDue()
    {
        if (Count < _sweepAt) return;
        foreach (var (key, weak) in _tables)
            if (!weak.TryGetTarget(out _)) _tables.Remove(key);
        foreach (var (key, entry) in _functions)
            if (!entry.Function.TryGetTarget(out _)) _functions.Remove(key);
        _sweepAt = Math.Max(256, Count * 2);
    }

    public void Clear()
    {
        _tables.Clear();
        _functions.Clear();
    }

    private EnvLuaFunction Entry(IntPtr L, int idx, out FunctionEntry entry)
    {
        IntPtr key = lua_topointer(L, idx);
        if (_functions.TryGetValue(key, out var found) && found.Function.TryGetTarget(out var function))
        {
            entry = found;
            return function;
        }
        function = new EnvLuaFunction(NewRef(L, idx), _env);
        entry = new FunctionEntry { Function = new WeakReference<EnvLuaFunction>(function) };
        _functions[key] = entry;
        return function;
    }

    private static int NewRef(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, RegistryIndex);
    }
}
