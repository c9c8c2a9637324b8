/*
 * Drives the debug cameras with simulated input and checks where they end up. Tests of the key and
 * mouse cameras register a Feed, which writes keys, buttons, pointer or wheel into the input at
 * each poll, and then run frames; the touch camera and the click on TraverseControl are called
 * directly.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using REzivod;

namespace Host.Tests.scene.cameras;

public sealed class DebugCameraTests : HostTest
{
    private sealed class Feed(Action<InputFeed, int> write) : IInputSource
    {
        public void Poll(InputFeed feed, int frame) => write(feed, frame);
    }

    /// <summary>
    /// The keys are written again at each poll and there is no release, so they stay down for the
    /// rest of the test.
    /// </summary>
    private static void Hold(params KeyCode[] keys) => Input.AddSource(new Feed((f, _) =>
    {
        foreach (var k in keys) f.SetKey(k, true);
    }));

    [Fact]
    public void FreeCamera_does_nothing_without_the_right_button_and_its_wheel_speed_compounds()
    {
        var cam = new SceneObject("cam").AddComponent<FreeCamera>();
        // The lambda below captures these variables, not their values, so changing them between
        // runs of frames changes what later polls report.
        var scroll = false;
        var right = false;
        Input.AddSource(new Feed((f, _) =>
        {
            f.SetKey(KeyCode.W, true);
            f.SetButton(1, right);
            if (scroll) f.AddScroll(new Vector2(0, 1));
        }));
        Frames(5);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
        right = true;
        scroll = true;
        Frames(10);
        // The figure equals 5 * 1.1^10: ten frames with one wheel step each, every step a tenth
        // more than the last. Adding a fixed amount would give a smaller number.
        Assert.Equal(12.968712f, cam.moveSpeed, 3);
        Assert.True(cam.Transform.Position.Z > 0);
    }

    [Fact]
    public void FreeCamera_orbits_a_bound_target_and_reports_each_step()
    {
        var target = new SceneObject("target");
        var cam = new SceneObject("cam").AddComponent<FreeCamera>();
        cam.Transform.Position = new Vector3(0, 1, -5);
        var steps = 0;
        cam.BindTarget(target.Transform, () => steps++);
        Input.AddSource(new Feed((f, frame) =>
        {
            f.SetButton(1, true);
            // The pointer moves 10 pixels further each frame, giving a steady horizontal drag.
            f.SetPointer(new Vector2(frame * 10, 0));
        }));
        Frames(6);
        Assert.Equal(6, steps);
        // The orbit centre is one unit above the target, and the radius stays the 5 units of the
        // starting position.
        Assert.Equal(5f, Vector3.Distance(cam.Transform.Position, new Vector3(0, 1, 0)), 3);
        Assert.True(cam.Transform.Position.X != 0);
    }

    [Fact]
    public void The_touch_camera_pivots_800_units_ahead_on_a_miss_keeps_its_pitch_in_band_and_starts_pinches_at_zero()
    {
        var cam = new SceneObject("cam").AddComponent<TouchControlCamera>();
        cam.Transform.EulerAngles = new Vector3(30, 0, 0);
        Frames(1);
        cam.RayPoint();
        // The scene has no colliders, so the ray misses and the pivot falls back to a point 800
        // units along the view.
        Assert.Equal(800f, Vector3.Distance(cam.Transform.Position, cam.m_RayHitPoint), 2);
        // Far more steps than the band needs in either direction, so the pitch comes to rest on
        // its limits of 80 and 1 while the distance to the pivot holds.
        for (var i = 0; i < 200; i++) cam.RotatePoint(new Vector2(0, -1));
        Assert.Equal(80f, cam.Transform.EulerAngles.X, 2);
        for (var i = 0; i < 400; i++) cam.RotatePoint(new Vector2(0, 1));
        Assert.Equal(1f, cam.Transform.EulerAngles.X, 2);
        Assert.Equal(800f, Vector3.Distance(cam.Transform.Position, cam.m_RayHitPoint), 1);
        // IsEnlarge compares the finger distance with that of the call before. The first call has
        // nothing to compare and gives 0; then 100 to 120 is a spread (1) and 120 to 60 a pinch
        // (-1).
        Assert.Equal(0, cam.IsEnlarge(Vector2.Zero, new Vector2(100, 0)));
        Assert.Equal(1, cam.IsEnlarge(Vector2.Zero, new Vector2(120, 0)));
        Assert.Equal(-1, cam.IsEnlarge(Vector2.Zero, new Vector2(60, 0)));
        cam.Reset();
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
    }

    [Fact]
    public void The_fly_controller_stops_lowering_above_its_floor_and_returns_to_its_first_pose_when_enabled()
    {
        var obj = new SceneObject("cam");
        // Set before the component is added, so that this is the pose it returns to when enabled
        // again.
        obj.Transform.Position = new Vector3(0, 0.45f, 0);
        var fly = obj.AddComponent<CameraFreeController>();
        Hold(KeyCode.Q, KeyCode.D);
        Frames(5);
        // Lowering ends after 0.2, at 0.25, while the sideways move covers its full 0.5 in the
        // same five frames.
        Assert.Equal(0.25f, obj.Transform.Position.Y, 4);
        Assert.Equal(0.5f, obj.Transform.Position.X, 4);
        fly.Enabled = false;
        fly.Enabled = true;
        Assert.Equal(new Vector3(0, 0.45f, 0), obj.Transform.Position);
    }

    [Fact]
    public void Traverse_does_not_strafe_with_both_sides_held_and_looks_at_a_clicked_point()
    {
        var cam = new SceneObject("cam").AddComponent<TraverseControl>();
        Hold(KeyCode.A, KeyCode.D);
        Frames(5);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
        var click = new PointerEventData(null) { PointerCurrentRaycast = new RaycastResult { WorldPosition = new Vector3(5, 0, 0) } };
        cam.OnClick(click);
        // From the origin, the direction to (5, 0, 0) is +X, so the camera has turned there from
        // its first view along +Z.
        Assert.True(Vector3.Distance(Vector3.UnitX, cam.Transform.Forward) < 1e-4f);
        Assert.Contains(Logs.Entries, e => e.message.StartsWith("camera look at"));
    }
}
