/*
 * Checks that a fork-join call runs each index exactly once and returns only after the last one,
 * whether helpers share the work or the caller does it alone. The counting items record runs per
 * index and the threads used, and the tests read both after the call returns. Failure, nested
 * calls and calls after disposal go through the same counters.
 */
namespace Engine.Tests.Core;

public sealed class ForkJoinTests : EngineTest
{
    private sealed class Counting(int count, int failAt = -1) : IForkJoinItems
    {
        public readonly int[] Runs = new int[count];
        public readonly HashSet<int> Threads = new();

        public void Run(int index)
        {
            // Atomic, so that an index wrongly run by two threads shows as 2 instead of losing an
            // increment.
            Interlocked.Increment(ref Runs[index]);
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            // Makes an item long enough for helpers to take part before the caller has finished
            // them all.
            Thread.SpinWait(20_000);
            // Thrown after counting, so the failing item still shows one run.
            if (index == failAt) throw new InvalidOperationException("item " + index);
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(200, 4)]
    [InlineData(7, 0)]
    public void Every_item_runs_once_before_the_call_returns(int count, int helpers)
    {
        using var work = new ForkJoin(helpers);
        for (var round = 0; round < 3; round++)
        {
            var items = new Counting(count);
            work.Run(count, items);
            Assert.All(items.Runs, runs => Assert.Equal(1, runs));
            // With no helpers (7, 0) or a single item (1, 4), the caller's thread must be the only
            // one used.
            if (count > 0 && (helpers == 0 || count < 2)) Assert.Equal(new[] { Environment.CurrentManagedThreadId }, items.Threads);
        }
        work.Dispose();
        var after = new Counting(count);
        // After disposal a call still completes, with the caller running all the items.
        work.Run(count, after);
        Assert.All(after.Runs, runs => Assert.Equal(1, runs));
        Assert.True(count == 0 || after.Threads.SetEquals([Environment.CurrentManagedThreadId]));
    }

    [Fact]
    public void A_failing_item_reaches_the_caller_after_all_the_others_ran_and_the_next_call_runs_clean()
    {
        using var work = new ForkJoin(4);
        var items = new Counting(50, failAt: 17);
        var e = Assert.Throws<InvalidOperationException>(() => work.Run(50, items));
        Assert.Equal("item 17", e.Message);
        Assert.All(items.Runs, runs => Assert.Equal(1, runs));
        var next = new Counting(50);
        work.Run(50, next);
        Assert.All(next.Runs, runs => Assert.Equal(1, runs));
    }

    [Fact]
    public void A_call_from_inside_a_running_item_runs_its_items_itself()
    {
        using var work = new ForkJoin(4);
        var inner = new Counting(10);
        var outer = new Nested(work, inner);
        work.Run(3, outer);
        Assert.All(inner.Runs, runs => Assert.Equal(3, runs));
    }

    private sealed class Nested(ForkJoin work, Counting inner) : IForkJoinItems
    {
        public void Run(int index)
        {
            // One nested call runs at a time. Helpers may be blocked here with outer items of
            // their own, so a nested call that waited for them would never end.
            lock (inner) work.Run(10, inner);
        }
    }
}
