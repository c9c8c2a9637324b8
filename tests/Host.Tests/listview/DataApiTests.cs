/*
 * Exercises the data side of TableViewPro: adding, removing, replacing, swapping and clearing
 * data, expandable rows, covers and the editor preview. Data calls change the data at once, while
 * shown cells and covers follow when Frames runs the layout, so the tests call Frames(1) before
 * they look at anything on screen. Several tests read the table's internal dirty flag to tell
 * whether a change forces the shown cells to be rebuilt. Row(i) stands for the same datum wherever
 * it is used, which lets expected lists be compared by value.
 */
using System.Numerics;
using Engine;
using ZvListView;

namespace Host.Tests.listview;

public sealed class DataApiTests : TableTest
{
    // A table of the view type holding `rows` data of 40 × 40 in a 200 × 200 view, laid out and clean.
    private TableViewPro Clean(string type, int rows)
    {
        // Any word other than "list" and "grid" ends up as a map.
        var (direction, arrange) = type switch
        {
            "list" => (TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom),
            "grid" => (TableViewMoveDirection.Vertical, TableViewArrangeType.LeftToRight),
            _ => (TableViewMoveDirection.Any, TableViewArrangeType.Map),
        };
        var table = Table(direction, arrange, new Vector2(200, 200), [new Vector2(40, 40)]);
        for (var i = 0; i < rows; i++)
        {
            // A map places its data by position, so it gets data of a type that carries one.
            if (type == "map") table.AppendData(new DefaultMapStaticData { data = i });
            else table.AppendData(Row(i));
        }
        Frames(1);
        // The table has to start clean, or a dirty flag seen later could not be put down to the
        // change under test.
        Assert.False(table._isShownCellDirty);
        return table;
    }

    /// <summary>
    /// Five rows of 40 fill the 200-high view. With 100 data, index 2 is therefore on screen and
    /// index 50 is not, neither in the list nor in the grid, where 5 × 5 = 25 cells are shown.
    /// Three rows take up only 120, so a datum added at the end becomes visible at once and needs a
    /// rebuild. An insert before the head leaves a full list's cells as they are, but in a grid it
    /// shifts cells to other columns.
    /// </summary>
    public static TheoryData<string, string, int, bool> DirtyRules => new()
    {
        // table kind, change, rows held (3: not full, 100: full), whether the shown cells must be rebuilt
        { "list", "append", 3, true },
        { "list", "append", 100, false },
        { "grid", "append", 100, false },
        { "map", "append", 100, true },
        { "list", "insert 2", 100, true },
        { "list", "insert 50", 100, false },
        { "list", "insert 2", 3, true },
        { "grid", "insert 2", 100, true },
        { "grid", "insert 50", 100, false },
        { "list", "head", 100, false },
        { "list", "head", 3, true },
        { "grid", "head", 100, true },
        { "list", "remove 2", 100, true },
        { "list", "remove 50", 100, false },
        { "list", "remove 2", 3, true },
        { "grid", "remove 2", 100, true },
        { "grid", "remove 50", 100, false },
        { "list", "replace 2", 100, true },
        { "list", "replace 50", 100, false },
        { "list", "replace 1", 3, true },
        { "list", "size", 100, true },
    };

    [Theory]
    [MemberData(nameof(DirtyRules))]
    public void Changes_keep_the_shown_cells_only_where_they_lie_outside_them(string type, string change, int rows, bool dirty)
    {
        var table = Clean(type, rows);
        // "insert 50" splits into the operation and its index. A change without a number gets
        // index 0, which its branch does not use.
        var words = change.Split(' ');
        var index = words.Length > 1 ? int.Parse(words[1]) : 0;
        var datum = type == "map" ? new DefaultMapStaticData() : (object)"new";
        switch (words[0])
        {
            case "append": table.AppendData(datum); break;
            case "insert": table.InsertData(index, datum); break;
            case "head": table.InsertBeforeHeadWithOutMove(datum); break;
            case "remove": table.RemAt(index); break;
            case "replace": table.ReplaceData(index, datum); break;
            case "size": table.OnDataSizeChanged(Row(0), 40, 50); break;
        }
        Assert.Equal(dirty, table._isShownCellDirty);
        // The data count as dirty after each of these changes, also where the shown cells may
        // stay.
        Assert.True(table.IsTableDataDirty);
    }

