using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui.guide;

/// <summary>A button under a full-screen overlay; screen pixels have the canvas's origin at the screen's centre (640, 360).</summary>
public sealed class GuideOverlayTests : WidgetTest
{
    private readonly Button _button;
    private readonly ZvTopTouchWithPos _overlay;

    public GuideOverlayTests()
    {
        _button = Widget<Button>("button", Vector2.Zero, new Vector2(100, 40));
        _button.OnClick.AddListener(() => Trace.Add("click"));
        _overlay = UIObjects.Add<ZvTopTouchWithPos>(Canvas, "overlay", new Vector2(1280, 720));
        _overlay.onClickMask = () => Trace.Add("mask");
        _overlay.onTouch = (x, y) => Trace.Add(x is null ? "touch" : $"touch {x},{y}");
        _overlay.onTouchBegin = (x, y) => Trace.Add($"begin {x},{y}");
        _overlay.onTouchMove = (x, y) => Trace.Add($"move {x},{y}");
        _overlay.onTouchEnd = () => Trace.Add("end");
        Frames(1);
        Trace.Clear();
    }

    [Theory]
    // Circle of radius 20 at the centre: inside passes, the rim passes, outside is blocked.
    [InlineData("circle", 650, 360, false)]
    [InlineData("circle", 660, 360, false)]
    [InlineData("circle", 661, 360, true)]
    [InlineData("rectangle", 640, 360, false)]
    [InlineData("rectangle", 700, 360, true)]
    // A hidden rectangle falls back to the circle rule, and SetTouchArea left no circle: everything is blocked.
    [InlineData("hidden rectangle", 640, 360, true)]
    [InlineData("no hole", 640, 360, true)]
    [InlineData("not blocking", 100, 100, false)]
    public void The_overlay_blocks_outside_its_hole_only_while_blocking(string hole, float x, float y, bool blocked)
    {
        var area = Rect("area", Vector2.Zero, new Vector2(40, 40));
        _overlay.blockRaycast = true;
        switch (hole)
        {
            case "circle": _overlay.SetTouchRange(640, 360, 20); break;
            case "rectangle": _overlay.SetTouchArea(area); break;
            case "hidden rectangle":
                _overlay.SetTouchArea(area);
                area.SceneObject.SetActive(false);
                break;
            case "no hole": _overlay.CollideWithFillUI(); break;
            case "not blocking": _overlay.blockRaycast = false; break;
        }
        Assert.Equal(blocked, _overlay.Raycast(new Vector2(x, y), null));
    }

    [Fact]
    public void Blocking_without_a_mask_callback_switches_itself_off_and_lets_everything_through()
    {
        _overlay.onClickMask = null;
        _overlay.blockRaycast = true;
        Assert.False(_overlay.Raycast(new Vector2(100, 100), null));
        Assert.False(_overlay.blockRaycast);
    }

    [Fact]
    public void A_tap_inside_the_circle_reaches_the_button_and_one_outside_is_blocked_and_reported()
    {
        _overlay.blockRaycast = true;
        _overlay.SetTouchRange(640, 360, 20);
        Input.SimulateTouchWithMouse = true;
        // The finger is still there in the frame it lifts, and the frame after it ends the touch.
        Pointer.Click(645, 362).Wait(1);
        Assert.Equal("touch click touch end", Take());
        Pointer.Click(700, 362).Wait(1);
        Assert.Equal("mask mask end", Take());
        // On the rim the tap passes through but counts as outside.
        Pointer.Click(660, 360).Wait(1);
        Assert.Equal("mask click mask end", Take());
    }

    [Fact]
    public void Without_a_hole_a_held_touch_reports_every_frame_begins_a_drag_once_and_moves()
    {
        Touch(100, 100);
        Touch(100.1f, 100);
        Touch(100.3f, 100);
        Touch(101, 100);
        Touch(101, 100);
        Lift(101, 100);
        Step();
        Step();
        // The last reported point starts at (0, 0), so a new touch reports a move at once; the drag begins 0.2 away.
        Assert.Equal("move 100,100 touch 100,100 | touch 100.1,100 | begin 100.3,100 touch 100.3,100 | move 101,100 touch 101,100 "
            + "| touch 101,100 | touch 101,100 | end |", Take());
        Assert.Equal((false, false), _overlay.TouchState);

        // Switching detection off ends the touch every frame.
        _overlay.detected = false;
        Touch(5, 5);
        Assert.Equal("end |", Take());
    }

    [Fact]
    public void A_rectangle_hole_reports_touches_inside_and_the_mask_outside_or_while_the_element_is_hidden()
    {
        var area = Rect("area", Vector2.Zero, new Vector2(40, 40));
        _overlay.SetTouchArea(area);
        Touch(650, 365);
        Touch(700, 365);
        area.SceneObject.SetActive(false);
        Touch(650, 365);
        Assert.Equal("touch | mask | mask |", Take());

        // A circle afterwards drops the rectangle.
        _overlay.SetTouchRange(0, 0, 10);
        Assert.Null(_overlay.inner_trans);
    }

    [Fact]
    public void Destroying_the_overlay_lets_go_of_its_five_script_functions()
    {
        EngineObject.Destroy(_overlay.SceneObject);
        Frames(1);
        Assert.Equal((null, null, null, null, null), (_overlay.onTouch, (object?)_overlay.onTouchBegin, (object?)_overlay.onTouchMove, (object?)_overlay.onTouchEnd, (object?)_overlay.onClickMask));
    }

    [Fact]
    public void A_hot_area_takes_rays_over_its_rect_and_draws_nothing()
    {
        var area = UIObjects.Add<ZvHotArea>(Canvas, "hot", new Vector2(50, 50));
        area.Color = Color.Red;
        _overlay.RaycastTarget = false;
        Frames(1);
        var hits = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { Position = new Vector2(640, 360) }, hits);
        Assert.Equal("hot", hits[0].SceneObject!.Name);
        Assert.Equal(0, area.CanvasRenderer!.VertexCount);
        Assert.Equal(0, _overlay.CanvasRenderer!.VertexCount);
        Assert.Null(_overlay.CanvasRenderer.Material);
    }

    /// <summary>One frame with finger 0 held at the point; frames are separated by "|" in the trace.</summary>
    private void Touch(float x, float y)
    {
        Input.Feed.SetTouch(0, new Vector2(x, y), true);
        Step();
    }

    private static void Lift(float x, float y) => Input.Feed.SetTouch(0, new Vector2(x, y), false);

    private void Step()
    {
        Frames(1);
        Trace.Add("|");
    }
}
