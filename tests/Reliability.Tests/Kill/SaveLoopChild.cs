using System.Diagnostics;

namespace Reliability.Tests.Kill;

/// <summary>
/// One run of the kill test's child process (SaveLoop, beside the tests): started, waited for until it is ready,
/// then killed with SIGKILL or waited for; every line it printed is kept, the last ones read after its death.
/// </summary>
internal sealed class SaveLoopChild : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly Thread _reader;
    private readonly ManualResetEventSlim _ready = new();
    private bool _ended;

    public SaveLoopChild(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SaveLoop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("the child did not start");
        _reader = new Thread(Read) { IsBackground = true };
        _reader.Start();
    }

    /// <summary>Every line printed, once the child has ended.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public string Errors { get; private set; } = "";

    public void WaitUntilReady()
    {
        if (!_ready.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the child did not get ready: " + _process.StandardError.ReadToEnd());
    }

    /// <summary>Waits until the child has printed <paramref name="count"/> lines ("ready" among them).</summary>
    public void WaitForLines(int count)
    {
        lock (_lines)
        {
            var deadline = Stopwatch.StartNew();
            while (_lines.Count < count)
            {
                var left = TimeSpan.FromSeconds(60) - deadline.Elapsed;
                if (left <= TimeSpan.Zero || _ended)
                    throw new TimeoutException($"the child printed {_lines.Count} of {count} lines");
                Monitor.Wait(_lines, left);
            }
        }
    }

    /// <summary>SIGKILL: the child ends wherever it is, no handler runs.</summary>
    public void Kill()
    {
        _process.Kill();
        End();
    }

    /// <summary>Waits for the child to end by itself; its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(120))) throw new TimeoutException("the child did not end");
        End();
        return _process.ExitCode;
    }

    private void End()
    {
        _process.WaitForExit();
        _reader.Join();
        Errors = _process.StandardError.ReadToEnd();
    }

    private void Read()
    {
        string? line;
        while ((line = _process.StandardOutput.ReadLine()) is not null)
        {
            lock (_lines)
            {
                _lines.Add(line);
                Monitor.PulseAll(_lines);
            }
            if (line == "ready") _ready.Set();
        }
        lock (_lines)
        {
            _ended = true;
            Monitor.PulseAll(_lines);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
        _ready.Dispose();
    }
}
