/*
 * Checks the arithmetic that places things: content layers, conversion between content offsets and
 * data positions, grid spacing, content length, gaps at the view's edges, measured cell sizes and
 * screen corners. It also checks that placeholder cells occupy the slots of the real cells that
 * later replace them. Some tests call a calculation directly on a table that has run no frame,
 * while those about shown cells first step Frames or call Play so that a layout exists. Tables
 * come from the builders inherited from TableTest, whose configure callback adjusts settings
 * before the test goes on.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvListView;

namespace Host.Tests.listview;

public sealed class GeometryTests : TableTest
{
    [Fact]
    public void Two_content_layers_put_cells_by_their_place_in_the_view()
    {
        var table = VerticalList();
        table.SetContentLayerCount(2);
        var layer0 = table.GetDataContentLayer(0)!;
        var layer1 = table.GetDataContentLayer(1)!;
        Assert.Equal(("content_layer_0", "content_layer_1"), (layer0.Name, layer1.Name));
        Assert.Same(ContentOf(table), layer0.Parent);
        Assert.Equal((Vector2.Zero, Vector2.One), (layer0.AnchorMin, layer0.AnchorMax));

        // The second argument is the place in the view as a fraction. The results fit rounding
        // twice the fraction, halves to even, and wrapping at two layers: 0.25 gives 0.5 and so
        // layer 0, 0.40 gives layer 1, and 0.95 gives 2, which wraps to layer 0.
        Assert.Same(layer0, table.GetDataContentLayerRoot(Row(0), 0.10f));
        Assert.Same(layer0, table.GetDataContentLayerRoot(Row(0), 0.25f));
        Assert.Same(layer1, table.GetDataContentLayerRoot(Row(0), 0.40f));
        Assert.Same(layer1, table.GetDataContentLayerRoot(Row(0), 0.60f));
        Assert.Same(layer0, table.GetDataContentLayerRoot(Row(0), 0.95f));
        // A layer given with the datum wins over its place in the view: 0.05 alone would mean
        // layer 0. An index with no such layer, like 7 below, falls back to the content itself.
        table.AppendData(Row(1), 0, 1);
        Assert.Same(layer1, table.GetDataContentLayerRoot(Row(1), 0.05f));
        table.AppendData(Row(2), 0, 7);
        Assert.Same(ContentOf(table), table.GetDataContentLayerRoot(Row(2), 0.05f));
        Assert.Same(ContentOf(table), table.GetDataContentLayer(-1));
        Assert.Null(table.GetDataContentLayer(2));

        // Asking for the same count again reuses the existing layer objects but drops the two data
        // appended above.
        table.SetContentLayerCount(2);
        Assert.Same(layer0, table.GetDataContentLayer(0));
        Assert.Equal(0, table.DataCount);
    }

    /// <summary>
    /// Each array holds the content offset, the expected data-space origin and the expected content
    /// position, two numbers apiece. Without looping, an offset pulled past the start is held at
    /// zero, so (0, -20) gives (0, 0) for a top-to-bottom list; with looping it stays -20. Looping
    /// never alters the second conversion, and the arrangement or the map corner decides the signs.
    /// </summary>
    public static TheoryData<TableViewMoveDirection, TableViewArrangeType, MapStartCorner, bool, float[]> Conversions => new()
    {
        // content offset (x, y) → data-space view origin; then data position (7, 9) → content position
        { TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, MapStartCorner.TopLeft, false, [5, 300, 5, 300, 7, -9] },
        { TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, MapStartCorner.TopLeft, false, [0, -20, 0, 0, 7, -9] },
        { TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, MapStartCorner.TopLeft, true, [0, -20, 0, -20, 7, -9] },
        { TableViewMoveDirection.Vertical, TableViewArrangeType.BottomToTop, MapStartCorner.TopLeft, false, [0, -300, 0, 300, 7, 9] },
        { TableViewMoveDirection.Vertical, TableViewArrangeType.BottomToTop, MapStartCorner.TopLeft, true, [0, 20, 0, -20, 7, 9] },
        { TableViewMoveDirection.Horizontal, TableViewArrangeType.LeftToRight, MapStartCorner.TopLeft, false, [-300, 4, 300, 4, 7, 9] },
        { TableViewMoveDirection.Horizontal, TableViewArrangeType.LeftToRight, MapStartCorner.TopLeft, true, [20, 4, -20, 4, 7, 9] },
        { TableViewMoveDirection.Horizontal, TableViewArrangeType.RightToLeft, MapStartCorner.TopLeft, false, [300, 0, 300, 0, -7, 9] },
        { TableViewMoveDirection.Horizontal, TableViewArrangeType.RightToLeft, MapStartCorner.TopLeft, true, [-20, 0, -20, 0, -7, 9] },
        { TableViewMoveDirection.Horizontal, TableViewArrangeType.TopToBottom, MapStartCorner.TopLeft, false, [20, 50, 0, 0, 7, -9] },
        { TableViewMoveDirection.Vertical, TableViewArrangeType.LeftToRight, MapStartCorner.TopLeft, false, [-5, -50, 5, 0, 7, -9] },
        { TableViewMoveDirection.Any, TableViewArrangeType.Map, MapStartCorner.TopLeft, false, [-30, 40, 30, 40, 7, -9] },
        { TableViewMoveDirection.Any, TableViewArrangeType.Map, MapStartCorner.TopRight, false, [-30, -40, 0, 40, -7, 9] },
        { TableViewMoveDirection.Any, TableViewArrangeType.Map, MapStartCorner.BottomLeft, false, [-30, 40, 30, 0, 7, 9] },
        { TableViewMoveDirection.Any, TableViewArrangeType.Map, MapStartCorner.BottomRight, false, [30, -40, 30, 40, 7, -9] },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Content_and_data_positions_convert_by_view_type_and_looping(TableViewMoveDirection direction, TableViewArrangeType arrange,
        MapStartCorner corner, bool looping, float[] v)
    {
        var table = Table(direction, arrange, new Vector2(300, 400), [new Vector2(40, 40)], t => t.mapStart = corner);
        // The flag is set directly, with no data and no frame, so the conversion is tested on the
        // looping flag alone.
        table._curIsCanLoop = looping;
        Assert.Equal(new Vector2(v[2], v[3]), table.ConvertContentPosToDataSrcPos(new Vector2(v[0], v[1])));
        Assert.Equal(new Vector2(v[4], v[5]), table.ConvertDataSrcPosToContentPos(new Vector2(7, 9)));
    }

    /// <summary>
    /// Four cells of 110 fit in 500 and leave 60, shared over three gaps as 20. The other cases
    /// keep the configured 3: the option switched off, a cell width of zero, and a view narrower
    /// than one cell.
    /// </summary>
    [Theory]
    [InlineData(500f, 110f, false, 20f)]
    [InlineData(500f, 110f, true, 3f)]
    [InlineData(500f, 0f, true, 3f)]
    [InlineData(100f, 110f, true, 3f)]
    public void Grid_auto_spacing_shares_the_spare_width_between_cells(float viewWidth, float cellWidth, bool off, float expected)
    {
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.LeftToRight, new Vector2(viewWidth, 300), [new Vector2(cellWidth, 50)],
            t =>
            {
                // The last two cases pass off as true, yet the option stays on for them, so it is
                // the handling of a zero or too wide cell that gives 3 and not the switch.
                t.isGridAutoSpacing = !off || cellWidth == 0 || viewWidth < cellWidth;
                t.spacing = new Vector2(3, 4);
            });
        Assert.Equal(new Vector2(expected, 4), table.GetSpacing());
    }

    [Fact]
    public void Focusing_every_datum_lengthens_the_content_so_the_last_can_reach_the_anchor()
    {
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 400), [new Vector2(300, 100)], t =>
        {
            t.focusType = TableFocusType.FocusEveryOne;
            // The anchor is found by its name under the viewport. With anchors and pivot at the
            // top left, its position reads directly as 10 from the left and 150 from the top.
            var anchor = new SceneObject(TableViewPro.AnchorName, typeof(RectTransform));
            anchor.Transform.SetParent(t.Transform.Find("Viewport"), false);
            var rect = (RectTransform)anchor.Transform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
            rect.AnchoredPosition = new Vector2(10, -150);
        });
        for (var i = 0; i < 10; i++) table.AppendData(Row(i));
        // Ten rows of 100 make 1000. Another 150 goes in front so the first row can sit at the
        // anchor, and 150 behind, which is 400 less 150 less the last row's 100.
        Assert.Equal(new Vector2(300, 1300), table.CalculteContentSize());
        Assert.True(table.HasAnchoredTrans());
        // In the 300 by 400 view the anchor at (10, 150) leaves 290 to the right and 250 below.
        Assert.Equal((10f, 290f, 150f, 250f), (table._anchoredPos.anchorToLeft, table._anchoredPos.anchorToRight, table._anchoredPos.anchorToTop,
            table._anchoredPos.anchorToBottom));
        Frames(1);
        // Datum 0 starts at the anchor: 150 down the view.
        Assert.Equal(new Vector2(0, -150), ((RectTransform)table.GetCell(0)!.Transform).AnchoredPosition);
    }

    [Fact]
    public void The_reach_of_the_content_past_the_view_tells_when_it_is_full()
    {
        var table = VerticalList(5);
        Frames(1);
        table.GetContentAwayFromViewPort(out var top, out var bottom, out _, out _);
        // Five rows of 40 reach 200 down a 400 view, so the value for the bottom is the empty
        // space left below them.
        Assert.Equal((0f, 200f), (top, bottom));
        Assert.False(table.IsContentFullViewPort());
        // Ten rows reach exactly 400, and an exact fit already counts as full.
        for (var i = 5; i < 10; i++) table.AppendData(Row(i));
        Frames(1);
        Assert.True(table.IsContentFullViewPort());
    }

    [Fact]
    public void Placeholders_stand_in_while_the_pool_is_empty_and_swap_for_the_real_cells()
    {
        var table = VerticalList(100, animated: true, configure: t =>
        {
            t.isEnableCellAdaptor = true;
            t.cellAnimDetlaTime = 0.02f;
        });
        // No real cell is pooled yet, so all cells but the first begin as placeholders, which take
        // the size of the cell they stand for.
        table.Play(true);
        // The first cell's turn is at once.
        Assert.IsNotType<TableViewProCellAdaptor>(table.GetCell(0));
        Assert.All(ShownCells(table).Skip(1), c => Assert.IsType<TableViewProCellAdaptor>(c));
        Assert.Equal(new Vector2(300, 40), ((RectTransform)table.GetCell(3)!.Transform).SizeDelta);
        // The turns come 0.02 apart, so forty frames are ample for all ten cells to be swapped.
        Frames(40);
        Assert.All(ShownCells(table), c => Assert.IsNotType<TableViewProCellAdaptor>(c));
        Assert.Equal(Enumerable.Range(0, 10).Select(Row), Shown(table));
        Assert.Equal(Enumerable.Range(0, 10).Select(k => "cell_" + k), ShownCells(table).Select(c => c.Name));
        Assert.Equal(0, table.WaitAnimNum);

        // On the second run the real cells already exist, so no placeholder is needed even though
        // the option is still on.
        table.Play(true);
        Assert.All(ShownCells(table), c => Assert.IsNotType<TableViewProCellAdaptor>(c));
        Assert.Equal(TableViewPro.CellAdaptorName, TableViewPro.CellAdaptorTemplate.Name);
    }

    [Fact]
    public void Placeholders_and_the_real_cells_that_replace_them_stand_in_their_slots()
    {
        var table = VerticalList(4, animated: true, configure: t =>
        {
            t.isEnableCellAdaptor = true;
            t.cellAnimDetlaTime = 0.02f;
        });
        table.Play(true);
        var placeholder = (RectTransform)table.GetCell(3)!.Transform;
        Assert.IsType<TableViewProCellAdaptor>(table.GetCell(3));
        // Slots are measured from the top left, so a placeholder with any other pivot or anchors
        // would be drawn away from its slot even with the right offset; slot 3 lies at 3 × 40 =
        // 120 down.
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)), (placeholder.Pivot, placeholder.AnchorMin, placeholder.AnchorMax));
        Assert.Equal(new Vector2(0, -120), placeholder.AnchoredPosition);
        Frames(40);
        for (var i = 0; i < 4; i++)
        {
            var cell = (RectTransform)table.GetCell(i)!.Transform;
            Assert.IsNotType<TableViewProCellAdaptor>(table.GetCell(i));
            Assert.Equal(new Vector2(0, -40 * i), cell.AnchoredPosition);
        }
    }

    [Fact]
    public void Measured_sizes_reach_the_data_after_the_last_shown_cell_reported()
    {
        var table = VerticalList(20, configure: t =>
        {
            // The template is switched to measured sizes but starts out at 300 by 40, so the first
            // layout has usable numbers before anything is measured.
            var size = t.cellTemplate[0]!.GetComponent<CellSizeComponent>()!;
            size.isFixSize = false;
            (size._Widht, size._Height) = (300, 40);
        });
        Assert.True(table.hasChangeCellSize);
        Frames(1);
        var refreshes = 0;
        table.OnRefreshDone = _ => refreshes++;
        var cells = ShownCells(table).ToArray();
        // Measured without a report, as a cell whose change stayed within one unit of the last would be.
        foreach (var c in cells) c.Size._Height = 60;
        // The counter holds how many reports are awaited. One short of it the data keep the old
        // height of 40; the last report copies all measured heights and refreshes once, within the
        // call.
        table.waitCellSizeCount = cells.Length;
        for (var i = 0; i < cells.Length - 1; i++) table.CellSizeUpdated();
        Assert.Equal(0, refreshes);
        Assert.Equal(new Vector2(300, 40), table.DataSrc.GetDataSize(Row(0)));
        table.CellSizeUpdated();
        Assert.Equal(1, refreshes);
        Assert.Equal(new Vector2(300, 60), table.DataSrc.GetDataSize(Row(0)));
    }

    [Fact]
    public void A_layout_table_builds_its_children_and_an_overlay_canvas_gives_screen_corners_from_world_points()
    {
        var obj = new SceneObject("plain", typeof(RectTransform));
        // The object is inactive while the component is added, so the direction is already set
        // when activation starts the table up.
        obj.SetActive(false);
        obj.Transform.SetParent(Canvas.Transform, false);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(200, 100);
        var table = obj.AddComponent<TableViewPro>();
        table.direction = TableViewMoveDirection.Vertical;
        obj.SetActive(true);
        Assert.IsType<CanvasLayoutRect>(table.ScrollRect);
        Assert.NotNull(obj.Transform.Find("Viewport/Content"));

        var scrolled = VerticalList();
        // The 300 by 400 view is centred at (640, 360), so its first corner, the lower left, is at
        // 640 - 150 = 490 and 360 - 200 = 160.
        Assert.Equal(new Vector3(640, 360, 0), scrolled.viewPortCenterScreenPos);
        Assert.Equal(new Vector3(490, 160, 0), scrolled.rectTransformCorners[0]);
    }
}
