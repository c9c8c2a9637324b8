using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Crash;
using Engine.Java;
using REzivod;

namespace Host.Tests.host;

/// <summary>Records what reaches the engine's own handler (the console) and passes it on, so the log events still fire.</summary>
public sealed class ConsoleRecorder : ILogHandler
{
    public List<(LogType type, string message, EngineObject? context)> Entries { get; } = new();
    public List<Exception> Exceptions { get; } = new();

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        lock (Entries) Entries.Add((logType, args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args), context));
        EngineLog.DefaultHandler.LogFormat(logType, context, format, args);
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        lock (Exceptions) Exceptions.Add(exception);
        EngineLog.DefaultHandler.LogException(exception, context);
    }

    public int Count(string text)
    {
        lock (Entries) lock (Exceptions)
            return Entries.Count(e => e.message.Contains(text, StringComparison.Ordinal))
                + Exceptions.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
    }
}

/// <summary>A fresh log writer, crash client and SDK bridge over a temporary data folder; the engine's handler is a <see cref="ConsoleRecorder"/>.</summary>
public abstract class LogFileTest : HostTest
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "log-tests-" + Guid.NewGuid().ToString("N"));
    protected readonly ConsoleRecorder EngineConsole = new();

    protected LogFileTest()
    {
        Application.ConfigureFolders(Path.Combine(Root, "content"), Path.Combine(Root, "data"));
        Clock.SetLocalNow(new DateTime(2025, 12, 18, 9, 5, 3, DateTimeKind.Local));
        CrashReporter.Init("b3d91c0e57");
        EngineLog.Handler = EngineConsole;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }

    protected static LoggerWriter Writer => LoggerWriter.instance;

    protected string Now => Time.Now.ToString(CultureInfo.CurrentCulture);

    protected string LogFolder => Path.Combine(Application.PersistentDataPath, "ClientLogs");

    /// <summary>The log file's text as it is on disk now, read alongside the open writer.</summary>
    protected static string ReadLog()
    {
        using var stream = new FileStream(Writer.logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true));
        return reader.ReadToEnd();
    }

    /// <summary>The log file's text after the writer closed it.</summary>
    protected static string CloseAndRead()
    {
        Writer.ResumeLogger();
        return ReadLog();
    }

    protected static int Occurrences(string text, string part)
    {
        var count = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>The parameter maps of the bridge's calls to the SDK's crash module, as JSON, for one function.</summary>
    protected static List<JsonElement> CrashCalls(string func)
        => JavaCallLog.CallsOf(ZVXBridgeSimulation.ClassName, "call")
            .Where(c => (string?)c.Args[0] == "crash" && (string?)c.Args[1] == func)
            .Select(c => JsonDocument.Parse((string)c.Args[2]!).RootElement.Clone())
            .ToList();
}
