using Engine;
using Engine.Device;

namespace RemoteDebugger;

/// <summary>What scripts call to switch remote debugging on. Debug builds only.</summary>
public static class Utils
{
    /// <summary>
    /// Creates one kept-alive object with the debug-server client for <paramref name="debugAddr"/> (host and port)
    /// and the device debug service; commands of the server go to <paramref name="luaCmdHandler"/>. Outside debug
    /// builds it logs an error and starts nothing.
    /// </summary>
    public static void Init(string debugAddr, Action<string>? luaCmdHandler)
    {
        if (!Application.IsDebugBuild)
        {
            EngineLog.LogError("remote debugging runs in debug builds only: Utils.Init starts nothing");
            return;
        }
        var obj = new SceneObject();
        var debugger = obj.AddComponent<RemoteDebugger>();
        debugger.luaCmdHandler = luaCmdHandler;
        RemoteDebugger.SetDebugAddr(debugAddr);
        obj.AddComponent<NetworkDiscoveryBeacon>();
        SceneManager.KeepAlive(obj);
    }

    /// <summary>The system clipboard's text.</summary>
    public static string GetClipStr() => Clipboard.Text;
}

/// <summary>Switches remote debugging on for a debug server on this machine's every address, port 30080.</summary>
public static class TestUtils
{
    public static void Init(Action<string>? luaCmdHandler) => Utils.Init("0.0.0.0:30080", luaCmdHandler);
}
