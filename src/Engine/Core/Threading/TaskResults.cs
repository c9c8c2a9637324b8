namespace Engine;

/// <summary>Reads tasks that have already finished, so main-thread code never blocks on one.</summary>
public static class TaskResults
{
    /// <summary>
    /// The result of a task that has completed (a fault or cancellation rethrows as itself); throws
    /// <see cref="InvalidOperationException"/> rather than waiting when it is still running.
    /// </summary>
    public static T CompletedResult<T>(this Task<T> task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("the task is still running: poll IsCompleted first");
#pragma warning disable RS0030 // completed above: no wait
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
