using System.Collections.Concurrent;

namespace Core.Patch;

/// <summary>
/// The thread, stop flag and queues shared by the script GET and POST workers: requests are served on one thread
/// and their results handed to the callbacks by <see cref="Poll"/> on the main thread.
/// </summary>
public abstract class ScriptHttpWorker<TApply> where TApply : class
{
    private readonly string _threadName;

    // 0 or 1; every access goes through Interlocked. Set while there is no thread.
    private int _stopFlag = 1;
    private Thread? _thread;
    private ConcurrentQueue<TApply> _applyQue = new();
    private ConcurrentQueue<TApply> _resultQue = new();

    private protected ScriptHttpWorker(string threadName) => _threadName = threadName;

    private protected bool IsStopRequested => Interlocked.CompareExchange(ref _stopFlag, 0, 0) != 0;

    /// <summary>Queues a request, starting the worker when it has no thread.</summary>
    private protected void Enqueue(TApply apply)
    {
        if (_thread == null) Start();
        _applyQue.Enqueue(apply);
    }

    /// <summary>Restarts the thread with empty queues: requests not yet served and results not yet polled are dropped.</summary>
    public void Start()
    {
        Stop();
        var applies = _applyQue = new ConcurrentQueue<TApply>();
        var results = _resultQue = new ConcurrentQueue<TApply>();
        _thread = new Thread(() => ScriptHttp.RunWorker(applies, results, () => IsStopRequested, Serve)) { IsBackground = true, Name = _threadName };
        Interlocked.Exchange(ref _stopFlag, 0);
        _thread.Start();
    }

    /// <summary>Stops the thread after the attempt in progress.</summary>
    public void Stop()
    {
        if (_thread == null) return;
        Interlocked.Exchange(ref _stopFlag, 1);
        _thread.Join();
        _thread = null;
    }

    /// <summary>Main thread: calls back every request finished so far, in order.</summary>
    public void Poll()
    {
        var results = _resultQue;
        for (var n = results.Count; n > 0 && results.TryDequeue(out var apply); n--) Complete(apply);
    }

    /// <summary>Worker thread: serves one request; false when a stop cut its attempts short.</summary>
    private protected abstract bool Serve(TApply apply);

    /// <summary>
    /// Up to <see cref="PatchConfig.DownloadRetryNum"/> tries of <paramref name="attempt"/> with a wait between them;
    /// each try's outcome goes to <paramref name="outcome"/> (null on success, else the error's text). False when a
    /// stop cut the tries short.
    /// </summary>
    private protected bool WithRetries(Action attempt, Action<string?> outcome)
    {
        for (var i = 0; i < PatchConfig.DownloadRetryNum; i++)
        {
            if (i > 0 && IsStopRequested) return false;
            try
            {
                attempt();
                outcome(null);
                return true;
            }
            catch (Exception e)
            {
                outcome(CommonUtility.GetExceptionDesc(e, ""));
            }
            PatchWait.Sleep(PatchConfig.DownloadRetryTimeSpan, () => IsStopRequested);
        }
        return true;
    }

    /// <summary>Main thread: hands a finished request to its callback.</summary>
    private protected abstract void Complete(TApply apply);
}
