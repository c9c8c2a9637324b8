using System.Collections;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A script's own sequence table seen as a list, for host members that keep it and fill it later: what the host
/// adds, sets or clears is in the script's table at once. A parameter of this type takes the table itself.
/// </summary>
/// <remarks>The environment's thread only. Indexes count from 0 here and from 1 in the script.</remarks>
public sealed class ScriptList : IList<object?>
{
    private readonly EnvLuaTable _table;

    internal ScriptList(EnvLuaTable table) => _table = table;

    /// <summary>The script table this list writes to.</summary>
    public object Table => _table;

    public int Count
    {
        get
        {
            var L = PushTable();
            var n = (int)lua_rawlen(L, -1);
            Pop(L, 1);
            return n;
        }
    }

    public bool IsReadOnly => false;

    public object? this[int index]
    {
        get
        {
            CheckIndex(index, Count);
            var L = PushTable();
            lua_rawgeti(L, -1, index + 1);
            var value = LuaValues.ReadAny(_table.Env, L, -1);
            Pop(L, 2);
            return value;
        }
        set
        {
            CheckIndex(index, Count);
            Set(index + 1, value);
        }
    }

    public void Add(object? item) => Set(Count + 1, item);

    /// <summary>Empties the table's sequence part.</summary>
    public void Clear()
    {
        for (var i = Count; i >= 1; i--) Set(i, null);
    }

    public void Insert(int index, object? item)
    {
        var n = Count;
        if (index < 0 || index > n) throw new ArgumentOutOfRangeException(nameof(index));
        for (var i = n; i > index; i--) Set(i + 1, this[i - 1]);
        Set(index + 1, item);
    }

    public void RemoveAt(int index)
    {
        var n = Count;
        CheckIndex(index, n);
        for (var i = index + 1; i < n; i++) Set(i, this[i]);
        Set(n, null);
    }

    public int IndexOf(object? item)
    {
        var n = Count;
        for (var i = 0; i < n; i++)
        {
            if (Equals(this[i], item)) return i;
        }
        return -1;
    }

    public bool Contains(object? item) => IndexOf(item) >= 0;

    public bool Remove(object? item)
    {
        var i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public void CopyTo(object?[] array, int arrayIndex)
    {
        var n = Count;
        for (var i = 0; i < n; i++) array[arrayIndex + i] = this[i];
    }

    public IEnumerator<object?> GetEnumerator()
    {
        var n = Count;
        for (var i = 0; i < n; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private IntPtr PushTable()
    {
        _table.Env.CheckUsable();
        var L = _table.Env.MainState;
        lua_checkstack(L, 3);
        lua_rawgeti(L, RegistryIndex, _table.Ref);
        return L;
    }

    private void Set(long key, object? value)
    {
        var L = PushTable();
        LuaValues.PushAny(_table.Env, L, value);
        lua_rawseti(L, -2, key);
        Pop(L, 1);
    }

    private static void CheckIndex(int index, int count)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
    }
}
