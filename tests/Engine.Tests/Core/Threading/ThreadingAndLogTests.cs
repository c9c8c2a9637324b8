/*
 * Covers how work from other threads reaches the main thread and how log messages reach their
 * handler. The test thread plays the main thread, so nothing queued runs until it calls Frames;
 * the tests therefore check first that nothing has happened, then run a frame and look again. The
 * log tests replace the static EngineLog.Handler to compare the recording, default and failing
 * handlers.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class ThreadingAndLogTests : EngineTest
{
    private sealed class Receiver : Component
    {
        public readonly List<string?> Got = new();
        public void OnReply(string? json) => Got.Add(json);
    }

    /// <summary>
    /// Joins before returning, so the action has finished and a result still missing afterwards is
    /// queued, not late.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_next_frame()
    {
        var mainId = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        OnOtherThread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Null(ranOn);
        Frames(1);
        Assert.Equal(mainId, ranOn);
    }

    private sealed class Awaiter : Component
    {
        /// <summary>
        /// The option keeps SetResult from running the continuation inline on the thread that
        /// completes the task.
        /// </summary>
        public readonly TaskCompletionSource Signal = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int? ResumedOn;

        protected override void OnStart() => Wait();

        private async void Wait()
        {
            // OnStart runs inside a frame, so the await captures the context current there, and
            // that context brings the rest back to the main thread.
            await Signal.Task;
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void An_await_begun_in_a_frame_resumes_on_the_main_thread_in_a_later_frame_and_the_thread_keeps_its_own_context()
    {
        var mainId = Environment.CurrentManagedThreadId;
        var before = SynchronizationContext.Current;
        var awaiter = new SceneObject("a").AddComponent<Awaiter>();
        Frames(1);
        // The frame's context is in place only while the frame runs; the test thread must find its
        // own one again afterwards.
        Assert.Same(before, SynchronizationContext.Current);

        // Completing the task on another thread posts the continuation; the next frame runs it.
        OnOtherThread(() => awaiter.Signal.SetResult());
        Assert.Null(awaiter.ResumedOn);
        Frames(1);
        Assert.Equal(mainId, awaiter.ResumedOn);
    }

    [Fact]
    public void Installing_the_context_makes_its_thread_the_main_thread_for_good()
    {
        var (main, context) = (false, (SynchronizationContext?)null);
        // Both values depend on the calling thread, so they are read on the new thread and
        // compared after the join.
        var thread = new Thread(() =>
        {
            MainThreadContext.Install();
            main = MainThread.IsMainThread;
            context = SynchronizationContext.Current;
        });
        thread.Start();
        thread.Join();
        Assert.True(main);
        Assert.Same(MainThreadContext.Instance, context);
        Assert.False(MainThread.IsMainThread);
        // Running a frame makes the calling thread the main thread again, which hands the role
        // back to the test thread.
        Frames(1);
        Assert.True(MainThread.IsMainThread);
    }

    [Fact]
    public void Send_from_another_thread_waits_for_the_frame_that_runs_it()
    {
        var mainId = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        var sender = new Thread(() => MainThreadContext.Instance.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        sender.Start();
        // Send blocks its thread until a frame has run the callback. Joining the sender here would
        // deadlock, since this thread drives the frames, so a frame is run between polls.
        Eventually.Until(() => !sender.IsAlive, TimeSpan.FromSeconds(10), "Send did not return", () => Frames(1));
        Assert.Equal(mainId, ranOn);

        // On the main thread the callback runs inline, without a frame; waiting for one here would
        // block for good.
        MainThreadContext.Instance.Send(_ => ranOn = -1, null);
        Assert.Equal(-1, ranOn);
    }

    [Fact]
    public void Engine_messages_reach_the_named_object_on_a_later_frame()
    {
        var r = new SceneObject("Receiver").AddComponent<Receiver>();
        OnOtherThread(() => EngineMessages.Send("Receiver", "OnReply", "{\"a\":1}"));
        // A name that no object bears gives a warning when the message is handled, and does not
        // stop the message to the real receiver.
        EngineMessages.Send("Nobody", "OnReply", "x");
        Assert.Empty(r.Got);
        Frames(1);
        Assert.Equal(new[] { "{\"a\":1}" }, r.Got);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Warning && e.message.Contains("Nobody"));
    }

    [Fact]
    public void Default_handler_raises_the_main_thread_event_on_the_main_thread_only()
    {
        // The event is raised by the default handler, so it takes the place of the recording one.
        EngineLog.Handler = EngineLog.DefaultHandler;
        var seen = new List<(string, LogType, int)>();
        EngineLog.MessageReceived += (c, _, t) => seen.Add((c, t, Environment.CurrentManagedThreadId));
        var mainId = Environment.CurrentManagedThreadId;

        EngineLog.LogWarning("here");
        OnOtherThread(() => EngineLog.LogError("there"));
        // "there" was logged on another thread and is held back until a frame raises it with the
        // main thread's id.
        Assert.Equal(new[] { ("here", LogType.Warning, mainId) }, seen);
        Frames(1);
        Assert.Equal(("there", LogType.Error, mainId), seen[1]);
    }

    [Fact]
    public void Replaced_handler_gets_messages_and_exceptions_of_callbacks()
    {
        EngineLog.Log("plain");
        EngineLog.LogException(new InvalidOperationException("x"));
        // Single also proves that the exception did not land among the plain entries.
        Assert.Equal((LogType.Log, "plain"), Logs.Entries.Single());
        Assert.Single(Logs.Exceptions);
    }

    /// <summary>A handler whose every call fails, as a crash hand-off does when its bridge call throws.</summary>
    private sealed class FailingHandler : ILogHandler
    {
        public int Calls;

        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
        {
            // Counted before the throw, so failed calls show in the total.
            Calls++;
            throw new InvalidOperationException("hand-off failed");
        }

        public void LogException(Exception exception, EngineObject? context)
        {
            Calls++;
            throw new InvalidOperationException("hand-off failed");
        }
    }

    private sealed class Faulty : Component
    {
        public int Updates;

        protected override void OnUpdate()
        {
            // Raised before the throw, so the messages number 1, 2, 3 only if the component keeps
            // being updated after it failed.
            Updates++;
            throw new ArgumentException("update " + Updates);
        }
    }

    [Fact]
    public void A_failing_handler_hands_each_message_to_the_default_handler_once_and_the_frames_go_on()
    {
        var handler = new FailingHandler();
        EngineLog.Handler = handler;
        var seen = new List<(string condition, LogType type)>();
        EngineLog.MessageReceived += (c, _, t) => seen.Add((c, t));
        var faulty = new SceneObject("Faulty").AddComponent<Faulty>();
        var after = 0;
        // Counts the frames that get past the failing update as far as the draw phase.
        EngineLoop.AddPhaseHook(FramePhase.Draw, () => after++);

        EngineLog.LogWarning("plain warning");
        Frames(3);

        Assert.Equal(3, faulty.Updates);
        Assert.Equal(3, after);
        // One warning and three exceptions make 4. A higher count would mean that a message, or
        // the handler's own failure, was sent to the failing handler again.
        Assert.Equal(4, handler.Calls);
        Assert.Equal(new[] { ("plain warning", LogType.Warning), ("ArgumentException: update 1", LogType.Exception),
            ("ArgumentException: update 2", LogType.Exception), ("ArgumentException: update 3", LogType.Exception) }, seen);
        // The fallback applies per message; the failing handler stays installed.
        Assert.Same(handler, EngineLog.Handler);
    }

    [Fact]
    public void A_bad_format_stays_the_callers_mistake()
    {
        // {1} asks for a second argument and only one is given. The FormatException must reach the
        // caller and not be taken for a failing handler.
        Assert.Throws<FormatException>(() => EngineLog.LogFormat(LogType.Log, "{1}", "only one"));
    }
}
