namespace REzivod.Base;

/// <summary>Shared scratch lists: take one, use it within a call, give it back empty. Main thread only.</summary>
internal static class ListPool<T>
{
    private static readonly Stack<List<T>> s_lists = new();

    public static List<T> Get() => s_lists.Count > 0 ? s_lists.Pop() : new List<T>();

    public static void Release(List<T> list)
    {
        list.Clear();
        s_lists.Push(list);
    }
}