    [Fact]
    public void An_expanded_row_brings_its_children_and_takes_them_when_removed()
    {
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 400), [new Vector2(300, 40), new Vector2(300, 20)]);
        var (a, b, c) = ("a", "b", "c");
        // The row is already expanded when it is appended, so a and b go in directly behind it and
        // c follows them.
        var row = new TableViewExpandData { IsExpanded = true, rowData = [a, b] };
        table.AppendData(Row(0));
        table.AppendData(row);
        table.AppendData(c);
        Assert.Equal([Row(0), row, a, b, c], Data(table));
        // Removing by datum takes the children along, since the row is still expanded.
        table.RemData(row);
        Assert.Equal([Row(0), c], Data(table));

        // The row kept its expanded state and brings a and b in again behind c. RemAt then removes
        // only the entry at index 2, the row itself, and leaves its children in the table, unlike
        // RemData above.
        table.AppendData(row);
        table.RemAt(table.GetDataIndex(row));
        Assert.Equal([Row(0), c, a, b], Data(table));

        TableViewExpandData.SetRowData(row, table, ["x"]);
        Assert.Equal(["x"], row.rowData);
        // With null for the row, nothing is set and one message is logged. Assert.Single also
        // proves that the valid call before it logged none.
        TableViewExpandData.SetRowData<TableViewExpandData>(null, table, []);
        Assert.Single(Logs.Entries, e => e.message == "the data type is wrong");
    }

    [Fact]
    public void A_title_row_expands_once_and_collapses_its_children()
    {
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 400), [new Vector2(300, 40), new Vector2(300, 20)]);
        for (var i = 0; i < 4; i++) table.AppendData(Row(i));
        var children = new List<object> { "c1", "c2", "c3" };
        var row = new TableViewExpandData { rowData = children };
        table.AppendData(row);
        // This cell is built by hand rather than shown by the table, so the test has to feed it
        // its row itself.
        var cell = NewCell<TableViewProExpandTitleCell>(table);
        cell.FeedData(row);

        cell.OnButtonExpandClicked();
        // The second click must insert nothing. The row sits at index 4, its three children at 5
        // to 7, and the count stays at 5 + 3 = 8.
        cell.OnButtonExpandClicked();
        Assert.Equal([5, 6, 7], children.Select(table.GetDataIndex));
        Assert.Equal(8, table.DataCount);
        Frames(1);
        // Children of template 1, each 20 high.
        Assert.Equal(new Vector2(300, 60), cell.GetExpandDataSize());

        // Collapsing takes the three children out again, 8 - 3 = 5, and clears the flag on the row
        // datum, not just the look of the cell.
        cell.OnButtonCollapseClicked();
        Assert.Equal(5, table.DataCount);
        Assert.False(row.IsExpanded);
        Assert.Equal(Vector2.Zero, cell.GetExpandDataSize());
        cell.FeedData("other");
        Assert.Contains(Logs.Entries, e => e.message == "the data type is wrong");

        // Marked as expanded but given no children, so the measured size has to come out as zero
        // rather than fail.
        var empty = new TableViewExpandData { IsExpanded = true };
        table.AppendData(empty);
        cell.FeedData(empty);
        Assert.Equal(Vector2.Zero, cell.GetExpandDataSize());
    }

    /// <summary>
    /// A small expandable datum. Its children are fixed at construction and only the flag changes,
    /// so a test can flip the state without going through a cell.
    /// </summary>
    private sealed class Node(string name, params Node[] children) : TableViewProExpandCell.IExpandData
    {
        private bool _expanded;
        public string Name { get; } = name;
        public int GetChildCount() => children.Length;
        public TableViewProExpandCell.IExpandData GetChildAt(int index) => children[index];
        public int GetTemplateIndex() => 0;
        public bool IsExpanded() => _expanded;
        public void SetExpanded(bool isexpand) => _expanded = isexpand;
    }

    [Fact]
    public void An_expand_cell_follows_its_datums_state_and_never_inserts_twice()
    {
        var table = VerticalList(2);
        var (x, y) = (new Node("x"), new Node("y"));
        var node = new Node("n", x, y);
        table.AppendData(node);
        var cell = NewCell<TableViewProExpandCell>(table);
        // Setting the flag changes nothing in the table; the cell brings the table into line when
        // it is fed.
        node.SetExpanded(true);
        cell.FeedData(node);
        // Feeding the same expanded datum again happens whenever a cell is refreshed, and it must
        // not insert x and y a second time.
        cell.FeedData(node);
        Assert.Equal([Row(0), Row(1), node, x, y], Data(table));
        // The same path backwards: the flag goes down first, and the next feed removes the
        // children.
        node.SetExpanded(false);
        cell.FeedData(node);
        Assert.Equal([Row(0), Row(1), node], Data(table));
    }

    [Fact]
    public void Conditions_act_on_the_highest_index_and_updates_feed_shown_cells()
    {
        var table = VerticalList();
        foreach (var d in new object[] { "a1", "b", "a2", "c" }) table.AppendData(d);
        Frames(1);
        // Both "a1" at 0 and "a2" at 2 meet the condition, and the one at 2 is replaced. The
        // second argument reaches the condition as w and is also the new datum.
        Assert.True(table.ReplaceData((d, w) => ((string)d).StartsWith((string)w!), "a"));
        Assert.Equal(["a1", "b", "a", "c"], Data(table));
        // "a1" and "a" match now, and again the higher index goes, so "a1" survives.
        Assert.True(table.RemData((d, w) => ((string)d).StartsWith((string)w!), "a"));
        Assert.Equal(["a1", "b", "c"], Data(table));
        Assert.False(table.RemData((_, _) => false, null));
        table.SwapData(0, 2);
        Assert.Equal(["c", "b", "a1"], Data(table));
        // Index 9 lies outside the three data; the swap is ignored and the order stays.
        // ReplaceData(7, ...) below is ignored in the same way.
        table.SwapData(0, 9);
        Assert.Equal(["c", "b", "a1"], Data(table));
        table.ReplaceData(7, "z");
        Assert.Equal(3, table.DataCount);

        // UpdateData works on shown cells, so the changed data must be laid out first.
        Frames(1);
        // The cast to object selects the overload that looks for a datum; the result is false
        // because no shown cell holds it.
        Assert.False(table.UpdateData((object)"not shown"));
        Assert.True(table.UpdateData((object)"b"));
        Assert.True(table.UpdateData((Func<object?, bool>)(d => Equals(d, "a1"))));
        // The cell is fed "c again", but the data keep "c". An update of this kind changes what is
        // displayed and not what is stored.
        Assert.True(table.UpdateData((d, w) => Equals(d, "c"), "c again"));
        Assert.Equal("c again", table.GetCell(0)!.__cellData);
        Assert.Equal("c", table.GetDataByIndex(0));
        Assert.Same(table.GetCell(1), table.GetCell<TableViewProCell>((object)"b"));
        Assert.Equal("b", table.LuaGetCell(1));
        // An index past the end gives null, whereas a negative one throws.
        Assert.Null(table.GetCell(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.GetCell(-1));
        // The data are strings, so handing them to a condition on Node fails in the cast before
        // the condition can answer.
        Assert.Throws<InvalidCastException>(() => table.UpdateData<Node>(_ => false));
    }

    [Fact]
    public void A_cell_measuring_a_new_height_sizes_its_datum()
    {
        var table = VerticalList(3, configure: t =>
        {
            var size = t.cellTemplate[0]!.GetComponent<CellSizeComponent>()!;
            // With a fixed size the cell would not report a measured height, so the template is
            // switched to a variable one starting at 300 × 40.
            size.isFixSize = false;
            (size._Widht, size._Height) = (300, 40);
        });
        Frames(1);
        var cell = table.GetCell(1)!;
        // A change of 0.9 is too small to count and leaves the layout alone. The step to 52 is
        // written to the datum's size and makes the shown cells dirty.
        cell.Size.Height = cell.Size.Height + 0.9f;
        Assert.False(table._isShownCellDirty);
        cell.Size.Height = 52;
        Assert.Equal(52, table.DataSrc.GetDataSize(Row(1)).Y);
        Assert.True(table._isShownCellDirty);
    }

    /// <summary>
    /// Clear(true) leaves _waitAnimNum at -1 and Clear(false) leaves it at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, -1)]
    public void Clear_empties_data_covers_and_caches_and_puts_the_content_back(bool nextHasPlay, int waiting)
    {
        var table = VerticalList(100);
        // The cover, the scrolled content and the StartPos entry below give Clear something to
        // undo; without them the zeros checked later would prove nothing.
        table.AppendFixCover(0, 0, 3);
        Frames(1);
        MoveContent(table, 0, 300);
        Frames(3);
        table.LayoutAnim.StartPos.Add(Row(0), Vector2.One, 0);
        var refreshed = 0;
        // Hooked up only now, so the layouts before Clear are not counted and the expected 1 comes
        // from Clear itself.
        table.OnRefreshDone = _ => refreshed++;

        table.Clear(nextHasPlay);

        Assert.Equal((0, 0, 0, 0), (table.DataCount, table.CellCount, table.CoverDataSrc.GetDataCount(), table.LayoutAnim.StartPos.Count()));
        Assert.Equal(waiting, table._waitAnimNum);
        Assert.Equal(Vector2.Zero, ContentOf(table).AnchoredPosition);
        Assert.True(table._isShownCellDirty);
        Assert.Equal(1, refreshed);
        Assert.Empty(table.Covers.Shown);
    }

    [Fact]
    public void Covers_span_their_data_and_go_with_their_index()
    {
        // Template 0 is for the data, 40 wide, and template 1 for the covers. The spacing of 10
        // comes into play where the second cover begins.
        var table = Table(TableViewMoveDirection.Horizontal, TableViewArrangeType.LeftToRight, new Vector2(400, 100), [new Vector2(40, 80), new Vector2(1, 80)],
            t => t.coverSpacing = new Vector2(10, 0));
        table.SetContentLayerCount(2);
        table.AppendFixCover(1, 0, 4);
        table.AppendFixCover(1, 5, 9);
        // Unlike a fixed cover, this one gets its range from the data that name cover index 3.
        // Nothing names index 4, so the next cover finds no range.
        table.AppendCover(3, 1, 0);
        table.AppendCover(4, 1, 0);
        // Data 0, 3, 6 and 9 return cover index 3, which makes that cover reach from 0 to 9. The
        // last argument puts the data on layer 1, above the covers on layer 0.
        for (var i = 0; i < 10; i++) table.AppendData(i % 3 == 0 ? new Item(3) : new Item(0), 0, 1);
        Frames(1);

        // The two fixed covers and the one for index 3 are shown; the cover without matching data
        // has the range (-1, -1) and gets no cell.
        Assert.Equal(3, table.Covers.Shown.Count);
        var second = (RectTransform)table.Covers.Shown[1].Transform;
        // Five data of 40 and the spacing of 10 lie before it: 5 × 40 + 10 = 210. Its own five
        // data make it 200 wide.
        Assert.Equal(new Vector2(210, 0), second.AnchoredPosition);
        Assert.Equal(new Vector2(200, 80), second.SizeDelta);
        Assert.Same(table.GetDataContentLayer(0), second.Parent);
        Assert.Same(table.GetDataContentLayer(1), table.GetCell(0)!.Transform.Parent);
        var byIndex = (TableViewPro.CoverData)table.CoverDataSrc.GetIndexData(2)!;
        Assert.Equal((0, 9), (byIndex.StartIndex, byIndex.EndIndex));
        var unmatched = (TableViewPro.CoverData)table.CoverDataSrc.GetIndexData(3)!;
        Assert.Equal((-1, -1), (unmatched.StartIndex, unmatched.EndIndex));
        // The cover spacing before datum 5, where the second fixed cover starts.
        Assert.Equal(new Rect(210, 0, 40, 80), table.DataSrc.GetDataViewRect(5, 5, false));

        // One call takes two of the four covers out of the data. What is on screen still shows
        // three until UpdateAllData and the next frame.
        table.RemoveCover(0);
        Assert.Equal(2, table.CoverDataSrc.GetDataCount());
        Assert.Equal(3, table.Covers.Shown.Count);
        table.UpdateAllData();
        Frames(1);
        Assert.Single(table.Covers.Shown);
    }

    private sealed class Item(int cover) : TableViewPro.ICoverIndex
    {
        public int GetCoverIndex() => cover;
    }

    [Fact]
    public void A_cover_on_a_missing_layer_goes_under_the_content()
    {
        var table = Table(TableViewMoveDirection.Horizontal, TableViewArrangeType.LeftToRight, new Vector2(400, 100), [new Vector2(40, 80), new Vector2(1, 80)]);
        // The last argument asks for layer 3, but no layers were created in this table, so the
        // cover is parented to the content itself.
        table.AppendFixCover(1, 0, 1, 3);
        table.AppendData(Row(0));
        table.AppendData(Row(1));
        Frames(1);
        Assert.Same(ContentOf(table), table.Covers.Shown.Single().Transform.Parent);
    }

    [Fact]
    public void The_editor_preview_fills_the_table_from_its_recipes()
    {
        // The preview is meant for the editor outside play mode, so the test leaves play mode
        // first.
        Application.IsPlaying = false;
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 400),
            [new Vector2(300, 40), new Vector2(300, 60), new Vector2(300, 20)], t => t.multiCellOrder = "0120x9");
        table.CreateEditorContent();
        // The digits of "0120x9" name templates in turn. "x" is no digit and 9 lies beyond the
        // three templates, so both are skipped with an error each and four data remain.
        Assert.Equal(["temp0", "temp1", "temp2", "temp0"], Data(table));
        Assert.Equal([0, 1, 2, 0], Data(table).Select(d => table.DataMapToTemplate.GetDataToTemplateIndex(d!, out _)));
        Assert.Equal(2, Logs.Entries.Count(e => e.type == LogType.Error && e.message.StartsWith("the cell order '0120x9' names no template at")));
        Assert.Equal(0, table._layerCount);

        table.multiCellOrder = "012012";
        // Bars separate the covers. The length of a group is the number of data it spans and its
        // digit is the cover's template: 2, 3 and 1 data give the ranges 0 to 1, 2 to 4 and 5 to
        // 5.
        table.multiCoverOrder = "00|111|2";
        table.CreateEditorContent();
        Assert.Equal(2, table._layerCount);
        var covers = Enumerable.Range(0, table.CoverDataSrc.GetDataCount()).Select(i => (TableViewPro.CoverData)table.CoverDataSrc.GetIndexData(i)!).ToArray();
        Assert.Equal([(0, 1), (2, 4), (5, 5)], covers.Select(c => (c.StartIndex, c.EndIndex)));
        Assert.Equal([0, 1, 2], covers.Select(c => table.DataMapToTemplate.GetDataToTemplateIndex(c, out _)));
        // With covers present there are two layers, and the data go on layer 1.
        Assert.Equal(1, table.DataMapToContentLayer.GetDataToTemplateIndex("temp0", out _));
        Assert.Equal(1, TableViewPro.editorCellPlayAnimationIndex);

        table.multiCellOrder = "";
        table.multiCoverOrder = "";
        table.CreateEditorContent();
        // One of each template per row of the tallest stack: 400 / (40 + 60 + 20) rounds up to 4 rows.
        Assert.Equal(12, table.DataCount);
    }

    private static object?[] Data(TableViewPro table) => Enumerable.Range(0, table.DataCount).Select(table.GetDataByIndex).ToArray();

    /// <summary>
    /// Makes a cell outside the table's own layout. TableView must be set before FeedData, because
    /// the expand cells change the data of that table.
    /// </summary>
    private static T NewCell<T>(TableViewPro table) where T : TableViewProCell
    {
        var obj = new SceneObject("cell", typeof(RectTransform));
        var cell = obj.AddComponent<T>();
        cell.TableView = table;
        return cell;
    }
}
