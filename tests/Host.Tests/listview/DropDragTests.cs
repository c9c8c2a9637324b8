/*
 * Drives drag and drop in TableViewPro with a simulated pointer. StartDropDrag creates a floating
 * cell, and as frames run, the cells it overlaps decide where a hidden placeholder for the datum
 * goes into the data. PutDrogDrag keeps the datum and reports it to the callback, while
 * EndDropDrag cancels. Moving the pointer does nothing by itself: PointAt has to be followed by
 * Frames or Settle, and a running slide holds back the next evaluation.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using ZvListView;

namespace Host.Tests.listview;

public sealed class DropDragTests : TableTest
{
    private const string Dragged = "dragged";

    // A vertical list of 40-high rows in a 300 × 400 view, laid out; the datum "dragged" picked up.
    private TableViewPro Dragging(int rows)
    {
        var table = VerticalList(rows);
        Frames(1);
        // The datum is not in the table yet; it joins the data only when the pointer comes over a
        // cell.
        table.StartDropDrag(Dragged);
        return table;
    }

    // The pointer at a point of the viewport: x from its left edge, y down from its top edge, in screen pixels.
    private static void PointAt(TableViewPro table, float x, float down)
    {
        // Corner 1 is the upper left one. Screen y grows upwards, so a distance down is
        // subtracted.
        var upperLeft = table.rectTransformCorners[1];
        Input.Feed.SetPointer(new Vector2(upperLeft.X + x, upperLeft.Y - down));
    }

    // Long enough for the pointer's first frame and the slide it may start (0.4 s).
    private static void Settle() => Frames(30, 0.02f);

    /// <summary>
    /// Gives null when the datum has no shown cell, which includes data that are in the table but
    /// scrolled out of view.
    /// </summary>
    private static TableViewProCell? CellOf(TableViewPro table, object data) => ShownCells(table).FirstOrDefault(c => Equals(c.__cellData, data));

    [Fact]
    public void Over_rows_3_and_4_the_placeholder_goes_in_at_4_hidden_and_stays_while_the_slide_runs()
    {
        var table = Dragging(10);
        Assert.True(table.IsDropDrag());
        var floating = table.DrogDragTargetCell!;
        Assert.Same(table.ScrollRect.viewport, floating.Transform.Parent);
        Assert.True(floating.SceneObject.ActiveSelf);

        // The floating cell is 40 high and covers 140 to 180. It touches row 3 (120 to 160) and
        // row 4 (160 to 200), and the higher index wins.
        PointAt(table, 1, 140);
        Settle();
        Assert.Equal(4, table.Drag.PreColliderIndex);
        Assert.Equal(4, table.GetDataIndex(Dragged));
        Assert.Equal(11, table.DataCount);
        // The datum's own cell is only a gap while the floating cell shows it, so it is inactive.
        Assert.False(CellOf(table, Dragged)!.SceneObject.ActiveSelf);

        // Over row 7 during the 0.4 s slide: nothing changes; after it the placeholder follows.
        // A frame without a slide evaluates (still over rows 3 and 4), starts one and moves the cell over row 7.
        table.ForceLayoutEnd();
        PointAt(table, 1, 300);
        Frames(1);
        // 15 frames of 0.02 s are 0.3 s, still within the slide of 0.4 s, so the placeholder has
        // to stay at 4.
        Frames(15, 0.02f);
        Assert.Equal(4, table.GetDataIndex(Dragged));
        Settle();
        Assert.Equal(8, table.GetDataIndex(Dragged));
        Assert.Equal(11, table.DataCount);
    }

    [Fact]
    public void Leaving_every_cell_takes_the_placeholder_out_and_a_put_down_then_appends_once()
    {
        var table = Dragging(5);
        PointAt(table, 1, 20);
        Settle();
        Assert.Equal(1, table.GetDataIndex(Dragged));

        // Five rows and the placeholder end at 6 × 40 = 240, so at 300 the pointer is below the
        // last cell.
        PointAt(table, 1, 300);
        Settle();
        Assert.Equal(-1, table.GetDataIndex(Dragged));
        Assert.Equal(-1, table.Drag.PreColliderIndex);

        var put = new List<object?>();
        table.PutDrogDrag(put.Add);
        Frames(1);
        Assert.Equal([Dragged], put);
        // With no placeholder to take over, the datum is appended behind the five rows, and the
        // callback runs once.
        Assert.Equal(5, table.GetDataIndex(Dragged));
        Assert.Equal(6, table.DataCount);
        Assert.False(table.IsDropDrag());
        Assert.Null(table.DrogDragTargetCell);
    }

    [Fact]
    public void A_put_down_over_a_placeholder_keeps_one_copy_there_shown_and_a_cancel_leaves_none()
    {
        var table = Dragging(10);
        // Kept in a variable because the table drops its reference when the drag ends, and the
        // cell must be found hidden afterwards.
        var floating = table.DrogDragTargetCell!;
        PointAt(table, 1, 140);
        Settle();
        table.PutDrogDrag();
        Frames(1);
        Assert.Equal(11, table.DataCount);
        Assert.Equal(4, table.GetDataIndex(Dragged));
        Assert.True(CellOf(table, Dragged)!.SceneObject.ActiveSelf);
        Assert.False(floating.SceneObject.ActiveSelf);

        // A datum that is in the table when its drag begins stays in it when the drag is cancelled.
        table.StartDropDrag(Dragged);
        Frames(30, 0.02f);
        table.EndDropDrag();
        Frames(1);
        Assert.Equal(4, table.GetDataIndex(Dragged));
        Assert.Equal(11, table.DataCount);
        Assert.True(CellOf(table, Dragged)!.SceneObject.ActiveSelf);

        // This datum was not in the table before, so the count of 12 includes its placeholder and
        // the cancel brings it back to 11.
        table.StartDropDrag("new");
        Settle();
        Assert.Equal(12, table.DataCount);
        table.EndDropDrag();
        Assert.Equal((-1, 11), (table.GetDataIndex("new"), table.DataCount));
    }

    /// <summary>
    /// In the first case row 7 is dragged to 100, touches rows 2 and 3, moves to 3 and stays there
    /// after the cancel. In the second, row 2 goes in at 1, is taken out when the pointer leaves
    /// the cells at 300, and returns to 2. In the third, scrolling takes the datum out and the
    /// cancel puts it back at 7.
    /// </summary>
    [Theory]
    // rows, dragged row, pointer positions in turn, scroll during the drag, index after the cancel
    [InlineData(10, 7, new[] { 100f }, false, 3)]
    [InlineData(5, 2, new[] { 20f, 300f }, false, 2)]
    [InlineData(30, 7, new[] { 140f }, true, 7)]
    public void A_cancelled_drag_of_a_datum_of_the_table_leaves_it_where_the_drag_left_it_or_where_it_was(int rows, int dragged, float[] downs,
        bool scroll, int expected)
    {
        var table = VerticalList(rows);
        Frames(1);
        table.StartDropDrag(Row(dragged));
        foreach (var down in downs)
        {
            PointAt(table, 1, down);
            Settle();
        }
        if (scroll)
        {
            MoveContent(table, 0, 100);
            Frames(1);
            // The datum is now in no row at all, so the cancel has to insert it again and not
            // merely stop the drag.
            Assert.Equal(-1, table.GetDataIndex(Row(dragged)));
        }
        table.EndDropDrag();
        Frames(1);
        Assert.Equal((expected, rows), (table.GetDataIndex(Row(dragged)), table.DataCount));
        // A datum that was taken out and put back must have its size again, or its row would be
        // laid out wrongly.
        Assert.Equal(new Vector2(300, 40), table.DataSrc.GetDataSize(Row(dragged)));
        Assert.True(CellOf(table, Row(dragged))!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void In_the_sample_picking_a_second_datum_leaves_the_first_where_its_drag_left_it()
    {
        var listA = VerticalList();
        var listB = VerticalList();
        var sample = listA.SceneObject.AddComponent<DragDropList>();
        (sample.listA, sample.listB) = (listA, listB);
        // The sample fills its lists during this frame; before it, there are no data to pick up.
        Frames(1);
        Assert.Equal(5000, listA.DataCount);
        var seventh = (DemoData)listA.GetDataByIndex(7)!;
        var ninth = (DemoData)listA.GetDataByIndex(9)!;
        // The datum's callback is what starts the drag in the sample.
        seventh.callBack!(seventh);
        PointAt(listA, 1, 100);
        Settle();
        Assert.Equal(3, listA.GetDataIndex(seventh));
        // Starting a second drag ends the first like a cancel: the seventh datum stays at 3. The
        // count stays at 5000 because a dragged datum of the list is moved and not copied.
        ninth.callBack!(ninth);
        Frames(1);
        Assert.Equal(5000, listA.DataCount);
        Assert.Equal(3, listA.GetDataIndex(seventh));
        Assert.Same(ninth, listA.DrogDragTargetCell!.GetData());
    }

    [Fact]
    public void A_datum_of_the_table_put_down_before_it_moved_stays_where_it_is_once()
    {
        var table = VerticalList(10);
        Frames(1);
        table.StartDropDrag(Row(2));
        // No frame runs between start and put down, so the pointer has not been evaluated and the
        // datum still has its old place.
        table.PutDrogDrag();
        Frames(1);
        Assert.Equal(10, table.DataCount);
        Assert.Equal(2, table.GetDataIndex(Row(2)));
    }

    [Fact]
    public void Starting_to_scroll_removes_the_placeholder_at_once()
    {
        var table = Dragging(30);
        PointAt(table, 1, 140);
        Settle();
        Assert.Equal(4, table.GetDataIndex(Dragged));
        // Rows move under a resting pointer while scrolling, so the index found for the
        // placeholder no longer holds; one frame is enough to remove it.
        MoveContent(table, 0, 100);
        Frames(1);
        Assert.Equal(-1, table.GetDataIndex(Dragged));
    }

    [Fact]
    public void The_floating_cell_stays_inside_the_viewport_and_a_pointer_below_scrolls_the_list()
    {
        var table = Dragging(100);
        // Far beyond the lower left corner, so the floating cell is held in exactly that corner.
        Input.Feed.SetPointer(new Vector2(-5000, -5000));
        Frames(1);
        var lowerLeft = table.rectTransformCorners[0];
        var p = table.DrogDragTargetCell!.Transform.Position;
        Assert.Equal((lowerLeft.X, lowerLeft.Y), (p.X, p.Y));

        // Centred horizontally, so only the distance below the view can cause the scrolling. More
        // than 40 means the list has passed at least one row.
        Input.Feed.SetPointer(new Vector2(table.viewPortCenterScreenPos.X, -5000));
        Frames(20);
        Assert.True(ContentOf(table).AnchoredPosition.Y > 40, "the list scrolls towards the rows below");
    }

    [Fact]
    public void A_pointer_right_of_a_vertical_list_and_a_little_above_its_centre_scrolls_nothing()
    {
        var table = Dragging(100);
        var centre = table.viewPortCenterScreenPos;
        var right = table.rectTransformCorners[2].X;
        // Far out to the right but only 5 above the centre: the sideways distance must not be
        // turned into vertical movement.
        Input.Feed.SetPointer(new Vector2(right + 200, centre.Y + 5));
        Frames(20);
        Assert.Equal(0, ContentOf(table).AnchoredPosition.Y);
        Assert.False(table._isInManualFocusMoving);
    }

    [Fact]
    public void A_map_put_down_of_a_datum_without_a_position_is_refused()
    {
        var table = Table(TableViewMoveDirection.Any, TableViewArrangeType.Map, new Vector2(400, 400), [new Vector2(50, 50)]);
        table.SetMapContentSize(new Vector2(1000, 1000));
        Frames(1);
        table.StartDropDrag(Dragged);
        var put = new List<object?>();
        // A string carries no position for the map. The put down is refused as a whole: no
        // callback, nothing added, and the drag goes on.
        table.PutDrogDrag(put.Add);
        Assert.Empty(put);
        Assert.True(table.IsDropDrag());
        Assert.Equal(0, table.DataCount);

        var datum = new DefaultMapStaticData();
        table.StartDropDrag(datum);
        PointAt(table, 100, 50);
        Frames(1);
        table.PutDrogDrag(put.Add);
        Assert.Equal([datum], put);
        // The content has not been scrolled, so the position is the pointer's distance from the
        // upper left corner of the view, with y counted downwards.
        Assert.Equal(new Vector2(100, 50), datum.GetPos());
        Assert.Equal(0, table.GetDataIndex(datum));
    }
}
