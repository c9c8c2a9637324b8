/*
 * Runs the whole start of the sample game, from loading the Init scene to the Lua game moving its
 * shapes, and the ways this start can stop early. A test first changes the copied source or static
 * settings, then builds the package, loads the scene and steps frames by hand until an expected
 * message appears. The checks read the timeline of log messages, the calls recorded for the Java
 * bridge and the records of the crash client. Changes to source files must come before
 * BuildPackage, because the game runs from the built copy.
 */
using Engine;
using Engine.Audio;
using Engine.Automation;
using Engine.Crash;
using Engine.Debugging;
using Engine.Device;
using Engine.Java;
using Engine.Lua;
using Engine.Rendering;
using REzivod;

namespace Host.Tests.host;

public sealed class InitStartTests : SampleGameTest
{
    [Fact]
    public void The_start_brings_the_host_up_in_order_and_the_game_starts_in_Lua_on_a_later_frame()
    {
        BuildPackage();
        // Set before the scene loads, because the clipboard is parsed during the start. The key
        // goes in front of the JSON, and the parameter "server" must then read back as "s1".
        Clipboard.Text = ClipBufferParser.encryptKey + """{"server":"s1"}""";
        LoadInitScene();
        // Messages are matched by prefix and the first match counts. This text also begins
        // "REzivod.Init.StartAsync", so it finds the start message only because that one is logged
        // earlier.
        FramesUntil(() => Logged("REzivod.Init.Start"));

        // Steps 1 to 7 in one frame, in the order of the start sequence.
        string[] steps =
        {
            "Create file = ", "ResourceManager: Assets Using Bundle Mode: True", "AndroidPlatform: IsEmulatorFalse", "ParseClip",
            "REzivod.Init.Start", "---------- dataPath: ", "---------- streamingAssetsPath: ", "---------- persistentDataPath: ",
        };
        var indices = steps.Select(Events.Index).ToArray();
        // A missing message has index -1 and would sort to the front, so the order check alone
        // could pass without the first step. This check rules that out.
        Assert.All(indices, i => Assert.True(i >= 0));
        // Sorting the indices must change nothing, which means the messages arrived in the listed
        // order.
        Assert.Equal(indices.Order(), indices);
        var start = Events.At("REzivod.Init.Start");
        // Each timeline entry keeps the frame it came in, so equal frames show that no step waited
        // for a later frame.
        Assert.All(steps, s => Assert.Equal(start.Frame, Events.At(s).Frame));
        // The bridge's init call and the crash client came before the start message; the game did not start yet.
        Assert.Equal(1, start.BridgeInits);
        // The start entry stored how many crash records existed when it was logged. Taking that
        // many leaves out records added since, and the comparison fails if there were more or
        // fewer than these three.
        Assert.Equal(new[] { CrashRecordKind.Init, CrashRecordKind.ExceptionHandler, CrashRecordKind.Log },
            CrashReporter.Records.Take(start.CrashRecords).Select(r => r.Kind));
        Assert.Equal("b3d91c0e57", CrashReporter.AppId);
        Assert.Equal("Init the faultline sdk", CrashReporter.Records[2].Text);
        Assert.False(GameStarted);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal("s1", ClipBufferParser.instance.GetClipParam("server"));

        // Kept-alive objects, the audio root and the UI root with its cameras.
        var keptAlive = SceneManager.KeepAliveScene.GetRootObjects().Select(o => o.Name).ToArray();
        Assert.Contains("ScriptEntry", keptAlive);
        Assert.Contains(Init.UIRootName, keptAlive);
        Assert.True(SceneObject.Find("/sonara_global")!.ActiveSelf);
        Assert.True(AudioEngine.IsRunning);
        Assert.Equal(0.8f, AudioEngine.Settings!.volume);
        var mainCamera = SceneObject.Find("/UIRoot/Main Camera")!;
        Assert.Same(mainCamera.GetComponent<AudioListener>(), AudioEngine.Listener);
        Assert.Same(Camera.Main, mainCamera.GetComponent<Camera>());
        // The UI root's own camera must be the one and only camera stacked on the main camera.
        Assert.Equal(new[] { SceneObject.Find("/UIRoot")!.GetComponent<Camera>() }, Camera.Main!.Stack);

        // The SDK's reply, on a later frame, starts the game.
        FramesUntil(() => GameStarted);
        string[] game = { "OnZVXCallback:", "REzivod.Init.StartAsync", "client config: ", "main: game_start", "REzivod.Init.StartAsync Over", "main: sdk reply platform/init" };
        var gameIndices = game.Select(Events.Index).ToArray();
        // The last entry of indices is the final message of the start sequence, so the whole game
        // start must come after it.
        Assert.All(gameIndices, i => Assert.True(i > indices[^1]));
        Assert.Equal(gameIndices.Order(), gameIndices);
        Assert.True(Events.At("REzivod.Init.StartAsync").Frame > start.Frame);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(SDKHelper.instance.isSdkInit);
        Assert.Equal(1, ActivationEvents);
        Assert.Equal("""{"event_name":"loading","extra":{"loading_name":"activation","loading_id":1,"is_force":"1"},"type":1}""",
            BridgeCalls("call").Single(c => (string?)c.Args[0] == "tracking").Args[2]);
        Assert.True(File.Exists(Path.Combine(Data, "config", "client.conf")));

        // The scripts load their templates from the bundles and move them.
        FramesUntil(() => Logged("world: 7 shapes in place"));
        // Logged compares the beginning of a message, so the version in the title is part of the
        // check.
        Assert.True(Logged("world: Shapes in the garden 1.0.1")); // the patch bundle's copy of the title wins
        var crate = SceneObject.Find("/crate")!;
        Assert.Same(PrimitiveMeshes.GetShared(PrimitiveType.Cube), crate.GetComponent<MeshFilter>()!.Mesh);
        // Kept as a number before stepping on, to compare with the angle ten frames later; a
        // difference shows that the scripts turn the crate.
        var angle = crate.Transform.EulerAngles.Y;
        Frames(10);
        Assert.NotEqual(angle, crate.Transform.EulerAngles.Y);
        Assert.NotNull(SceneObject.Find("/UIRoot/Hud/banner"));
        Assert.DoesNotContain(Events.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.Empty(Logs.Exceptions);
    }

    [Fact]
    public void Outside_the_Init_scene_nothing_starts_while_the_frame_callbacks_run()
    {
        BuildPackage();
        // Uses the same object name and component as the real scene, so that the scene's name is
        // what differs.
        SceneManager.RegisterScene("Other", _ => new SceneObject("ScriptEntry").AddComponent<Init>());
        SceneManager.LoadScene("Other");
        var ticks = 0;
        Game.UpdateSystem.AddUpdate(() => ticks++);

        Frames(5);
        // One tick for each of the five frames: the component still drives the scheduler although
        // the start sequence did not run.
        Assert.Equal(5, ticks);
        Assert.False(Directory.Exists(Path.Combine(Data, "ClientLogs")));
        Assert.Empty(BridgeCalls("init"));
        Assert.False(CrashReporter.IsInitialized);
        Assert.Null(SceneObject.Find("/UIRoot"));
        Assert.Null(SceneObject.Find("/sonara_global"));
        Assert.False(Logged("REzivod.Init.Start"));
        Assert.NotEqual(Screen.NeverSleep, Screen.SleepTimeout);
    }

    [Theory]
    [InlineData("the UI root template", null, null)]
    [InlineData("its child Main Camera", "\"name\": \"Main Camera\"", "\"name\": \"Eye\"")]
    [InlineData("a main camera", "\"tag\": \"MainCamera\"", "\"tag\": \"Untagged\"")]
    public void Missing_UI_root_content_stops_the_start_before_the_SDK_handshake(string what, string? find, string? replace)
    {
        var template = SourceFile("Assets/res/ui/zvui/template/UIRoot.template");
        // A null search text stands for the case where the whole template is deleted. The other
        // cases rename one value in the template's text, which leaves the file in place but
        // without the content that the start looks for.
        if (find is null) File.Delete(template);
        else File.WriteAllText(template, File.ReadAllText(template).Replace(find, replace));
        BuildPackage();
        LoadInitScene();
        var ticks = 0;
        Game.UpdateSystem.AddUpdate(() => ticks++);

        Frames(6);
        Assert.True(Logged("Init: "), what + ": no error was logged");
        // At returns the first message with this prefix, so the first "Init: " message must be the
        // error.
        Assert.Equal(LogType.Error, Events.At("Init: ").Type);
        Assert.Empty(BridgeCalls("init"));
        Assert.False(CrashReporter.IsInitialized);
        Assert.False(Logged("REzivod.Init.Start"));
        Assert.False(GameStarted);
        // The callback was added after the scene had loaded and must run in at least five of the
        // six frames, so the stopped start does not stop the frame loop.
        Assert.True(ticks >= 5);
    }

    [Fact]
    public void Without_the_audio_settings_the_audio_root_stays_inactive_and_the_start_goes_on()
    {
        // Deleted from the source copy before the build, so the package never contains the
        // settings.
        File.Delete(SourceFile("Assets/res/audio/AudioEngineSettings.json"));
        BuildPackage();
        LoadInitScene();
        FramesUntil(() => GameStarted);

        var audioRoot = SceneManager.ActiveScene.GetRootObjects().Single(o => o.Name == Init.AudioRootName);
        Assert.False(audioRoot.ActiveSelf);
        // The root and its component exist, so only the activation was left out.
        Assert.NotNull(audioRoot.GetComponent<AudioEngineInitializer>());
        Assert.False(AudioEngine.IsRunning);
    }

    [Fact]
    public void The_unit_test_flag_loads_the_bare_UI_root_once()
    {
        BuildPackage();
        // The flag is set from the awake callback, after the component woke and before it starts,
        // because the start chooses the template.
        LoadInitScene(init => init.SetUnitTestFlag());
        FramesUntil(() => Logged("REzivod.Init.Start"));

        var root = SceneObject.Find("/UIRoot")!;
        Assert.NotNull(root.Transform.Find("Main Camera"));
        Assert.Null(root.Transform.Find("Hud")); // only the full template has the HUD
        // A count of 1 shows that the bare template was loaded and is held once; the full
        // template, which was not used, reports -1.
        Assert.Equal(1, Core.ResourceManager.Inst.GetAssetRefCount(Init.UIRootPureTemplatePath));
        Assert.Equal(-1, Core.ResourceManager.Inst.GetAssetRefCount(Init.UIRootTemplatePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_debug_build_adds_the_development_tools_and_logs_the_activation_event(bool debug)
    {
        Application.IsDebugBuild = debug;
        BuildPackage();
        var init = LoadInitScene();
        FramesUntil(() => GameStarted);

        // Counting only instances on the start-up object keeps tools on other objects out of the
        // result. The count of 1 also shows that a tool is not added twice.
        Assert.Equal(debug ? 1 : 0, DebugBuildServer.Instances.Count(c => c.SceneObject == init.SceneObject));
        Assert.Equal(debug ? 1 : 0, UIAutomationAgent.Instances.Count(c => c.SceneObject == init.SceneObject));
        Assert.Equal(debug, Logged("[SDK_BI]\t{\"event_name\":\"loading\""));
    }

    [Fact]
    public void A_failing_game_start_is_logged_and_the_frame_loop_goes_on()
    {
        // Replaces the main script before the build, so that game_start raises an error with a
        // text the test can recognise.
        File.WriteAllText(SourceFile("Lua/main.lua"), """
            local M = {}
            function M.game_start() error('no world today') end
            return M
            """);
        BuildPackage();
        LoadInitScene();
        // Waits for the message at the beginning of the game start. Waiting for GameStarted would
        // fail, because the closing message is never logged here.
        FramesUntil(() => Logged("REzivod.Init.StartAsync"));
        var ticks = 0;
        Game.UpdateSystem.AddUpdate(() => ticks++);

        Frames(3);
        // Single shows that the script error is reported once and not again in the three frames
        // that follow.
        var failure = Assert.IsType<ScriptException>(Assert.Single(Logs.Exceptions));
        Assert.Contains("no world today", failure.Message);
        Assert.False(GameStarted);
        Assert.Equal(3, ticks);
        Assert.Equal(1, ActivationEvents); // the reply's handling goes on after the game start
    }

    [Fact]
    public void A_failure_of_the_Java_side_stops_the_start_at_the_handshake()
    {
        BuildPackage();
        // A bridge class without its init method.
        JavaRegistry.Register(new JavaClassSimulation(ZVXBridgeSimulation.ClassName)
            .AddStaticMethod("setSceneObjectName", typeof(void), new[] { typeof(string) }, _ => null)
            .AddStaticMethod("call", typeof(void), new[] { typeof(string), typeof(string), typeof(string) }, _ => null));
        LoadInitScene();

        Frames(5);
        // The missing method must surface as the one recorded exception, and the steps after the
        // handshake must leave no trace.
        Assert.IsType<JavaMethodNotFoundException>(Assert.Single(Logs.Exceptions));
        Assert.False(CrashReporter.IsInitialized);
        Assert.False(Logged("REzivod.Init.Start"));
        Assert.False(GameStarted);
    }

    [Fact]
    public void A_bridge_class_without_its_methods_stops_the_start_with_one_error_in_the_log_file_and_the_frames_go_on()
    {
        BuildPackage();
        // Every crash hand-off fails too; the engine's own handler is behind the hook, as in the App.
        JavaRegistry.Register(new JavaClassSimulation(ZVXBridgeSimulation.ClassName));
        // Takes the place of the timeline that the base constructor installed, so the messages are
        // checked in the log file from here on.
        EngineLog.Handler = EngineLog.DefaultHandler;
        LoadInitScene();
        var ticks = 0;
        Game.UpdateSystem.AddUpdate(() => ticks++);

        Frames(5);
        Assert.Equal(5, ticks);
        Game.LaterUpdateSystem.DoUpdate();
        LoggerWriter.instance.ResumeLogger();
        // Single also checks that the start opened exactly one log file.
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(Data, "ClientLogs")).Single());
        Assert.StartsWith("[", log);
        // The two counts work together: the first allows one exception line of any type, the
        // second shows that this line is the missing method.
        Assert.Equal(1, CountOf(log, "]Exception: "));
        Assert.Equal(1, CountOf(log, "]Exception: " + nameof(JavaMethodNotFoundException)));
        Assert.DoesNotContain("REzivod.Init.Start", log);
        Assert.False(CrashReporter.IsInitialized);
        Assert.False(GameStarted);
    }

    /// <summary>
    /// Counts matches by searching again one character after each hit, so overlapping matches count
    /// too: "aa" occurs twice in "aaa". The part must not be empty, because an empty text matches
    /// at each position until the start index passes the end and IndexOf throws.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        var count = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) count++;
        return count;
    }
}
