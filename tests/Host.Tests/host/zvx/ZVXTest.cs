using Engine;
using Engine.Java;
using ZolVane.SDK.ZVX;

namespace Host.Tests.host;

/// <summary>Host test with the bridge's statics and the Java runtime fresh.</summary>
public abstract class ZVXTest : HostTest
{
    protected const string Bridge = ZVXBridgeSimulation.ClassName;

    /// <summary>The bridge class's calls as "method(arg, ...)".</summary>
    protected static string[] BridgeCalls()
        => JavaCallLog.Calls.Where(c => c.ClassName == Bridge)
            .Select(c => $"{c.Method}({string.Join(", ", c.Args)})").ToArray();

    /// <summary>Every root of the loaded scenes and the keep-alive scene with that name.</summary>
    protected static SceneObject[] RootsNamed(string name)
        => Enumerable.Range(0, SceneManager.SceneCount).Select(SceneManager.GetSceneAt).Append(SceneManager.KeepAliveScene)
            .SelectMany(s => s.GetRootObjects()).Where(o => o.Name == name).ToArray();

    protected static void OnWorkerThread(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception ex) { failure = ex; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException("worker failed: " + failure);
    }
}
