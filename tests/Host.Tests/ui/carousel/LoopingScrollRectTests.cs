/*
 * Tests an endless carousel: the items are laid out in a row with clones on both sides, and the
 * content is moved by one loop when it runs past the start, so the same items seem to go on. Items
 * lie 220 apart, width plus spacing, so position k is at the left edge when the content's x is
 * -220k, and a loop of three items is 660. The tests move the content by pointer, by drag events,
 * by script or by waiting for auto-scroll, then compare x or the item at the left edge. Frames are
 * a sixtieth of a second, so 60 of them make one second.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

/// <summary>
/// A carousel of items 200 wide with spacing 20 in a view 500 wide at the screen's centre (its left edge at x 390
/// on the screen); the content hangs from the view's left edge.
/// </summary>
public sealed class LoopingScrollRectTests : WidgetTest
{
    private readonly ZvScrollRect _scroll;
    private readonly LoopingScrollRect _carousel;
    private readonly RectTransform _content;
    private readonly Dictionary<SceneObject, int> _cells = new();

    public LoopingScrollRectTests()
    {
        _scroll = Widget<ZvScrollRect>("view", Vector2.Zero, new Vector2(500, 120));
        _scroll.Vertical = false;
        // Elastic or clamped movement would pull the content back at its ends and disturb the
        // jumps between loops.
        _scroll.Movement = ScrollRect.MovementType.Unrestricted;
        _content = Rect("content", Vector2.Zero, new Vector2(0, 100), _scroll);
        // Anchor and pivot are both on the left edge, so an anchored x of 0 means that the content
        // starts exactly at the view's left edge.
        _content.AnchorMin = _content.AnchorMax = new Vector2(0, 0.5f);
        _content.Pivot = new Vector2(0, 0.5f);
        _scroll.Content = _content;
        var layout = _content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        // The layout only places the items and leaves their sizes alone, which keeps the spacing
        // between left edges at 220.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        _carousel = _scroll.SceneObject.AddComponent<LoopingScrollRect>();
        _carousel.scrollRect = _scroll;
        _carousel.viewRectTransform = (RectTransform)_scroll.Transform;
        _carousel.contentRectTransform = _content;
        _carousel.horizontalLayoutGroup = layout;
        // Must be set before filling, because cells are reported while they are made. Clones are
        // reported with the index of the item they copy, so _cells maps several cells to one item.
        _carousel.SetCellViewCreated((i, cell) =>
        {
            _cells[cell] = i;
            Trace.Add($"{i}:{cell.Name}");
        });
    }

    private float X => _content.AnchoredPosition.X;

    private RectTransform[] Items(int count)
        => Enumerable.Range(0, count).Select(i => Rect(((char)('a' + i)).ToString(), Vector2.Zero, new Vector2(200, 100), _content)).ToArray();

    /// <summary>
    /// The field is private and found by its name, so renaming it in LoopingScrollRect breaks the
    /// tests at run time and not at compile time.
    /// </summary>
    private List<float> ItemPosX
        => (List<float>)typeof(LoopingScrollRect).GetField("itemPosX", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(_carousel)!;

    /// <summary>The item index of the cell whose left edge is at the view's left edge; -1 for none.</summary>
    private int ItemAtLeftEdge()
    {
        // Corners are only right after pending layout has been applied, and a test may call this
        // before the next frame does it.
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        for (var i = 0; i < _content.ChildCount; i++)
        {
            var child = (RectTransform)_content.GetChild(i);
            child.GetWorldCorners(corners);
            if (MathF.Abs(corners[0].X - 390) < 0.5f) return _cells[child.SceneObject];
        }
        return -1;
    }

    private void Fill(int count)
    {
        _carousel.SetContentRectTransform(Items(count));
        Frames(1);
    }

    [Fact]
    public void Clones_of_the_items_go_before_and_after_them_and_the_first_item_starts_at_the_left_edge()
    {
        // Called without Fill, so the checks show that cells, positions and start x are ready at
        // once, before a frame runs.
        _carousel.SetContentRectTransform(Items(3));

        Assert.Equal(9, _content.ChildCount);
        var names = Enumerable.Range(0, 9).Select(i => _content.GetChild(i).SceneObject.Name);
        Assert.Equal(["a(Clone)", "b(Clone)", "c(Clone)", "a", "b", "c", "a(Clone)", "b(Clone)", "c(Clone)"], names);
        Assert.Equal(-660, X);
        Assert.Equal([0, -220, -440, -660, -880, -1100, -1320, -1540, -1760], ItemPosX);
        // This is the order of the creation calls, not of the children: one set of clones
        // forwards, one backwards, then the items themselves. The first item is child 3, which
        // gives the start x of -3 * 220 = -660.
        Assert.Equal("0:a(Clone) 1:b(Clone) 2:c(Clone) 2:c(Clone) 1:b(Clone) 0:a(Clone) 0:a 1:b 2:c", Take());
        Assert.Equal(0, ItemAtLeftEdge());
        Assert.Same(_content.GetChild(3).SceneObject, _content.Find("a")!.SceneObject);
    }

    [Fact]
    public void Dragging_past_the_start_jumps_back_one_loop_and_the_release_snaps_to_the_nearest_item()
    {
        Fill(3);
        var xs = new List<float>();

        Pointer.Press(400, 360);
        for (var i = 1; i <= 15; i++)
        {
            // The pointer travels 750 in all, but the content follows for only 700 of it. It
            // reaches -10 after the fourteenth move, and the fifteenth takes it to 40, past 0, so
            // it ends at 40 - 660 = -620.
            Pointer.MoveTo(400 + 50 * i, 360);
            xs.Add(X);
        }

        // Past x 0 the content is one loop (660) further left, in the same frame.
        Assert.All(xs, x => Assert.InRange(x, -660f, 0f));
        Assert.Equal(-660 + 700 - 660, X, 0.01f);
        Pointer.Release();
        Frames(40);
        // From -620 the position -660 is 40 away and -440 is 180 away, so the release glides back
        // to the first item.
        Assert.Equal(-660, X, 0.01f);
        Assert.Equal(0, ItemAtLeftEdge());
    }

    [Fact]
    public void The_velocity_before_a_jump_comes_back_in_the_next_late_frame()
    {
        Fill(3);
        _content.AnchoredPosition = new Vector2(-5, 0);
        // One frame at 1200 per second moves about 20, enough to carry x from -5 past 0 and cause
        // the jump.
        _scroll.Velocity = new Vector2(1200, 0);

        Frames(1);
        Assert.InRange(X, -660f, -600f);
        var before = _scroll.Velocity;
        Frames(1);
        // Scrolling normally slows down each frame. An unchanged value here means the stored
        // velocity was put back; the frame after that slows down again.
        Assert.Equal(before, _scroll.Velocity);
        Frames(1);
        Assert.True(_scroll.Velocity.X < before.X);
    }

    [Fact]
    public void A_drag_ended_between_items_glides_to_the_nearest_in_half_a_second_and_stops_the_scroll()
    {
        Fill(3);
        var data = new PointerEventData(Events) { Position = At(0, 0) };
        ExecuteEvents.Execute(_scroll.SceneObject, data, ExecuteEvents.BeginDragHandler);
        // At -250 the nearest position is -220, 30 away. The glide is linear over 30 frames, so 15
        // frames cover half of it and show -235.
        _content.AnchoredPosition = new Vector2(-250, 0);
        _scroll.Velocity = new Vector2(500, 0);

        ExecuteEvents.Execute(_scroll.SceneObject, data, ExecuteEvents.EndDragHandler);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Frames(15);
        Assert.Equal(-235, X, 0.01f);
        Frames(15);
        Assert.Equal(-220, X, 0.01f);
        Assert.Equal(1, ItemAtLeftEdge());
        Frames(10);
        Assert.Equal(-220, X, 0.01f);
    }

    [Fact]
    public void Auto_scroll_steps_to_the_next_item_five_seconds_after_filling_and_then_every_six()
    {
        Fill(3);
        var starts = new List<double>();
        var items = new List<int>();
        var last = X;
        var moving = false;
        // Nineteen seconds hold three glides, starting near 5, 11 and 17 s; a fourth would start
        // near 23 s. Each period is a pause of 5 s plus a glide of 1 s.
        for (var frame = 0; frame < 60 * 19; frame++)
        {
            Frames(1);
            var nowMoving = MathF.Abs(X - last) > 0.001f;
            if (nowMoving && !moving) starts.Add(Time.UnscaledTime);
            // Reads the item only in the first frame without movement, when the glide has ended.
            // The third stop is item 0 again, reached through the loop.
            if (!nowMoving && moving) items.Add(ItemAtLeftEdge());
            moving = nowMoving;
            last = X;
        }

        Assert.Equal(3, starts.Count);
        Assert.InRange(starts[0], 5.0, 5.1);
        Assert.InRange(starts[1] - starts[0], 5.98, 6.05);
        Assert.InRange(starts[2] - starts[1], 5.98, 6.05);
        Assert.Equal([1, 2, 0], items);
    }

    [Fact]
    public void Scripted_glides_take_a_second_and_a_glide_time_of_zero_or_less_arrives_at_once()
    {
        Fill(3);

        // The argument is a position among all nine cells and not an item number: position 4 is
        // item 1, at -880. The content is first moved one loop to the right, so the glide runs
        // from 0 to -220 and is at -110 halfway.
        _carousel.ScrollTo(4);
        Frames(30);
        Assert.Equal(-770 + 660, X, 0.5f);
        Frames(30);
        Assert.Equal(1, ItemAtLeftEdge());

        // Dividing elapsed time by a glide time of zero would give NaN or infinity, so these
        // values must go straight to the target.
        foreach (var time in new[] { 0f, -1f })
        {
            _carousel.ManualMoveTime = time;
            _carousel.ScrollTo(2);
            Frames(1);
            Assert.Equal(-440, X);
            Assert.False(float.IsNaN(X));
        }

        // The glide ended, so auto-scroll runs again.
        Frames(60 * 5 + 10);
        Assert.NotEqual(-440, X);
    }

    [Fact]
    public void Scroll_to_a_position_that_does_not_exist_is_an_error_and_moves_nothing()
    {
        Fill(3);

        // Three items with their clones give positions 0 to 8, so 9 is the first one too many. The
        // frames afterwards show that no glide was left running by the failed calls.
        Assert.Throws<ArgumentOutOfRangeException>(() => _carousel.ScrollTo(9));
        Assert.Throws<ArgumentOutOfRangeException>(() => _carousel.ScrollTo(-1));
        Frames(10);
        Assert.Equal(-660, X);
    }

    [Fact]
    public void One_item_gets_no_clones_never_jumps_and_never_auto_scrolls()
    {
        _carousel.SetContentRectTransform(Items(1));
        Assert.Equal(1, _content.ChildCount);
        Assert.Equal("0:a", Take());
        Frames(1);

        Pointer.Press(400, 360).GlideTo(600, 360, 5);
        Assert.True(X > 100);
        Pointer.Release();
        // 400 frames are more than 6 s, longer than the 5 s after which a carousel with several
        // items would move on by itself.
        Frames(400);
        Assert.Equal(0, X, 0.01f);
    }

    [Fact]
    public void Clear_destroys_every_cell_and_a_template_fills_it_again()
    {
        Fill(3);
        _carousel.Clear();
        // Destroyed objects leave the hierarchy at the end of the frame, so the children are
        // counted only after one has run.
        Frames(1);
        Assert.Equal(0, _content.ChildCount);

        var template = Rect("card", Vector2.Zero, new Vector2(200, 100));
        _carousel.SetContentRectTransformWithTemplate(template.SceneObject, 0);
        Assert.Equal(0, _content.ChildCount);
        _carousel.SetContentRectTransformWithTemplate(template.SceneObject, 5);

        // Clones do not grow with the item count: three on each side span 660 and cover the view
        // of 500, where two would span only 440.
        Assert.Equal(5 + 2 * 3, _content.ChildCount);
        Assert.Equal(-660, X);
        // _cells still holds the destroyed cells of the first fill, and clones repeat the index of
        // their item, hence the filter and Distinct.
        Assert.Equal([0, 1, 2, 3, 4], _cells.Where(c => c.Key.Transform.Parent == _content && !c.Key.IsDestroyed).Select(c => c.Value).Distinct().Order());
    }

    [Fact]
    public void Items_placed_in_the_template_fill_the_carousel_at_start()
    {
        var items = Items(2);
        // Inactive while the list is assigned, so start-up runs only after the items are known.
        _carousel.SceneObject.SetActive(false);
        _carousel.defaultItemList = items;
        _carousel.SceneObject.SetActive(true);
        Frames(1);

        Assert.Equal(2 + 2 * 3, _content.ChildCount);
        Assert.Equal(0, ItemAtLeftEdge());
    }

    [Fact]
    public void An_auto_scrolling_carousel_allocates_nothing_per_frame()
    {
        Fill(3);
        // Without pauses and with glides of a quarter second, the measured 600 frames hold many
        // glides and loop jumps instead of mostly waiting. The 120 frames before them absorb
        // first-use allocations.
        _carousel.PauseScrollTime = 0;
        _carousel.ManualMoveTime = 0.25f;
        Frames(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
