/*
 * Checks how the start-up component passes engine callbacks on to the three schedulers, and how it
 * handles starting and quitting. The tests put the component on a new object or load it in a
 * registered scene, add callbacks that write to a list, and step the engine by hand. The order of
 * the list entries then shows the order of the calls. The scene's name matters for the log file,
 * which is opened only in the Init scene, but not for driving the schedulers.
 */
using Engine;
using REzivod;

namespace Host.Tests.host;

public sealed class InitTests : HostTest
{
    /// <summary>
    /// Shared by the tracked callbacks and the probe component, so that one list shows the order
    /// between them.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// Adds a callback that writes its name on each tick of the chosen scheduler. The default arm
    /// serves Fixed.
    /// </summary>
    private void Track(string name, UpdateSystemKind kind)
    {
        var system = kind switch
        {
            UpdateSystemKind.Frame => Game.UpdateSystem,
            UpdateSystemKind.Late => Game.LaterUpdateSystem,
            _ => Game.FixedUpdateSystem,
        };
        system.AddUpdate(() => _calls.Add(name));
    }

    private enum UpdateSystemKind { Frame, Late, Fixed }

    /// <summary>
    /// Records the engine's own component callbacks next to the scheduler ticks. Calls must be set
    /// before the first frame, since the callbacks use it without a null check.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string>? Calls;
        protected override void OnUpdate() => Calls!.Add("component.update");
        protected override void OnLateUpdate() => Calls!.Add("component.late");
    }

    [Fact]
    public void Engine_callbacks_drive_the_three_schedulers_in_any_active_scene()
    {
        SceneManager.RegisterScene("Other", _ => new SceneObject("Init").AddComponent<Init>());
        SceneManager.LoadScene("Other");
        Track("frame", UpdateSystemKind.Frame);
        Track("late", UpdateSystemKind.Late);
        Track("fixed", UpdateSystemKind.Fixed);
        new SceneObject("probe").AddComponent<Probe>().Calls = _calls;

        EngineLoop.Step(0.02f);
        // The callbacks were added as frame, late, fixed, so this order comes from the engine
        // step. In both phases the scheduler runs before the probe, whose object was created after
        // the start-up component.
        Assert.Equal(new[] { "fixed", "frame", "component.update", "late", "component.late" }, _calls);
    }

    [Fact]
    public void Failing_per_tick_callback_ends_the_pass_and_the_engine_reports_it()
    {
        new SceneObject("Init").AddComponent<Init>();
        // Added before "after", so each pass ends here and "after" is never reached. The callback
        // stays registered and throws again in the second frame, which gives two exceptions, while
        // the late scheduler still runs in both frames.
        Game.UpdateSystem.AddUpdate(() => throw new InvalidOperationException("script fault"));
        Track("after", UpdateSystemKind.Frame);
        Track("late", UpdateSystemKind.Late);

        Frames(2);
        Assert.Equal(new[] { "late", "late" }, _calls);
        Assert.Equal(2, Logs.Exceptions.Count(e => e.Message == "script fault"));
    }

    [Fact]
    public void Quit_runs_the_scripts_action_then_clears_every_scheduler()
    {
        new SceneObject("Init").AddComponent<Init>();
        var order = new List<string>();
        // The tick callbacks do nothing; the third argument runs when the scheduler is cleared and
        // records the order.
        Game.UpdateSystem.AddUpdate(() => { }, null, _ => order.Add("frame cleared"));
        Game.LaterUpdateSystem.AddUpdate(() => { }, null, _ => order.Add("late cleared"));
        Game.FixedUpdateSystem.AddUpdate(() => { }, null, _ => order.Add("fixed cleared"));
        Game.OnApplicationQuit = () => order.Add("quit action");
        Frames(1);

        EngineLoop.Quit();
        Assert.Equal(new[] { "quit action", "frame cleared", "late cleared", "fixed cleared" }, order);
    }

    [Fact]
    public void Start_in_the_Init_scene_opens_the_log_file_and_quit_restores_the_engine_handler()
    {
        var folder = Directory.CreateTempSubdirectory("init-test");
        try
        {
            // Points the application at a temporary folder before the start, because the log file
            // is created below its data folder.
            Application.ConfigureFolders(Path.Combine(folder.FullName, "content"), Path.Combine(folder.FullName, "data"));
            // The engine's own handler raises the event the file writer listens to.
            EngineLog.Handler = EngineLog.DefaultHandler;
            SceneManager.RegisterScene(Init.StartSceneName, _ => new SceneObject("Init").AddComponent<Init>());
            SceneManager.LoadScene(Init.StartSceneName);
            Frames(1);
            // The start has put its own handler in place of the default one; quitting must undo
            // this.
            Assert.IsType<LLogHandler>(EngineLog.Handler);
            var logFile = Assert.Single(Directory.GetFiles(Path.Combine(folder.FullName, "data", "ClientLogs")));

            Log.Warning("before quit");
            EngineLoop.Quit();
            Assert.Same(EngineLog.DefaultHandler, EngineLog.Handler);
            // Read only after the quit, and the warning logged just before it must already be in
            // the file.
            Assert.Contains("Warning: before quit", File.ReadAllText(logFile));
        }
        finally
        {
            // The writer's log file lies in this folder, so the writer is reset before the folder
            // is deleted.
            LoggerWriter.ResetForTests();
            folder.Delete(true);
        }
    }

    [Fact]
    public void Start_outside_the_Init_scene_opens_no_log_file()
    {
        SceneManager.RegisterScene("Other", _ => new SceneObject("Init").AddComponent<Init>());
        SceneManager.LoadScene("Other");
        Frames(1);
        // The recording handler is still installed, so the start did not replace it as it does in
        // the Init scene.
        Assert.Same(Logs, EngineLog.Handler);
    }

    [Fact]
    public void Quit_without_a_quit_action_still_closes_the_hub()
    {
        new SceneObject("Init").AddComponent<Init>();
        var cleared = false;
        // The flag is set by the clearing callback, so it turns true only if the quit really
        // cleared the scheduler.
        Game.UpdateSystem.AddUpdate(() => { }, null, _ => cleared = true);
        Frames(1);
        EngineLoop.Quit();
        Assert.True(cleared);
        Assert.Empty(Logs.Exceptions);
    }
}
