using System.Collections;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>One <c>pairs</c> loop over a host collection; each step pushes a key and its element, nothing at the end.</summary>
internal abstract class PairsCursor
{
    protected PairsCursor(LuaEnv env) => Env = env;

    protected LuaEnv Env { get; }

    /// <summary>Pushes the next key and element and returns 2; returns 0 when the loop is over.</summary>
    public abstract int Step(IntPtr L);
}

/// <summary>Indexes 1 to the list's count at each step, so elements set inside the loop are seen.</summary>
internal sealed class IndexCursor<T> : PairsCursor
{
    private readonly IndexedShape<T> _shape;
    private readonly object _list;
    private int _next;

    public IndexCursor(LuaEnv env, IndexedShape<T> shape, object list) : base(env)
    {
        _shape = shape;
        _list = list;
    }

    public override int Step(IntPtr L)
    {
        if (_next >= _shape.Count(_list)) return 0;
        lua_pushinteger(L, _next + 1);
        LuaValues.Push(Env, L, _shape.At(_list, _next++));
        return 2;
    }
}

/// <summary>A map's keys and elements in the map's own order; changing the map inside the loop is an error, as in C#.</summary>
internal sealed class MapCursor<TKey, TValue> : PairsCursor
{
    private readonly IEnumerator<KeyValuePair<TKey, TValue>> _entries;

    public MapCursor(LuaEnv env, IEnumerator<KeyValuePair<TKey, TValue>> entries) : base(env) => _entries = entries;

    public override int Step(IntPtr L)
    {
        if (!_entries.MoveNext()) return 0;
        var entry = _entries.Current;
        LuaValues.Push(Env, L, entry.Key);
        LuaValues.Push(Env, L, entry.Value);
        return 2;
    }
}

internal sealed class SequenceCursor : PairsCursor
{
    private readonly IEnumerator _items;
    private int _index;

    public SequenceCursor(LuaEnv env, IEnumerator items) : base(env) => _items = items;

    public override int Step(IntPtr L)
    {
        if (!_items.MoveNext()) return 0;
        lua_pushinteger(L, ++_index);
        LuaValues.PushAny(Env, L, _items.Current);
        return 2;
    }
}
