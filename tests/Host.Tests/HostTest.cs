using Engine;
using REzivod;

namespace Host.Tests;

/// <summary>Fresh engine and host statics, a manual clock and a recording log handler for every test.</summary>
[Collection("Statics")]
public abstract class HostTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly RecordingLogHandler Logs = new();

    protected HostTest()
    {
        EngineLoop.ResetForTests(Clock);
        ResetHostStatics();
        EngineLog.ConsoleOutput = false;
        EngineLog.Handler = Logs;
    }

    /// <summary>Every host singleton back to its start state.</summary>
    private static void ResetHostStatics()
    {
        REzivod.Base.LuaTool.ResetForTests();
        REzivod.Base.BundleHelper.ResetForTests();
        REzivod.Base.RawLuaLoader.ResetForTests();
        REzivod.Base.LuaConst.ResetForTests();
        LoggerWriter.ResetForTests();
        Defer.ResetForTests();
        LuaUtils.ResetForTests();
        REzivodUtils.ResetForTests();
        LBuildTool.AAToABLoader.ResetForTests();
        Core.Patch.PatchDownloadMgr.ResetForTests();
        SDKHelper.ResetForTests();
        BasePlatform.ResetForTests();
        ClipBufferParser.ResetForTests();
        ClientConfig.ResetForTests();
        Game.ResetForTests();
        ZolVane.SDK.ZVX.ZVXInternal.ResetForTests();
        ZolVane.SDK.ZVX.ZVXComponent.ResetForTests();
        Core.CommonConfig.ResetForTests();
        Core.CommonUtility.ResetForTests();
        Core.ResourceUtility.ResetForTests();
        Core.ZipUtility.ResetForTests();
        Core.ResourceManager.ResetForTests();
        Core.ResourcesInternal.ResourcePool.ResetForTests();
        Core.Patch.PatchConfig.ResetForTests();
        Core.AssetBundleUtility.ResetForTests();
        Core.AssetBundleInternal.BundleProxyManager.ResetForTests();
        Core.AssetBundleInternal.BundleProxyPool.ResetForTests();
        Core.AssetBundleInternal.BundleProxyGroupLoadTaskPool.ResetForTests();
        Core.AssetBundleInternal.AssetProxyPool.ResetForTests();
        Core.AssetBundleInternal.AssetLoadTaskPool.ResetForTests();
        Core.AssetBundleInternal.SceneLoadTaskPool.ResetForTests();
        REzivod.Map.MapHeightAdapt.ResetForTests();
    }

    public virtual void Dispose()
    {
        ResetHostStatics();
        EngineLoop.ResetForTests();
        EngineLog.ConsoleOutput = true;
    }

    protected static void Frames(int count, float dt = 1f / 60)
    {
        for (var i = 0; i < count; i++) EngineLoop.Step(dt);
    }
}
