using Engine;

namespace ZvListView;

/// <summary>The samples' datum: a running number, a colour, a text, a click callback and the cover it belongs to.</summary>
public class DemoData : DefaultMapStaticData, TableViewPro.ICoverIndex
{
    public string? text;
    public int index;
    public Color color;
    public Action<DemoData>? callBack;
    public int coverIndex;

    public int GetCoverIndex() => coverIndex;
}

/// <summary>
/// Four shared lists of sample data (list types 0 to 3) with a click callback each; every component asking for a
/// list type gets the same list and the same data, for the whole run.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class DemoDataSources
{
    /// <summary>One list type's data and its next running number.</summary>
    public class CacheList
    {
        public int index;
        public List<DemoData> cacheListData = new();

        /// <summary>A new datum numbered <see cref="index"/> with a random bright colour and the callback, appended.</summary>
        public DemoData GenerateData(Action<DemoData>? callBack)
        {
            var data = new DemoData { index = index, color = SharedRandom.ColorHSV(0, 1, 1, 1, 0.5f, 1), callBack = callBack };
            cacheListData.Add(data);
            index++;
            return data;
        }

        /// <summary>The list grown with new data or cut from its end to <paramref name="count"/>; the list itself.</summary>
        public List<DemoData> GetDataList(int count, Action<DemoData>? callBack)
        {
            while (cacheListData.Count < count) GenerateData(callBack);
            if (cacheListData.Count > count) cacheListData.RemoveRange(count, cacheListData.Count - count);
            return cacheListData;
        }

        public void ResetIndex()
        {
            index = 0;
            cacheListData.Clear();
        }
    }

    public static CacheList listA = new();
    public static CacheList listB = new();
    public static CacheList listC = new();
    public static CacheList listD = new();
    public static Action<DemoData>? callBackA;
    public static Action<DemoData>? callBackB;
    public static Action<DemoData>? callBackC;
    public static Action<DemoData>? callBackD;

    /// <summary>The list of type 0 to 3; null for any other.</summary>
    public static CacheList? GetList(int listType) => listType switch
    {
        0 => listA,
        1 => listB,
        2 => listC,
        3 => listD,
        _ => null,
    };

    public static Action<DemoData>? GetCallBack(int listType) => listType switch
    {
        0 => callBackA,
        1 => callBackB,
        2 => callBackC,
        3 => callBackD,
        _ => null,
    };

    public static void SetCallBack(int listType, Action<DemoData>? callBack)
    {
        switch (listType)
        {
            case 0: callBackA = callBack; break;
            case 1: callBackB = callBack; break;
            case 2: callBackC = callBack; break;
            case 3: callBackD = callBack; break;
        }
    }

    /// <summary>A new datum of list type 0 to 3 (any other type is an unsupported operation).</summary>
    public static DemoData GenerateData(int listType) => RequiredList(listType).GenerateData(GetCallBack(listType));

    public static List<DemoData> GetDataList(int count, int listType) => RequiredList(listType).GetDataList(count, GetCallBack(listType));

    /// <summary>Empties list type 0 to 3 and restarts its numbering; −1 does so for all four.</summary>
    public static void ResetIndex(int listType)
    {
        if (listType == -1)
        {
            for (var i = 0; i < 4; i++) GetList(i)!.ResetIndex();
            return;
        }
        GetList(listType)?.ResetIndex();
    }

    private static CacheList RequiredList(int listType) => GetList(listType) ?? throw new NotSupportedException();

    internal static void ResetForTests()
    {
        listA = new CacheList();
        listB = new CacheList();
        listC = new CacheList();
        listD = new CacheList();
        callBackA = callBackB = callBackC = callBackD = null;
    }
}
