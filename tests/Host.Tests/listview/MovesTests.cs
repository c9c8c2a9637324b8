/*
 * Checks how a table scrolls to data: timed and immediate moves, clamping to the scroll range,
 * focusing on an anchor, scaled focus and the snap after a slow scroll. Most tests start from
 * Rows, 100 rows of 40 in a 400 view, so row n spans 40n to 40n + 40 and the expected positions
 * are plain arithmetic on those numbers. A typical test requests a move, runs frames and reads the
 * position with ContentPos. Finish callbacks are counted, because when and how often they run
 * matters as much as where the content stops.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvListView;

namespace Host.Tests.listview;

public sealed class MovesTests : TableTest
{
    /// <summary>
    /// A sixteenth of a second is exact in binary floating point, so adding up frame times brings
    /// no rounding error into the frame counts.
    /// </summary>
    private const float Dt = 1f / 16;

    // 100 rows 40 high in a 400 view; with an anchor, "p_anchor_pos" 200 below the viewport's top edge.
    private TableViewPro Rows(bool anchor = false, Action<TableViewPro>? configure = null)
    {
        // The anchor and the caller's settings go in during set-up, before the first frame lays
        // the rows out.
        var table = VerticalList(100, configure: t =>
        {
            if (anchor) Anchor(t, new Vector2(0, -200));
            configure?.Invoke(t);
        });
        Frames(1);
        return table;
    }

    /// <summary>
    /// Puts an object with the name the table looks for under the viewport. Anchors and pivot all
    /// sit at the top left corner, so (0, -200) means 200 below the viewport's top edge, whatever
    /// the viewport's size.
    /// </summary>
    private static void Anchor(TableViewPro table, Vector2 position)
    {
        var anchor = new SceneObject(TableViewPro.AnchorName, typeof(RectTransform));
        anchor.Transform.SetParent(Scroll(table).Viewport, false);
        var rect = (RectTransform)anchor.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = position;
    }

    private static Vector2 ContentPos(TableViewPro table) => table.ScrollRect.GetContentTrans().GetAnchoredPos();

    private static PointerEventData Pointer(Vector2 delta, bool dragging = false) => new(null) { Delta = delta, Dragging = dragging };

    [Fact]
    public void A_timed_move_takes_the_focus_time_whatever_the_speed_and_finishes_once_on_its_target()
    {
        // This focus time overrides the speed: the move below asks for Fast and must still take a
        // quarter of a second, which is four frames of Dt.
        var table = Rows(configure: t => t.customFocusTime = 0.25f);
        var finished = 0;
        table.SetDataVisable(50, TableViewPro.MoveSpeed.Fast, () => finished++);
        Assert.True(table._isInManualFocusMoving);
        var frames = 0;
        // The cap of 60 frames makes a move that never ends fail at the range check below instead
        // of hanging the test run.
        while (table._isInManualFocusMoving && frames < 60)
        {
            Assert.Equal(0, finished);
            Frames(1, Dt);
            frames++;
        }
        // 0.25 s of move; the frame in which the content starts moving only starts the scroll.
        Assert.InRange(frames, 4, 5);
        Assert.Equal(1, finished);
        // Row 50 lies below the view, so its bottom edge, 2000 + 40, comes to the view's bottom:
        // 2040 - 400 = 1640.
        Assert.Equal(new Vector2(0, 50 * 40 + 40 - 400), ContentPos(table));
        // Extra frames after the end show that the finish is not called a second time.
        Frames(5, Dt);
        Assert.Equal(1, finished);
        Assert.Contains(Row(50), Shown(table));
    }

    [Fact]
    public void A_move_of_half_a_pixel_or_less_starts_nothing_and_finishes_at_once()
    {
        var table = Rows();
        MoveContent(table, 0, 40.4f);
        var finished = 0;
        table.SetDataVisable(2, TableViewPro.MoveSpeed.Normal, () => finished++);
        // No frame has run since the request, so the finish was called inside SetDataVisable
        // itself.
        Assert.Equal(1, finished);
        Assert.False(table._isInManualFocusMoving);
    }

    [Fact]
    public void A_drag_ends_a_timed_move_without_its_finish()
    {
        var table = Rows();
        var finished = 0;
        table.SetDataVisable(60, TableViewPro.MoveSpeed.Normal, () => finished++);
        Frames(2, Dt);
        // Beginning a drag takes the content over from the timed move. The 20 frames after it are
        // 1.25 seconds, and the dropped finish must not turn up in them.
        table.OnBeginDrag(Pointer(new Vector2(0, 5)));
        Frames(20, Dt);
        Assert.False(table._isInManualFocusMoving);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void Showing_a_datum_already_in_view_rebuilds_at_once_or_finishes_at_once_when_timed()
    {
        var table = Rows();
        var finished = 0;
        // The speed decides what happens when nothing has to move: with None the table is marked
        // for a rebuild as well as finishing. Both flags are read before a frame runs.
        table.SetDataVisable(3, TableViewPro.MoveSpeed.None, () => finished++);
        Assert.Equal(1, finished);
        Assert.True(table.IsTableDataDirty);
        Assert.True(table._isShownCellDirty);
        Assert.Equal(Vector2.Zero, ContentPos(table));
        table.SetDataVisable(Row(4), TableViewPro.MoveSpeed.Normal, () => finished++);
        Assert.Equal(2, finished);
        Assert.False(table._isInManualFocusMoving);
        // A missing index does nothing, and calls nothing.
        table.SetDataVisable(500, TableViewPro.MoveSpeed.None, () => finished++);
        Assert.Equal(2, finished);
    }

    [Theory]
    [InlineData(30, 840)] // below the view: the row's bottom at the view's bottom
    [InlineData(5, 200)] // above it: the row's top at the view's top
    [InlineData(15, 500)] // in view: nothing moves
    public void Showing_a_datum_scrolls_the_least_distance(int row, float expected)
    {
        var table = Rows();
        // The view now spans 500 to 900. Row 30 ends at 1240, so 1240 - 400 = 840; row 5 starts at
        // 200; row 15 spans 600 to 640 and is already inside.
        MoveContent(table, 0, 500);
        Frames(3);
        table.SetDataVisable(row);
        Assert.Equal(expected, ContentPos(table).Y);
    }

    // Requests through a data-space point focused at the view's start: the target is minus the point in content space.
    [Theory]
    [InlineData(TableViewMoveDirection.Horizontal, TableViewArrangeType.LeftToRight, 900, 0, -700, 0)]
    [InlineData(TableViewMoveDirection.Horizontal, TableViewArrangeType.LeftToRight, -50, 0, 0, 0)]
    [InlineData(TableViewMoveDirection.Horizontal, TableViewArrangeType.RightToLeft, 900, 0, 700, 0)]
    [InlineData(TableViewMoveDirection.Horizontal, TableViewArrangeType.RightToLeft, -50, 0, 0, 0)]
    [InlineData(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, 0, 900, 0, 700)]
    [InlineData(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, 0, -50, 0, 0)]
    [InlineData(TableViewMoveDirection.Vertical, TableViewArrangeType.BottomToTop, 0, 900, 0, -700)]
    [InlineData(TableViewMoveDirection.Vertical, TableViewArrangeType.BottomToTop, 0, -50, 0, 0)]
    public void Content_positions_are_clamped_to_the_scroll_range_and_a_request_past_the_start_stops_there(TableViewMoveDirection direction,
        TableViewArrangeType arrange, float px, float py, float x, float y)
    {
        var horizontal = direction == TableViewMoveDirection.Horizontal;
        var table = Table(direction, arrange, horizontal ? new Vector2(300, 100) : new Vector2(100, 300),
            [horizontal ? new Vector2(100, 100) : new Vector2(100, 100)]);
        // Ten cells of 100 make a content of 1000 in a view of 300, which leaves a range of 700. A
        // request for 900 is cut to 700 and one for -50 to 0; the sign of the result depends on
        // the arrangement.
        for (var i = 0; i < 10; i++) table.AppendData(Row(i));
        Frames(1);
        table.InternalSetContentPositionFocus(new Vector2(px, py), 0, 0, 1);
        Assert.Equal(new Vector2(x, y), ContentPos(table));
    }

    [Fact]
    public void A_content_no_larger_than_the_view_gives_zero()
    {
        // Five rows need only 200 of the 400 view, so there is no scroll range and a request for
        // 150 ends at zero.
        var table = VerticalList(5);
        Frames(1);
        table.InternalSetContentPositionFocus(new Vector2(0, 150), 0, 0, 1);
        Assert.Equal(Vector2.Zero, ContentPos(table));
    }

    [Fact]
    public void Focusing_a_datum_puts_its_focus_point_on_the_anchor_at_once_and_without_a_focus_point_does_nothing()
    {
        var table = Rows(anchor: true);
        var finished = 0;
        // A speed is passed, yet the jump is immediate: the position and the finish are both
        // checked before any frame runs.
        table.SetDataFocus(30, TableViewPro.MoveSpeed.Normal, () => finished++);
        // The anchor is half-way down: row 30's top lands there.
        Assert.Equal(30 * 40 - 200, ContentPos(table).Y);
        Assert.Equal(1, finished);
        Assert.False(table._isInManualFocusMoving);

        // With neither an anchor nor an anchor fraction there is no point to focus on. The content
        // stays put and the finish is not called, so the count remains 1.
        var plain = Rows();
        plain.SetDataFocus(30, TableViewPro.MoveSpeed.None, () => finished++);
        Assert.Equal(Vector2.Zero, ContentPos(plain));
        Assert.Equal(1, finished);
        // Fractions can stand in for the anchor object: 0.25 of the 400 view is 100, and 0.5 of a
        // 40 high row is 20. Row 30 starts at 1200, which gives 1200 + 20 - 100 = 1120.
        plain.SetAnchoredPercent(new Vector2(float.NegativeInfinity, 0.25f));
        plain._cellFocusPercent = new Vector2(0, 0.5f);
        plain.SetDataFocus(30);
        Assert.Equal(30 * 40 + 20 - 100, ContentPos(plain).Y);
    }

    [Fact]
    public void A_map_focus_on_a_vertical_list_ignores_the_fraction_and_the_anchor_across_its_axis()
    {
        var table = Rows();
        // Only the y values count on a vertical list: half a row (20) and half the view (200) give
        // 1200 + 20 - 200 = 1020. The x anchor of 0.9 must leave x at zero.
        table.SetMapPositionFocus(Row(30), 0.5f, 0.5f, 1, TableViewPro.MoveSpeed.None, null, false, 0.9f, 0.5f);
        Assert.Equal(new Vector2(0, 30 * 40 + 20 - 200), ContentPos(table));
    }

    [Fact]
    public void A_view_without_extent_gives_a_zero_anchor_fraction()
    {
        // The view is 0 × 0 while the anchor lies 200 below its top. In floats 200 / 0 is
        // infinity, and infinity times zero is NaN, which would then spread into the content
        // position; hence the NaN check below.
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(0, 0), [new Vector2(300, 40)],
            t => Anchor(t, new Vector2(0, -200)));
        table.AppendData(Row(0));
        Frames(1);
        var finished = false;
        table.SetDataFocus(0, TableViewPro.MoveSpeed.None, () => finished = true);
        Assert.True(finished);
        Assert.False(float.IsNaN(ContentPos(table).Y));
    }

    /// <summary>
    /// A scroll back end that can be asked to scale. It only records the SetScale requests and
    /// applies none, so a test sees which zoom was asked for and whether it was to be animated. The
    /// other interface methods do nothing.
    /// </summary>
    internal sealed class Pinchable : ScrollRect, CanvasPinchableScrollRect
    {
        public readonly List<(float zoom, bool anim)> Scales = new();

        public void SetScale(float zoom, bool isAnim) => Scales.Add((zoom, isAnim));

        public void SetPinchSensitivity(float sensitivity)
        {
        }

        public void SetZoomLerpSpeed(float speed)
        {
        }

        public void SetOnPinchStart(Action<Vector2>? start)
        {
        }

        public void SetOnPinching(Action<float>? pinching)
        {
        }

        public void SetOnPinchEnd(Action? end)
        {
        }

        public void SetManualScale(bool enable)
        {
        }
    }

    [Theory]
    [InlineData(false, true, false)] // the position jumps, the scale animates
    [InlineData(true, false, true)] // the scale at once, the position over the focus time
    public void A_timed_scaled_focus_moves_only_with_the_scale_first(bool isScaleFirst, bool animatedScale, bool timedMove)
    {
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 400), [new Vector2(300, 40)],
            scrollType: typeof(Pinchable));
        for (var i = 0; i < 100; i++) table.AppendData(Row(i));
        Frames(1);
        var pinch = (Pinchable)Scroll(table);
        // The target 800 lies well within the range of 4000 - 400 = 3600, so clamping plays no
        // part. Exactly one of the two changes takes time: the scale or the position.
        table.SetMapPositionFocus(new Vector2(0, 800), 0, 0, 1, TableViewPro.MoveSpeed.Normal, null, isScaleFirst);
        Assert.Equal([(1f, animatedScale)], pinch.Scales);
        Assert.Equal(timedMove, table._isInManualFocusMoving);
        // The position is compared only when it jumps; a timed move has not reached its target
        // yet, as no frame has run.
        if (!timedMove) Assert.Equal(new Vector2(0, 800), ContentPos(table));
    }

    [Fact]
    public void Scaling_a_back_end_that_cannot_pinch_does_nothing()
    {
        // The plain scroll back end is no CanvasPinchableScrollRect, so the request for a scale of
        // 2 is dropped and the factor stays 1.
        var table = Rows();
        table.SetScale(2, true);
        Assert.Equal(1, table.ScrollRect.GetScaleFactor());
    }

    [Fact]
    public void A_slow_scroll_snaps_the_nearest_row_exactly_onto_the_anchor_and_reports_the_focus()
    {
        var table = Rows(anchor: true, configure: t => t._isAutoMovingFocus = true);
        var changes = new List<(object?, object?)>();
        var done = new List<(object?, TableViewProState)>();
        table.SetFocusDataChanged((a, b) => changes.Add((a, b)));
        table.SetFocusDataDone((d, s) => done.Add((d, s)));
        // The anchor now points at 1010 + 200 = 1210 in the content, 10 past the top of row 30, so
        // the list does not start out aligned.
        MoveContent(table, 0, 1010);
        var scroll = Scroll(table);
        scroll.Inertia = true;
        scroll.DecelerationRate = 1;
        // Speed decides when a snap may begin: at 1000 none has started after five frames, at 100
        // one is under way within two.
        scroll.Velocity = new Vector2(0, 1000);
        Frames(5);
        Assert.False(table.Moves.IsSnapping);
        scroll.Velocity = new Vector2(0, 100);
        Frames(2);
        Assert.True(table.Moves.IsSnapping);
        Frames(240);
        Assert.False(table.Moves.IsSnapping);
        Assert.False(table._isScrollMoving);
        var y = ContentPos(table).Y;
        // A row top sits on the anchor when y + 200 is a multiple of 40. The comparison has no
        // tolerance, so the snap must end exactly on its target.
        Assert.Equal(0, (y + 200) % 40);
        // How far the scroll ran is not fixed, so the expected row is worked out from the final
        // position. The cast comes before the division, which is exact here.
        var focus = Row((int)(y + 200) / 40);
        Assert.Same(focus, table.GetCurFocusData());
        // Row 5 had the focus at first, its top lying at 200 where the anchor is. The rows passed
        // on the way report nothing, so there is just one change.
        Assert.Equal((Row(5), focus), changes.Single());
        // Only the last report is checked, as earlier ones may come before the final FocusDone.
        Assert.Equal((focus, TableViewProState.FocusDone), done[^1]);
    }

    [Fact]
    public void No_snap_starts_during_a_drag_and_a_slow_release_starts_one_at_once()
    {
        var table = Rows(anchor: true, configure: t => t._isAutoMovingFocus = true);
        table.OnBeginDrag(Pointer(new Vector2(0, 3)));
        // The content is moved off a row boundary while the drag is open; even with auto focus on,
        // the snap has to wait for the release.
        MoveContent(table, 0, 1010);
        Frames(3);
        Assert.True(table._isScrollMoving);
        Assert.False(table.Moves.IsSnapping);
        table.OnEndDrag(Pointer(new Vector2(0, 3)));
        // Checked right after OnEndDrag: the snap starts in that call and does not wait for a
        // frame.
        Assert.True(table.Moves.IsSnapping);
        Frames(240);
        Assert.Equal(0, (ContentPos(table).Y + 200) % 40);
    }

    [Fact]
    public void Finding_the_anchor_position_of_a_cell_leaves_it_in_its_layer_and_sibling_place()
    {
        var table = Rows(anchor: true, configure: t => t._isAutoMovingFocus = true);
        var content = ContentOf(table);
        // Remembers the children in order, so that any reparenting or reordering during the search
        // for the target would show up.
        var before = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i)).ToArray();
        MoveContent(table, 0, 70);
        // Called directly, without a frame. At 70 the anchor points at 270; the top of row 7 at
        // 280 is nearer than that of row 6 at 240, so the target is 280 - 200 = 80.
        table.OnSnappingStart();
        Assert.Equal(new Vector2(0, 80), table.Moves.TargetPos);
        Assert.Equal(before, Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i)));
        Assert.Equal(new Vector2(0, -40 * 7), ((RectTransform)ShownCells(table)[7].Transform).AnchoredPosition);
    }

    [Fact]
    public void Cells_know_their_distance_to_the_anchor_as_a_fraction_of_half_the_view()
    {
        var table = Rows(anchor: true);
        // Half the view is 200. Row 0 is 200 from the anchor, which gives 1; row 5 is on it; row 6
        // is 40 away, which gives 0.2. The value is positive on both sides. The final argument is
        // the number of decimals compared.
        Assert.Equal(1, ShownCells(table)[0].PercentToAnchorPos, 4);
        Assert.Equal(0, ShownCells(table)[5].PercentToAnchorPos, 4);
        Assert.Equal(0.2f, ShownCells(table)[6].PercentToAnchorPos, 4);
    }

    [Fact]
    public void Clearing_the_actions_keeps_selection_drag_and_click_callbacks()
    {
        var table = Rows();
        var calls = new List<string>();
        table.SetCellViewCreated((_, _) => calls.Add("created"));
        table.SetCellViewRecycle((_, _) => calls.Add("recycled"));
        table.SetFocusDataChanged((_, _) => calls.Add("changed"));
        table.SetFocusDataDone((_, _) => calls.Add("done"));
        table.SetSelectedDataChanged((_, _) => calls.Add("selected"));
        table.BeginDragAction = () => calls.Add("begin");
        table.OnClick = () => calls.Add("click");
        // Drops the created, recycle, focus changed and focus done callbacks. The drag and click
        // ones are proved to survive by firing them, the selection one by its field alone.
        table.ClearActions();
        Assert.Null(table.onCellCreated);
        Assert.Null(table.onCellRecycle);
        Assert.Null(table.onFocusDataChange);
        Assert.Null(table.onFocusDone);
        Assert.NotNull(table.onSelectChanged);
        table.OnBeginDrag(Pointer(new Vector2(0, 1)));
        table.OnPointerClick(Pointer(Vector2.Zero));
        Assert.Equal(["begin", "click"], calls);
    }
}
