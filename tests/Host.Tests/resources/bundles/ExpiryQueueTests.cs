using Core.AssetBundleInternal;

namespace Host.Tests.resources.bundles;

public sealed class ExpiryQueueTests
{
    private sealed class Item(string name, int countdown) : IExpiring
    {
        private ExpiryState _expiry = new() { Countdown = countdown };

        public string Name { get; } = name;

        public ref ExpiryState Expiry => ref _expiry;
    }

    [Fact]
    public void Ticks_take_out_only_the_due_in_due_order_and_countdowns_stand_still_outside_the_queue()
    {
        var queue = new ExpiryQueue<Item>();
        var now = new Item("now", 0);
        var five = new Item("five", 5);
        var six = new Item("six", 6);
        var also5 = new Item("also5", 5);
        var moved = new Item("moved", 5);
        foreach (var item in new[] { six, five, now, also5, moved }) queue.Enter(item);
        queue.Enter(five);
        Assert.Equal(5, queue.Count);

        var due = new List<Item>();
        string Tick(int step = 1)
        {
            due.Clear();
            queue.Tick(step, due);
            return string.Join(" ", due.Select(d => d.Name));
        }

        Assert.Equal("now", Tick());
        Assert.Equal("", Tick());
        // Left at 3 to go, it stands still; rescheduled to 1 more, it is due next.
        queue.Leave(also5);
        Assert.Equal(3, queue.CountdownOf(also5));
        queue.SetCountdown(moved, 1);
        Assert.Equal("moved", Tick());
        Assert.Equal(2, queue.CountdownOf(five));
        Assert.Equal("", Tick());
        // Back in after two ticks outside, it goes on from 3.
        queue.Enter(also5);
        Assert.Equal("five", Tick());
        Assert.Equal("six", Tick());
        Assert.Equal("also5", Tick());
        Assert.Equal(0, queue.Count);
        Assert.Equal(0, queue.CountdownOf(also5));

        // A forced tick of many steps takes all that are due within them, and a cleared queue forgets the rest.
        var late = new Item("late", 100);
        foreach (var item in new[] { new Item("a", 5), new Item("b", 50), late }) queue.Enter(item);
        Assert.Equal("a b", Tick(50));
        queue.Clear();
        Assert.Equal(0, queue.Count);
        Assert.Equal(50, queue.CountdownOf(late));
        Assert.Equal("", Tick(100));
    }
}
