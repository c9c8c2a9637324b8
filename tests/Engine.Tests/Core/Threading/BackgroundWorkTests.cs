/*
 * Pins down when results of background work reach the main thread. With FramesWait on, a frame
 * holds until work already pending has handed its result over; with it off, the frame goes on and
 * the result lands in a later one. Gates keep a worker blocked until the test opens them, so each
 * case fixes which side is late. The pending count is shared static state that the tests read to
 * learn whether work is still outstanding.
 */
using Engine.NativeSdk;
using Engine.Networking;

namespace Engine.Tests.Core;

public sealed class BackgroundWorkTests : EngineTest
{
    /// <summary>
    /// Bounds the waits on gates and polls, so a lost signal ends in a failed assertion rather than
    /// a hang.
    /// </summary>
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(30);

    /// <summary>Opens the gate from another thread a little later, while the main thread is inside a frame.</summary>
    private static void OpenLater(ManualResetEventSlim gate)
    {
        // The 50 ms sleep lets the caller enter its frame first, so the frame must really wait
        // instead of finding the reply ready.
        var opener = new Thread(() =>
        {
            Thread.Sleep(50);
            gate.Set();
        }) { IsBackground = true };
        opener.Start();
    }

    [Fact]
    public void When_frames_wait_a_reply_from_the_sdk_librarys_thread_lands_on_the_next_frame_however_late_its_thread_runs()
    {
        BackgroundWork.FramesWait = true;
        using var gate = new ManualResetEventSlim();
        var lib = DesktopSdkLibrary.Load()!;
        var frames = new List<int>();
        lib.SetCallback(message =>
        {
            gate.Wait(s_timeout);
            MainThread.Post(() => frames.Add(Time.FrameCount));
        });

        lib.Send("{\"cmd\":\"ask_account_info\"}");
        OpenLater(gate);
        Frames(1);

        // The posted action reads the frame count when it runs, so a single 1 shows it ran inside
        // the first frame and not after it.
        Assert.Equal(new[] { 1 }, frames);
        Assert.Equal(0, BackgroundWork.Pending);
    }

    [Fact]
    public void A_normal_frame_never_waits_and_the_reply_comes_on_a_frame_after_it_is_posted()
    {
        using var gate = new ManualResetEventSlim();
        var lib = DesktopSdkLibrary.Load()!;
        var got = new List<string>();
        lib.SetCallback(message =>
        {
            gate.Wait(s_timeout);
            MainThread.Post(() => got.Add(message));
        });

        lib.Deliver("late");
        // The gate is still shut, so the library's thread sits in the callback; the frame must
        // return with nothing received and one result pending.
        Frames(1);
        Assert.Empty(got);
        Assert.Equal(1, BackgroundWork.Pending);

        gate.Set();
        // Once nothing is pending the callback has posted its action, so the next frame is sure to
        // find it.
        Eventually.Until(() => BackgroundWork.Pending == 0, s_timeout, "the library's thread did not hand the message on");
        Frames(1);
        Assert.Equal(new[] { "late" }, got);
    }

    private sealed class Awaiter : Component
    {
        public ManualResetEventSlim Gate = null!;
        public int? Result;
        public int ResumedInFrame;

        protected override void OnStart() => Wait();

        private async void Wait()
        {
            Result = await BackgroundWork.Run(() =>
            {
                Gate.Wait(s_timeout);
                return 42;
            });
            ResumedInFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void When_frames_wait_an_awaited_computation_resumes_on_the_frame_after_it_began()
    {
        BackgroundWork.FramesWait = true;
        using var gate = new ManualResetEventSlim();
        var awaiter = new SceneObject("a").AddComponent<Awaiter>();
        // Set before the first frame, because OnStart runs in that frame and its worker uses the
        // gate.
        awaiter.Gate = gate;

        Frames(1);
        // Frame 1 starts the work but does not wait for it, even with FramesWait on. The wait
        // falls to frame 2, which the later opening of the gate releases.
        Assert.Null(awaiter.Result);
        OpenLater(gate);
        Frames(1);

        Assert.Equal(42, awaiter.Result);
        Assert.Equal(2, awaiter.ResumedInFrame);
    }

    [Fact]
    public void When_frames_wait_a_web_request_completes_on_the_next_frame()
    {
        BackgroundWork.FramesWait = true;
        // A unique name keeps parallel runs apart, and a file address lets the request complete
        // without a network.
        var file = Path.Combine(Path.GetTempPath(), "background-work-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "read");
        try
        {
            using var request = WebRequest.Get(new Uri(file).AbsoluteUri);
            int? completedIn = null;
            request.Completed += _ => completedIn = Time.FrameCount;
            request.SendWebRequest();

            Frames(1);

            Assert.Equal(1, completedIn);
            Assert.Equal("read", request.Text);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Work_that_never_ends_holds_a_frame_only_up_to_the_limit_then_frames_stop_waiting_with_a_warning()
    {
        BackgroundWork.FramesWait = true;
        BackgroundWork.WaitLimit = TimeSpan.FromMilliseconds(50);
        // This ticket stays open through both frames, so the first one waits the full 50 ms, gives
        // up and turns FramesWait off.
        var stuck = BackgroundWork.Begin();

        Frames(2);

        Assert.False(BackgroundWork.FramesWait);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Warning && e.message.Contains("1 results still pending", StringComparison.Ordinal));
        stuck.Dispose();
        Assert.Equal(0, BackgroundWork.Pending);
    }

    [Fact]
    public void A_failing_computation_faults_its_task_and_a_ticket_counts_once_however_often_it_is_disposed()
    {
        var failed = BackgroundWork.Run(() => throw new InvalidOperationException("bad grid"));
        var error = Assert.Throws<AggregateException>(() => failed.Wait(s_timeout));
        Assert.Equal("bad grid", error.InnerException!.Message);
        // Polled, because the task's fault and the drop of the count need not become visible at
        // the same moment.
        Eventually.Until(() => BackgroundWork.Pending == 0, s_timeout, "the failed work still counts");

        var first = BackgroundWork.Begin();
        using var second = BackgroundWork.Begin();
        first.Dispose();
        // Two tickets less one is 1; counting this second dispose as well would give 0 and hide
        // the ticket still open.
        first.Dispose();
        Assert.Equal(1, BackgroundWork.Pending);
    }
}
