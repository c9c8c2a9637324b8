/*
 * Tests the routines that components run across frames, and the separate editor routines that run
 * outside play. Small iterators append to a trace as they pass each yield, and the tests step
 * Frames or EditorRoutines.Update and compare the trace. Waits by frame count, waits by scaled
 * time, nesting, stopping and exceptions are covered, along with the memory cost of waiting.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public sealed class RoutineTests : EngineTest
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Static because the static iterators write to it; the constructor clears it so that a test
    /// does not see the entries of the one before.
    /// </summary>
    private static readonly List<string> Trace = new();

    public RoutineTests() => Trace.Clear();

    /// <summary>
    /// Each label is the number of frames since the start: f0 within StartRoutine, f1 one frame
    /// later, and f3 after two more.
    /// </summary>
    private static IEnumerator Frames3()
    {
        Trace.Add("f0");
        yield return null;
        Trace.Add("f1");
        yield return new WaitFrames(2);
        Trace.Add("f3");
    }

    private static IEnumerator Timed(float seconds)
    {
        Trace.Add("t-start");
        yield return new WaitSeconds(seconds);
        Trace.Add("t-done");
    }

    [Fact]
    public void Frame_waits_count_frames_and_the_first_part_runs_at_start()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var r = host.StartRoutine(Frames3());
        Assert.Equal(new[] { "f0" }, Trace);
        Frames(1);
        Assert.Equal(new[] { "f0", "f1" }, Trace);
        Frames(1);
        Assert.Equal(2, Trace.Count);
        Frames(1);
        Assert.Equal("f3", Trace[^1]);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Scaled_waits_stop_under_time_scale_zero_while_frame_waits_go_on()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        host.StartRoutine(Timed(0.5f));
        host.StartRoutine(Frames3());
        // Ten frames of 0.1 would outlast the 0.5 second wait, but at scale zero none of that time
        // counts for it.
        Time.TimeScale = 0;
        Frames(10, 0.1f);
        Assert.Contains("f3", Trace);
        Assert.DoesNotContain("t-done", Trace);
        Time.TimeScale = 1;
        // Four steps bring the wait to 0.4 of its 0.5 seconds; the fifth completes it.
        Frames(4, 0.1f);
        Assert.DoesNotContain("t-done", Trace);
        Frames(1, 0.1f);
        Assert.Contains("t-done", Trace);
    }

    [Fact]
    public void Routines_end_when_stopped_by_handle_or_when_their_object_goes()
    {
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        var ra = a.StartRoutine(Frames3());
        var rb = b.StartRoutine(Timed(0.05f));
        a.StopRoutine(ra);
        EngineObject.Destroy(b.SceneObject);
        // One second is well past both waits, so the missing f1 and t-done show that the routines
        // ended and were not merely still waiting.
        Frames(10, 0.1f);
        Assert.Equal(new[] { "f0", "t-start" }, Trace);
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        Assert.Empty(Logs.Exceptions);
    }

    [Fact]
    public void A_routine_can_wait_for_a_nested_routine_and_a_throwing_routine_is_logged()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        IEnumerator Outer()
        {
            // Yielding an iterator runs it as a nested routine: f0 comes during the start, and
            // outer only after f3.
            yield return Frames3();
            Trace.Add("outer");
        }
        IEnumerator Bad()
        {
            yield return null;
            // The exception ends and logs this routine alone; the other one on the same host
            // carries on to its end.
            throw new InvalidOperationException("bad routine");
        }
        host.StartRoutine(Outer());
        var bad = host.StartRoutine(Bad());
        Frames(4);
        Assert.Equal(new[] { "f0", "f1", "f3", "outer" }, Trace);
        Assert.False(bad.IsRunning);
        Assert.Single(Logs.Exceptions);
    }

    /// <summary>
    /// One shared instance, since creating a wait at each yield would itself allocate. It also
    /// means that many routines can wait on the same object.
    /// </summary>
    private static readonly WaitSeconds s_tenth = new(0.1f);

    private static IEnumerator Forever(bool timed)
    {
        while (true) yield return timed ? s_tenth : null;
    }

    [Fact]
    public void A_frame_of_waiting_routines_allocates_nothing()
    {
        for (var i = 0; i < 100; i++)
        {
            var host = new SceneObject("h" + i).AddComponent<Host>();
            host.StartRoutine(Forever(i % 2 == 0));
        }
        // Lets one-time costs, such as compiling methods and growing lists, fall before the
        // measurement.
        Frames(20);

        // Counts the current thread only, which suffices because Frames runs the routines on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Editor_routines_move_one_step_per_editor_update_outside_play()
    {
        var steps = new List<int>();
        IEnumerator Inner()
        {
            steps.Add(10);
            yield return null;
            steps.Add(11);
        }
        IEnumerator Body()
        {
            steps.Add(1);
            // Outside play the wait's length is ignored: any yield lasts one update, even one of
            // 100 seconds.
            yield return new WaitSeconds(100);
            steps.Add(2);
            yield return Inner();
            steps.Add(3);
            throw new InvalidOperationException("boom");
        }

        EditorRoutines.Start(Body());
        Assert.Equal([1], steps);
        EditorRoutines.Update();
        // One update resumes the body, which adds 2 and goes straight into Inner as far as its
        // first yield.
        Assert.Equal([1, 2, 10], steps);
        Assert.Equal(1, EditorRoutines.Count);
        EditorRoutines.Update();
        // When Inner ends, the body goes on within the same update, adds 3 and throws; the
        // exception is logged and the routine removed.
        Assert.Equal([1, 2, 10, 11, 3], steps);
        Assert.Equal(0, EditorRoutines.Count);
        Assert.Single(Logs.Exceptions);
    }
}
