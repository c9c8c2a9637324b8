using Engine;
using Engine.Crash;

namespace REzivod;

/// <summary>
/// Takes the place of the engine's log handler: filters by level and hands errors, assertions and exceptions
/// to the SDK's crash module and the crash-reporting client. Runs on whatever thread logs.
/// </summary>
public sealed class LLogHandler : ILogHandler
{
    private readonly ILogHandler m_DefaultLogHandler;

    /// <summary>Saves the current handler and installs this one in its place.</summary>
    public LLogHandler()
    {
        m_DefaultLogHandler = EngineLog.Handler;
        EngineLog.Handler = this;
    }

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        if (LoggerWriter.TryUploadCrash(logType, context, format, args))
            m_DefaultLogHandler.LogFormat(logType, context, format, args);
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        global::ZolVane.SDK.ZVX.ZVX.Call("crash", "crashLog", new Dictionary<string, object?> { ["log_message"] = exception.Message });
        CrashReporter.ReportException(exception, "");
        m_DefaultLogHandler.LogException(exception, context);
    }

    /// <summary>Gives the engine the saved handler back.</summary>
    public void resume() => EngineLog.Handler = m_DefaultLogHandler;
}
