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

    public static void Log(object? message, EngineObject? context = null) => Dispatch(LogType.Log, context, "{0}", message);
    public static void LogWarning(object? message, EngineObject? context = null) => Dispatch(LogType.Warning, context, "{0}", message);
    public static void LogError(object? message, EngineObject? context = null) => Dispatch(LogType.Error, context, "{0}", message);
    public static void LogAssertion(object? message, EngineObject? context = null) => Dispatch(LogType.Assert, context, "{0}", message);
    public static void LogFormat(LogType type, string format, params object?[] args) => Dispatch(type, null, format, args);

    // The engine's own messages (its subsystems reporting what they met) go past the installed handler to the
    // default handler: the console and the log events get them, the host's hook does not. Exceptions escaping
    // callbacks are not the engine's own: they go through the handler.
    internal static void OwnLog(string message, EngineObject? context = null) => Own(LogType.Log, context, message);
    internal static void OwnWarning(string message, EngineObject? context = null) => Own(LogType.Warning, context, message);
    internal static void OwnError(string message, EngineObject? context = null) => Own(LogType.Error, context, message);

    /// <summary>Also receives each of the engine's own messages (tests record them there); null in the game.</summary>
    internal static ILogHandler? OwnMessageObserver { get; set; }

    private static void Own(LogType type, EngineObject? context, string message)
    {
        // No arguments: the message is taken as it stands, braces and all.
        OwnMessageObserver?.LogFormat(type, context, message, []);
        DefaultHandler.LogFormat(type, context, message, []);
    }

    /// <summary>Hands the exception to the handler; a handler that fails passes it to the default handler instead.</summary>
    public static void LogException(Exception exception, EngineObject? context = null)
    {
        var handler = Handler;
        try
        {
            handler.LogException(exception, context);
        }
        catch (Exception failure) when (handler != DefaultHandler)
        {
            HandlerFailed(failure);
            DefaultHandler.LogException(exception, context);
        }
    }

    // A handler that fails (a crash hand-off whose bridge call throws) must not take the caller down with it:
    // the message goes to the default handler, so it still reaches the console and the log events. A bad format
    // is the caller's mistake and stays its exception.
    private static void Dispatch(LogType type, EngineObject? context, string format, params object?[] args)
    {
        var handler = Handler;
        try
        {
            handler.LogFormat(type, context, format, args);
        }
        catch (Exception failure) when (handler != DefaultHandler && failure is not FormatException)
        {
            HandlerFailed(failure);
            DefaultHandler.LogFormat(type, context, format, args);
        }
    }

    /// <summary>
    /// Logs an exception caught at a loop boundary (a callback, a hook, queued work); never throws, so the loop goes
    /// on whatever the handlers do.
    /// </summary>
    internal static void ReportCaught(Exception exception, EngineObject? context)
    {
        try
        {
            LogException(exception, context);
        }
        catch (Exception lost)
        {
            // Even the default handler failed: the console is the last place left.
            Console.Error.WriteLine($"exception not logged: {exception}\n{lost}");
        }
    }

    // The handler's own failure goes to the console only: the log events carry the message it failed on, once.
    private static void HandlerFailed(Exception failure)
    {
        if (ConsoleOutput) Console.Error.WriteLine($"log handler failed, the default handler took the message: {failure}");
    }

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

    internal static void ResetForTests()
    {
        Handler = DefaultHandler;
        OwnMessageObserver = null;
        MessageReceived = null;
        MessageReceivedThreaded = null;
    }

    private sealed class DefaultLogHandler : ILogHandler
    {
        private static readonly object s_consoleLock = new();

        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
        {
            var message = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
            var stack = HasListeners && logType != LogType.Log ? new StackTrace(3, true).ToString() : "";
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
