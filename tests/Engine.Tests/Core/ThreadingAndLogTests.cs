/*
 * Checks that actions and engine messages sent from another thread wait for a main-thread frame,
 * and that log messages go to whichever handler is set. Each threaded test lets a helper thread
 * finish, confirms that nothing has arrived yet, and then runs a frame on the test thread to
 * deliver it.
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
    /// The join makes the null and empty checks that follow meaningful: the action is over, so only
    /// a frame is missing.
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

    [Fact]
    public void Engine_messages_reach_the_named_object_on_a_later_frame()
    {
        var r = new SceneObject("Receiver").AddComponent<Receiver>();
        OnOtherThread(() => EngineMessages.Send("Receiver", "OnReply", "{\"a\":1}"));
        // With no object of that name, the message ends as a warning instead of an exception.
        EngineMessages.Send("Nobody", "OnReply", "x");
        Assert.Empty(r.Got);
        Frames(1);
        Assert.Equal(new[] { "{\"a\":1}" }, r.Got);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Warning && e.message.Contains("Nobody"));
    }

    [Fact]
    public void Default_handler_raises_the_main_thread_event_on_the_main_thread_only()
    {
        EngineLog.Handler = EngineLog.DefaultHandler;
        var seen = new List<(string, LogType, int)>();
        EngineLog.MessageReceived += (c, _, t) => seen.Add((c, t, Environment.CurrentManagedThreadId));
        var mainId = Environment.CurrentManagedThreadId;

        EngineLog.LogWarning("here");
        OnOtherThread(() => EngineLog.LogError("there"));
        // Only the main thread's own message is seen at once; the other one needs the next frame.
        Assert.Equal(new[] { ("here", LogType.Warning, mainId) }, seen);
        Frames(1);
        Assert.Equal(("there", LogType.Error, mainId), seen[1]);
    }

    [Fact]
    public void Replaced_handler_gets_messages_and_exceptions_of_callbacks()
    {
        EngineLog.Log("plain");
        EngineLog.LogException(new InvalidOperationException("x"));
        // Single fails if the exception was also recorded as a plain entry.
        Assert.Equal((LogType.Log, "plain"), Logs.Entries.Single());
        Assert.Single(Logs.Exceptions);
    }
}
