/*
 * Checks that reading a completed result returns the value or throws the task's own exception
 * without an AggregateException around it, and that an unfinished task throws at once.
 */
namespace Engine.Tests.Core;

public sealed class TaskResultsTests
{
    [Fact]
    public void A_finished_task_gives_its_result_or_its_own_exception_and_a_running_one_throws_instead_of_waiting()
    {
        Assert.Equal(3, Task.FromResult(3).CompletedResult());
        Assert.Throws<TimeoutException>(() => Task.FromException<int>(new TimeoutException()).CompletedResult());

        var running = new TaskCompletionSource<int>();
        Assert.Throws<InvalidOperationException>(() => running.Task.CompletedResult());
    }
}
