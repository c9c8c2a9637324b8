/*
 * Checks that a table passed as a ScriptList is shared with the host, not copied. Keeper stores
 * the list, and the test changes it from the host while scripts read the same table through the
 * global t.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>A host object that keeps a script's tables and fills them later, as listeners do.</summary>
public sealed class Keeper
{
    public IList<object?>? Kept;

    /// <summary>
    /// A table could fit either overload; the returned text tells which one ran, and ScriptList
    /// must win.
    /// </summary>
    public string Keep(List<object> copy) => "copy";

    public string Keep(ScriptList own)
    {
        Kept = own;
        return "own";
    }
}

public sealed class ScriptListTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly Keeper _keeper = new();

    public ScriptListTests()
    {
        _env.Expose(typeof(Keeper));
        _env.SetGlobal("keeper", _keeper);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_kept_table_is_the_scripts_own_and_sees_what_the_host_writes_later()
    {
        Assert.Equal("own", _env.Run("t = { 'a', 'b', 'c' }; return keeper:Keep(t)")[0]);
        var list = _keeper.Kept!;
        Assert.Equal(["a", "b", "c"], list);
        list.Clear();
        var row = _env.Run("return {}")[0];
        list.Add(7L);
        list.Add(row);
        list.Insert(0, "first");
        Assert.Equal(3L, _env.Run("return #t")[0]);
        Assert.Equal(true, _env.Run("return t[1] == 'first' and t[2] == 7 and type(t[3]) == 'table'")[0]);
        // Host indexes start at 0 and Lua's at 1: removing index 1 drops the 7 and moves the row
        // to host index 1, which is t[2].
        list.RemoveAt(1);
        Assert.Equal(1, list.IndexOf(row));
        Assert.Equal(true, _env.Run("return #t == 2 and t[3] == nil")[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[2]);
    }
}
