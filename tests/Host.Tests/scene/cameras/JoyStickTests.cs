/*
 * Checks two on-screen sticks by handing them pointer events directly, without an event system.
 * JoyStickTests builds a stick with a background of radius 100 and logs its start, drag, end and
 * click callbacks in order, so a test can compare the whole sequence of a gesture.
 * MoveDragComponentTests does the same for a simpler knob in a circle and collects the offsets it
 * reports. Frames run only where a component has to set itself up or a hold has to last.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Host.Tests.ui;
using REzivod;

namespace Host.Tests.scene.cameras;

public sealed class JoyStickTests : UIHostTest
{
    private readonly JoyStick _stick;
    private readonly RectTransform _background;
    private readonly RectTransform _handle;
    private readonly List<string> _calls = new();
    private (float h, float v, float angle) _last;

    public JoyStickTests()
    {
        _stick = Add<JoyStick>("base", new Vector2(1280, 720));
        _background = (RectTransform)UIObjects.Add<Image>(_stick, "background", new Vector2(200, 200)).Transform;
        _background.AnchoredPosition = new Vector2(-300, -100);
        _handle = (RectTransform)UIObjects.Add<Image>(_background.SceneObject.GetComponent<Image>()!, "handle", new Vector2(60, 60)).Transform;
        _stick.background = _background;
        _stick.handle = _handle;
        // The four callbacks share one list, which makes their order testable; _last keeps the
        // values of the latest drag only.
        _stick.SetHandler(() => _calls.Add("start"), (h, v, a) =>
        {
            _last = (h, v, a);
            _calls.Add("drag");
        }, () => _calls.Add("end"), () => _calls.Add("click"));
        Frames(1);
    }

    /// <summary>
    /// Worked out anew at each use from the background's current position. Tests in which the
    /// background jumps to the finger use fixed screen points instead, as an offset from here would
    /// move along with it.
    /// </summary>
    private Vector2 Centre => RectTransformUtility.WorldToScreenPoint(null, _background.Position);

    private PointerEventData At(Vector2 offset) => new(null) { Position = Centre + offset };

    [Fact]
    public void With_clicks_a_quick_still_release_clicks_and_a_longer_hold_drags_from_the_first_event_after_0_1_s()
    {
        _stick.supportClick = true;
        _stick.OnPointerDown(At(new Vector2(20, 0)));
        Frames(1);
        // The finger moves about 14 units from the press, under half the radius and within 0.1 s,
        // so the gesture is still a click and the drag is not reported.
        _stick.OnDrag(At(new Vector2(30, 10)));
        _stick.OnPointerUp(At(new Vector2(30, 10)));
        Assert.Equal(new[] { "click" }, _calls);

        _calls.Clear();
        _stick.OnPointerDown(At(Vector2.Zero));
        _stick.OnDrag(At(new Vector2(10, 0)));
        // The hold outlasts 0.1 s here, yet nothing is reported: passing time alone does not start
        // the drag, the next pointer event does.
        Frames(7);
        Assert.Empty(_calls);
        _stick.OnDrag(At(new Vector2(10, 0)));
        _stick.OnPointerUp(At(new Vector2(10, 0)));
        Assert.Equal(new[] { "start", "drag", "end" }, _calls);
    }

    [Fact]
    public void A_move_past_half_the_radius_ends_the_click_at_once()
    {
        _stick.supportClick = true;
        _stick.OnPointerDown(At(Vector2.Zero));
        // 60 of the radius 100 is past the limit of 50, so the drag starts without waiting for 0.1
        // s. Straight down gives -0.6 and an angle of -90.
        _stick.OnDrag(At(new Vector2(0, -60)));
        Assert.Equal(new[] { "start", "drag" }, _calls);
        Assert.Equal((0f, -0.6f, -90f), (_last.h, _last.v, _last.angle));
    }

    [Theory]
    [InlineData(15, 0, 0, 0)]        // inside the dead zone: centred
    [InlineData(50, 0, 50, 0)]       // half way
    [InlineData(300, 400, 60, 80)]   // beyond the rim: on the rim
    public void The_handle_shows_the_input_with_a_dead_zone_and_no_further_than_the_rim(float dx, float dy, float hx, float hy)
    {
        // The setter stores the absolute value. A zone of 0.2 is 20 units here, so an offset of 15
        // shows as centred and 50 is shown unchanged.
        _stick.DeadZone = -0.2f;
        Assert.Equal(0.2f, _stick.DeadZone);
        _stick.OnPointerDown(At(new Vector2(dx, dy)));
        Assert.True(Vector2.Distance(new Vector2(hx, hy), _handle.AnchoredPosition) < 1e-3f, $"handle at {_handle.AnchoredPosition}");
        _stick.OnPointerUp(At(new Vector2(dx, dy)));
        Assert.Equal(Vector2.Zero, _handle.AnchoredPosition);
        // Clicks are off, so the press itself already reports start and drag, even when the input
        // lies inside the dead zone.
        Assert.Equal(new[] { "start", "drag", "end" }, _calls);
    }

    [Fact]
    public void A_pointer_on_the_centre_or_a_background_of_no_size_gives_zeros_not_NaN()
    {
        var arrow = (RectTransform)UIObjects.Add<Image>(_stick, "arrow", new Vector2(10, 10)).Transform;
        _stick.arrow = arrow;
        _stick.OnPointerDown(At(Vector2.Zero));
        // A zero offset has no direction; angle and values are reported as 0, and the arrow is not
        // turned.
        Assert.Equal((0f, 0f, 0f), _last);
        Assert.Equal(Vector3.Zero, arrow.LocalEulerAngles);

        _background.SizeDelta = Vector2.Zero;
        _stick.OnDrag(At(new Vector2(5, 5)));
        // With no radius to divide by, both values are 0, but the angle still comes from the
        // offset: (5, 5) gives 45.
        Assert.Equal((0f, 0f, 45f), _last);
        Assert.Equal(Vector2.Zero, _handle.AnchoredPosition);
    }

    [Fact]
    public void The_arrow_points_up_at_0_and_turns_toward_the_finger()
    {
        var arrow = (RectTransform)UIObjects.Add<Image>(_stick, "arrow", new Vector2(10, 10)).Transform;
        _stick.arrow = arrow;
        _stick.OnPointerDown(At(new Vector2(50, 50)));
        Assert.True(arrow.SceneObject.ActiveSelf);
        // The arrow's picture points up, so its rotation is the finger's angle minus 90: 45 gives
        // -45, read back as 315, and -135 gives -225, read back as 135.
        Assert.Equal(315, arrow.LocalEulerAngles.Z, 1e-3f);
        _stick.OnDrag(At(new Vector2(-50, -50)));
        Assert.Equal(135, arrow.LocalEulerAngles.Z, 1e-3f);
        _stick.OnPointerUp(At(Vector2.Zero));
        Assert.False(arrow.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(EJoystickType.Fixed, true, true)]
    [InlineData(EJoystickType.Floating, false, false)]
    [InlineData(EJoystickType.Dynamic, false, false)]
    [InlineData(EJoystickType.Floating_Actived, true, true)]
    public void Floating_modes_put_the_background_under_the_finger_and_fixed_ones_bring_it_back(EJoystickType type, bool shownAtRest, bool shownAfter)
    {
        _stick.joystickType = type;
        _stick.SetMode();
        Assert.Equal(shownAtRest, _background.SceneObject.ActiveSelf);
        var press = new PointerEventData(null) { Position = new Vector2(100, 100) };
        _stick.OnPointerDown(press);
        Assert.True(_background.SceneObject.ActiveSelf);
        if (type != EJoystickType.Fixed)
        {
            // The background's expected place is the press converted into the stick's own
            // rectangle, as anchored positions are not screen positions.
            RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)_stick.Transform, press.Position, null, out var local);
            Assert.Equal(local, _background.AnchoredPosition);
        }
        _stick.OnPointerUp(press);
        Assert.Equal(shownAfter, _background.SceneObject.ActiveSelf);
        // Floating and Dynamic hide the background after release, so its position is checked only
        // for the two modes that keep it in view.
        if (type is EJoystickType.Fixed or EJoystickType.Floating_Actived) Assert.Equal(new Vector2(-300, -100), _background.AnchoredPosition);
    }

    [Fact]
    public void In_the_dynamic_mode_the_background_follows_a_finger_beyond_the_threshold()
    {
        _stick.joystickType = EJoystickType.Dynamic;
        _stick.MoveThreshold = 1;
        _stick.OnPointerDown(new PointerEventData(null) { Position = new Vector2(200, 200) });
        var start = _background.AnchoredPosition;
        _stick.OnDrag(new PointerEventData(null) { Position = new Vector2(200 + 300, 200) });
        // The finger is 300 from the start and the handle reaches 100, so the background moves the
        // remaining 200 and the handle sits on the rim.
        Assert.Equal(start + new Vector2(200, 0), _background.AnchoredPosition);
        Assert.Equal(new Vector2(100, 0), _handle.AnchoredPosition);
    }
}

public sealed class MoveDragComponentTests : UIHostTest
{
    [Fact]
    public void The_knob_stays_inside_the_circle_and_the_callbacks_get_its_offset_over_the_radius()
    {
        var circle = Add<Image>("stick", new Vector2(200, 200));
        var knob = UIObjects.Add<Image>(circle, "knob", new Vector2(40, 40)).Transform;
        var stick = circle.SceneObject.AddComponent<MoveDragComponent>();
        var values = new List<Vector2>();
        // Press and move write to the same list, so index 0 is the press and the two drags follow.
        stick.onClickedDownEvent = values.Add;
        stick.onClickedMoveEvent = values.Add;
        var ups = 0;
        stick.onClickedUpEvent = () => ups++;
        // The component finds its inner circle and start position itself during this frame; both
        // are read right after it.
        Frames(1);
        Assert.Same(knob, stick.innerCircleTrans);
        var origin = stick.outerCircleStartWorldPos;

        stick.OnPointerDown(new PointerEventData(null) { Position = origin + new Vector2(20, -10) });
        stick.OnDrag(new PointerEventData(null) { Position = origin + new Vector2(0, 100) });
        stick.OnDrag(new PointerEventData(null) { Position = origin + new Vector2(300, 400) });
        Assert.Equal(new Vector2(0.2f, -0.1f), values[0]);
        Assert.Equal(new Vector2(0, 1), values[1]);
        // The offset (300, 400) is 500 long and is cut to the radius 100, which gives (60, 80)
        // and, over the radius, (0.6, 0.8).
        Assert.Equal(new Vector2(0.6f, 0.8f), values[2]);
        // The small margin allows for float rounding in the length of a vector on the rim.
        Assert.All(values, v => Assert.True(v.Length() <= 1 + 1e-6f));

        stick.OnPointerUp(new PointerEventData(null));
        Assert.Equal(Vector3.Zero, knob.LocalPosition);
        Assert.Equal(1, ups);
    }
}
