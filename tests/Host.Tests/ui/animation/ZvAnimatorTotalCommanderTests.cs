/*
 * Tests a group component that drives the animators below its object as one. It plays and resets
 * them by descending delay, and watches one critical animator, the one with the largest total
 * length, to know when to call back. Total length is delay plus length, plus the loop interval for
 * a looping animator, divided by the play speed. The Probe helper hangs animators under the group
 * and lets them share one trace, so the order across animators can be read from a single list.
 */
using System.Numerics;
using Engine;
using ZvAnimation;

namespace Host.Tests.ui.animation;

public sealed class ZvAnimatorTotalCommanderTests : AnimationTest
{
    private readonly SceneObject _root;
    private readonly ZvAnimatorTotalCommander _group;
    private readonly List<string> _trace = new();
    private int _finished;

    public ZvAnimatorTotalCommanderTests()
    {
        _root = new SceneObject("group");
        _group = _root.AddComponent<ZvAnimatorTotalCommander>();
    }

    /// <summary>
    /// The child must sit under _root for the group to find it, and siblings follow the order of
    /// the calls, which the tie-break test relies on.
    /// </summary>
    private Probe Probe(string name, float delay, float length, ZvAnimator.ELoopMode loop = ZvAnimator.ELoopMode.ONCE)
    {
        var p = AddProbe(Child(_root, name), delay, length, loop);
        p.Trace = _trace;
        return p;
    }

    private void OnFinish() => _finished++;

