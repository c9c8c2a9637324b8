using Engine;
using Engine.Crash;

namespace ZolVane.SDK.ZVC;

/// <summary>The crash wrapper: starts the crash-reporting client, reports handled exceptions and adds scene data.</summary>
/// <remarks>The crash key goes only to the client.</remarks>
public sealed class ZVCCrash : Component
{
    public static ZVCCrash? Instance { get; private set; }

    protected override void OnWake()
    {
        SceneManager.KeepAlive(SceneObject);
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void InitCrash(string? UserId, bool bIsDebug, bool bEnableLogError, int level)
    {
        if (bIsDebug) CrashReporter.SetDebugMode(true);
        CrashReporter.SetVectoredExceptionHandling(false);
        CrashReporter.SetAutoReportLevel(level);
        CrashReporter.Start(UserId, ZVCSDKDataProvider.GetAppVersion(), ZVCSDKDataProvider.GetCrashAppKey());
        if (bEnableLogError) CrashReporter.InstallExceptionHandler();
    }

    /// <summary>A full report with the type when there is extra information, else a short one.</summary>
    public void ReportException(int type, string? exceptionName, string? exceptionMsg, string? exceptionStack, Dictionary<string, string>? extInfo)
    {
        if (extInfo is { Count: > 0 }) CrashReporter.ReportException(type, exceptionName, exceptionMsg, exceptionStack, extInfo);
        else CrashReporter.ReportException(exceptionName, exceptionMsg, exceptionStack);
    }

    public void AddSceneData(string? key, string? value) => CrashReporter.AddSceneData(key, value);

    internal static void ResetForTests() => Instance = null;
}
