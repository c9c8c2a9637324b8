using System.Numerics;
using Engine;

namespace ZvListView;

/// <summary>
/// The ordered data of one table view: opaque script objects, the size each takes and its place in the layout
/// (data space: datum 0's minimum corner at the origin, coordinates growing along the layout). It answers how
/// large the content is, where a datum lies, which data overlap a view rectangle, which datum lies nearest a point
/// and where the looping copies lie. Every change it announces goes to the table's change callback.
/// </summary>
/// <remarks>Main thread only. Sizes are keyed by the data objects' own equality, so one object added twice has one size.</remarks>
public abstract class ITableViewProDataScr
{
    protected Func<object, float, bool>? _testDataShownInScale;
    protected Rect _viewRect;
    protected Vector2 _dataOffSet;
    protected Vector2 _cellSpacing;
    protected Vector2 _coverSpacing;
    protected Dictionary<object, Vector2> _dataSizeMap;
    protected Action? _onDataChanged;

    protected ITableViewProDataScr()
    {
        _dataSizeMap = new Dictionary<object, Vector2>();
    }

    /// <summary>
    /// The visible-set query: clears the three lists, then fills them in parallel, in layout order, with the data
    /// whose rectangles overlap <paramref name="curViewPos"/> strictly (touching is not overlapping), their minimum
    /// corners and their indexes; with <paramref name="isLoopData"/> the copies before the first datum (indexes
    /// −count … −1) and after the last (count and above) too. A datum the scale test refuses is left out.
    /// </summary>
    public abstract void GetCurViewData(Rect curViewPos, bool isLoopData, float scaleRefactor, List<Vector2> dataPos,
        List<int> dataIndexInCell, List<object> ret);

    public abstract Vector2 GetContentSize();

    /// <summary>Appends a datum with its size; <paramref name="rotation"/> is accepted and ignored.</summary>
    public abstract void AddData(object data, float width, float height, float rotation);

    /// <summary>Inserts before <paramref name="index"/> (0 to the count); an index past the count fails after the size was recorded.</summary>
    public abstract void InsertData(object data, int index, float width, float height);

    /// <summary>Removes the first occurrence; announces even when nothing was there.</summary>
    public abstract void RemoveData(object data);

    /// <summary>Removes and returns the datum at the index; an index outside the list fails before anything changes.</summary>
    public abstract object RemoveAt(int index);

    /// <summary>Puts a datum in the index's place; an index outside the list is an unsupported operation.</summary>
    public abstract void ReplaceData(int index, object data, float width, float height);

    public abstract int GetDataCount();

    /// <summary>The first occurrence by the data's own equality; −1 when absent.</summary>
    public abstract int IndexOfData(object data);

    /// <summary>As <see cref="IndexOfData(object)"/>, answered from <paramref name="hint"/> when the datum is there and it is known to be held once.</summary>
    internal virtual int IndexOfData(object data, int hint) => IndexOfData(data);

    /// <summary>The index of <see cref="GetNearDataByPos"/>'s datum (its first occurrence); −1 when empty.</summary>
    internal virtual int GetNearIndexByPos(Vector2 pos) => GetNearDataByPos(pos) is { } data ? IndexOfData(data) : -1;

    /// <summary>The rectangle of the datum at the index, as the per-index query gives it.</summary>
    internal Rect DataRectAt(int index)
    {
        GetDataViewRect(index, out var rect, out _);
        return rect;
    }

    /// <summary>The minimum corner of the datum's rectangle at the index, as <see cref="DataRectAt"/> gives it.</summary>
    internal virtual Vector2 DataPosAt(int index) => DataRectAt(index).Position;

    /// <summary>The datum at the index; null outside the list.</summary>
    public abstract object? GetIndexData(int index);

    /// <summary>The datum stored nearest to <paramref name="pos"/> (data space, offset included); lower indexes win ties; null when empty.</summary>
    public abstract object? GetNearDataByPos(Vector2 pos);

    /// <summary>Logs datum <paramref name="k"/>'s position and size at error level (a debugging aid).</summary>
    public abstract void OutDebugInfo(int k);

    /// <summary>A held datum's rectangle (position plus offset, its size); a null datum is a programming error.</summary>
    public abstract Rect GetDataViewRect(object data);

    /// <summary>The rectangle <paramref name="refIndex"/> steps after (before, when negative) <paramref name="startIndex"/>, through the looping copies.</summary>
    public abstract Rect GetDataViewRect(int startIndex, int refIndex);