    [Fact]
    public void The_group_starts_the_largest_delay_first_and_calls_back_when_the_longest_ends()
    {
        var a = Probe("A", 0, 1);
        var b = Probe("B", 0.5f, 0.5f);
        var c = Probe("C", 0.2f, 1.3f);
        _group.PlayAll(OnFinish);
        Assert.Equal(new[] { "B:reset", "B:play", "C:reset", "C:play", "A:reset", "A:play" }, _trace);
        // B is 0.5 + 0.5 = 1, C is 0.2 + 1.3 = 1.5 and A is 0 + 1 = 1, so C is critical although B
        // has the larger delay.
        Assert.Equal(new[] { 1f, 1.5f, 1f }, new[] { b, c, a }.Select(ZvAnimatorTotalCommander.GetAnimationLength));
        Assert.Equal(1.5f, _group.GetAnimationLength());

        var seconds = StepUntil(() => _finished > 0, 0.02f);
        // The upper bound leaves room for three frames of 0.02 s, as state changes take effect on
        // whole frames.
        Assert.InRange(seconds, 1.5f, 1.56f);
        Assert.Equal(ZvAnimator.EState.STOP, c.State);
        Assert.False(_group.IsPlaying);
        Frames(10);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void Of_equal_lengths_the_larger_delay_is_critical()
    {
        var late = Probe("late", 0.5f, 0.5f);
        var early = Probe("early", 0, 1);
        _group.PlayAll();
        // Both totals are 1, so only the delay can decide. The group watches through
        // OnStateChanged, which makes the chosen animator visible here.
        Assert.NotNull(late.OnStateChanged);
        Assert.Null(early.OnStateChanged);
    }

    [Fact]
    public void Equal_delays_keep_hierarchy_order()
    {
        Probe("first", 0.1f, 1);
        Probe("second", 0.3f, 1);
        Probe("third", 0.1f, 1);
        Probe("fourth", 0.3f, 1);
        // Needs a stable sort. List.Sort does not promise to keep the order of equal delays, while
        // LINQ ordering does.
        Assert.Equal(new[] { "second", "fourth", "first", "third" }, _group.DelayDescendingZvAnimators.Select(a => a.Name));
    }

    [Fact]
    public void A_looping_critical_animator_calls_back_at_the_end_of_its_first_run_and_goes_on()
    {
        var loop = Probe("loop", 0, 1, ZvAnimator.ELoopMode.LOOP);
        loop.LoopInterval = 2;
        // The total of 3 includes the pause of 2, but the callback comes at about 1 s, when the
        // animator enters INTERVAL.
        Assert.Equal(3f, _group.GetAnimationLength());
        _group.PlayAll(OnFinish);
        var seconds = StepUntil(() => _finished > 0, 0.02f);
        Assert.InRange(seconds, 1f, 1.06f);
        Assert.Equal(ZvAnimator.EState.INTERVAL, loop.State);
        // Four more seconds take the loop past its second end, at about 4 s from the start, so a
        // callback that was not dropped after use would raise the count to 2.
        StepUntil(() => false, 0.1f, 4);
        Assert.Equal(1, _finished);
        Assert.True(_group.IsPlaying);
    }

    [Fact]
    public void A_second_play_replaces_the_first_callback()
    {
        Probe("only", 0, 0.5f);
        var first = 0;
        _group.PlayAll(() => first++);
        Frames(5);
        _group.PlayAll(OnFinish);
        StepUntil(() => false, 0.1f, 2);
        // Restarting ends the first run early, yet that must not count as its completion: the
        // first callback stays at 0.
        Assert.Equal((0, 1), (first, _finished));
    }

    [Fact]
    public void A_group_of_inactive_animators_logs_and_never_calls_back()
    {
        var hidden = Probe("hidden", 0, 0.1f);
        hidden.SceneObject.SetActive(false);
        _group.PlayAll(OnFinish);
        StepUntil(() => false, 0.1f, 1);
        Assert.Equal(new[] { "Cannot find criticle ZvAnimator: group" }, Errors());
        Assert.Equal(0, _finished);
        // The empty trace shows that an inactive animator is neither reset nor played.
        Assert.Empty(_trace);
    }

    [Fact]
    public void The_speed_divides_lengths_and_steps()
    {
        Probe("one", 1, 1);
        _group.PlaySpeed = 2;
        // Delay and length are both scaled: (1 + 1) / 2 = 1.
        Assert.Equal(1f, _group.GetAnimationLength());
        _group.PlayAll(OnFinish);
        Assert.InRange(StepUntil(() => _finished > 0, 0.02f), 0.98f, 1.06f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_speed_not_above_zero_is_refused(float speed)
    {
        var one = Probe("one", 1, 1);
        _group.PlaySpeed = 2;
        _group.PlaySpeed = speed;
        Assert.Equal(new[] { "Play speed can not < 0" }, Errors());
        Assert.Equal((2f, 2f), (_group.PlaySpeed, one.PlaySpeed));
    }

    [Fact]
    public void Disabling_the_group_during_a_play_drops_the_callback_while_the_animators_go_on()
    {
        var p = Probe("p", 0, 0.5f);
        _group.PlayAll(OnFinish);
        Frames(3);
        _group.Enabled = false;
        // The animator runs on its own frames and reaches its end; only the group's watch on it is
        // gone. A later PlayAll on the enabled group sets the watch up again.
        StepUntil(() => false, 0.1f, 1);
        Assert.Equal(ZvAnimator.EState.STOP, p.State);
        Assert.Equal(1f, p.Pose);
        Assert.Equal(0, _finished);
        _group.Enabled = true;
        _group.PlayAll(OnFinish);
        StepUntil(() => _finished > 0, 0.1f, 2);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void Reset_shows_the_start_pose_of_the_earliest_of_two_animators_on_one_target()
    {
        var target = new SceneObject("target");
        foreach (var (delay, x) in new[] { (0.3f, 30f), (0.1f, 10f) })
        {
            var m = Child(_root, "m" + delay).AddComponent<ZvAnimatorMovement>();
            m.Target = target;
            m.AnimationDelay = delay;
            m.InitialPosition = new Vector3(x, 0, 0);
        }
        // Both animators write the same position, so the last write wins. Going from the largest
        // delay to the smallest leaves the pose of the one that will move first, x = 10.
        _group.ResetAll();
        Assert.Equal(10f, target.Transform.LocalPosition.X);
    }

    [Fact]
    public void Finish_stop_and_pose_at_a_fraction_reach_every_animator()
    {
        var a = Probe("a", 0, 1);
        var b = Probe("b", 0.5f, 2);
        // Poses both at a quarter of their own length, 1 and 2, without starting them. The
        // critical one is b, with 0.5 + 2 = 2.5 against 1.
        _group.Play(0.25f, OnFinish);
        Assert.Equal((0.25f, 0.25f), (a.Pose, b.Pose));
        Assert.False(_group.IsPlaying);
        Assert.NotNull(b.OnStateChanged); // watched: the callback waits for its next run

        _group.PlayAll();
        Frames(3);
        _group.StopAll();
        Assert.False(_group.IsPlaying);
        _group.FinishAll();
        Assert.Equal((1f, 1f), (a.Pose, b.Pose));
    }

    [Fact]
    public void Target_speed_time_scale_and_parameters_go_to_every_animator()
    {
        var a = Probe("a", 0, 1);
        var b = Probe("b", 0, 1);
        var target = new SceneObject("target");
        _group.Target = target;
        _group.UseTimeScale = false;
        var param = new Dictionary<string, object> { ["k"] = 1 };
        _group.SetChildrenParam(param);
        Assert.All(new[] { a, b }, p =>
        {
            Assert.Same(target, p.Target);
            Assert.False(p.UseTimeScale);
            Assert.Same(param, p.passInParam);
        });
        Assert.Same(target, _group.Target);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_animators_are_not_disturbed()
    {
        var p = Probe("p", 0, 0.2f);
        _group.PlayAll(() => throw new InvalidOperationException("boom"));
        StepUntil(() => p.State == ZvAnimator.EState.STOP, 0.05f, 2);
        // The exception is caught and logged instead of leaving the frame loop, so the animator
        // still ends in STOP at pose 1.
        Assert.Contains(Errors(), e => e.Contains("boom"));
        Assert.Equal(1f, p.Pose);
    }
}
