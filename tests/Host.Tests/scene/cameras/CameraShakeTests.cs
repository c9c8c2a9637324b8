/*
 * Checks the camera shaker's fades, push and pull moves, delayed vibration and registry by name,
 * and the viewport jitter of ShakeCamera. Noise is replaced by a constant, so offsets can be
 * worked out by hand, and time moves by running a given number of frames of a given length.
 * Several expected values rest on a shake being advanced twice in a frame, so its fades run at
 * double speed.
 */
using System.Numerics;
using Engine;
using Engine.Java;
using Engine.Rendering;
using REzivod;

namespace Host.Tests.scene.cameras;

public sealed class CameraShakeTests : HostTest
{
    /// <summary>
    /// PerlinNoise.Source is static and is set again before each test. A constant 1 turns the noise
    /// into a fixed offset of 0.5 per unit of magnitude.
    /// </summary>
    public CameraShakeTests() => PerlinNoise.Source = (x, y) => 1f;

    private static CameraShaker Shaker(string name = "Cam") => new SceneObject(name).AddComponent<CameraShaker>();

    [Fact]
    public void A_shake_without_fade_in_starts_at_full_strength_and_one_with_fade_in_holds_until_faded_out()
    {
        var shaker = Shaker();
        // Magnitude 2 with no fade-in and a 1 s fade-out. The 0.1 s frame leaves 0.5 * 2 * 0.9 =
        // 0.9 on X, so the pose uses the strength after one step of the fade.
        var once = shaker.ShakeOnce(2, 1, 0, 1, Vector3.One, Vector3.Zero);
        Frames(1, 0.1f);
        // Advanced twice a frame: 1 - 0.1, then 1 - 0.2.
        Assert.Equal(0.5f * 2 * 0.9f, shaker.Transform.LocalPosition.X, 4);

        var held = new CameraShakeInstance(1, 1, 0.5f, 0);
        Assert.Equal(CameraShakeState.FadingIn, held.CurrentState);
        for (var i = 0; i < 20; i++) held.UpdateShake();
        Assert.Equal(CameraShakeState.Sustained, held.CurrentState);
        // A fade-out of zero length skips the fading state: the instance is inactive at once and
        // its next update yields no offset.
        held.StartFadeOut(0);
        Assert.Equal(CameraShakeState.Inactive, held.CurrentState);
        Assert.Equal(Vector3.Zero, held.UpdateShake());
        _ = once;
    }

    [Fact]
    public void A_half_second_fade_in_is_full_after_a_quarter_second_of_frames()
    {
        var shaker = Shaker();
        var shake = shaker.ShakeOnce(1, 1, 0.5f, 1);
        // Two advances of 0.02 s per frame add 0.08 of the 0.5 s fade, so 12 frames reach 0.96 and
        // the 13th completes it.
        Frames(12, 0.02f);
        Assert.True(shake.NormalizedFadeTime < 1, shake.NormalizedFadeTime.ToString());
        Frames(1, 0.02f);
        // Full at the frame's first advance, so its second one already starts the fade-out.
        Assert.Equal(CameraShakeState.FadingOut, shake.CurrentState);
        Assert.Equal(0.98f, shake.NormalizedFadeTime, 4);
    }

    [Fact]
    public void A_started_shake_faded_out_at_once_is_dropped_in_the_next_frame_and_the_pose_returns_to_rest()
    {
        var shaker = Shaker();
        shaker.RestPositionOffset = new Vector3(0, 1, 0);
        var shake = shaker.StartShake(1, 1, 0);
        Frames(1);
        Assert.NotEqual(new Vector3(0, 1, 0), shaker.Transform.LocalPosition);
        // The shake has no fade left to play, so one more frame is enough to remove it from the
        // list and bring the pose back to the rest offset, not to zero.
        shake.StartFadeOut(0);
        Frames(1);
        Assert.Empty(shaker.ShakeInstances);
        Assert.Equal(new Vector3(0, 1, 0), shaker.Transform.LocalPosition);
    }

    [Fact]
    public void Both_fade_times_zero_ends_the_shake_at_once_without_an_infinite_offset()
    {
        var shaker = Shaker();
        // With both times zero there is no fade to divide by, so a plain time / duration would
        // give an infinite or NaN offset.
        shaker.ShakeOnce(3, 5, 0, 0);
        Frames(2);
        Assert.True(float.IsFinite(shaker.Transform.LocalPosition.X));
        Assert.Empty(shaker.ShakeInstances);
    }

