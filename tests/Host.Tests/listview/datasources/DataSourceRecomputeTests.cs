/*
 * Checks list and grid sources against two slower references. Random edits go to a source and to a
 * DataSourceModel side by side, and after each step positions, content size, nearest datum, index
 * lookup and visible set must agree. Visible sets are compared between GetCurViewData and
 * ScanCurViewData of the same source, also on long lists where the search matters. An edit must
 * therefore be mirrored in the model in the same switch case, or later steps fail.
 */
using System.Numerics;
using Engine;
using ZvListView;

namespace Host.Tests.listview.datasources;

/// <summary>
/// Sources that lay out from the first changed datum and search the visible set, against the whole layout at
/// every change and the plain scan.
/// </summary>
public sealed class DataSourceRecomputeTests : HostTest
{
    /// <summary>
    /// The second value seeds the random edits. Vertical appears twice, with different seeds and so
    /// with different sequences.
    /// </summary>
    public static TheoryData<TableViewType, int> Kinds => new()
    {
        { TableViewType.Vertical, 1 },
        { TableViewType.Horizontal, 2 },
        { TableViewType.VerticalGrid, 3 },
        { TableViewType.HorizontalGird, 4 },
        { TableViewType.Vertical, 5 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Random_changes_lay_out_as_a_whole_layout_after_each_does(TableViewType type, int seed)
    {
        // A fixed seed repeats the same edits on every run, so the step number in a failure
        // message can be reached again.
        var random = new Random(seed);
        var grid = type is TableViewType.VerticalGrid or TableViewType.HorizontalGird;
        var horizontal = type is TableViewType.Horizontal or TableViewType.HorizontalGird;
        var source = (ListTableViewDataScr)ITableViewProDataScr.GetDataScr(type, null);
        var model = new DataSourceModel(grid, horizontal);
        // Only 12 data for 600 steps, so the same object often stands at several places and the
        // handling of duplicates is exercised.
        var pool = Enumerable.Range(0, 12).Select(i => (object)("d" + i)).ToArray();
        var view = new Rect(0, 0, 200, 200);
        source.SetViewRect(view);
        model.View = view;
        model.Recompute();

        for (var step = 0; step < 600; step++)
        {
            var op = random.Next(12);
            var d = pool[random.Next(pool.Length)];
            // Widths are 0, 20, 40 or 60 and heights 0, 15, 30 or 45, so empty cells occur too.
            var w = random.Next(0, 4) * 20f;
            var h = random.Next(0, 4) * 15f;
            var count = model.Data.Count;
            switch (op)
            {
                case 0 or 1 or 2:
                    source.AddData(d, w, h, 0);
                    SetSize(model, d, w, h, true);
                    model.Data.Add(d);
                    model.Recompute();
                    break;
                case 3:
                    var at = random.Next(count + 1);
                    source.InsertData(d, at, w, h);
                    SetSize(model, d, w, h, true);
                    model.Data.Insert(at, d);
                    model.Recompute();
                    break;
                case 4:
                    source.RemoveData(d);
                    // A size is dropped only with the last copy of its datum, because the copies
                    // share it.
                    if (model.Data.Remove(d) && !model.Data.Contains(d)) model.Sizes.Remove(d);
                    model.Recompute();
                    break;
                case 5 when count > 0:
                    var gone = random.Next(count);
                    source.RemoveAt(gone);
                    var removed = model.Data[gone];
                    model.Data.RemoveAt(gone);
                    if (!model.Data.Contains(removed)) model.Sizes.Remove(removed);
                    model.Recompute();
                    break;
                case 6 when count > 0:
                    var place = random.Next(count);
                    source.ReplaceData(place, d, w, h);
                    var old = model.Data[place];
                    // The place being replaced is left out of the search for other copies. The old
                    // size must go before the new one is set: when a datum replaces itself, the
                    // other order would delete the size just given.
                    if (!model.Data.Where((x, i) => i != place).Contains(old)) model.Sizes.Remove(old);
                    model.Data[place] = d;
                    SetSize(model, d, w, h, true);
                    model.Recompute();
                    break;
                case 7:
                    var notify = random.Next(2) == 0;
                    source.SetDataSize(d, w, h, notify);
                    // Every datum in the model's Data has a size, so one without a size is not
                    // laid out yet and needs no new layout. For a known one SetSize recomputes by
                    // itself.
                    SetSize(model, d, w, h, notify);
                    break;
                case 8:
                    var spacing = new Vector2(random.Next(0, 3) * 5, random.Next(0, 3) * 5);
                    source.SetCellSpacing(spacing, new Vector2(7, 9));
                    model.Spacing = spacing;
                    model.CoverSpacing = new Vector2(7, 9);
                    // The number of cells in a grid line depends on the spacing and on the view,
                    // so both changes discard it before the new layout.
                    model.ResetCountInOne();
                    model.Recompute();
                    break;
                case 9:
                    // Covers are sorted because the layout walks them with a cursor. Start indices
                    // run from −1 to 7, so some lie before the first datum, past the last one, or
                    // on the same place.
                    var covers = Enumerable.Range(0, random.Next(3)).Select(_ => new TableViewPro.CoverData { StartIndex = random.Next(-1, 8) })
                        .OrderBy(c => c.StartIndex).ToList();
                    source.ClearAllCoverSpacing();
                    model.Covers.Clear();
                    // In about one case of three the covers are only cleared. No layout follows,
                    // and the old positions must stand until the next change.
                    if (random.Next(3) > 0)
                    {
                        source.AddCoverSpacingList(covers);
                        model.Covers.AddRange(covers);
                        model.Recompute();
                    }
                    break;
                case 10:
                    view = new Rect(0, 0, random.Next(1, 8) * 30, random.Next(1, 8) * 30);
                    source.SetViewRect(view);
                    model.View = view;
                    model.ResetCountInOne();
                    model.Recompute();
                    break;
                // Clearing is made rare, about one step in 120, so that the list can grow between
                // clears.
                case 11 when random.Next(10) == 0:
                    source.Clear();
                    model.Data.Clear();
                    model.Sizes.Clear();
                    model.Recompute();
                    model.ResetCountInOne();
                    break;
            }
            Assert.Equal(model.Data.Count, source.GetDataCount());
            for (var i = 0; i < model.Data.Count; i++)
                Assert.True(model.Positions[i] == source.GetDataViewRect(i, i, false).Position, $"step {step}: position {i}");
            Assert.Equal(model.ContentSize(), source.GetContentSize());
            var q = new Vector2(random.Next(-20, 300), random.Next(-20, 300));
            var nearest = NearestByScan(model.Positions, q);
            Assert.Equal(nearest < 0 ? null : model.Data[nearest], source.GetNearDataByPos(q));
            // The index expected is the first place of the nearest datum, not the nearest place
            // itself: with d1, d2, d1 and the third one nearest, it is 0.
            Assert.Equal(nearest < 0 ? -1 : model.Data.IndexOf(model.Data[nearest]), source.GetNearIndexByPos(q));
            if (model.Data.Count > 0)
            {
                var at = random.Next(model.Data.Count);
                // The second argument is the place the datum was taken from, yet the answer must
                // still be its first index.
                Assert.Equal(model.Data.IndexOf(model.Data[at]), source.IndexOfData(model.Data[at], at));
            }
            AssertSameVisibleSets(source, new Rect(random.Next(-50, 300), random.Next(-50, 300), 90, 70), random.Next(2) == 0);
        }
    }

    private static int NearestByScan(List<Vector2> positions, Vector2 q)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < positions.Count; i++)
        {
            var d = Vector2.DistanceSquared(positions[i], q);
            // On equal distance the earlier position stays, and an empty list returns −1.
            if (best >= 0 && !(d < bestDistance)) continue;
            best = i;
            bestDistance = d;
        }
        return best;
    }

