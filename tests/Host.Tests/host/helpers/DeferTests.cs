/*
 * Checks when and in what order delayed calls run, counted in frames or in seconds, and how they
 * are cancelled. The tests queue callbacks that append a name to a shared list, step the host by
 * hand with a chosen frame length, then compare the list, so order and timing are tested together.
 * Calls made through one runner object depend on that object staying alive, while SecondsWithEnd
 * puts its call on a child holder that can be destroyed separately. The later tests therefore also
 * inspect the runner, its children and its recreation.
 */
using Engine;

namespace Host.Tests.host;

public sealed class DeferTests : HostTest
{
    /// <summary>
    /// Looked up by exact name; a null result from Find is how the tests show that no runner
    /// exists.
    /// </summary>
    private const string RunnerName = "DeferRoutineRunner(Dontdestroy)";
    /// <summary>
    /// xUnit builds a new instance for each test case, so the list starts empty, and its order is
    /// the order in which the callbacks ran.
    /// </summary>
    private readonly List<string> _ran = new();

    private Action Note(string name) => () => _ran.Add(name);

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Frames_runs_the_task_after_that_many_frames(int frameCount, int framesUntilRun)
    {
        Frames(1);
        Defer.Frames(frameCount, Note("task"));
        // For 3 the list must stay empty before the first, second and third step. For 0 and -3 the
        // loop is skipped, so the task must already have run inside the Defer.Frames call.
        for (var i = 0; i < framesUntilRun; i++)
        {
            Assert.Empty(_ran);
            Frames(1);
        }
        Assert.Equal(new[] { "task" }, _ran);
        // Further frames show that the task is not repeated.
        Frames(3);
        Assert.Single(_ran);
    }

    private sealed class AsksOnce : Component
    {
        /// <summary>
        /// -1 means "not yet" and is what the guard in OnUpdate tests.
        /// </summary>
        public int FrameOfCall = -1;
        public int FrameOfRun = -1;

        protected override void OnUpdate()
        {
            // Without this guard later updates would queue more calls and overwrite FrameOfRun.
            if (FrameOfCall >= 0) return;
            FrameOfCall = Time.FrameCount;
            Defer.Frames(1, () => FrameOfRun = Time.FrameCount);
        }
    }

    [Fact]
    public void A_frame_wait_asked_during_a_frame_counts_from_the_next_one()
    {
        var asker = new SceneObject("asker").AddComponent<AsksOnce>();
        Frames(3);
        Assert.True(asker.FrameOfCall > 0);
        // A one-frame wait asked for in the middle of frame N must run in N + 1, not later in N.
        Assert.Equal(asker.FrameOfCall + 1, asker.FrameOfRun);
    }

