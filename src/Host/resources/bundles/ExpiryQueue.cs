namespace Core.AssetBundleInternal;

/// <summary>Where a proxy stands in an <see cref="ExpiryQueue{T}"/>: its due tick while waiting, its countdown otherwise.</summary>
internal struct ExpiryState
{
    /// <summary>The queue the proxy waits in; null while it has references.</summary>
    internal object? Queue;

    /// <summary>The proxy's place in the queue's heap, while it waits.</summary>
    internal int Slot;

    /// <summary>The tick at which the proxy is due, while it waits.</summary>
    internal long Due;

    /// <summary>When the proxy entered the queue: among proxies due on one tick, the earlier goes first.</summary>
    internal long Order;

    /// <summary>The countdown while the proxy does not wait: it stands still.</summary>
    internal int Countdown;
}

/// <summary>A proxy that waits in an <see cref="ExpiryQueue{T}"/> once nothing references it.</summary>
internal interface IExpiring
{
    ref ExpiryState Expiry { get; }
}

/// <summary>
/// The proxies of one table that nothing references, ordered by the tick at which their countdown runs out (a heap
/// that knows each proxy's place, so one that is referenced again leaves at once). A tick advances the queue's
/// clock and takes out only the proxies then due, so its cost follows what expires, not what waits. A proxy's
/// countdown is its due tick less the ticks run. Main thread only.
/// </summary>
internal sealed class ExpiryQueue<T> where T : class, IExpiring
{
    private T[] _heap = new T[16];
    private long _ticks;
    private long _entries;

    /// <summary>Proxies waiting now.</summary>
    public int Count { get; private set; }

    /// <summary>Starts the proxy's countdown from where it stood; nothing happens when it waits already.</summary>
    public void Enter(T item)
    {
        ref var state = ref item.Expiry;
        if (state.Queue == this) return;
        state.Queue = this;
        state.Due = _ticks + state.Countdown;
        state.Order = ++_entries;
        if (Count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        _heap[Count] = item;
        state.Slot = Count++;
        Up(state.Slot);
    }

    /// <summary>Stops the proxy's countdown where it is; nothing happens when it does not wait here.</summary>
    public void Leave(T item)
    {
        ref var state = ref item.Expiry;
        if (state.Queue != this) return;
        state.Countdown = CountdownOf(ref state);
        RemoveAt(state.Slot);
        state.Queue = null;
    }

    /// <summary>Ticks left until the proxy is due while it waits here; where its countdown stood otherwise.</summary>
    public int CountdownOf(T item) => CountdownOf(ref item.Expiry);

    /// <summary>Sets the countdown; a waiting proxy is due that many ticks from now.</summary>
    public void SetCountdown(T item, int countdown)
    {
        ref var state = ref item.Expiry;
        if (state.Queue != this)
        {
            state.Countdown = countdown;
            return;
        }
        state.Due = _ticks + countdown;
        Up(state.Slot);
        Down(state.Slot);
    }

    /// <summary>Runs a tick of <paramref name="step"/> ticks and adds the proxies then due to <paramref name="due"/>, in due order.</summary>
    public void Tick(int step, List<T> due)
    {
        _ticks += step;
        while (Count > 0 && _heap[0].Expiry.Due <= _ticks)
        {
            var item = _heap[0];
            Leave(item);
            due.Add(item);
        }
    }

    /// <summary>Forgets every proxy; their countdowns stand where they were.</summary>
    public void Clear()
    {
        for (var i = 0; i < Count; i++)
        {
            ref var state = ref _heap[i].Expiry;
            state.Countdown = CountdownOf(ref state);
            state.Queue = null;
            _heap[i] = null!;
        }
        Count = 0;
    }

    private int CountdownOf(ref ExpiryState state)
        => state.Queue == this ? (int)Math.Clamp(state.Due - _ticks, int.MinValue, int.MaxValue) : state.Countdown;

    private void RemoveAt(int slot)
    {
        var last = --Count;
        var moved = _heap[last];
        _heap[last] = null!;
        if (slot == last) return;
        Place(moved, slot);
        Up(slot);
        Down(moved.Expiry.Slot);
    }

    private static bool Before(T a, T b)
    {
        ref var x = ref a.Expiry;
        ref var y = ref b.Expiry;
        return x.Due != y.Due ? x.Due < y.Due : x.Order < y.Order;
    }

    private void Place(T item, int slot)
    {
        _heap[slot] = item;
        item.Expiry.Slot = slot;
    }

    private void Up(int slot)
    {
        var item = _heap[slot];
        while (slot > 0)
        {
            var parent = (slot - 1) / 2;
            if (!Before(item, _heap[parent])) break;
            Place(_heap[parent], slot);
            slot = parent;
        }
        Place(item, slot);
    }

    private void Down(int slot)
    {
        var item = _heap[slot];
        while (true)
        {
            var child = 2 * slot + 1;
            if (child >= Count) break;
            if (child + 1 < Count && Before(_heap[child + 1], _heap[child])) child++;
            if (!Before(_heap[child], item)) break;
            Place(_heap[child], slot);
            slot = child;
        }
        Place(item, slot);
    }
}
