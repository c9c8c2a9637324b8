using System.Numerics;
using Engine;
using Engine.Debugging;

namespace REzivod;

/// <summary>The logging front end of host code and scripts; every message goes through the engine's log pipeline.</summary>
public static class Log
{
    public static void Trace(string text) => EngineLog.Log(text);
    public static void Debug(string text) => EngineLog.Log(text);
    public static void Info(string text) => EngineLog.Log(text);

    /// <summary>A plain message that also reaches the log file at the levels where plain messages are filtered out.</summary>
    public static void ImportantDebug(string text)
    {
        Info(text);
        var level = LoggerWriter.logLevel;
        if (level is LogLevel.ImportantDebug or LogLevel.Warning) LoggerWriter.instance.WriteLog(text, "", LogType.Log);
    }

    public static void Warning(string text) => EngineLog.LogWarning(text);
    public static void Error(string text) => EngineLog.LogError(text);
    public static void Error(Exception exception) => EngineLog.LogException(exception);

    /// <summary>Fatal messages are dropped.</summary>
    public static void Fatal(string text) { }

    public static void Trace(string format, params object?[] args) => EngineLog.LogFormat(LogType.Log, format, args);
    public static void Debug(string format, params object?[] args) => EngineLog.LogFormat(LogType.Log, format, args);
    public static void Info(string format, params object?[] args) => EngineLog.LogFormat(LogType.Log, format, args);
    public static void Warning(string format, params object?[] args) => EngineLog.LogFormat(LogType.Warning, format, args);
    public static void Error(string format, params object?[] args) => EngineLog.LogFormat(LogType.Error, format, args);
    public static void Fatal(string format, params object?[] args) { }

    public static void Msg(object? message) => EngineLog.Log(message?.ToString() ?? "Null");

    /// <summary>A debug ray for development views.</summary>
    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration, bool depthTest)
        => DebugDraw.DrawRay(start, dir, color, duration, depthTest);

    /// <summary>A debug line for development views.</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration)
        => DebugDraw.DrawLine(start, end, color, duration);

    /// <summary>An error naming <paramref name="go"/>, with the object as the message's context.</summary>
    public static void LocateGO(SceneObject? go, string text)
    {
        if (go.IsAlive()) EngineLog.LogError(go.Name + " " + text, go);
        else EngineLog.LogError("Null Obj " + text);
    }
}
