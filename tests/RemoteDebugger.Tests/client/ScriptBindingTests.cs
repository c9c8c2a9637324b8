/*
 * Drives the script binding from inside a Lua environment to check what exposing Utils hands over
 * to scripts. The first test connects a script to a real DebugServer on the loopback address and
 * follows one command from the server into a Lua callback. The second runs the same call in a
 * release build, where it has to leave no trace. In both, the build flag and the exposure must be
 * in place before the environment is fetched and the script runs.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using REzivod.Base;
using RemoteDebugTool;

namespace RemoteDebugger.Tests.Client;

public sealed class ScriptBindingTests : RemoteDebugTest
{
    [Fact]
    public void Scripts_reach_the_switch_and_nothing_else_of_the_assembly_and_their_function_takes_the_commands()
    {
        using var server = new DebugServer(IPAddress.Loopback, FreeTcpPort());
        LuaTool.ExposeToScripts(typeof(Utils));
        var env = LuaTool.Instance.GetEnv();

        var reach = env.Run("""
            local R = CS.RemoteDebugger
            return R.Utils ~= nil, R.RemoteDebugger, R.NetworkDiscovery, R.NetworkDiscoveryBeacon, R.RemoteDebugSettings, R.TestUtils
            """);
        // Lua's nil arrives as null, so a true followed by five nulls means that Utils resolves
        // and the other five names do not.
        Assert.Equal(new object?[] { true, null, null, null, null, null }, reach);

        env.Run($"CS.RemoteDebugger.Utils.Init('127.0.0.1:{server.Port}', function(cmd) last_command = cmd end)");
        Frames(1, 0f);
        PumpUntil(() => server.Devices.Count == 1, "the client did not connect");
        Block(server.SendAsync("hello from the server"));
        // The callback stores the command in a Lua global, which is read back here as a C# string.
        PumpUntil(() => env.Global<object>("last_command") is "hello from the server", "the script did not get the command");
    }

    [Fact]
    public void A_script_cannot_switch_a_release_build_to_debug_and_its_switch_then_starts_nothing()
    {
        Application.IsDebugBuild = false;
        LuaTool.ExposeToScripts(typeof(Utils));
        var env = LuaTool.Instance.GetEnv();
        // Counted before the script runs, so that a scene object created by Init would show up as
        // a difference.
        var rootsBefore = SceneManager.AllScenes().Sum(s => s.GetRootObjects().Count());

        // pcall turns the failing assignment into return values, so the script goes on to Init:
        // r[0] is the success flag, r[1] the error text and r[2] the flag read again afterwards.
        var r = env.Run("""
            local App = CS.Engine.Application
            local ok, err = pcall(function() App.IsDebugBuild = true end)
            CS.RemoteDebugger.Utils.Init('127.0.0.1:1', function(cmd) end)
            return ok, err, App.IsDebugBuild
            """);
        Frames(2, 0f);

        Assert.Equal(false, r[0]);
        Assert.Contains("'IsDebugBuild' of Application is read-only", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.False(Application.IsDebugBuild);
        Assert.Equal(rootsBefore, SceneManager.AllScenes().Sum(s => s.GetRootObjects().Count()));
        Assert.False(RemoteDebugger.debuging);
        Assert.Contains("remote debugging runs in debug builds only: Utils.Init starts nothing", Messages);
        // The beacon's port is still free.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, RemoteDebugSettings.DiscoveryPort));
    }
}
