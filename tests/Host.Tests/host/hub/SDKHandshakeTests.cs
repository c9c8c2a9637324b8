/*
 * Tests the handshake between the host and the native SDK: what the host does before a reply, on
 * one or several replies, and after it is disposed. The constructor builds the package and
 * registers a bridge that stays silent, so a test decides when a reply arrives and what it says.
 * Most tests start the game up to the waiting point, queue replies and step one frame to deliver
 * them. They then count log messages and bridge calls to see whether the game started and which
 * events were sent.
 */
using Engine;
using Engine.Crash;
using Engine.Java;
using REzivod;
using ZolVane.SDK.ZVX;

namespace Host.Tests.host;

/// <summary>The start-up handshake on the sample game, with a native side that answers only when the test replies.</summary>
public sealed class SDKHandshakeTests : SampleGameTest
{
    /// <summary>
    /// xUnit creates a new object for each test, so each one gets its own package and silent bridge
    /// before the scene loads.
    /// </summary>
    public SDKHandshakeTests()
    {
        BuildPackage();
        UseSilentBridge();
    }

    /// <summary>
    /// Leaves the host waiting in the handshake: the start sequence is done, but no reply has come.
    /// The three extra frames give a wrong early start time to show.
    /// </summary>
    private void StartAndWaitForTheSdk()
    {
        LoadInitScene();
        FramesUntil(() => Logged("REzivod.Init.Start"));
        Frames(3);
        Assert.False(GameStarted); // nothing times out: without a reply the game never starts
    }

    [Theory]
    [InlineData("""{"code":1,"msg":"ZVX init success"}""")]
    [InlineData("""{"code":-1}""")]
    [InlineData("3")]
    public void Any_init_reply_starts_the_game_and_sends_the_activation_event(string result)
    {
        StartAndWaitForTheSdk();
        // The result is inserted as raw JSON, so the last case sends "result":3, a plain number
        // instead of an object. Neither a failure code nor this shape may hold the game back.
        Reply("""{"module":"platform","func":"init","result":""" + result + "}");
        // A reply is delivered on the next frame, so nothing can be checked before this step.
        Frames(1);

        Assert.True(GameStarted);
        Assert.Equal(1, ActivationEvents);
        Assert.True(SDKHelper.instance.isSdkInit);
    }

    [Fact]
    public void Two_init_replies_start_the_game_once_and_send_the_activation_event_twice()
    {
        StartAndWaitForTheSdk();
        Reply(InitReply);
        // Both replies are queued before the frame is stepped. The first uses up the init
        // callback, which is null afterwards, so the game starts once; the activation event is
        // sent for each reply.
        Reply(InitReply);
        Frames(1);

        Assert.Equal(1, Events.Count("REzivod.Init.StartAsync Over"));
        Assert.Equal(1, Events.Count("main: game_start"));
        Assert.Equal(2, ActivationEvents);
        // The script callback that the game start set gets the first reply too.
        Assert.Equal(2, Events.Count("main: sdk reply platform/init"));
        Assert.Null(SDKHelper.instance.sdkInitCB);
    }

    [Fact]
    public void On_an_emulator_the_game_starts_without_an_activation_event()
    {
        // Set before the scene loads, because the start sequence asks for it and logs the answer.
        AndroidAPI.IsEmulator = true;
        StartAndWaitForTheSdk();
        Reply(InitReply);
        Frames(1);

        Assert.True(Logged("AndroidPlatform: IsEmulatorTrue"));
        Assert.True(SDKHelper.instance.isEmulator);
        Assert.True(GameStarted);
        Assert.Equal(0, ActivationEvents);
    }

    [Fact]
    public void Replies_reach_the_script_callback_only_once_the_scripts_have_set_it()
    {
        StartAndWaitForTheSdk();
        // Sent before the init reply, when the scripts have not run yet: the host logs it, but no
        // script hears of it.
        Reply("""{"module":"push","func":"registerDeviceToken","result":{"code":1}}""");
        Frames(1);
        Assert.True(Logged("OnZVXCallback:\n module:push"));
        Assert.False(Logged("main: sdk reply push"));

        Reply(InitReply);
        // Queued behind the init reply. That reply starts the scripts, which set their callback in
        // time for this one.
        Reply("""{"module":"push","func":"registerDeviceToken","result":{"code":1}}""");
        Frames(1);
        // The same push reply was sent twice, so a count of 1 shows that the early one was not
        // kept and passed on later.
        Assert.Equal(1, Events.Count("main: sdk reply push/registerDeviceToken"));
        Assert.Equal(1, ActivationEvents);
    }

