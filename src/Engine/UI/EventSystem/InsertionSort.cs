namespace Engine.UI;

/// <summary>
/// A stable sort for the short lists of one raycast, in place and without allocating (the list's own sort makes
/// a delegate of its comparer on every call).
/// </summary>
internal static class InsertionSort
{
    public static void Sort<T>(List<T> list, IComparer<T> comparer)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
