using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>Work split into independent items, each run once by its index, on any thread.</summary>
internal interface IForkJoinItems
{
    void Run(int index);
}

/// <summary>
/// Runs the items of one call spread over helper threads of its own and the calling thread, and returns once every
/// item has run. The helpers start with the first call that needs them and are woken all at once by each call. The
/// caller takes items too, so helpers that wake late only make it slower; a call made while another runs (from an
/// item, or from another thread) runs its items itself. Nothing is allocated per call. The first exception of an item
/// reaches the caller once every item has run.
/// </summary>
internal sealed class ForkJoin : IDisposable
{
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread[] _helpers;
    private bool _started;
    private volatile bool _disposed;
    private int _running;
    private IForkJoinItems? _items;
    private int _count;
    private int _next;
    private int _left;
    private ExceptionDispatchInfo? _failure;

    /// <param name="helpers">Helper threads; 0 runs every item on the caller.</param>
    public ForkJoin(int helpers, string name = "ForkJoin")
    {
        _helpers = new Thread[Math.Max(0, helpers)];
        for (var i = 0; i < _helpers.Length; i++) _helpers[i] = new Thread(Help) { IsBackground = true, Name = name + " " + i };
    }

    /// <summary>Helpers for this machine: one fewer than its cores, at most <paramref name="max"/>.</summary>
    public static int HelpersFor(int max) => Math.Clamp(Environment.ProcessorCount - 1, 0, max);

    public void Run(int count, IForkJoinItems items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var helpers = Math.Min(_helpers.Length, count - 1);
        // Not re-entrant: a call from inside an item, on any thread, runs its items itself.
        if (helpers <= 0 || _disposed || Interlocked.CompareExchange(ref _running, 1, 0) != 0)
        {
            RunHere(count, items);
            return;
        }
        ExceptionDispatchInfo? failure;
        try
        {
            lock (_gate)
            {
                (_items, _count, _next, _left, _failure) = (items, count, 0, count, null);
                if (!_started)
                {
                    _started = true;
                    foreach (var thread in _helpers) thread.Start();
                }
            }
            _wake.Release(helpers);
            Work();
            // The items still running are short: spin and yield, never sleep, so a loaded machine does not leave the
            // caller parked once they are done.
            var spinner = default(SpinWait);
            while (Volatile.Read(ref _left) > 0) spinner.SpinOnce(sleep1Threshold: -1);
            lock (_gate)
            {
                failure = _failure;
                (_items, _failure) = (null, null);
            }
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
        failure?.Throw();
    }

    /// <summary>Ends the helper threads once they are idle; later calls run their items on the caller.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_gate)
        {
            if (_started) _wake.Release(_helpers.Length);
        }
    }

    private static void RunHere(int count, IForkJoinItems items)
    {
        ExceptionDispatchInfo? failure = null;
        for (var i = 0; i < count; i++)
        {
            try
            {
                items.Run(i);
            }
            catch (Exception ex)
            {
                failure ??= ExceptionDispatchInfo.Capture(ex);
            }
        }
        failure?.Throw();
    }

    // A helper sleeps until a call wakes it. One that wakes late finds no items, or those of a later call, and is as
    // welcome there; a wake it missed only wakes it once more for nothing.
    private void Help()
    {
        while (true)
        {
            _wake.Wait();
            if (_disposed) return;
            Work();
        }
    }

    // Takes items until none is left.
    private void Work()
    {
        IForkJoinItems? items = null;
        var index = -1;
        while (true)
        {
            lock (_gate)
            {
                if (items is not null) _left--;
                if (_items is null || _next >= _count) return;
                items = _items;
                index = _next++;
            }
            try
            {
                items.Run(index);
            }
            catch (Exception ex)
            {
                lock (_gate) _failure ??= ExceptionDispatchInfo.Capture(ex);
            }
        }
    }
}
