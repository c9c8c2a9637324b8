/*
 * Exercises selection, visibility and the moving listener on vertical tables of 40-unit rows in a
 * 400-unit view, so ten rows are shown at rest. MarkCell records what the table tells its cells,
 * while the notices and _selectData show what the table itself holds, and the two are compared.
 * Item gives equal data that are separate objects, which tells matching by equality from matching
 * by identity.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using ZvListView;

namespace Host.Tests.listview;

/// <summary>
/// Remembers the last Select or UnSelect it received, so a test can see a cell that stayed marked.
/// </summary>
public sealed class MarkCell : TableViewProCell
{
    public bool Selected;

    public override void Select() => Selected = true;

    public override void UnSelect() => Selected = false;
}

public sealed class SelectionTests : TableTest
{
    /// <summary>A datum equal to every other of its key.</summary>
    private sealed class Item(string key)
    {
        public readonly string Key = key;

        public override bool Equals(object? obj) => obj is Item other && other.Key == Key;

        public override int GetHashCode() => Key.GetHashCode();

        public override string ToString() => Key;
    }

    private readonly Item[] _items = Enumerable.Range(0, 100).Select(i => new Item("k" + i)).ToArray();

    private TableViewPro Items(IEnumerable<object>? data = null)
    {
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 400), [new Vector2(300, 40)],
            cellType: typeof(MarkCell));
        foreach (var d in data ?? _items) table.AppendData(d);
        // The table makes its cells in its update, so a frame must pass before the shown cells are
        // read.
        Frames(1);
        return table;
    }

    /// <summary>
    /// Reads only the shown cells, one entry per cell, so a datum shown twice is listed twice. The
    /// cast needs a table built with MarkCell.
    /// </summary>
    private static string SelectedCells(TableViewPro table)
        => string.Join(" ", ShownCells(table).Where(c => ((MarkCell)c).Selected).Select(c => c.__cellData));

    // "k1" is the table's datum; "k1'" an equal datum that is not the same object.
    private object? Datum(string name) => name switch
    {
        "-" => null,
        _ when name.EndsWith('\'') => new Item(name[..^1]),
        _ => _items[int.Parse(name[1..])],
    };

    /// <summary>
    /// Each row gives the operations, the expected notices, the marked cells and the selected data.
    /// In "m k1|m k2|um k1'" the copy equals k1, so k1 leaves the data with the notice k1&gt;-; its
    /// cell shows another object and stays marked, giving cells "k1 k2" and data "k2". "um k1"
    /// passes the object itself and clears the cell too. Repeating a toggle is silent unless the
    /// option or the object differs.
    /// </summary>
    [Theory]
    [InlineData("t k1", "->k1", "k1", "k1")]
    [InlineData("t k1|t k1", "->k1", "k1", "k1")]
    [InlineData("t k1 x|t k1 x", "->k1", "k1", "k1")]
    [InlineData("t k1 x|t k1 y", "->k1|k1>k1", "k1", "k1")]
    [InlineData("t k1|t k1'", "->k1|k1>k1", "k1", "k1")]
    [InlineData("t k1|t k2", "->k1|k1>k2", "k2", "k2")]
    [InlineData("m k1|m k2|t k3", "->k1|->k2", "k1 k2", "")]
    [InlineData("t k1|t -", "->k1|k1>-", "", "")]
    [InlineData("t k1|u", "->k1|k1>-", "", "")]
    [InlineData("m k1|m k2|u", "->k1|->k2", "k1 k2", "")]
    [InlineData("u", "", "", "")]
    [InlineData("m k1|m k1' x", "->k1", "k1", "k1")]
    [InlineData("m k1|um k2", "->k1", "k1", "k1")]
    [InlineData("m k1|m k2|um k1'", "->k1|->k2|k1>-", "k1 k2", "k2")]
    [InlineData("m k1|m k2|um k1", "->k1|->k2|k1>-", "k2", "k2")]
    [InlineData("m k1|m k2|ua", "->k1|->k2|k1>-", "", "")]
    [InlineData("m -|um -|ua", "", "", "")]
    public void Selections_follow_equality_for_the_data_and_identity_for_the_cells(string ops, string notices, string cells, string selected)
    {
        var table = Items();
        var trace = new List<string>();
        // A notice reads old to new: a null old datum gives "->k1", a null new one "k1>-".
        table.SetSelectedDataChanged((a, b) => trace.Add((a?.ToString() ?? "") + (a is null ? "->" : ">") + (b?.ToString() ?? "-")));
        foreach (var op in ops.Split('|'))
        {
            var parts = op.Split(' ');
            var data = parts.Length > 1 ? Datum(parts[1]) : null;
            var opt = parts.Length > 2 ? parts[2] : null;
            switch (parts[0])
            {
                case "t": table.SetToggleSelect(data, opt); break;
                case "u": table.ToggleUnSelect(); break;
                case "m": table.SetMultiSelect(data, opt); break;
                case "um": table.UnSelectMulti(data); break;
                case "ua": table.UnSelectAll(); break;
            }
        }
        Assert.Equal(notices, string.Join("|", trace));
        Assert.Equal(cells, SelectedCells(table));
        Assert.Equal(selected, string.Join(" ", table._selectData));
    }

    [Fact]
    public void Toggle_operations_on_a_multi_selection_clear_it_and_log()
    {
        var table = Items();
        table.SetMultiSelect(_items[1]);
        table.SetMultiSelect(_items[2]);
        // With two data selected the toggle logs both errors, empties the selection and does not
        // select k3.
        table.SetToggleSelect(_items[3]);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message == TableViewPro.ToggleOnMultiMessage);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message == TableViewPro.ToggleNotSingleMessage);
        Assert.Null(table.LuaGetToggleSelectData());
    }

    [Fact]
    public void Options_are_kept_per_datum_and_read_by_equality()
    {
        var table = Items();
        // The number is a data index, so this selects _items[1].
        table.SetToggleSelect(1, "first");
        Assert.Equal("first", table.GetToggleOptData());
        Assert.Equal("first", table.GetSelectOptData(new Item("k1")));
        Assert.True(table.IsSelectedData(new Item("k1")));
        table.SetToggleSelect(2);
        Assert.Null(table.GetSelectOptData(_items[1]));
        Assert.Null(table.GetToggleOptData());
        Assert.Same(_items[2], table.GetToggleSelectData<object>());
        Assert.Null(table.GetToggleSelectData<string>());
        table.SetMultiSelect(_items[2], "again");
        table.UnSelectAll();
        table.SetMultiSelect(_items[4]);
        table.SetMultiSelect("text");
        // There is one entry per selected datum, in order of selection; the Item is no string and
        // keeps its place as null.
        Assert.Equal([null, "text"], table.GetMultiSelectData<string>());
    }

    [Fact]
    public void Unselecting_a_toggle_unselects_every_shown_copy_and_new_cells_show_the_selection()
    {
        var shared = _items[0];
        // The same object stands at indexes 0, 5, 10 and so on, so rows 0 to 9 show it twice.
        var table = Items(Enumerable.Range(0, 100).Select(i => i % 5 == 0 ? shared : (object)_items[i]));
        table.SetToggleSelect(shared);
        Assert.Equal("k0 k0", SelectedCells(table));
        table.ToggleUnSelect();
        Assert.Equal("", SelectedCells(table));
        // Row 23 is out of view when selected. Scrolling by 800 / 40 = 20 rows brings it in, and
        // its cell must be marked on being shown.
        table.SetToggleSelect(_items[23]);
        MoveContent(table, 0, 800);
        Frames(3);
        Assert.Equal("k23", SelectedCells(table));
    }

    [Fact]
    public void Visibility_is_whole_when_strict_and_partial_otherwise()
    {
        var table = Items();
        // The view now covers 20 to 420: row 0 is cut at the top, row 10 (400 to 440) at the
        // bottom, and row 11 lies outside. Index 1000 is past the data and reads as not visible.
        MoveContent(table, 0, 20);
        Frames(3);
        Assert.False(table.IsDataVisable(0));
        Assert.True(table.IsDataVisable(0, false));
        Assert.True(table.IsDataVisable(_items[5]));
        Assert.False(table.IsDataVisable(10));
        Assert.True(table.IsDataVisable(10, false));
        Assert.False(table.IsDataVisable(11, false));
        Assert.False(table.IsDataVisable(1000, false));
    }

    [Fact]
    public void The_listener_gets_the_data_that_entered_and_left_in_its_own_lists()
    {
        var table = Items();
        var shown = new List<object?>();
        var hidden = new List<object?>();
        var calls = new List<bool>();
        Assert.Equal(TableViewPro.NullListenerArgument,
            Assert.Throws<Exception>(() => table.AddListenDataVisualChangeInMoving(shown, null!, _ => { })).Message);
        table.AddListenDataVisualChangeInMoving(shown, hidden, calls.Add);
        var scroll = Scroll(table);
        scroll.Inertia = true;
        // A rate of 1 keeps the speed from decaying. At 60 frames a second the velocity moves 90
        // units in a frame, so the view covers 90 to 490: rows 0 and 1 have left, rows 10 to 12
        // have entered.
        scroll.DecelerationRate = 1;
        scroll.Velocity = new Vector2(0, 60 * 90);
        Frames(2);
        scroll.Velocity = Vector2.Zero;
        Assert.Equal([true], calls);
        Assert.Equal(new object?[] { _items[10], _items[11], _items[12] }, shown);
        Assert.Equal(new object?[] { _items[0], _items[1] }, hidden);
        table.RemoveListenDataVisualChangeInMoving();
        MoveContent(table, 0, 0);
        Frames(3);
        Assert.Single(calls);
    }

    [Fact]
    public void From_Lua_the_listener_fills_the_scripts_own_tables()
    {
        using var lua = new LuaEnv();
        lua.Expose(typeof(TableViewPro).Assembly, "ZvListView");
        var table = VerticalList(100);
        Frames(1);
        lua.SetGlobal("tv", table);
        lua.Run("shown, hidden, forward = {}, {}, nil\n" +
                "tv:AddListenDataVisualChangeInMoving(shown, hidden, function(f) forward = f end)", "test");
        var scroll = Scroll(table);
        scroll.Inertia = true;
        scroll.DecelerationRate = 1;
        scroll.Velocity = new Vector2(0, 60 * 90);
        Frames(2);
        // Lua counts from 1 and its integers come back as long, so shown[1] is the first datum
        // that entered. The counts match the same 90-unit move.
        Assert.Equal(new object?[] { true, 3L, 2L, "row10", "row0" },
            lua.Run("return forward, #shown, #hidden, shown[1], hidden[1]", "test"));
    }
}
