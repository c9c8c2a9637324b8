/*
 * Runs ZVX.Call on real worker threads and checks two traces: the Java calls logged for the
 * bridge, and the root scene objects that exist afterwards. A worker call reaches Java at once
 * under a receiver name it is given, while the receiver object itself appears only when the main
 * thread runs a frame. That is why the tests look at the bridge log first and call Frames(1)
 * before they expect the object.
 */
using Engine;
using Engine.Java;
using ZolVane.SDK.ZVX;

namespace Host.Tests.host;

/// <summary>Crash records are sent from whatever thread logs; these run real worker threads.</summary>
public sealed class ZVXThreadingTests : ZVXTest
{
    private static Dictionary<string, object?> Record(string text) => new() { ["log_message"] = text };

    [Fact]
    public void Worker_call_before_the_bridge_object_exists_uses_the_fixed_name_and_the_main_thread_creates_it()
    {
        OnWorkerThread(() =>
        {
            // Two calls show what is repeated and what is not: the constructor is logged once, but
            // the receiver name is sent again before the second call.
            ZVX.Call("crash", "recordException", Record("a"));
            ZVX.Call("crash", "recordException", Record("b"));
        });

        Assert.Equal(new[]
        {
            "<init>()",
            "setSceneObjectName(ZVXSceneObject)",
            """call(crash, recordException, {"log_message":"a"})""",
            "setSceneObjectName(ZVXSceneObject)",
            """call(crash, recordException, {"log_message":"b"})""",
        }, BridgeCalls());
        // Still empty here although both records have gone out, because no frame has run on the
        // main thread yet.
        Assert.Empty(RootsNamed(ZVXComponent.DefaultName));

        Frames(1);
        var created = Assert.Single(RootsNamed(ZVXComponent.DefaultName));
        Assert.Same(created, ZVXComponent.SceneObject);
        Assert.Empty(Logs.Exceptions);
    }

    [Fact]
    public void Worker_calls_after_init_use_the_receiver_name_seen_on_the_main_thread()
    {
        ZVX.Init((_, _, _) => { });
        ZVXComponent.SceneObject.Name = "Renamed";
        // Renaming alone tells the workers nothing; it is this main-thread call that picks up the
        // new name for them.
        ZVX.CallBool("push", "isNotificationEnabled", null); // main thread reads the new name
        // Clears the entries made by Init and CallBool, so that entry 0 below belongs to the
        // worker.
        JavaCallLog.Clear();

        OnWorkerThread(() => ZVX.Call("crash", "crashLog", Record("x")));
        Assert.Equal("setSceneObjectName(Renamed)", BridgeCalls()[0]);

        Frames(1);
        Assert.Empty(RootsNamed(ZVXComponent.DefaultName));
    }

    [Fact]
    public void Many_workers_at_once_share_one_platform_bridge_and_every_record_goes_out()
    {
        // Holds the threads back until they have been started, so that their first calls compete
        // to build the bridge.
        using var start = new ManualResetEventSlim();
        var failures = 0;
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.Wait();
            try
            {
                for (var k = 0; k < 50; k++) ZVX.Call("crash", "recordException", Record($"{i}/{k}"));
            }
            catch
            {
                // The failure is counted because an exception that leaves a thread would end the
                // test process, and Interlocked keeps the count right across threads.
                Interlocked.Increment(ref failures);
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        start.Set();
        foreach (var t in threads) t.Join();

        Assert.Equal(0, failures);
        Assert.Single(JavaCallLog.CallsOf(Bridge, JavaCall.Constructor));
        // 8 threads with 50 records each make 400 calls over the one constructed bridge.
        Assert.Equal(400, JavaCallLog.CallsOf(Bridge, "call").Count);
        Frames(1);
        Assert.Single(RootsNamed(ZVXComponent.DefaultName));
    }

    [Fact]
    public void Receiver_cannot_be_created_on_a_worker_thread()
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception does not cross threads, so it is stored here and examined after Join.
            try { ZVXInternal.GetInstance(); }
            catch (Exception ex) { failure = ex; }
        });
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(failure);
        Assert.Empty(RootsNamed(ZVXComponent.DefaultName));
    }
}
