using System.Diagnostics;

namespace Engine;

/// <summary>
/// Work on other threads whose result reaches the main thread through its queue, counted from <see cref="Begin"/> to
/// the end of its ticket. While <see cref="FramesWait"/> is set, each frame first waits until the counted work is done,
/// so a result lands on the frame after the one that asked for it, however loaded the machine is.
/// </summary>
/// <remarks>
/// Safe from any thread. Only replies are counted (a message the main thread asked for, a request's answer, a
/// computation it awaits); work that serves the outside world, such as a listening server or a beacon, never is.
/// </remarks>
public static class BackgroundWork
{
    private static readonly object s_lock = new();
    private static int s_pending;
    private static int s_generation;
    private static volatile bool s_framesWait;

    /// <summary>
    /// Whether each frame waits for the counted work before it runs the main-thread queue; off unless a run steps its
    /// frames by count, so a normal run never waits.
    /// </summary>
    public static bool FramesWait
    {
        get => s_framesWait;
        set => s_framesWait = value;
    }

    /// <summary>The longest one frame waits; past it frames stop waiting for good, with a warning.</summary>
    public static TimeSpan WaitLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Counted work still running.</summary>
    public static int Pending
    {
        get
        {
            lock (s_lock) return s_pending;
        }
    }

    /// <summary>Counts work begun now; its ticket is disposed once the result is posted to the main thread, or will never be.</summary>
    public static Ticket Begin()
    {
        lock (s_lock)
        {
            s_pending++;
            return new Ticket(s_generation);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread as counted work. The task's continuations run as the result is set,
    /// so an await's hand-over to the main thread is queued before the work stops counting.
    /// </summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var ticket = Begin();
        var result = new TaskCompletionSource<T>();
        Task.Run(() =>
        {
            try
            {
                result.SetResult(work());
            }
            catch (Exception ex)
            {
                result.SetException(ex);
            }
            finally
            {
                ticket.Dispose();
            }
        });
        return result.Task;
    }

    /// <summary>As <see cref="Run{T}(Func{T})"/>, for work without a result.</summary>
    public static Task Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run(() =>
        {
            work();
            return true;
        });
    }

    /// <summary>Waits, when frames wait, until no counted work is running or the limit has passed. Main thread only.</summary>
    internal static void WaitForResults()
    {
        if (!s_framesWait) return;
        int left;
        lock (s_lock)
        {
            if (s_pending == 0) return;
            var start = Stopwatch.GetTimestamp();
            while (s_pending > 0)
            {
                var remaining = WaitLimit - Stopwatch.GetElapsedTime(start);
                if (remaining <= TimeSpan.Zero) break;
                Monitor.Wait(s_lock, remaining);
            }
            left = s_pending;
            if (left == 0) return;
            s_framesWait = false;
        }
        EngineLog.OwnWarning($"background work: {left} results still pending after {WaitLimit.TotalSeconds:0.#} s; frames no longer wait for them");
    }

    private static void End(int generation)
    {
        lock (s_lock)
        {
            // A ticket from before a reset counts nothing any more.
            if (generation != s_generation || s_pending == 0) return;
            if (--s_pending == 0) Monitor.PulseAll(s_lock);
        }
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_pending = 0;
            s_generation++;
            s_framesWait = false;
            WaitLimit = TimeSpan.FromSeconds(30);
            Monitor.PulseAll(s_lock);
        }
    }

    /// <summary>One piece of counted work; disposing it ends the count, once.</summary>
    public sealed class Ticket : IDisposable
    {
        private readonly int _generation;
        private int _ended;

        internal Ticket(int generation) => _generation = generation;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0) End(_generation);
        }
    }
}
