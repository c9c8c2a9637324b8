/*
 * Forwards messages to EngineLog, which knows fewer levels than this class offers: Trace, Debug
 * and Info all arrive as plain log entries, so their level can't be told apart afterwards.
 */
using Engine;

namespace REzivod;

/// <summary>The logging front end of host code and scripts; every message goes through the engine's log pipeline.</summary>
public static class Log
{
    public static void Trace(string text) => EngineLog.Log(text);
    public static void Debug(string text) => EngineLog.Log(text);
    public static void Info(string text) => EngineLog.Log(text);
    public static void Warning(string text) => EngineLog.LogWarning(text);
    public static void Error(string text) => EngineLog.LogError(text);
    public static void Error(Exception exception) => EngineLog.LogException(exception);

    /// <summary>Fatal messages are dropped.</summary>
    public static void Fatal(string text) { }

    /// <summary>
    /// A call with only a string binds to the one-argument overload, so braces in it are not read
    /// as placeholders; formatting starts once an argument follows, as in Error("key[{0}]", key).
    /// </summary>
    public static void Trace(string format, params object?[] args) => EngineLog.LogFormat(LogType.Log, format, args);
    public static void Debug(string format, params object?[] args) => EngineLog.LogFormat(LogType.Log, format, args);
    public static void Info(string format, params object?[] args) => EngineLog.LogFormat(LogType.Log, format, args);
    public static void Warning(string format, params object?[] args) => EngineLog.LogFormat(LogType.Warning, format, args);
    public static void Error(string format, params object?[] args) => EngineLog.LogFormat(LogType.Error, format, args);
    public static void Fatal(string format, params object?[] args) { }

    /// <summary>
    /// Null, or an object whose ToString returns null, is logged as the text "Null".
    /// </summary>
    public static void Msg(object? message) => EngineLog.Log(message?.ToString() ?? "Null");
}
