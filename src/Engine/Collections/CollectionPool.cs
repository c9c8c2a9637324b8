namespace Engine;

/// <summary>
/// Shared scratch lists: take one with <see cref="Get"/>, give it back with <see cref="Release"/>, which empties it.
/// A list given back is handed out again, so the giver keeps no use of it. Main thread only.
/// </summary>
public static class ListPool<T>
{
    [NoReset("emptied by CollectionPools.ResetForTests")]
    private static readonly Stack<List<T>> s_lists = CollectionPools.Track(new Stack<List<T>>());

    public static List<T> Get() => s_lists.Count > 0 ? s_lists.Pop() : new List<T>();

    /// <summary>Empties the list and keeps it for the next <see cref="Get"/>; null is ignored.</summary>
    public static void Release(List<T>? list)
    {
        if (list is null) return;
        list.Clear();
        s_lists.Push(list);
    }
}

/// <summary>Shared scratch sets, as <see cref="ListPool{T}"/> keeps lists. Main thread only.</summary>
public static class HashSetPool<T>
{
    [NoReset("emptied by CollectionPools.ResetForTests")]
    private static readonly Stack<HashSet<T>> s_sets = CollectionPools.Track(new Stack<HashSet<T>>());

    public static HashSet<T> Get() => s_sets.Count > 0 ? s_sets.Pop() : new HashSet<T>();

    /// <summary>Empties the set and keeps it for the next <see cref="Get"/>; null is ignored.</summary>
    public static void Release(HashSet<T>? set)
    {
        if (set is null) return;
        set.Clear();
        s_sets.Push(set);
    }
}

/// <summary>The free collections of every element type, so tests can drop them all.</summary>
public static class CollectionPools
{
    private static readonly List<(Func<int> count, Action clear)> s_stacks = new();
    private static readonly object s_lock = new();

    internal static Stack<TItem> Track<TItem>(Stack<TItem> stack)
    {
        // Type initialisers of two element types may run on two threads.
        lock (s_lock) s_stacks.Add((() => stack.Count, stack.Clear));
        return stack;
    }

    /// <summary>How many free collections wait in all pools.</summary>
    public static int FreeCount
    {
        get
        {
            lock (s_lock) return s_stacks.Sum(s => s.count());
        }
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            foreach (var (_, clear) in s_stacks) clear();
        }
    }
}