    // A size set silently is recorded for a new datum; a known one's replaces it and lays out again.
    private static void SetSize(DataSourceModel model, object d, float w, float h, bool notify)
    {
        // Must be read before the size is written, since afterwards every datum would count as
        // known.
        var known = model.Sizes.ContainsKey(d);
        model.Sizes[d] = new Vector2(w, h);
        if (known) model.Recompute();
    }

    /// <summary>
    /// With −12, a row lower than 12 puts the next row above its own start. Positions then no
    /// longer ascend, and CanSearch must be false, but the visible sets still have to match.
    /// </summary>
    [Theory]
    [InlineData(10f, false, false)]
    [InlineData(10f, true, false)]
    [InlineData(10f, false, true)]
    [InlineData(-12f, false, false)]
    [InlineData(-12f, true, true)]
    public void The_searched_visible_set_is_the_scanned_one(float spacing, bool loop, bool scaleTest)
    {
        var source = (ListTableViewDataScr)ITableViewProDataScr.GetDataScr(TableViewType.Vertical, null);
        source.SetCellSpacing(new Vector2(0, spacing), Vector2.Zero);
        var random = new Random(7);
        for (var i = 0; i < 3000; i++) source.AddData(i, 100, random.Next(5, 60), 0);
        // Hides every third datum, so the visible set has gaps.
        if (scaleTest) source.SetDataShownInScaleTest((d, _) => (int)d % 3 != 0);
        source.SetDataPosOffset(new Vector2(0, 13));
        Assert.Equal(spacing >= 0, source.CanSearch());
        // Starts above the first row and moves by more than the window's 720, so the windows do
        // not overlap. Rows average 32 high, so with −12 the list is about 60,000 long and the
        // later windows lie past its end.
        for (var y = -500f; y < 120000; y += 977.5f) AssertSameVisibleSets(source, new Rect(0, y, 100, 720), loop);
    }

