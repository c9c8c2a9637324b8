namespace PowerUtilities;

/// <summary>Small sequence helpers; each disposes the sequence's enumerator however it ends.</summary>
public static class LinqEx
{
    /// <summary>Calls <paramref name="act"/> for each element in order; nothing when either is missing.</summary>
    public static void ForEach<T>(this IEnumerable<T>? q, Action<T>? act)
    {
        if (q is null || act is null) return;
        foreach (var item in q) act(item);
    }

    /// <summary>Calls <paramref name="act"/> for each element in order with its index from 0; nothing when either is missing.</summary>
    public static void ForEach<T>(this IEnumerable<T>? q, Action<T, int>? act)
    {
        if (q is null || act is null) return;
        var i = 0;
        foreach (var item in q) act(item, i++);
    }

    /// <summary>The 0-based position of the first element the predicate holds for; −1 when none does or either is missing.</summary>
    public static int FindIndex<T>(this IEnumerable<T>? q, Func<T, bool>? predication)
    {
        if (q is null || predication is null) return -1;
        var i = 0;
        foreach (var item in q)
        {
            if (predication(item)) return i;
            i++;
        }
        return -1;
    }
}
