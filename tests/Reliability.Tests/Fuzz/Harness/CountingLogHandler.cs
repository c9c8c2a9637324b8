using Engine;

namespace Reliability.Fuzz;

/// <summary>
/// A log handler for long runs: counts messages by type and keeps the latest ones and the types of exceptions it
/// was given, so thousands of inputs hold no growing list.
/// </summary>
public sealed class CountingLogHandler : ILogHandler
{
    private const int Kept = 16;

    private readonly Queue<string> _latest = new();
    private readonly int[] _counts = new int[5];

    /// <summary>Exceptions handed to the log since the last <see cref="TakeExceptions"/>.</summary>
    private readonly List<Exception> _exceptions = new();

    public int Count(LogType type)
    {
        lock (_latest) return _counts[(int)type];
    }

    /// <summary>The latest messages, oldest first.</summary>
    public IReadOnlyList<string> Latest
    {
        get
        {
            lock (_latest) return _latest.ToArray();
        }
    }

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        var text = args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        lock (_latest)
        {
            _counts[(int)logType]++;
            if (_latest.Count == Kept) _latest.Dequeue();
            _latest.Enqueue(text.Length > 300 ? text[..300] : text);
        }
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        lock (_latest)
        {
            _counts[(int)LogType.Exception]++;
            if (_exceptions.Count < Kept) _exceptions.Add(exception);
        }
    }

    /// <summary>The exceptions logged since the last call, and forgets them.</summary>
    public Exception[] TakeExceptions()
    {
        lock (_latest)
        {
            var taken = _exceptions.ToArray();
            _exceptions.Clear();
            return taken;
        }
    }
}
