/*
 * Covers lists that repeat endlessly, the gradual filling of cell pools, and the routing of
 * pointer drags between a table and a scroll view around it. LoopingTests moves the content
 * directly and steps frames to see the list rebuild around the view. PointerRoutingTests drives a
 * simulated pointer instead, so its constructor first supplies the raycaster and event system that
 * input needs.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;
using ZvListView;

namespace Host.Tests.listview;

public sealed class LoopingTests : TableTest
{
    private TableViewPro HorizontalLoop(int count = 20)
    {
        var table = Table(TableViewMoveDirection.Horizontal, TableViewArrangeType.LeftToRight, new Vector2(300, 100), [new Vector2(100, 100)],
            t => t._isLoopData = true);
        for (var i = 0; i < count; i++) table.AppendData(Row(i));
        Frames(1);
        return table;
    }

    private static Vector2 ContentPos(TableViewPro table) => table.ScrollRect.GetContentTrans().GetAnchoredPos();

    [Fact]
    public void A_looping_list_lies_in_the_middle_of_a_long_content_and_recentres_when_it_leaves_its_range()
    {
        var table = HorizontalLoop();
        Assert.True(table._curIsCanLoop);
        // The content is the 300 view plus a travel range of 10000, and the list starts at -5000,
        // leaving equal room to scroll either way.
        Assert.Equal(300 + 10000, ContentOf(table).SizeDelta.X);
        Assert.Equal(new Vector2(-5000, 0), ContentPos(table));
        Assert.Equal(Enumerable.Range(0, 3).Select(Row), Shown(table));

        // Past the far end of the range the next step rebuilds around the view, the first shown row kept.
        MoveContent(table, -10000.5f, 0);
        Frames(2);
        var x = ContentPos(table).X;
        Assert.InRange(x, -10000, 0);
        Assert.Equal(3, Shown(table).Length);
        Assert.DoesNotContain(null, Shown(table));
    }

    [Fact]
    public void Only_lists_longer_than_their_view_loop()
    {
        // Three cells of 100 fill the 300 view exactly, which is not longer than the view, so
        // looping stays off.
        Assert.False(HorizontalLoop(count: 3)._curIsCanLoop);
        var grid = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.LeftToRight, new Vector2(300, 100), [new Vector2(100, 100)],
            t => t._isLoopData = true);
        // Thirty cells in three columns are far taller than the view, so it is the grid
        // arrangement and not the length that rules looping out here.
        for (var i = 0; i < 30; i++) grid.AppendData(Row(i));
        Frames(1);
        Assert.False(grid._curIsCanLoop);
    }

    [Fact]
    public void Quiet_late_frames_fill_a_pool_by_halves_and_a_table_without_data_fills_nothing()
    {
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 400), [new Vector2(300, 40), new Vector2(300, 80)],
            t => t.PoolTemplateCount = 10);
        // The second template is not used by the one datum appended below, so its count comes from
        // filling alone.
        var unused = table.cellTemplate[1];
        Frames(3);
        Assert.Equal(0, unused.AllPoolObj());

        table.AppendData(Row(0));
        var counts = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            Frames(1);
            counts.Add(unused.AllPoolObj());
        }
        // The first late frame refreshes the new datum (busy); then 5, 2, 1, 1, 1.
        Assert.Equal([0, 5, 7, 8, 9, 10], counts);
        Assert.Equal(10, table.cellTemplate[0].AllPoolObj());
    }
}

public sealed class PointerRoutingTests : TableTest
{
    private readonly PointerDriver _pointer = new();

    public PointerRoutingTests()
    {
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        _ = new SceneObject("EventSystem", typeof(EventSystem));
    }

    [Fact]
    public void A_drag_across_a_vertical_list_moves_the_enclosing_scroll_view_and_is_still_reported()
    {
        var outer = Canvas.SceneObject.AddComponent<ScrollRect>();
        var outerContent = new SceneObject("outer", typeof(RectTransform));
        outerContent.Transform.SetParent(Canvas.Transform, false);
        outer.Viewport = (RectTransform)Canvas.Transform;
        outer.Content = (RectTransform)outerContent.Transform;
        // The outer view moves only sideways. Without inertia or limits its content stays where
        // the drag leaves it, so the position can be checked afterwards.
        outer.Vertical = false;
        outer.Inertia = false;
        outer.Movement = ScrollRect.MovementType.Unrestricted;
        var table = VerticalList(100);
        Frames(1);
        var calls = new List<string>();
        table.BeginDragAction = () => calls.Add("begin");
        table.DragingAction = () => calls.Add("drag");
        table.EndDragAction = () => calls.Add("end");
        table.OnClick = () => calls.Add("click");

        // The drag goes 200 across and only 10 along the list's axis, so it belongs to the outer
        // view. The table must stay put and still report begin, drag and end.
        _pointer.Drag(640, 360, 840, 370, 10).Wait(2);

        // The full 200 is the upper limit; the lower one leaves room for travel before the drag
        // takes hold.
        Assert.InRange(((RectTransform)outerContent.Transform).AnchoredPosition.X, 120, 200);
        Assert.Equal(0, ContentOf(table).AnchoredPosition.X);
        Assert.Equal("begin", calls[0]);
        Assert.Contains("drag", calls);
        Assert.Equal("end", calls[^1]);
        // The routing choice is cleared when the drag ends, so the next drag is judged afresh.
        Assert.False(table.routeToParent);

        // Along its axis the list scrolls itself; a click without a drag is reported once.
        calls.Clear();
        var before = ((RectTransform)outerContent.Transform).AnchoredPosition;
        // Now 120 along the list's axis against 5 across: the list scrolls and the outer view must
        // not move at all.
        _pointer.Drag(640, 300, 645, 420, 10).Wait(2);
        Assert.Equal(before, ((RectTransform)outerContent.Transform).AnchoredPosition);
        Assert.True(ContentOf(table).AnchoredPosition.Y > 60);
        Assert.DoesNotContain("click", calls);
        calls.Clear();
        _pointer.Click(640, 360).Wait(1);
        Assert.Equal(["click"], calls);
    }
}
