using System.Net;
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
        Assert.Equal(new object?[] { true, null, null, null, null, null }, reach);

        env.Run($"CS.RemoteDebugger.Utils.Init('127.0.0.1:{server.Port}', function(cmd) last_command = cmd end)");
        Frames(1, 0f);
        PumpUntil(() => server.Devices.Count == 1, "the client did not connect");
        Block(server.SendAsync("hello from the server"));
        PumpUntil(() => env.Global<object>("last_command") is "hello from the server", "the script did not get the command");
    }
}