    [Fact]
    public void Seconds_of_zero_runs_at_the_next_frame_not_inside_the_call()
    {
        // Unlike Defer.Frames with 0, a wait of zero or negative seconds never runs inside the
        // call; both land in the next frame, in the order asked.
        Defer.Seconds(0, Note("zero"));
        Defer.Seconds(-1, Note("negative"));
        Assert.Empty(_ran);
        Frames(1);
        Assert.Equal(new[] { "zero", "negative" }, _ran);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero()
    {
        Time.TimeScale = 0;
        Defer.Seconds(1, Note("scaled"));
        // Despite its name, SecondAlways follows the time scale and is frozen here like the plain
        // scaled wait.
        Defer.SecondAlways(1, Note("always"));
        Defer.Seconds(5, Note("unscaled-at-zero"), useTimeScale: false);
        // 100 steps of 0.1 give 10 real seconds, enough for the 5-second unscaled wait even at
        // scale zero.
        Frames(100, 0.1f);
        Assert.Equal(new[] { "unscaled-at-zero" }, _ran);

        Time.TimeScale = 1;
        // Nothing was counted while time stood still, so a full second is still due: 9 steps reach
        // 0.9 and the tenth completes it.
        Frames(9, 0.1f);
        Assert.Single(_ran);
        Frames(1, 0.1f);
        Assert.Equal(new[] { "unscaled-at-zero", "scaled", "always" }, _ran);
    }

    [Fact]
    public void An_unscaled_wait_lasts_its_seconds_of_real_time_at_the_time_scale_of_the_call()
    {
        Time.TimeScale = 0.5f;
        // At scale 0.5, two real seconds take 20 steps of 0.1, while two scaled seconds take 40.
        // Hence nothing after 19, "real" at 20 and "scaled" at 40.
        Defer.Seconds(2, Note("real"), useTimeScale: false);
        Defer.Seconds(2, Note("scaled"));
        Frames(19, 0.1f);
        Assert.Empty(_ran);
        Frames(1, 0.1f);
        Assert.Equal(new[] { "real" }, _ran);
        Frames(20, 0.1f);
        Assert.Equal(new[] { "real", "scaled" }, _ran);
    }

    [Fact]
    public void StopSeconds_cancels_a_pending_call_and_ignores_finished_and_foreign_handles()
    {
        // A null handle is accepted, and stopping it must not create the runner as a side effect.
        Defer.StopSeconds(null);
        Assert.Null(SceneObject.Find(RunnerName));

        var stopped = Defer.Seconds(0.5f, Note("stopped"));
        var kept = Defer.Seconds(0.5f, Note("kept"));
        var done = Defer.Seconds(0, Note("done"));
        Frames(1, 0.1f);
        // This call ran in the frame before, so stopping it changes nothing. The next line passes
        // a handle from Seconds to StopSecondAlways, which cancels it all the same.
        Defer.StopSeconds(done);
        Defer.StopSecondAlways(stopped);
        Frames(10, 0.1f);
        Assert.Equal(new[] { "done", "kept" }, _ran);
    }

    [Fact]
    public void The_runner_is_one_kept_alive_root_that_outlives_scene_loads()
    {
        SceneManager.RegisterScene("Next", _ => new SceneObject("content"));
        Defer.Seconds(1, Note("seconds"));
        Defer.Frames(2, Note("frames"));
        var runner = Defer.getRunner2();
        Assert.Same(runner, Defer.getRunner2());
        Assert.Equal(RunnerName, runner.SceneObject.Name);
        Assert.Null(runner.Transform.Parent);
        Assert.Same(SceneManager.KeepAliveScene, runner.SceneObject.Scene);
        Assert.Equal(1, SceneManager.KeepAliveScene.RootCount);

        SceneManager.LoadScene("Next");
        // At 0.5 seconds a frame, the two-frame wait ends in the second frame, and the three
        // frames together give 1.5 seconds, enough for the one-second wait. Both were queued
        // before the scene load and must survive it.
        Frames(1, 0.5f);
        Assert.Same(runner, Defer.getRunner2());
        Assert.True(runner.IsAlive());
        Frames(2, 0.5f);
        Assert.Equal(new[] { "frames", "seconds" }, _ran);
        Assert.Equal(1, SceneManager.KeepAliveScene.RootCount);
        Assert.Equal(0, runner.Transform.ChildCount);
    }

    [Fact]
    public void Destroying_the_runner_drops_its_calls_and_the_next_call_recreates_it()
    {
        var old = Defer.getRunner2();
        var handle = Defer.Seconds(0.5f, Note("old seconds"));
        Defer.Frames(1, Note("old frames"));
        Defer.SecondsWithEnd(0.5f, Note("old holder"));
        EngineObject.Destroy(old.SceneObject);
        // The handle's runner is already destroyed; stopping it must neither throw nor bring a
        // runner back, which the Find below confirms.
        Defer.StopSeconds(handle);
        Frames(10, 0.1f);
        Assert.Empty(_ran);
        Assert.Null(SceneObject.Find(RunnerName));

        Defer.Frames(1, Note("new"));
        var fresh = Defer.getRunner2();
        Assert.NotSame(old, fresh);
        Assert.True(fresh.IsAlive());
        Frames(1);
        Assert.Equal(new[] { "new" }, _ran);
    }

    [Fact]
    public void SecondsWithEnd_runs_on_its_own_holder_under_the_runner_and_then_destroys_it()
    {
        var holder = Defer.SecondsWithEnd(1, Note("holder"));
        // A null callback is allowed, and its holder is still destroyed when the second is over.
        var empty = Defer.SecondsWithEnd(1, null);
        var runner = Defer.getRunner2();
        Assert.NotSame(runner, holder);
        Assert.Same(runner.Transform, holder.Transform.Parent);
        // Comparing with a newly made object shows that the holder keeps the default name.
        Assert.Equal(new SceneObject().Name, holder.SceneObject.Name);

        Frames(9, 0.1f);
        Assert.Empty(_ran);
        Assert.True(holder.IsAlive());
        Frames(1, 0.1f);
        Assert.Equal(new[] { "holder" }, _ran);
        Assert.False(holder.IsAlive());
        Assert.False(empty.IsAlive());
        Frames(1);
        Assert.Equal(0, runner.Transform.ChildCount);
        Assert.True(runner.IsAlive());
    }

    [Fact]
    public void Destroying_a_SecondsWithEnd_holder_before_its_time_cancels_the_call()
    {
        var cancelled = Defer.SecondsWithEnd(1, Note("cancelled"));
        Defer.SecondsWithEnd(1, Note("kept"));
        Frames(5, 0.1f);
        // Destroyed at 0.5 of 1 second. The other call sits on a different holder, so it still
        // completes.
        EngineObject.Destroy(cancelled.SceneObject);
        Frames(10, 0.1f);
        Assert.Equal(new[] { "kept" }, _ran);
    }

    [Fact]
    public void A_failing_task_is_reported_and_other_calls_go_on()
    {
        // Queued first, so "after" only appears if the exception does not stop the rest of that
        // frame's calls.
        Defer.Frames(1, () => throw new InvalidOperationException("task fault"));
        Defer.Frames(1, Note("after"));
        Frames(1);
        Assert.Equal(new[] { "after" }, _ran);
        Assert.Contains(Logs.Exceptions, e => e.Message == "task fault");
    }
}
