/*
 * Checks how the camera moves under drag, pinch and wheel, and how a click gets past a collider in
 * front of the camera. The first class calls the control's handlers directly on a camera at height
 * 10 and reads back position, angles and log. The second builds an event system with a raycaster
 * and drives a pointer through frames. Both set an 800 by 600 screen, so (400, 300) is its centre.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using REzivod;
using TestSupport;

namespace Host.Tests.scene.cameras;

public sealed class CameraControlTests : HostTest
{
    private readonly CameraControl _control;
    private readonly Transform _eye;

    public CameraControlTests()
    {
        Screen.SetSize(800, 600);
        var obj = new SceneObject("Main Camera");
        obj.AddComponent<Camera>();
        _control = obj.AddComponent<CameraControl>();
        _eye = obj.Transform;
        Place(0, 10, 0, 30);
    }

    private void Place(float x, float y, float z, float pitch)
    {
        _eye.Position = new Vector3(x, y, z);
        _eye.EulerAngles = new Vector3(pitch, 0, 0);
    }

    private static PointerEventData At(float x, float y) => new(null) { Position = new Vector2(x, y) };

    private int Logged(string start) => Logs.Entries.Count(e => e.message.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void Only_every_third_drag_event_is_handled_and_the_counter_starts_again()
    {
        _control.beginDragHitPosition = new Vector3(0, -4, 20);
        // The counter runs 1, 2, 0, 1, 2, 0, 1, so events 3 and 6 are handled and the log grows to
        // 1 and then 2.
        for (var i = 1; i <= 7; i++)
        {
            _control.DoDrag(At(400, 300));
            Assert.Equal(i % 3, _control.dragFrameCnt);
            Assert.Equal(i / 3, Logged("camera drag "));
        }
    }

    [Fact]
    public void The_first_pinch_sample_only_stores_the_touches_and_the_next_scales_the_growth_by_the_zoom_speed()
    {
        var began = new Touch(1, new Vector2(300, 300), Vector2.Zero, TouchPhase.Began);
        Assert.Equal(0, _control.UpdateScaleTouch(new Touch(0, new Vector2(100, 300), Vector2.Zero, TouchPhase.Moved), began));
        Assert.True(_control.scaling);
        var moved = new Touch(1, new Vector2(400, 300), new Vector2(100, 0), TouchPhase.Moved);
        // The fingers were 200 apart and are now 300 apart; the growth of 100 times the speed 0.3
        // gives 30.
        Assert.Equal(100 * 0.3f, _control.UpdateScaleTouch(new Touch(0, new Vector2(100, 300), Vector2.Zero, TouchPhase.Stationary), moved), 1e-4f);
        // A finger that just touched down starts a new pinch.
        Assert.Equal(0, _control.UpdateScaleTouch(new Touch(0, new Vector2(0, 0), Vector2.Zero, TouchPhase.Moved), began));
    }

    [Fact]
    public void A_zoom_step_keeps_the_look_at_point_height_9_pitch_29_and_z_up_by_1_084()
    {
        _control.ScaleCameraView(1);
        Assert.Equal(9, _eye.Position.Y, 1e-4f);
        Assert.Equal(29, _eye.EulerAngles.X, 1e-3f);
        Assert.Equal(1.084f, _eye.Position.Z, 1e-3f);
        // The point looked at lies tan 60° × 10 = 17.32 ahead before the step and tan 61° × 9 =
        // 16.24 after it. The camera moves forward by the difference, 1.08.
        Assert.Equal(1, Logged("camera scale (0.00, 9.00, 1.08) (29.00, 0.00, 0.00)"));
        // The ground point straight ahead keeps its z: tan(90° − pitch) × height in front of the camera.
        Assert.Equal(MathF.Tan(60 * EngineMath.Deg2Rad) * 10, _eye.Position.Z + MathF.Tan(61 * EngineMath.Deg2Rad) * 9, 1e-3f);
    }

    [Theory]
    [InlineData(0, 3, 0, 1)]        // zooming in at the lowest height
    [InlineData(0, 26, 0, -1)]      // zooming out at the highest
    [InlineData(0, 10, -49.5, -1)]  // z would fall below -50
    [InlineData(0, 10, 299.5, 1)]   // z would rise above 300
    public void A_zoom_beyond_the_limits_changes_nothing(float x, float y, float z, float dy)
    {
        // Pitch is height plus 20, the same relation as in the start position (10 and 30). In the
        // third case z would reach about -50.49 and in the fourth about 300.58. The whole step is
        // dropped, not shortened to the limit.
        Place(x, y, z, y + 20);
        var before = (_eye.Position, _eye.EulerAngles);
        _control.ScaleCameraView(dy);
        Assert.Equal(before, (_eye.Position, _eye.EulerAngles));
        Assert.Equal(0, Logged("camera scale"));
    }

    [Fact]
    public void The_wheel_zooms_by_both_scroll_parts_times_the_zoom_speed_times_0_8()
    {
        ClientConfig.Data.cameraScaleSpeed = 1;
        // (0.5 + 0.75) × 1 × 0.8 = 1, a full step from height 10 to 9. The second scroll comes to
        // only 0.008 and is ignored; applied, it would give 8.992, outside the tolerance.
        _control.DoScroll(new PointerEventData(null) { ScrollDelta = new Vector2(0.5f, 0.75f) });
        Assert.Equal(9, _eye.Position.Y, 1e-4f);
        _control.DoScroll(new PointerEventData(null) { ScrollDelta = new Vector2(0, 0.01f) });
        Assert.Equal(9, _eye.Position.Y, 1e-4f);
    }

    [Fact]
    public void A_pan_step_moves_at_most_one_unit_each_way_and_stays_inside_the_corners()
    {
        Assert.True(_control.GetDragHitPosition(new Vector2(400, 300), out var ground));
        Assert.Equal(-4, ground.Y, 1e-4f);
        // The camera moves by the start point minus the point now under the pointer. The 5 is cut
        // to 1, while -0.25 is within the limit and stays.
        _control.beginDragHitPosition = ground + new Vector3(5, 0, -0.25f);
        _control.MoveCameraView(new Vector2(400, 300));
        Assert.Equal(new Vector3(1, 10, -0.25f), _eye.Position);

        Place(-299.5f, 10, 299.8f, 30);
        Assert.True(_control.GetDragHitPosition(new Vector2(400, 300), out ground));
        // Each part is cut to one unit first, giving -300.5 and 300.8, and then held at the
        // corner. Unlike a zoom, a pan beyond the limit is shortened, not dropped.
        _control.beginDragHitPosition = ground + new Vector3(-3, 0, 3);
        _control.MoveCameraView(new Vector2(400, 300));
        Assert.Equal(new Vector3(-300, 10, 300), _eye.Position);
    }

    [Fact]
    public void A_drag_begun_off_the_ground_starts_where_it_first_meets_it_and_moves_from_the_next_handled_event()
    {
        // Looking upwards, the pointer's ray misses the ground, and (0, -1, 0) is stored to mark
        // that there is no start point yet.
        Place(0, 10, 0, -30);
        _control.DoBeginDrag(At(400, 300));
        Assert.Equal(new Vector3(0, -1, 0), _control.beginDragHitPosition);
        Assert.Equal(0, Logged("camera begin drag"));

        Place(0, 10, 0, 30);
        _control.scaling = true;
        // Three events make one handled drag. It ends the pinch state and stores the ground point,
        // but does not move the camera.
        for (var i = 0; i < 3; i++) _control.DoDrag(At(400, 300));
        Assert.False(_control.scaling);
        Assert.Equal(new Vector3(0, 10, 0), _eye.Position);
        Assert.Equal(-4, _control.beginDragHitPosition.Y, 1e-4f);

        // The pointer is now 100 pixels away from the stored start, so the next handled event has
        // a difference to move by.
        for (var i = 0; i < 3; i++) _control.DoDrag(At(400, 200));
        Assert.NotEqual(0, _eye.Position.Z);
        Assert.Equal(2, Logged("camera drag "));
    }
}

/// <summary>Clicks through a camera's own collider to what lies behind it, for both pass-through components.</summary>
public sealed class ClickPassThroughTests : HostTest
{
    private readonly List<string> _clicks = new();

    public ClickPassThroughTests() => Screen.SetSize(800, 600);

    private SceneObject Screen3D(Type passer)
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var eye = new SceneObject("Main Camera");
        eye.AddComponent<Camera>();
        eye.AddComponent<PhysicsRaycaster>();
        var shield = new SceneObject("shield");
        shield.Transform.SetParent(eye.Transform, false);
        shield.Transform.LocalPosition = new Vector3(0, 0, 1);
        // This wide, thin box moves with the camera and lies across its view, so it takes each
        // click before anything behind it.
        shield.AddComponent<BoxCollider>().Size = new Vector3(50, 50, 0.1f);
        // CameraControl sits on the parent of the box and ClickEventManager on the box itself, so
        // the two cases reach their handler by different routes.
        if (passer == typeof(CameraControl)) eye.AddComponent(passer);
        else shield.AddComponent(passer);
        return eye;
    }

    private void Building(string name, float z)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, 0, z);
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<ClickRecorder>().Clicks = _clicks;
    }

    [Theory]
    [InlineData(typeof(CameraControl))]
    [InlineData(typeof(ClickEventManager))]
    public void A_click_passes_to_the_next_object_under_the_pointer_and_does_nothing_without_one(Type passer)
    {
        Screen3D(passer);
        var pointer = new PointerDriver();
        Frames(1);
        pointer.Click(400, 300);
        // With only the box under the pointer there is nothing to pass the click to, and the click
        // must end quietly.
        Assert.Empty(_clicks);

        Building("house", 10);
        Building("hill", 20);
        Frames(1);
        pointer.Click(400, 300);
        // Only the nearest object hears the click; the hill behind it does not. The 9.50 is the
        // front face of a box one unit deep centred at 10, so the event carries the house's own
        // hit and not that of the box in front of the camera.
        Assert.Equal(new[] { "house at (0.00, 0.00, 9.50)" }, _clicks);
    }

    private sealed class ClickRecorder : Component, IPointerClickHandler
    {
        public List<string> Clicks = new();

        public void OnPointerClick(PointerEventData eventData)
            => Clicks.Add($"{Name} at {EngineMath.ToText(eventData.PointerCurrentRaycast.WorldPosition)}");
    }
}
