/*
 * Checks the layout arithmetic, edge queries, exception kinds and change notices of the sources
 * that ITableViewProDataScr.GetDataScr builds for lists, grids and maps. A layout test gets a
 * source from Source, sets view rect and spacing, adds data through Fill, and compares exact
 * positions read back with Positions or RectOf. Sources report changes through a callback that
 * raises _announced, which the announcement theory asserts on. xUnit creates a new instance of the
 * class for each case, so that count does not leak between cases.
 */
using System.Numerics;
using Engine;
using ZvListView;

namespace Host.Tests.listview.datasources;

public sealed class DataSourceTests : HostTest
{
    private int _announced;

    private ITableViewProDataScr Source(TableViewType type) => ITableViewProDataScr.GetDataScr(type, () => _announced++);

    /// <summary>
    /// The same index twice gives the rectangle of one datum; two different indices give the
    /// rectangle spanning both.
    /// </summary>
    private static Rect RectOf(ITableViewProDataScr source, int index) => source.GetDataViewRect(index, index, false);

    private static Vector2[] Positions(ITableViewProDataScr source)
        => Enumerable.Range(0, source.GetDataCount()).Select(i => RectOf(source, i).Position).ToArray();

    /// <summary>
    /// Adds a new object per size, because a source looks sizes up by datum: equal data would share
    /// one entry and the last size would win.
    /// </summary>
    private static void Fill(ITableViewProDataScr source, params (float w, float h)[] sizes)
    {
        foreach (var (w, h) in sizes) source.AddData(new object(), w, h, 0);
    }

    private static TableViewPro.CoverData Cover(int start) => new() { StartIndex = start };