    /// <summary>The rectangle of an index range: the bounding box of all with <paramref name="isCoverAll"/>, else from the first's minimum to the last's maximum corner.</summary>
    public abstract Rect GetDataViewRect(int startIndex, int endIndex, bool isCoverAll);

    /// <summary>The rectangle of the datum at the index; outside the list the rectangle stays as the last query left it. Rotation is 0.</summary>
    protected abstract void GetDataViewRect(int index, out Rect dataRect, out float rotation);

    /// <summary>Empties data, sizes and positions and announces; the covers stay.</summary>
    public abstract void Clear();

    public virtual void SetViewRect(Rect rect) => _viewRect = rect;

    /// <summary>Stores the spacing between data and before covers and lays the data out again, without announcing.</summary>
    public virtual void SetCellSpacing(Vector2 spacing, Vector2 coverSpacing)
    {
        _cellSpacing = spacing;
        _coverSpacing = coverSpacing;
        CalculatePosOnDataChanged();
    }

    protected virtual void NotifyDataChanged(bool isSend)
    {
        if (isSend) _onDataChanged?.Invoke();
    }

    protected virtual void CalculatePosOnDataChanged()
    {
    }

    /// <summary>Forgets the covers, silently.</summary>
    public abstract void ClearAllCoverSpacing();

    /// <summary>Appends the covers in their order and announces.</summary>
    public abstract void AddCoverSpacingList(List<TableViewPro.CoverData> spacingList);

    /// <summary>A datum the test answers false for (datum, scale factor) is left out of the visible set; null shows all.</summary>
    public void SetDataShownInScaleTest(Func<object, float, bool>? test) => _testDataShownInScale = test;

    /// <summary>The offset added to every reported rectangle; nothing is laid out again.</summary>
    public void SetDataPosOffset(Vector2 dataOffset) => _dataOffSet = dataOffset;

    /// <summary>A new datum's size is recorded silently; a known one's is replaced and the change announced when <paramref name="triggerNotify"/>.</summary>
    public void SetDataSize(object data, float width, float height, bool triggerNotify)
    {
        var size = new Vector2(width, height);
        if (!_dataSizeMap.TryAdd(data, size))
        {
            _dataSizeMap[data] = size;
            OnKnownSizeChanged(data, triggerNotify);
            NotifyDataChanged(triggerNotify);
        }
    }

    /// <summary>The datum's size; zero without an entry.</summary>
    public Vector2 GetDataSize(object data) => data is not null && _dataSizeMap.TryGetValue(data, out var size) ? size : Vector2.Zero;

    protected void RemoveDataSize(object? data)
    {
        if (data is not null) _dataSizeMap.Remove(data);
    }

    protected float GetDataWidth(object data) => GetDataSize(data).X;

    protected float GetDataHeight(object data) => GetDataSize(data).Y;

    /// <summary>Called when a datum already held got a new size, before the change is (or, silently, is not) announced.</summary>
    private protected virtual void OnKnownSizeChanged(object data, bool announced)
    {
    }

    /// <summary>The source for a view type, announcing to <paramref name="OnDataChanged"/>; another type is a programming error.</summary>
    public static ITableViewProDataScr GetDataScr(TableViewType viewType, Action? OnDataChanged)
    {
        ITableViewProDataScr source = viewType switch
        {
            TableViewType.Horizontal => new ListTableViewDataScr(true),
            TableViewType.Vertical => new ListTableViewDataScr(false),
            TableViewType.HorizontalGird => new GirdTableViewDataScr(true),
            TableViewType.VerticalGrid => new GirdTableViewDataScr(false),
            TableViewType.Map => new MapViewDataSrc(),
            _ => throw new Exception("not support data src for view type " + viewType),
        };
        source._onDataChanged = OnDataChanged;
        return source;
    }

    /// <summary>
    /// A source of another view type holding the old one's data with their sizes, in order, each addition
    /// announced; covers, the data offset and the scale test stay behind. To a map every datum must be map data.
    /// </summary>
    public static ITableViewProDataScr ChangeDataScr(TableViewType viewType, ITableViewProDataScr oldDataScr, Rect viewRect, Vector2 spacing,
        Vector2 coverSpacing, Action? OnDataChanged)
    {
        var source = GetDataScr(viewType, OnDataChanged);
        source.SetViewRect(viewRect);
        source.SetCellSpacing(spacing, coverSpacing);
        var count = oldDataScr.GetDataCount();
        for (var i = 0; i < count; i++)
        {
            oldDataScr.GetDataViewRect(i, out var rect, out var rotation);
            source.AddData(oldDataScr.GetIndexData(i)!, rect.Width, rect.Height, rotation);
        }
        return source;
    }
}
