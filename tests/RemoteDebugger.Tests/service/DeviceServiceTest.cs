/*
 * Gives service tests their common ground: the constructor brings up the service component and a
 * client for it, and Dispose takes the client down before the base class cleans up. Derived tests
 * reach the service over HTTP through Client and check its effects in the folders under Data.
 */
using Engine;
using RemoteDebugTool;

namespace RemoteDebugger.Tests.Service;

/// <summary>A running device debug service on 127.0.0.1 and a client holding its token.</summary>
public abstract class DeviceServiceTest : RemoteDebugTest
{
    protected readonly NetworkDiscoveryBeacon Service;
    protected readonly DeviceClient Client;

    protected DeviceServiceTest()
    {
        Service = new SceneObject("debug service").AddComponent<NetworkDiscoveryBeacon>();
        // Stops here with the logged messages if the service isn't listening, so that later
        // request failures aren't misread.
        Assert.True(Service.Discovery?.IsRunning == true, string.Join("\n", Messages));
        Client = ClientWith(Token);
    }

    protected string HostAndPort => "127.0.0.1:" + Service.Discovery!.GameServerPort;

    protected string LogFolder => Path.Combine(Data, "ClientLogs");

    protected string Overrides => Path.Combine(Data, "tmp", "lua");

    /// <summary>
    /// Makes further clients with another token, or none; the caller has to dispose them.
    /// </summary>
    protected DeviceClient ClientWith(string? token) => new(HostAndPort, token);

    protected static DeviceAnswer Wait(Task<DeviceAnswer> answer) => answer.GetAwaiter().GetResult();

    public override void Dispose()
    {
        Client.Dispose();
        base.Dispose();
    }
}