    [Fact]
    public void A_visible_set_deep_in_a_million_data_is_the_scanned_one()
    {
        var source = (ListTableViewDataScr)ITableViewProDataScr.GetDataScr(TableViewType.Vertical, null);
        for (var i = 0; i < 1_000_000; i++) source.AddData(i, 300, 40, 0);
        Assert.True(source.CanSearch());
        // Row 900,000 starts at 36,000,000, where neighbouring floats are 4 apart. Multiples of 40
        // are still exact there, so the edges of the window fall precisely on rows.
        AssertSameVisibleSets(source, new Rect(0, 900_000 * 40f, 300, 800), false);
        var pos = new List<Vector2>();
        var index = new List<int>();
        var ret = new List<object>();
        source.GetCurViewData(new Rect(0, 900_000 * 40f, 300, 800), false, 1, pos, index, ret);
        // 800 / 40 = 20 rows, 900,000 to 900,019; the rows that only touch an edge do not count.
        // Naming them guards against a search and a scan that agree on a wrong set.
        Assert.Equal(Enumerable.Range(900_000, 20), index);
    }

    /// <summary>
    /// Runs both ways with the same arguments into separate lists and compares them element by
    /// element, so the order must match as well as the content.
    /// </summary>
    private static void AssertSameVisibleSets(ListTableViewDataScr source, Rect view, bool loop)
    {
        List<Vector2> pos = new(), scanPos = new();
        List<int> index = new(), scanIndex = new();
        List<object> ret = new(), scanRet = new();
        source.GetCurViewData(view, loop, 1, pos, index, ret);
        source.ScanCurViewData(view, loop, 1, scanPos, scanIndex, scanRet);
        Assert.Equal(scanIndex, index);
        Assert.Equal(scanPos, pos);
        Assert.Equal(scanRet, ret);
    }
}