    [Fact]
    public void Credential_values_in_replies_are_masked_in_the_log()
    {
        StartAndWaitForTheSdk();
        Reply("""{"module":"platform","func":"login","result":{"code":1,"token":"tk-5501","session_key":"sk-77"}}""");
        Frames(1);

        var logged = Events.At("OnZVXCallback:").Message;
        // The values of token and session_key become "***", while the code and the rest of the
        // reply stay readable.
        Assert.Equal("OnZVXCallback:\n module:platform,\n func:login,\n result:{\"code\":1,\"token\":\"***\",\"session_key\":\"***\"}", logged);
        // Searches the whole timeline, so the values may not appear in another message either.
        Assert.DoesNotContain(Events.Entries, e => e.Message.Contains("tk-5501") || e.Message.Contains("sk-77"));
    }

    [Fact]
    public void An_init_reply_given_inside_the_init_call_still_starts_the_game_after_the_start_sequence()
    {
        // A native side that answers before its init call returns.
        JavaRegistry.Register(new JavaClassSimulation(ZVXBridgeSimulation.ClassName)
            .AddStaticMethod("setSceneObjectName", typeof(void), new[] { typeof(string) }, _ => null)
            .AddStaticMethod("init", typeof(void), new[] { typeof(string) }, _ =>
            {
                // Calls the callback directly instead of using Reply, which would wait for the
                // next frame. The reply is thus handled while the start sequence is still inside
                // the init call.
                ZVXInternal.instance!.ZVXCallback(InitReply);
                return null;
            })
            .AddStaticMethod("call", typeof(void), new[] { typeof(string), typeof(string), typeof(string) }, _ => null));
        LoadInitScene();
        FramesUntil(() => GameStarted);

        var start = Events.At("REzivod.Init.Start");
        // The game start must come after the last message of the start sequence, although its
        // reply arrived before that message.
        Assert.True(Events.Index("REzivod.Init.StartAsync") > Events.Index("---------- persistentDataPath: "));
        Assert.True(Events.At("REzivod.Init.StartAsync").Frame > start.Frame);
        // The crash client's three records were there by the start message, so the early reply did
        // not cut the sequence short.
        Assert.True(start.CrashRecords >= 3);
        Assert.Equal(1, ActivationEvents);
    }

    [Fact]
    public void A_second_handshake_is_reported_and_runs_its_own_callback()
    {
        StartAndWaitForTheSdk();
        Reply(InitReply);
        Frames(1);

        var again = 0;
        // The second handshake logs an error but still takes the new callback, which the next
        // reply runs. The first callback is not run again, so the game start is still counted
        // once.
        SDKHelper.instance.Init(() => again++);
        Assert.Equal(LogType.Error, Events.At("Sdk has already inited").Type);
        Reply(InitReply);
        Frames(1);
        Assert.Equal(1, again);
        Assert.Equal(1, Events.Count("REzivod.Init.StartAsync Over"));
    }

    [Fact]
    public void The_user_id_goes_to_the_crash_client_and_the_SDKs_crash_module()
    {
        StartAndWaitForTheSdk();
        SDKHelper.instance.SetUserId("player-9");

        Assert.Equal("player-9", CrashReporter.UserId);
        // Last picks the newest call, since the bridge may have received others during the start.
        var call = BridgeCalls("call").Last();
        Assert.Equal(new object?[] { "crash", "recordException", """{"userId":"player-9"}""" }, call.Args);
    }

    [Fact]
    public void Dispose_forgets_the_handshake_and_the_callbacks()
    {
        StartAndWaitForTheSdk();
        Reply(InitReply);
        Frames(1);

        // Called after a completed handshake, so the checks see values that were set before: the
        // init flag, the script callback and the bridge instance.
        SDKHelper.instance.Dispose();
        Assert.False(SDKHelper.instance.isSdkInit);
        Assert.Null(SDKHelper.instance.sdkLuaCB);
        Assert.Null(ZVXInternal.instance);
    }
}
