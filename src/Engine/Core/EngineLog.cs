using System.Diagnostics;
using System.Globalization;

namespace Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Where the engine's log messages go; the host may replace it.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args);
    void LogException(Exception exception, EngineObject? context);
}

/// <summary>A log message as the log events see it.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>The engine's log front end. Exceptions escaping callbacks arrive here too.</summary>
public static class EngineLog
{
    /// <summary>The engine's own handler: console output and the log events.</summary>
    public static ILogHandler DefaultHandler { get; } = new DefaultLogHandler();

    /// <summary>The handler every message goes through; replaceable.</summary>
    public static ILogHandler Handler { get; set; } = DefaultHandler;

    /// <summary>Raised on the main thread for each message the default handler receives; messages of other threads arrive next frame.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>Raised on the logging thread for each message the default handler receives.</summary>
    public static event LogMessageHandler? MessageReceivedThreaded;

    /// <summary>Writes messages of the default handler to the console; tests turn it off.</summary>
    public static bool ConsoleOutput { get; set; } = true;

    public static void Log(object? message, EngineObject? context = null) => Handler.LogFormat(LogType.Log, context, "{0}", message);
    public static void LogWarning(object? message, EngineObject? context = null) => Handler.LogFormat(LogType.Warning, context, "{0}", message);
    public static void LogError(object? message, EngineObject? context = null) => Handler.LogFormat(LogType.Error, context, "{0}", message);
    public static void LogAssertion(object? message, EngineObject? context = null) => Handler.LogFormat(LogType.Assert, context, "{0}", message);
    public static void LogFormat(LogType type, string format, params object?[] args) => Handler.LogFormat(type, null, format, args);

    public static void LogException(Exception exception, EngineObject? context = null) => Handler.LogException(exception, context);

    internal static bool HasListeners => MessageReceived is not null || MessageReceivedThreaded is not null;

    internal static void Raise(string condition, string stackTrace, LogType type)
    {
        MessageReceivedThreaded?.Invoke(condition, stackTrace, type);
        if (MessageReceived is null) return;
        if (MainThread.IsMainThread) RaiseMain(condition, stackTrace, type);
        else MainThread.Post(() => RaiseMain(condition, stackTrace, type));
    }

    private static void RaiseMain(string condition, string stackTrace, LogType type)
    {
        try
        {
            MessageReceived?.Invoke(condition, stackTrace, type);
        }
        catch (Exception ex)
        {
            // A failing listener must not loop back into the log.
            if (ConsoleOutput) Console.Error.WriteLine($"log listener failed: {ex}");
        }
    }

    internal static void Reset()
    {
        Handler = DefaultHandler;
        MessageReceived = null;
        MessageReceivedThreaded = null;
    }

    private sealed class DefaultLogHandler : ILogHandler
    {
        private static readonly object s_consoleLock = new();

        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
        {
            var message = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
            var stack = HasListeners && logType != LogType.Log ? new StackTrace(2, true).ToString() : "";
            Write(logType, message);
            Raise(message, stack, logType);
        }

        public void LogException(Exception exception, EngineObject? context)
        {
            var condition = $"{exception.GetType().Name}: {exception.Message}";
            Write(LogType.Exception, exception.ToString());
            Raise(condition, exception.StackTrace ?? "", LogType.Exception);
        }

        private static void Write(LogType type, string text)
        {
            if (!ConsoleOutput) return;
            lock (s_consoleLock)
            {
                var writer = type is LogType.Log ? Console.Out : Console.Error;
                writer.WriteLine($"[{type}] {text}");
            }
        }
    }
}