    /// <summary>
    /// The sizes are 100×40, 80×60 and 120×50 with a cell spacing of 10. Vertically, datum 1 starts
    /// at 40 + 10 = 50, datum 2 at 50 + 60 + 10 = 120, and the length is 120 + 50 = 170. A cover at
    /// 1 puts its 30 before datum 1, moving it to 80, while covers at both 0 and 1 add nothing. The
    /// horizontal content height of 50 matches the last datum, not the tallest one.
    /// </summary>
    public static TheoryData<string, float[], float[]> Layouts => new()
    {
        // case, expected positions (x, y pairs), expected content size
        { "vertical list", [0, 0, 0, 50, 0, 120], [120, 170] },
        { "cover at 1", [0, 0, 0, 80, 0, 150], [120, 200] },
        { "covers at 0 and 1", [0, 0, 0, 50, 0, 120], [120, 170] },
        { "horizontal list", [0, 0, 110, 0, 200, 0], [320, 50] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Lists_lay_data_out_along_their_line_with_cell_and_cover_spacing(string name, float[] expected, float[] content)
    {
        var source = Source(name == "horizontal list" ? TableViewType.Horizontal : TableViewType.Vertical);
        source.SetCellSpacing(new Vector2(10, 10), new Vector2(30, 30));
        // Covers are registered while the source is still empty, so a start index may point past
        // the data held at that moment.
        if (name == "cover at 1") source.AddCoverSpacingList([Cover(1)]);
        if (name == "covers at 0 and 1") source.AddCoverSpacingList([Cover(0), Cover(1)]);
        Fill(source, (100, 40), (80, 60), (120, 50));

        var want = Enumerable.Range(0, expected.Length / 2).Select(i => new Vector2(expected[2 * i], expected[2 * i + 1])).ToArray();
        Assert.Equal(want, Positions(source));
        Assert.Equal(new Vector2(content[0], content[1]), source.GetContentSize());
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(0, 3)]
    [InlineData(-1000, 1)]
    public void A_vertical_grid_puts_as_many_data_on_a_line_as_fit_the_view_width(float spacing, int perLine)
    {
        // Each datum is counted together with its spacing: 100 / (30 + 5) is 2.86, so two go on a
        // line, although three data and two gaps would take exactly 100. Without spacing 100 / 30
        // gives three. A spacing of -1000 makes the step negative, and one per line is still
        // expected.
        var source = Source(TableViewType.VerticalGrid);
        source.SetViewRect(new Rect(0, 0, 100, 300));
        source.SetCellSpacing(new Vector2(spacing, 5), Vector2.Zero);
        Fill(source, Enumerable.Repeat((30f, 20f), 7).ToArray());

        var positions = Positions(source);
        for (var i = 0; i < positions.Length; i++)
            Assert.Equal(new Vector2(i % perLine * (30 + spacing), i / perLine * 25), positions[i]);
    }

    [Fact]
    public void A_grid_narrower_than_one_datum_stacks_every_datum_at_the_origin()
    {
        var source = Source(TableViewType.HorizontalGird);
        source.SetViewRect(new Rect(0, 0, 300, 10));
        // No datum of height 20 fits a view of height 10. The expected answer is a shared (0, 0),
        // not an exception or a single row.
        Fill(source, (30, 20), (30, 20), (30, 20));
        Assert.All(Positions(source), p => Assert.Equal(Vector2.Zero, p));
    }

    [Fact]
    public void A_horizontal_grid_fills_columns_downwards_and_steps_by_the_new_datums_width()
    {
        var source = Source(TableViewType.HorizontalGird);
        source.SetViewRect(new Rect(0, 0, 300, 50));
        source.SetCellSpacing(new Vector2(4, 5), Vector2.Zero);
        // 50 / (20 + 5) puts two data in a column. Datum 2 opens the next column at 50 + 4 = 54,
        // taken from its own width and not from the 30 of the column before it; datum 3 stays in
        // that column.
        Fill(source, (30, 20), (30, 20), (50, 20), (30, 20));
        Assert.Equal([new(0, 0), new(0, 25), new(54, 0), new(54, 25)], Positions(source));
    }

    [Fact]
    public void Looping_copies_come_before_and_after_in_ascending_order()
    {
        var source = Source(TableViewType.Vertical);
        source.SetCellSpacing(new Vector2(0, 10), Vector2.Zero);
        var data = Enumerable.Range(0, 5).Select(_ => new object()).ToArray();
        foreach (var d in data) source.AddData(d, 100, 40, 0);
        List<Vector2> pos = new();
        List<int> index = new();
        List<object> ret = new();

        // One step is 40 + 10 = 50, so a round of five data spans 250. The view from y = -100 to
        // 60 meets indices -2 to 1, and the negative ones wrap round to data 3 and 4.
        source.GetCurViewData(new Rect(0, -100, 100, 160), true, 1, pos, index, ret);

        Assert.Equal([-2, -1, 0, 1], index);
        Assert.Equal([data[3], data[4], data[0], data[1]], ret);
        Assert.Equal([new(0, -100), new(0, -50), new(0, 0), new(0, 50)], pos);

        // The lists still hold the first answer and come back with just the new one, so the call
        // replaces their contents. The view from 220 to 280 cuts datum 4, at 200 to 240, and the
        // copy of datum 0 at 250.
        source.GetCurViewData(new Rect(0, 220, 100, 60), true, 1, pos, index, ret);
        Assert.Equal([4, 5], index);
        Assert.Equal(new Vector2(0, 250), pos[1]);
        // The second argument works as an offset from the first: 0 - 2 is index -2 at -100, and 4
        // + 2 is index 6 at 6 × 50 = 300.
        Assert.Equal(new Rect(0, -100, 100, 40), source.GetDataViewRect(0, -2));
        Assert.Equal(new Rect(0, 300, 100, 40), source.GetDataViewRect(4, 2));
    }

    [Fact]
    public void Queries_answer_at_the_edges_of_the_data()
    {
        var source = Source(TableViewType.Horizontal);
        var (a, b, c) = (new object(), new object(), new object());
        source.AddData(a, 10, 10, 0);
        source.AddData(b, 10, 10, 0);
        source.AddData(c, 30, 10, 0);

        Assert.Null(source.GetIndexData(-1));
        Assert.Null(source.GetIndexData(3));
        Assert.Throws<NotSupportedException>(() => source.ReplaceData(3, new object(), 1, 1));
        Assert.Throws<NotSupportedException>(() => source.ReplaceData(-1, new object(), 1, 1));
        // Equally far from a and b: the lower index wins.
        Assert.Same(a, source.GetNearDataByPos(new Vector2(5, 0)));
        Assert.Same(c, source.GetNearDataByPos(new Vector2(100, 0)));
        Assert.Equal(new Rect(20, 0, 30, 10), source.GetDataViewRect(2, 2, true));
        Assert.Equal(new Rect(0, 0, 50, 10), source.GetDataViewRect(2, 0, false));
        // The offset moves rectangles and the nearest search but not the content size. With it b
        // lies at (15, 7), beside the probe at (16, 7); without it c at (20, 0) would be nearer
        // than b at (10, 0).
        source.SetDataPosOffset(new Vector2(5, 7));
        Assert.Equal(new Rect(15, 7, 10, 10), source.GetDataViewRect(b));
        Assert.Equal(new Vector2(50, 10), source.GetContentSize());
        Assert.Same(b, source.GetNearDataByPos(new Vector2(16, 7)));
    }

    [Fact]
    public void Faults_raise_the_kinds_and_texts_of_the_sources()
    {
        var list = Source(TableViewType.Vertical);
        list.AddData(new object(), 10, 10, 0);
        Assert.Equal("not support data src for view type 9", Assert.Throws<Exception>(() => Source((TableViewType)9)).Message);
        // The cast picks the overload that takes a datum. Messages are compared in full, so
        // rewording one breaks this test.
        Assert.Equal("派生类没有调用基类的FeedData", Assert.Throws<Exception>(() => list.GetDataViewRect((object)null!)).Message);
        // A bad index gives ArgumentOutOfRangeException here, where ReplaceData gives
        // NotSupportedException. The count afterwards shows that nothing was removed.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(1));
        Assert.Equal(1, list.GetDataCount());

        Assert.Throws<NotSupportedException>(() => ITableViewProDataScr.ChangeDataScr(TableViewType.Map, list, default, Vector2.Zero, Vector2.Zero, null));
        var map = (MapViewDataSrc)Source(TableViewType.Map);
        Assert.Throws<NotSupportedException>(() => map.AddData("not map data", 1, 1, 0));
        Assert.Equal(0, map.GetDataCount());
    }

    [Fact]
    public void Changing_the_view_type_carries_the_data_and_their_sizes()
    {
        var list = Source(TableViewType.Vertical);
        Fill(list, (30, 20), (30, 40), (30, 20));
        // 60 / 30 puts two data on a line. The third lands at y = 25, its own height of 20 plus 5,
        // regardless of the second being 40 high.
        var grid = ITableViewProDataScr.ChangeDataScr(TableViewType.VerticalGrid, list, new Rect(0, 0, 60, 100), new Vector2(0, 5), Vector2.Zero,
            () => _announced++);
        Assert.Equal(3, grid.GetDataCount());
        Assert.Equal([new(0, 0), new(30, 0), new(0, 25)], Positions(grid));
    }

    [Fact]
    public void A_map_keeps_the_positions_its_data_gave_when_added()
    {
        var map = (MapViewDataSrc)Source(TableViewType.Map);
        var a = new DefaultMapStaticData();
        a.SetPos(new Vector2(40, 60));
        map.AddData(a, 10, 10, 0);
        // Moving the datum after adding it leaves the stored rectangle alone. ReplaceData further
        // down reads the position again.
        a.SetPos(new Vector2(1, 1));
        Assert.Equal(new Vector2(40, 60), RectOf(map, 0).Position);
        map.SetContentSize(new Vector2(500, 400));
        Assert.Equal(new Vector2(500, 400), map.GetContentSize());
        map.RemoveData(new DefaultMapStaticData());
        Assert.Equal(1, map.GetDataCount());
        map.ReplaceData(0, a, 10, 10);
        Assert.Equal(new Vector2(1, 1), RectOf(map, 0).Position);
    }

    /// <summary>
    /// Callback runs per change, on a source holding one datum and a cover at 1. Adding a datum
    /// already held announces twice and removing an absent one still announces once, while new
    /// spacing and cleared covers stay silent, so the callback cannot be relied on to signal those.
    /// </summary>
    public static TheoryData<string, int> Announcements => new()
    {
        { "add new", 1 },
        { "add known", 2 },
        { "remove absent", 1 },
        { "view rect", 1 },
        { "spacing", 0 },
        { "size silent", 0 },
        { "size", 1 },
        { "covers cleared", 0 },
        { "covers added", 1 },
        { "clear", 1 },
    };

    [Theory]
    [MemberData(nameof(Announcements))]
    public void Changes_announce_themselves_as_the_sources_do(string change, int times)
    {
        var source = Source(TableViewType.Vertical);
        var known = new object();
        source.AddData(known, 10, 10, 0);
        source.AddCoverSpacingList([Cover(1)]);
        // The set-up calls above have already run the callback, so counting restarts here.
        _announced = 0;
        switch (change)
        {
            case "add new": source.AddData(new object(), 1, 1, 0); break;
            case "add known": source.AddData(known, 1, 1, 0); break;
            case "remove absent": source.RemoveData(new object()); break;
            case "view rect": source.SetViewRect(new Rect(0, 0, 5, 5)); break;
            case "spacing": source.SetCellSpacing(Vector2.One, Vector2.One); break;
            case "size silent": source.SetDataSize(known, 5, 5, false); break;
            case "size": source.SetDataSize(known, 5, 5, true); break;
            case "covers cleared": source.ClearAllCoverSpacing(); break;
            case "covers added": source.AddCoverSpacingList([Cover(2)]); break;
            case "clear": source.Clear(); break;
        }
        Assert.Equal(times, _announced);
    }

    [Theory]
    [InlineData("RemoveData")]
    [InlineData("RemoveAt")]
    [InlineData("ReplaceData")]
    public void A_datum_held_twice_keeps_its_size_when_one_of_them_goes(string how)
    {
        var source = Source(TableViewType.Vertical);
        var twice = new object();
        source.AddData(twice, 30, 40, 0);
        source.AddData(new object(), 30, 10, 0);
        source.AddData(twice, 30, 40, 0);

        // Each way removes one of the two places that hold the datum, so its size entry must
        // survive. Once the last place goes, the size reads as Vector2.Zero.
        switch (how)
        {
            case "RemoveData": source.RemoveData(twice); break;
            case "RemoveAt": source.RemoveAt(2); break;
            case "ReplaceData": source.ReplaceData(0, new object(), 30, 10); break;
        }

        Assert.Equal(new Vector2(30, 40), source.GetDataSize(twice));
        source.RemoveData(twice);
        Assert.Equal(Vector2.Zero, source.GetDataSize(twice));
    }

    [Fact]
    public void Numbers_as_data_share_a_size_by_value()
    {
        var source = Source(TableViewType.Vertical);
        // Each 5L is boxed into its own object, so a lookup by reference would keep two sizes.
        // Compared by value they share one entry, which the second add overwrites.
        source.AddData(5L, 10, 20, 0);
        source.AddData(5L, 10, 30, 0);
        Assert.Equal(0, source.IndexOfData(5L));
        Assert.Equal(new Vector2(10, 30), source.GetDataSize(5L));
    }
}