    [Fact]
    public void Push_and_pull_runs_at_the_shakers_time_scale_and_near_zero_angles_become_a_tenth()
    {
        var shaker = Shaker();
        shaker.SetTimeScale(0.5f);
        shaker.PushAndPull(new Vector3(0, 0, 2), new Vector3(2, 0, 358), 1, 0, 1);
        // At time scale 0.5 the 1 s push takes 2 s. After 49 frames (0.98 s) it is still running;
        // after 102 (2.04 s) it is over.
        Frames(49, 0.02f);
        Assert.Equal(CameraShaker.CameraState.Push, shaker.curState);
        Frames(53, 0.02f);
        Assert.NotEqual(CameraShaker.CameraState.Push, shaker.curState);
        Assert.Equal(new Vector3(0, 0, 2), shaker.RestPositionOffset);
        // The angles 2, 0 and 358 lie within two degrees of a full turn, and each is replaced by
        // 0.1.
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), shaker.RestRotationOffset);
        Frames(300, 0.02f);
        Assert.Equal(CameraShaker.CameraState.None, shaker.curState);
        Assert.False(shaker.isInitCameraMove);
        Assert.Equal(Vector3.Zero, shaker.Transform.LocalPosition);

        // The hold time of -1 keeps the camera in Stop until Pull is called; with zero move times,
        // a few frames are enough to get into and out of it.
        shaker.PushAndPull(new Vector3(1, 0, 0), Vector3.Zero, 0, -1, 0);
        Frames(5);
        Assert.Equal(CameraShaker.CameraState.Stop, shaker.curState);
        shaker.Pull();
        Frames(5);
        Assert.Equal(CameraShaker.CameraState.None, shaker.curState);
    }

    [Fact]
    public void A_delayed_vibration_waits_its_delay_over_the_time_scale()
    {
        VibrationManager.OnCodeLoaded();
        var shaker = Shaker();
        shaker.SetTimeScale(0.5f);
        shaker.Vibrate(1, 0.3f);
        // A 1 s delay at scale 0.5 is 2 s: 99 frames make 1.98 s and two more make 2.02 s.
        Frames(99, 0.02f);
        Assert.Empty(JavaCallLog.CallsOf(EnginePlayerSimulation.VibratorClassName, "vibrate"));
        Frames(2, 0.02f);
        Assert.Single(JavaCallLog.CallsOf(EnginePlayerSimulation.VibratorClassName, "vibrate"));
    }

    [Fact]
    public void Shakers_register_by_name_a_later_one_takes_the_name_and_a_destroyed_one_unregisters_only_itself()
    {
        var first = Shaker("Main");
        Assert.Same(first, CameraShaker.GetInstance("Main"));
        var second = Shaker("Main");
        Assert.Same(second, CameraShaker.GetInstance("Main"));
        Assert.Same(second, CameraShaker.Instance);
        // The first shaker lost the name to the second, so destroying it must not remove the entry
        // that now belongs to the second.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, CameraShaker.GetInstance("Main"));
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Null(CameraShaker.GetInstance("Main"));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message == "CameraShake Main not found!");
        Assert.Equal(new Vector3(4, 1, 1), CameraShakePresets.Explosion.RotationInfluence);
    }

    [Fact]
    public void The_viewport_jitters_fifteen_times_a_second_within_its_band_and_returns()
    {
        var obj = new SceneObject("cam");
        var camera = obj.AddComponent<Camera>();
        var shake = obj.AddComponent<ShakeCamera>();
        shake.isShake = true;
        var lefts = new List<float>();
        // Eleven frames are 0.22 s, room for about three changes at 15 a second. The frames in
        // between repeat a value, hence the few distinct ones expected.
        for (var i = 0; i < 11; i++)
        {
            Frames(1, 0.02f);
            lefts.Add(camera.Rect.X);
        }
        Assert.All(lefts, x => Assert.InRange(x, -0.005f, 0.01f));
        Assert.InRange(lefts.Distinct().Count(), 3, 5);
        Assert.False(shake.isShake);
        Assert.Equal(0f, camera.Rect.X);
        // The right edge is checked too, since a restored X with a changed width would leave the
        // view cropped.
        Assert.Equal(1f, camera.Rect.XMax, 5);
    }
}
