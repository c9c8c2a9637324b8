/*
 * Pins down the state machine of an animator through a Probe whose Pose shows the fraction last
 * applied to it. A run goes from DELAY to PLAY and then to STOP, or, by loop mode, through
 * PINGPONG or INTERVAL back to PLAY. The tests start a run with Play or by setting the state, then
 * move time by hand with Step or Frames, so poses are exact numbers. The frame that leaves DELAY
 * only enters PLAY at 0, so without a delay N frames give N - 1 steps of progress.
 */
using Engine;
using ZvAnimation;
using static ZvAnimation.ZvAnimator;

namespace Host.Tests.ui.animation;

public sealed class ZvAnimatorTests : AnimationTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no test sees components that
    /// another one added here.
    /// </summary>
    private readonly SceneObject _go;

    // Scene objects are made after the statics are reset, never in field initialisers.
    public ZvAnimatorTests() => _go = new SceneObject("probe");

    /// <summary>
    /// Runs one engine frame and renders the result as text, so a whole sequence can be compared at
    /// once. The pose is rounded to three decimals to hide float noise.
    /// </summary>
    private string Step(Probe p, float dt)
    {
        EngineLoop.Step(dt);
        return $"{p.State} {p.Pose:0.###}";
    }

    [Fact]
    public void A_once_run_waits_its_delay_then_poses_each_frame_and_finishes_at_the_end()
    {
        var p = AddProbe(_go, 0.25f, 0.5f);
        p.Play();
        Assert.Equal("DELAY 0", $"{p.State} {p.Pose}");
        // Each frame is 0.125 s, a quarter of the 0.5 s length. Two frames use up the 0.25 s
        // delay, the third enters PLAY at 0, and four more reach 1.
        var frames = Enumerable.Range(0, 7).Select(_ => Step(p, 0.125f)).ToArray();
        Assert.Equal(new[] { "DELAY 0", "DELAY 0", "PLAY 0", "PLAY 0.25", "PLAY 0.5", "PLAY 0.75", "STOP 1" }, frames);
    }

    [Fact]
    public void A_ping_pong_step_past_the_end_reflects_the_overshoot()
    {
        var p = AddProbe(_go, 0, 1, ELoopMode.PINGPONG);
        Frames(1);
        // Setting the state directly skips the delay, so the run can be placed just before its
        // end. Then 0.9 + 0.3 = 1.2 is 0.2 too far and comes back as 0.8. On the way down, 0.5 -
        // 0.6 falls below zero and is held at 0 in INTERVAL.
        p.State = EState.PLAY;
        p.interpolationArg = 0.9f;
        Assert.Equal("PINGPONG 0.8", Step(p, 0.3f));
        Assert.Equal("PINGPONG 0.5", Step(p, 0.3f));
        Assert.Equal("INTERVAL 0", Step(p, 0.6f));
        Assert.Equal("PLAY 0", Step(p, 0.1f));
    }

    [Fact]
    public void A_loop_without_a_pause_rests_at_the_end_for_one_frame_and_starts_again_from_zero()
    {
        var p = AddProbe(_go, 0, 0.5f, ELoopMode.LOOP);
        p.Play();
        var frames = Enumerable.Range(0, 6).Select(_ => Step(p, 0.25f)).ToArray();
        // The fourth frame is already PLAY but still shows pose 1: leaving INTERVAL restarts the
        // progress without posing. The next step therefore shows 0.5, and the pose 0 is not seen
        // again.
        Assert.Equal(new[] { "PLAY 0", "PLAY 0.5", "INTERVAL 1", "PLAY 1", "PLAY 0.5", "INTERVAL 1" }, frames);
    }

    [Fact]
    public void A_loop_with_a_pause_waits_it_out_at_the_end_pose()
    {
        var p = AddProbe(_go, 0, 0.5f, ELoopMode.LOOP);
        p.LoopInterval = 0.5f;
        p.Play();
        // The pause of 0.5 s is two frames of 0.25 s. They are counted after the frame that enters
        // INTERVAL, so three frames show INTERVAL before PLAY returns.
        var frames = Enumerable.Range(0, 6).Select(_ => Step(p, 0.25f)).ToArray();
        Assert.Equal(new[] { "PLAY 0", "PLAY 0.5", "INTERVAL 1", "INTERVAL 1", "INTERVAL 1", "PLAY 1" }, frames);
    }

    [Fact]
    public void An_animator_without_length_never_leaves_its_delay()
    {
        // The length is tiny but not zero, so this also covers a near-zero threshold and not just
        // an exact comparison with 0.
        var p = AddProbe(_go, 0, 1e-7f);
        p.Play();
        Frames(10, 0.1f);
        Assert.Equal(EState.DELAY, p.State);
        Assert.Equal(0, p.Pose);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void Without_a_delay_the_first_moving_frame_starts_the_run_and_a_still_frame_keeps_the_wait_usable(float delay)
    {
        var p = AddProbe(_go, delay, 1);
        p.Play();
        // A stopped clock gives a step of 0 on top of a delay of 0, where a plain division would
        // be 0 / 0. The check on interpolationArg would fail on NaN, which would otherwise stay in
        // the progress of later frames.
        Time.TimeScale = 0;
        Assert.Equal("DELAY 0", Step(p, 0.1f));
        Assert.Equal(0, p.interpolationArg);
        Time.TimeScale = 1;
        Assert.Equal("PLAY 0", Step(p, 0.1f));
        Assert.Equal("PLAY 0.1", Step(p, 0.1f));
    }

    [Theory]
    [InlineData(true, "PLAY 0")]
    [InlineData(false, "PLAY 0.2")]
    public void A_stopped_clock_stops_only_animators_on_scaled_time(bool useTimeScale, string afterTwoFrames)
    {
        var p = AddProbe(_go, 0, 1);
        p.UseTimeScale = useTimeScale;
        p.Play();
        // This frame only enters PLAY at 0. The two frames after it add 0.2 on unscaled time and
        // nothing on scaled time.
        Frames(1, 0.1f);
        Time.TimeScale = 0;
        Frames(2, 0.1f);
        Assert.Equal(afterTwoFrames, $"{p.State} {p.Pose:0.###}");
    }

    [Fact]
    public void Play_speed_multiplies_the_step()
    {
        var p = AddProbe(_go, 0, 1);
        p.PlaySpeed = 2;
        p.Play();
        Frames(2, 0.1f);
        Assert.Equal(0.2f, p.Pose, 5);
    }

    [Fact]
    public void Outside_play_mode_the_wall_clock_steps_at_most_max_delta_time_and_ignores_the_speed()
    {
        var p = AddProbe(_go, 0, 1);
        p.PlaySpeed = 5;
        Frames(1);
        p.Play();
        Application.IsPlaying = false;
        p.Animate(); // the first step counts from no earlier step: capped
        Assert.Equal(EState.PLAY, p.State);
        // Three seconds pass on the clock but the pose moves only to 0.1, the cap. The later 0.05
        // s is under the cap and counts in full, giving 0.15; with the speed of 5 applied it would
        // be far more.
        Clock.Advance(3);
        p.Animate();
        Assert.Equal(0.1f, p.Pose, 5);
        Clock.Advance(0.05);
        p.Animate();
        Assert.Equal(0.15f, p.Pose, 4);
    }

    [Fact]
    public void Finish_on_a_stopped_animator_sets_the_end_pose_and_calls_its_one_shot_once()
    {
        var p = AddProbe(_go, 0, 1);
        var trace = new List<string>();
        p.Trace = trace;
        p.OnStateChanged = (_, from, to) => trace.Add($"{from}->{to}");
        p.DisposableOnFinish = _ => trace.Add("once");
        p.Finish();
        p.Finish();
        Assert.Equal(1, p.Pose);
        // The second Finish runs the stop hook again but not the one-shot, which is used up by the
        // first. OnStateChanged adds nothing, since going from STOP to STOP is no change.
        Assert.Equal(new[] { "probe:stop", "once", "probe:stop" }, trace);
    }

    [Fact]
    public void Play_on_a_running_animator_first_finishes_it_then_starts_over()
    {
        var p = AddProbe(_go, 0, 1);
        p.Play();
        Frames(3, 0.1f);
        var trace = new List<string>();
        p.OnStateChanged = (a, from, to) => trace.Add($"{from}->{to} at {((Probe)a).Pose:0.#}");
        p.DisposableOnFinish = a => trace.Add($"once at {((Probe)a).Pose:0.#}");
        p.Play();
        // The pose is read inside the callbacks, so this fixes the order: the end pose is set
        // before the state change is reported, the one-shot follows, and only then does the new
        // run reset the pose to 0.
        Assert.Equal(new[] { "PLAY->STOP at 1", "once at 1", "STOP->DELAY at 0" }, trace);
    }

    [Fact]
    public void Stop_keeps_the_pose_and_reset_goes_back_to_the_start_without_on_stop()
    {
        var p = AddProbe(_go, 0, 1);
        var trace = new List<string>();
        p.Trace = trace;
        p.Play();
        Frames(4, 0.1f);
        p.Stop();
        Assert.Equal(0.3f, p.Pose, 4);
        p.Play();
        Frames(3, 0.1f);
        p.ResetToInitialState();
        Assert.Equal(0, p.Pose);
        Assert.Equal(EState.STOP, p.State);
        // The second Play starts from STOP, so it adds no extra stop entry. Resetting the running
        // animator leaves only the reset entry.
        Assert.Equal(new[] { "probe:play", "probe:stop", "probe:play", "probe:reset" }, trace);
    }

    [Fact]
    public void An_inactive_animator_keeps_its_state_and_progress()
    {
        var p = AddProbe(_go, 0, 1);
        p.Play();
        Frames(3, 0.1f);
        _go.SetActive(false);
        Frames(5, 0.1f);
        Assert.Equal(0.2f, p.Pose, 4);
        _go.SetActive(true);
        Frames(1, 0.1f);
        Assert.Equal(0.3f, p.Pose, 4);
    }

    /// <summary>
    /// The argument is a fraction and not seconds: with a length of 2, 0.5 still gives pose 0.5.
    /// Values outside 0 to 1 give the start pose and are not clamped to the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0f)]
    [InlineData(-0.5f, 0f)]
    public void Animate_at_a_time_poses_that_fraction_of_the_run_and_keeps_the_state(float time, float pose)
    {
        var p = AddProbe(_go, 0, 2);
        p.Animate(time);
        Assert.Equal(pose, p.Pose);
        Assert.Equal(EState.STOP, p.State);
    }

    [Fact]
    public void Curves_and_independent_eases_shape_each_channel()
    {
        var scale = _go.AddComponent<ZvAnimatorScale>();
        scale.TargetScale = new System.Numerics.Vector3(2, 2, 2);
        scale.InterpolateMode = EInterpolateMode.IndependentEase;
        scale.EaseTypes = new[] { EaseManager.EaseType.Linear, EaseManager.EaseType.InQuad, EaseManager.EaseType.OutQuad };
        scale.Animate(0.5f);
        // At 0.5 the eases give 0.5, 0.25 and 0.75, each added to a start scale of 1.
        Assert.Equal(new System.Numerics.Vector3(1.5f, 1.25f, 1.75f), _go.Transform.LocalScale);

        scale.InterpolateMode = EInterpolateMode.Curve;
        scale.curves[0].Curve = AnimationCurve.Linear(0, 0, 1, 2);
        // Copies the curve of channel 0 to the other channels as separate objects, so editing one
        // later leaves the others alone. At 0.25 the line from 0 to 2 gives 0.5, hence 1.5 on all
        // three axes.
        scale.DupCurve(0);
        Assert.NotSame(scale.curves[0].Curve, scale.curves[2].Curve);
        scale.Animate(0.25f);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 1.5f, 1.5f), _go.Transform.LocalScale);
    }

    [Fact]
    public void CopyTo_shares_the_curve_holders_and_copies_timing_but_not_eases_or_speed()
    {
        var a = AddProbe(_go, 0.3f, 2, ELoopMode.LOOP);
        a.LoopInterval = 0.4f;
        a.PlaySpeed = 3;
        a.EaseTypes[0] = EaseManager.EaseType.InQuad;
        var b = AddProbe(new SceneObject("other"), 0, 1);
        a.CopyTo(b);
        // The holders are shared, so replacing the Curve inside one afterwards shows in both
        // animators.
        Assert.Same(a.curves[0], b.curves[0]);
        Assert.Same(_go, b.Target);
        Assert.Equal((0.3f, 2f, 0.4f, ELoopMode.LOOP), (b.AnimationDelay, b.AnimationLength, b.LoopInterval, b.LoopMode));
        Assert.Equal((1f, EaseManager.EaseType.Linear), (b.PlaySpeed, b.EaseTypes[0]));
    }

    [Fact]
    public void The_target_defaults_to_the_animators_own_object()
    {
        var p = AddProbe(_go, 0, 1);
        // Reading Target fills realTarget, so the null check has to come before the first read.
        Assert.Null(p.realTarget);
        Assert.Same(_go, p.Target);
        Assert.Same(_go, p.realTarget);
    }

    [Fact]
    public void A_resting_scene_of_playing_animators_allocates_nothing_per_frame()
    {
        var target = new SceneObject("target", typeof(RectTransform));
        target.AddComponent<ZvUI.ZvImage>();
        for (var i = 0; i < 20; i++)
        {
            var holder = Child(target, "a" + i);
            ZvAnimator a = (i % 4) switch
            {
                0 => holder.AddComponent<ZvAnimatorAlpha>(),
                1 => holder.AddComponent<ZvAnimatorMovementRelative>(),
                2 => holder.AddComponent<ZvAnimatorScale>(),
                _ => holder.AddComponent<ZvAnimatorImageColor>(),
            };
            a.Target = target;
            a.LoopMode = ELoopMode.PINGPONG;
            a.AnimationLength = 0.3f + i * 0.01f;
            a.EaseTypes[0] = (EaseManager.EaseType)(i % 31);
            a.Play();
        }
        // Warm-up frames let first-use allocations happen before the count is taken. PINGPONG
        // keeps the animators running throughout the measured frames.
        Frames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
