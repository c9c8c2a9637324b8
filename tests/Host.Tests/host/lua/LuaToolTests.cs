/*
 * Covers the Lua environment behind LuaTool.Instance, from creation and module loading to
 * disposal, and the script callbacks registered with Game.UpdateSystem. Tests write modules into
 * the package folder or run chunks directly, then read globals or the log. The constructor
 * switches script bundles off, so a file from WritePackage is found without a build. Callbacks are
 * run by calling DoUpdate or, with an Init component in the scene, by running frames. Lua integers
 * arrive as long, hence values such as 3L.
 */
using Engine;
using Engine.Lua;
using REzivod;
using REzivod.Base;

namespace Host.Tests.host;

public sealed class LuaToolTests : LuaHostTest
{
    public LuaToolTests()
    {
        Application.Platform = PlatformKind.WindowsPlayer;
        UseScriptBundles(false);
    }

    /// <summary>
    /// Asks the tool each time, so after DisposeEnv it yields a new environment; a test that needs
    /// the old one keeps it in a local.
    /// </summary>
    private static LuaEnv Env => LuaTool.Instance.GetEnv();

    private static int PerTickRecords => Game.UpdateSystem.updateContainer.GetUpdateInfos().Count;

    [Fact]
    public void The_environment_is_made_once_and_loads_modules_only_through_the_host_loader()
    {
        var env = Env;
        Assert.Same(env, Env);

        var r = env.Run("""
            return package.cpath, package.path, CS.REzivod.Base.LuaTool, CS.REzivod.Game ~= nil,
              CS.Core.ResourceManager ~= nil, CS.REzivod.Base.BundleHelper ~= nil, CS.Engine.SceneObject ~= nil,
              CS.Engine.Assets.Building, CS.System
            """);

        // Empty search paths leave Lua's own file searchers nothing to find. The nulls are the
        // types and namespaces scripts must not reach: LuaTool itself, the bundle building and
        // System.
        Assert.Equal(new object?[] { "", "", null, true, true, true, true, null, null }, r);
    }

    [Fact]
    public void Start_game_runs_the_entry_and_reports_a_restart_request()
    {
        WritePackage("logic/main.lua", """
            local M = {}
            function M.game_start() starts = (starts or 0) + 1 end
            return M
            """);

        Assert.True(LuaTool.Instance.DoStartGame(0));
        LuaTool.Instance.DoString("g_restart_lua = true");
        // False reports that the script asked for a restart; the entry still runs, which is why
        // three calls give starts = 3.
        Assert.False(LuaTool.Instance.DoStartGame(0));
        LuaTool.Instance.StartGame();

        Assert.Equal(3L, Env.Global<object>("starts"));
    }

    [Fact]
    public void A_failing_game_start_reaches_the_caller()
    {
        WritePackage("logic/main.lua", """
            local M = {}
            function M.game_start() error('no start') end
            return M
            """);

        var ex = Assert.Throws<ScriptException>(LuaTool.Instance.StartGame);
        // The position is module name and line: game_start stands on the second line of main.
        Assert.Contains("main:2: no start", ex.Message);
    }

    [Fact]
    public void Housekeeping_chunks_run_only_in_an_existing_environment_and_dispose_closes_it()
    {
        WritePackage("logic/utils/common_utils.lua", """
            local M = {}
            function M.clear_delegates_to_lua() CS.REzivod.Log.Info('cleared') end
            function M.print_func_ref_by_host() CS.REzivod.Log.Info('printed') end
            return M
            """);
        // No environment exists yet, so these three calls must neither run a chunk nor create one;
        // "early" is therefore missing from the environment made below.
        LuaTool.Instance.DoString("early = 1");
        LuaTool.Instance.ClearDelegatesToLua();
        LuaTool.Instance.DisposeEnv();
        Assert.DoesNotContain(Logs.Entries, e => e.message is "cleared" or "printed");

        var env = Env;
        Assert.Null(env.Global<object>("early"));
        LuaTool.Instance.ClearDelegatesToLua();
        LuaTool.Instance.DisposeEnv();

        Assert.True(env.IsDisposed);
        Assert.NotSame(env, Env);
        var messages = Logs.Entries.Select(e => e.message).ToList();
        // Both DisposeEnv calls log this line, including the first, which had nothing to close.
        Assert.Equal(2, messages.Count(m => m == "debug: ---------- dispose lua env ----------"));
        Assert.True(messages.IndexOf("cleared") < messages.IndexOf("printed"));
    }

    /// <summary>
    /// The same Lua function has to map to an equal host delegate each time. Otherwise the second
    /// AddUpdate would add a record and RemoveUpdate would find none; tick is global so that the
    /// later chunk can name it.
    /// </summary>
    [Fact]
    public void A_script_function_registered_twice_has_one_record_that_remove_finds()
    {
        Env.Run("""
            local us = CS.REzivod.Game.UpdateSystem
            calls, hooks = 0, 0
            tick = function() calls = calls + 1 end
            local function hook(unregister) hooks = hooks + 1 end
            us:AddUpdate(tick, hook)
            us:AddUpdate(tick, hook)
            """);

        Assert.Equal(1, PerTickRecords);
        Game.UpdateSystem.DoUpdate();
        Assert.Equal(new object?[] { 1L, 1L }, Env.Run("return calls, hooks"));

        Env.Run("CS.REzivod.Game.UpdateSystem:RemoveUpdate(tick)");
        Assert.Equal(0, PerTickRecords);
        Game.UpdateSystem.DoUpdate();
        Assert.Equal(1L, Env.Global<object>("calls"));
    }

    [Fact]
    public void A_script_callback_that_raises_in_a_frame_reaches_the_log_with_its_Lua_stack()
    {
        WritePackage("logic/ticker.lua", """
            local M = {}
            local function fail() error('tick failed') end
            function M.start() CS.REzivod.Game.UpdateSystem:AddUpdate(fail) end
            return M
            """);
        Env.Run("require('ticker').start()");
        // Init runs the update system once a frame.
        new SceneObject("Init").AddComponent<Init>();

        Frames(2);

        // One exception per frame: a callback that raises stays registered and is called again.
        Assert.Equal(2, Logs.Exceptions.Count);
        var ex = Assert.IsType<ScriptException>(Logs.Exceptions[0]);
        Assert.Contains("ticker:2: tick failed", ex.Message);
        Assert.Contains("stack traceback:", ex.Message);
        Assert.Contains("ticker:2: in", ex.Message);
    }

    [Fact]
    public void A_host_object_that_a_script_holds_reads_as_dead_once_the_host_destroys_it()
    {
        // In the first frame the object is alive and alive_frames becomes 1. After the destruction
        // watch sees it dead, can still read its name, and removes itself while the update is
        // running.
        Env.Run("""
            local go = CS.Engine.SceneObject('held')
            local us = CS.REzivod.Game.UpdateSystem
            alive_frames = 0
            local function watch()
              if go:IsAlive() then alive_frames = alive_frames + 1 return end
              last_name = go.Name
              us:RemoveUpdate(watch)
            end
            us:AddUpdate(watch)
            """);
        new SceneObject("Init").AddComponent<Init>();
        Frames(1);

        EngineObject.Destroy(SceneObject.Find("/held"));
        // The first frame lets watch notice the loss and unregister; the second would expose a
        // callback that is still being called.
        Frames(2);

        Assert.Empty(Logs.Exceptions);
        Assert.Equal(new object?[] { 1L, "held" }, Env.Run("return alive_frames, last_name"));
        Assert.Equal(0, PerTickRecords);
    }
}
