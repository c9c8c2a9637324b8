using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>Work split into independent items, each run once by its index, on any thread.</summary>
internal interface IForkJoinItems
{
    void Run(int index);
}

/// <summary>
/// Runs the items of one call spread over pool threads and the calling thread, and returns once every item has run.
/// The caller takes items too, so a busy pool only makes it slower; a call made while another runs (from an item, or
/// from another thread) runs its items itself. Nothing is allocated per call. The first exception of an item reaches
/// the caller once every item has run.
/// </summary>
internal sealed class ForkJoin
{
    private readonly object _gate = new();
    private int _running;
    private readonly Helper[] _helpers;
    private IForkJoinItems? _items;
    private int _count;
    private int _next;
    private int _left;
    private ExceptionDispatchInfo? _failure;

    /// <param name="helpers">Pool threads asked to help at most; 0 runs every item on the caller.</param>
    public ForkJoin(int helpers)
    {
        _helpers = new Helper[Math.Max(0, helpers)];
        for (var i = 0; i < _helpers.Length; i++) _helpers[i] = new Helper(this);
    }

    /// <summary>Helpers for this machine: one fewer than its cores, at most <paramref name="max"/>.</summary>
    public static int HelpersFor(int max) => Math.Clamp(Environment.ProcessorCount - 1, 0, max);

    public void Run(int count, IForkJoinItems items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var helpers = Math.Min(_helpers.Length, count - 1);
        // Not re-entrant: a call from inside an item, on any thread, runs its items itself.
        if (helpers <= 0 || Interlocked.CompareExchange(ref _running, 1, 0) != 0)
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
            }
            for (var h = 0; h < helpers; h++) ThreadPool.UnsafeQueueUserWorkItem(_helpers[h], preferLocal: false);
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

    // Takes items until none is left. A helper that starts late finds none, or those of a later call, and is as welcome there.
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

    private sealed class Helper(ForkJoin owner) : IThreadPoolWorkItem
    {
        public void Execute() => owner.Work();
    }
}
