namespace Engine.Assets;

/// <summary>
/// Work that finishes in a later frame. It advances one stage per frame, at the start of the frame (the main-thread
/// queue), so a caller that polls <see cref="IsDone"/> from its per-frame callback sees it done one or more frames
/// after it asked.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    private protected AsyncOperation()
    {
    }

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get; private protected set; }

    /// <summary>Raised once, on the main thread, when the operation is done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) Notify(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Starts advancing from the next frame.</summary>
    private protected void Schedule() => MainThread.Post(Tick);

    private void Tick()
    {
        if (IsDone) return;
        try
        {
            Advance();
        }
        catch (Exception ex)
        {
            EngineLog.ReportCaught(ex, null);
            Finish();
        }
        if (!IsDone) MainThread.Post(Tick);
    }

    /// <summary>One frame's stage of the work; the last stage calls <see cref="Finish"/>.</summary>
    private protected virtual void Advance() => Finish();

    private protected void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList()) Notify((Action<AsyncOperation>)h);
    }

    private void Notify(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            EngineLog.ReportCaught(ex, null);
        }
    }
}
