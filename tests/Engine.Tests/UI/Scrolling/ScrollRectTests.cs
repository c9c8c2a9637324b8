/*
 * Drives a ScrollRect with a simulated pointer and checks where the content ends up. The
 * constructor builds the view, viewport and content afresh for each test, since xUnit makes a new
 * instance per test. Y is the measure used throughout: 0 shows the content's top, and 1000 - 200 =
 * 800 shows its bottom. Pointer calls play out over frames, and the step of a drag that starts it
 * is not scrolled, which the expected distances take into account.
 */
using System.Numerics;
using Engine.Tests.UI.Controls;
using Engine.UI;

namespace Engine.Tests.UI.Scrolling;

/// <summary>A vertical scroll view of 200 × 200 at the screen's centre over a content 1000 high, hung from the view's top.</summary>
public sealed class ScrollRectTests : ControlTest
{
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    public ScrollRectTests()
    {
        // The graphic gives a press at the view's centre something to hit, as the viewport and the
        // content have none of their own.
        _scroll = Add<TestGraphic>(Canvas, "scroll", Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<ScrollRect>();
        var viewport = MakeRect(_scroll, "viewport", Vector2.Zero, Vector2.Zero);
        // Anchors at opposite corners with a size of zero stretch the viewport over the whole
        // view.
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SceneObject.AddComponent<RectMask>();
        _content = MakeRect(viewport, "content", Vector2.Zero, new Vector2(0, 1000));
        // Anchored along the viewport's top edge with its pivot at its own top, the content rests
        // at y = 0 and gets a larger y as it moves up. The width of 0 means "as wide as the
        // viewport".
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _scroll.Viewport = viewport;
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        Frames(1);
    }

    private float Y => _content.AnchoredPosition.Y;

    /// <summary>Drags from the view's centre by <paramref name="dy"/> pixels over <paramref name="frames"/> frames and lets go.</summary>
    private void Drag(float dy, int frames)
    {
        var from = At(0, 0);
        // Upwards on the screen is positive, so a positive dy pulls the content up and a negative
        // one pulls it past its top.
        Pointer.Press(from.X, from.Y).GlideTo(from.X, from.Y + dy, frames).Release();
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_gives_it_a_velocity_that_decays_to_rest()
    {
        _scroll.Inertia = true;
        var from = At(0, 0);
        Pointer.Press(from.X, from.Y).GlideTo(from.X, from.Y + 100, 5);
        // The step that started the drag is not scrolled: the content follows from where the drag began.
        Assert.Equal(80, Y, 2);
        Pointer.Release();
        var afterRelease = Y;
        // 20 pixels a frame is 1200 a second; the velocity follows the drag's with a lag.
        Assert.InRange(_scroll.Velocity.Y, 500f, 1200f);

        // The content must keep gliding after release, and more slowly as time goes on.
        Pointer.Wait(10);
        Assert.True(Y > afterRelease + 50, $"the content glided only to {Y}");
        var speed = _scroll.Velocity.Y;
        Pointer.Wait(10);
        Assert.True(_scroll.Velocity.Y < speed);
        // Long enough for the velocity to reach exactly zero instead of merely a small value. The
        // content must also stop within its range of 0 to 800.
        Pointer.Wait(600);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Assert.InRange(Y, afterRelease, 800);
    }

    [Fact]
    public void Pulled_past_its_top_the_content_gives_less_than_the_pointer_and_springs_back_after_release()
    {
        // Movement is left unset, so this relies on the elastic behaviour being the default. The
        // range only asks that the content passed its top by less than the pointer's 110.
        Drag(-110, 4);
        Assert.InRange(Y, -99, -1);
        Pointer.Wait(60);
        Assert.InRange(Y, -0.05f, 0f);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
    }

    [Fact]
    public void A_clamped_content_stops_at_its_edges_and_a_free_one_does_not()
    {
        _scroll.Movement = ScrollRect.MovementType.Clamped;
        Drag(-110, 4);
        Assert.Equal(0, Y, 2);

        _scroll.Movement = ScrollRect.MovementType.Unrestricted;
        // Without inertia the release adds no glide, so the distance is exact.
        _scroll.Inertia = false;
        Drag(-110, 4);
        // Four steps of 27.5, the first of which only starts the drag: 3 × 27.5 = 82.5. With free
        // movement nothing springs back during the wait.
        Assert.Equal(-82.5, Y, 2);
        Pointer.Wait(30);
        Assert.Equal(-82.5, Y, 2);
    }

    [Fact]
    public void After_stop_movement_the_content_stays_and_only_a_set_velocity_moves_it_again()
    {
        Drag(300, 5);
        // The drag ends at speed, so without this call the content would glide on during the wait.
        _scroll.StopMovement();
        var at = Y;
        Pointer.Wait(30);
        Assert.Equal(at, Y);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);

        _scroll.Velocity = new Vector2(0, 600);
        Pointer.Wait(1);
        // 600 a second is about 10 in one frame; asking for 5 leaves room for the velocity to
        // decay.
        Assert.True(Y > at + 5);
    }

    [Fact]
    public void The_wheel_moves_the_content_by_its_sensitivity_without_a_velocity()
    {
        _scroll.ScrollSensitivity = 30;
        _scroll.Movement = ScrollRect.MovementType.Clamped;
        var centre = At(0, 0);
        // Two notches down at 30 each move the content up by 60. Five notches up would take it to
        // 60 - 150 = -90, and clamping stops it at 0.
        Pointer.MoveTo(centre.X, centre.Y).Scroll(0, -2);
        Assert.Equal(60, Y, 2);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Pointer.Scroll(0, 5);
        Assert.Equal(0, Y, 2);
    }

    [Fact]
    public void Normalised_positions_count_vertically_from_the_bottom_so_1_shows_the_top()
    {
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
        // The position maps to (1 - value) × 800, so 0 gives 800 and 0.75 gives 200.
        _scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800, Y, 2);
        _scroll.NormalizedPosition = new Vector2(0, 0.75f);
        Assert.Equal(200, Y, 2);
        Assert.Equal(0.75f, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_scrollbar_shows_the_position_and_moves_the_content()
    {
        var bar = Add<TestGraphic>(Canvas, "bar", new Vector2(120, 0), new Vector2(20, 200)).SceneObject.AddComponent<Scrollbar>();
        var area = MakeRect(bar, "area", Vector2.Zero, Vector2.Zero);
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        bar.HandleRect = MakeRect(area, "handle", Vector2.Zero, Vector2.Zero);
        // With this direction the bar's value 0 is its lower end, matching the scroll view's count
        // from the bottom.
        bar.ScrollDirection = Scrollbar.Direction.BottomToTop;
        _scroll.VerticalScrollbar = bar;
        var values = new List<Vector2>();
        _scroll.OnValueChanged.AddListener(values.Add);

        Drag(410, 4);
        // Lets the glide end, so that bar and view are compared at rest. The size is the visible
        // share, 200 / 1000.
        Pointer.Wait(120);
        Assert.Equal(0.2f, bar.Size, 3);
        Assert.Equal(_scroll.VerticalNormalizedPosition, bar.Value, 3);
        Assert.NotEmpty(values);

        // The link also works backwards: setting the bar moves the content to its bottom without a
        // frame in between.
        bar.Value = 0;
        Assert.Equal(800, Y, 2);
    }

    [Fact]
    public void A_button_on_the_content_is_clicked_in_place_but_a_drag_from_it_scrolls_and_clicks_nothing()
    {
        var clicks = 0;
        _scroll.Inertia = false;
        var button = Control<Button>(_content, "row button", new Vector2(0, -100), new Vector2(200, 100));
        var rect = (RectTransform)button.Transform;
        // Hung from the content's top edge, the button has its centre 100 below it, which is the
        // view's centre, so a click at (0, 20) lands on it.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        button.OnClick.AddListener(() => clicks++);
        Frames(1);

        Click(0, 20);
        Assert.Equal(1, clicks);

        var press = At(0, 20);
        Pointer.Press(press.X, press.Y).GlideTo(press.X, press.Y + 60, 3).Release();
        // The button moved up with the content and is still under the pointer at release, so only
        // the drag can have kept it from being clicked. Of the three steps of 20, two scroll,
        // giving 40.
        Assert.Equal(1, clicks);
        Assert.Equal(40, Y, 2);
    }

    [Fact]
    public void Dragging_the_list_over_its_rows_allocates_nothing_per_frame()
    {
        for (var i = 0; i < 20; i++) Add<TestGraphic>(_content, "row" + i, new Vector2(0, 450 - 50 * i), new Vector2(200, 50));
        var from = At(0, 0);
        // One pass up and down before measuring, so that buffers that grow and code that is
        // compiled on first use are not counted.
        Pointer.Press(from.X, from.Y).GlideTo(from.X, from.Y + 100, 20).GlideTo(from.X, from.Y, 20);

        // Counts this thread's allocations only. The release comes after the second reading, so
        // its cost stays out of the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Pointer.GlideTo(from.X, from.Y + 100, 30).GlideTo(from.X, from.Y, 30);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Pointer.Release();
        Assert.Equal(0, allocated);
    }
}
