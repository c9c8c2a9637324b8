using System.Collections.Concurrent;

namespace Core.Patch;

/// <summary>
/// Base of the progressive patch workers. Worker threads count progress in atomic counters and report the outcome
/// through <see cref="OnSucceed"/> or <see cref="OnFailed"/>; the main thread's <see cref="Poll"/> copies the
/// counters into the handle and runs at most one queued outcome, which stops the worker and drops the rest.
/// </summary>
public abstract class AsyncProgressiveProcessor
{
    /// <summary>A piece of work that must run on the main thread.</summary>
    public delegate void MainThreadJob();

    // 0 or 1; every access goes through Interlocked.
    private int _stopFlag;

    protected ProgressiveAsyncHandler? _handler;

    // Replaced by Start, by every Stop and by the opening of a new job; threads enqueue into the current one.
    protected volatile ConcurrentQueue<MainThreadJob> _mainThreadJobQue = new();

    private HashSet<AsyncProgressiveProcessor>? m_Refs;

    /// <summary>Whether the stop flag is set; worker threads leave at their next check.</summary>
    protected bool IsStopRequested => Interlocked.CompareExchange(ref _stopFlag, 0, 0) != 0;

    /// <summary>How many other workers hold a reference on this one.</summary>
    public int RefCount => m_Refs?.Count ?? 0;

    public virtual void Start()
    {
        Interlocked.Exchange(ref _stopFlag, 0);
        _mainThreadJobQue = new ConcurrentQueue<MainThreadJob>();
    }

    /// <summary>Drops every queued job and sets the stop flag. Subclasses call this first, then join their threads.</summary>
    public virtual void Stop()
    {
        // The new queue first: a thread that sees the flag reports into it, so its report is not dropped with the old one.
        _mainThreadJobQue = new ConcurrentQueue<MainThreadJob>();
        Interlocked.Exchange(ref _stopFlag, 1);
    }

    /// <summary>Resets the job state; subclasses reset their queues, counters and handle.</summary>
    public virtual void Clear()
    {
    }

    /// <summary>Copies the worker's counters into the handle; may queue a success. Runs on every poll.</summary>
    public abstract void UpdateHandler();

    /// <summary>Any thread: queues the success of the current job.</summary>
    public void OnSucceed()
    {
        _mainThreadJobQue.Enqueue(() =>
        {
            var handler = _handler;
            if (handler == null) return;
            handler.IsFinished = true;
            handler.HasError = false;
        });
    }

    /// <summary>Any thread: queues the failure of the current job with its error text.</summary>
    public void OnFailed(string errStr)
    {
        _mainThreadJobQue.Enqueue(() =>
        {
            var handler = _handler;
            if (handler == null) return;
            handler.IsFinished = true;
            handler.HasError = true;
            handler.ErrStr = errStr;
        });
    }

    /// <summary>Runs at most one queued job, then stops the worker and, unless referenced, clears it.</summary>
    public void ExcuteMainThreadJob()
    {
        if (!_mainThreadJobQue.TryDequeue(out var job)) return;
        job();
        Stop();
        if (RefCount < 1) Clear();
    }

    public void Poll()
    {
        UpdateHandler();
        ExcuteMainThreadJob();
    }

    public void AddRef(AsyncProgressiveProcessor processor)
    {
        m_Refs ??= new HashSet<AsyncProgressiveProcessor>();
        m_Refs.Add(processor);
    }

    /// <summary>Removing the last reference of a stopped worker clears it.</summary>
    public void RemoveRef(AsyncProgressiveProcessor processor)
    {
        if (m_Refs == null) return;
        if (m_Refs.Remove(processor) && m_Refs.Count == 0 && IsStopRequested) Clear();
    }

    /// <summary>
    /// The opening of every new job: ends what ran before and starts from an empty queue, so reports that old
    /// threads made while they were joined never reach the new job. Then set up the job, call
    /// <see cref="ClearStopFlag"/> before the threads start, and store a new handle before returning.
    /// </summary>
    protected void BeginNewJob()
    {
        Stop();
        Clear();
        _mainThreadJobQue = new ConcurrentQueue<MainThreadJob>();
    }

    protected void ClearStopFlag() => Interlocked.Exchange(ref _stopFlag, 0);
}
