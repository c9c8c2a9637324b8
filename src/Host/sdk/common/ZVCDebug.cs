using Engine;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The desktop SDK's log gate: only error lines reach the engine log, and only while <see cref="EnableLog"/> is true.
/// Plain and warning lines are never written, as they carry commands and lines with ids and tokens.
/// </summary>
public static class ZVCDebug
{
    private static bool _enableLog = true;

    public static bool EnableLog
    {
        set => _enableLog = value;
    }

    internal static bool IsLogEnabled => _enableLog;

    public static void LogError(object? message) => LogError(message, null);

    public static void LogError(object? message, EngineObject? context)
    {
        if (_enableLog) EngineLog.LogError(message, context);
    }

    /// <summary>Takes the message and writes nothing.</summary>
    public static void Log(object? message) { }

    /// <summary>Takes the message and writes nothing.</summary>
    public static void Log(object? message, EngineObject? context) { }

    /// <summary>Takes a message in two parts, so hot paths need not join them, and writes nothing.</summary>
    internal static void Log(string prefix, string? text) { }

    /// <summary>Takes the message and writes nothing.</summary>
    public static void LogWarning(object? message) { }

    /// <summary>Takes the message and writes nothing.</summary>
    public static void LogWarning(object? message, EngineObject? context) { }

    internal static void ResetForTests() => _enableLog = true;
}
