using Engine;

namespace DIzezadEdazevuzo;

/// <summary>
/// Starts an asynchronous routine whose awaits resume on the main thread, whoever calls; a failure of the routine
/// surfaces on the main thread as an unhandled error, which the frame loop logs.
/// </summary>
internal static class MainThreadRoutine
{
    public static void Start(Func<Task> routine)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        try
        {
            Run(routine);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    // An async void method hands its failure to the context it began on: the main thread's queue.
    private static async void Run(Func<Task> routine) => await routine();
}
