/*
 * Collects the engine's log messages and exceptions in two lists, each locked on itself while an
 * entry is added.
 */
using Engine;

namespace TestSupport;

/// <summary>Records what reaches the engine's log handler.</summary>
public sealed class RecordingLogHandler : ILogHandler
{
    public List<(LogType type, string message)> Entries { get; } = new();
    public List<Exception> Exceptions { get; } = new();

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        // Without arguments the text is kept as it is, since string.Format would throw on a stray
        // brace.
        lock (Entries) Entries.Add((logType, args.Length == 0 ? format : string.Format(format, args)));
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        lock (Exceptions) Exceptions.Add(exception);
    }
}
