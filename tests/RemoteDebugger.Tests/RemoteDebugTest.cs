using System.Net;
using System.Net.Sockets;
using Engine;
using REzivod;

namespace RemoteDebugger.Tests;

[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}

/// <summary>
/// Fresh statics, a manual clock, a recording log handler and a data folder of its own for every test; a debug
/// build whose debug service listens on 127.0.0.1 and whose beacon uses a free port of its own.
/// </summary>
[Collection("Statics")]
public abstract class RemoteDebugTest : StaticsTest
{
    /// <summary>Every reset of the engine's, the host's and the remote debugger's statics, the latest layer first.</summary>
    internal static readonly StaticResets Resets =
        new(typeof(EngineLoop).Assembly, typeof(Game).Assembly, typeof(NetworkDiscovery).Assembly);

    protected const string Token = "d0e5a2c1-test-token";

    protected readonly string Root = Path.Combine(Path.GetTempPath(), "remote-debug-" + Guid.NewGuid().ToString("N"));

    protected RemoteDebugTest() : base(Resets)
    {
        Application.ConfigureFolders(Path.Combine(Root, "content"), Path.Combine(Root, "data"));
        Application.IsDebugBuild = true;
        RemoteDebugSettings.BindAddress = "127.0.0.1";
        RemoteDebugSettings.Token = Token;
        RemoteDebugSettings.DiscoveryPort = FreeUdpPort();
    }

    /// <summary>The device data folder of the debug service on the desktop platforms.</summary>
    protected string Data => Application.PersistentDataPath;

    public override void Dispose()
    {
        foreach (var scene in SceneManager.AllScenes().ToArray())
            foreach (var root in scene.GetRootObjects()) EngineObject.DestroyImmediate(root);
        base.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    protected static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    protected static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Steps frames that take no time until <paramref name="condition"/> holds, for at most ten seconds.</summary>
    protected static void PumpUntil(Func<bool> condition, string what)
        => Eventually.Until(condition, TimeSpan.FromSeconds(10), what, () => Frames(1, 0f));

    /// <summary>Waits for a peer's task: the test thread is the main thread, which steps frames rather than awaiting.</summary>
    protected static void Block(Task task) => task.GetAwaiter().GetResult();

    protected IEnumerable<string> Messages => Logs.Entries.Select(e => e.message);
}
