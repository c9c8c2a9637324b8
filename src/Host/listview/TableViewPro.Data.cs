using System.Numerics;
using Engine;

namespace ZvListView;

// The data API: mutations go through the data source and only mark the table dirty (whether the shown cells can
// be kept is decided here); the late frame does the work once.
public partial class TableViewPro
{
    /// <summary>Appends a datum measured by its template (the mapped one, else <paramref name="templateIndex"/>).</summary>
    public virtual void AppendData(object data, int templateIndex = 0, int contentLayer = -1)
    {
        OnDateAppendUpdateMap(data, templateIndex, contentLayer);
        MeasureData(data, templateIndex, out var width, out var height);
        AppendData(data, width, height, templateIndex, contentLayer, 0);
    }

    /// <summary>Appends a datum of the given size.</summary>
    public void AppendData(object data, float width, float height, int templateIndex = 0, int contentLayer = -1, float rotation = 0)
    {
        CheckShownCellDirtyForAppendData();
        OnDateAppendUpdateMap(data, templateIndex, contentLayer);
        GetCellFullSize(ref width, ref height);
        DataSrc.AddData(data, width, height, rotation);
        InsertExpandedChildren(data);
    }

    /// <summary>Inserts a datum before <paramref name="index"/>, measured before its template is recorded.</summary>
    public void InsertData(int index, object data, int templateIndex = 0, int contentLayer = -1, float rotation = 0)
    {
        MeasureData(data, templateIndex, out var width, out var height);
        InsertData(index, data, width, height, templateIndex, contentLayer, rotation);
    }

    public void InsertData(int index, object data, float width, float height, int templateIndex = 0, int contentLayer = -1, float rotation = 0)
    {
        CheckShownCellDirtyForInsertAt(index);
        OnDateAppendUpdateMap(data, templateIndex, contentLayer);
        GetCellFullSize(ref width, ref height);
        DataSrc.InsertData(data, index, width, height);
        InsertExpandedChildren(data);
    }

    /// <summary>Inserts at the head; a full list keeps its shown cells where they are on screen.</summary>
    public void InsertBeforeHeadWithOutMove(object data, int templateIndex = 0, int contentLayer = -1)
    {
        MeasureData(data, templateIndex, out var width, out var height);
        InsertBeforeHeadWithOutMove(data, width, height, templateIndex, contentLayer);
    }

    public void InsertBeforeHeadWithOutMove(object data, float width, float height, int templateIndex = 0, int contentLayer = -1)
    {
        CheckShownCellDirtyForInsertBeforeHead();
        OnDateAppendUpdateMap(data, templateIndex, contentLayer);
        GetCellFullSize(ref width, ref height);
        DataSrc.InsertData(data, 0, width, height);
        InsertExpandedChildren(data);
    }

    // An expanded row brings its children right after it, in their order.
    private void InsertExpandedChildren(object data)
    {
        if (data is not TableViewExpandData { IsExpanded: true } row) return;
        var i = GetDataIndex(row);
        for (var k = row.rowData.Count - 1; k >= 0; k--)
        {
            var child = row.rowData[k];
            InsertData(i + 1, child, row.GetDataTemplateIndex(child), -1, 0);
        }
    }

    /// <summary>Removes the first occurrence of the datum (an expanded row's children with it).</summary>
    public void RemData(object data)
    {
        CheckShownCellDirtyForRemoveData(data);
        var source = DataSrc;
        source.RemoveData(data);
        // A datum still held elsewhere keeps its template, layer and shape.
        if (source.IndexOfData(data) < 0) OnDateRemoveUpdateMap(data);
        if (data is not TableViewExpandData { IsExpanded: true } row) return;
        for (var k = row.rowData.Count - 1; k >= 0; k--) RemData(row.rowData[k]);
    }

    /// <summary>Removes the highest-index datum for which <paramref name="condition"/>(datum, <paramref name="data"/>) holds; whether one was.</summary>
    public bool RemData(Func<object, object?, bool> condition, object? data)
    {
        var source = DataSrc;
        for (var i = source.GetDataCount() - 1; i >= 0; i--)
        {
            var d = source.GetIndexData(i)!;
            if (!condition(d, data)) continue;
            RemData(d);
            return true;
        }
        return false;
    }

    /// <summary>Removes the datum at the index (an expanded row's children stay); an index outside the data is an out-of-range error.</summary>
    public void RemAt(int index)
    {
        CheckShownCellDirtyForRemoveAt(index);
        var source = DataSrc;
        var data = source.RemoveAt(index);
        if (source.IndexOfData(data) < 0) OnDateRemoveUpdateMap(data);
    }

    /// <summary>Puts a datum at the index (measured by what the maps hold for it, template 0 without); nothing outside the data.</summary>
    public void ReplaceData(int index, object data)
    {
        if (index < 0 || index >= DataCount) return;
        CheckShownCellDirtyForReplaceAt(index);
        MeasureData(data, 0, out var width, out var height);
        DataSrc.ReplaceData(index, data, width, height);
    }

    /// <summary>Replaces the highest-index datum for which <paramref name="condition"/>(datum, <paramref name="data"/>) holds; whether one was.</summary>
    public bool ReplaceData(Func<object, object?, bool> condition, object data)
    {
        var source = DataSrc;
        for (var i = source.GetDataCount() - 1; i >= 0; i--)
        {
            if (!condition(source.GetIndexData(i)!, data)) continue;
            ReplaceData(i, data);
            return true;
        }
        return false;
    }

    /// <summary>Exchanges two data; nothing for an index outside the data or a null datum.</summary>
    public void SwapData(int index1, int index2)
    {
        var count = DataCount;
        if (index1 < 0 || index1 >= count || index2 < 0 || index2 >= count) return;
        var a = DataSrc.GetIndexData(index1);
        var b = DataSrc.GetIndexData(index2);
        if (a is null || b is null) return;
        ReplaceData(index1, b);
        ReplaceData(index2, a);
    }

    /// <summary>Feeds the datum again to the first shown cell holding it (by its equality); whether one did.</summary>
    public virtual bool UpdateData(object data)
    {
        foreach (var cell in _shownCellList)
        {
            if (!Equals(cell.__cellData, data)) continue;
            cell.FeedData(data);
            return true;
        }
        return false;
    }

    /// <summary>Feeds the first shown cell whose datum satisfies the condition its own datum again.</summary>
    public bool UpdateData(Func<object?, bool> condition)
    {
        foreach (var cell in _shownCellList)
        {
            if (!condition(cell.__cellData)) continue;
            cell.FeedData(cell.__cellData);
            return true;
        }
        return false;
    }

    /// <summary>As <see cref="UpdateData(Func{object, bool})"/> with the data as <typeparamref name="T"/>; a datum of another type is an invalid-cast error.</summary>
    public bool UpdateData<T>(Func<T?, bool> condition)
    {
        foreach (var cell in _shownCellList)
        {
            if (!condition((T?)cell.__cellData)) continue;
            cell.FeedData(cell.__cellData);
            return true;
        }
        return false;
    }

    /// <summary>Feeds <paramref name="data"/> to the first shown cell for which condition(its datum, data) holds; the data source stays as it is.</summary>
    public bool UpdateData(Func<object?, object?, bool> condition, object? data)
    {
        foreach (var cell in _shownCellList)
        {
            if (!condition(cell.__cellData, data)) continue;
            cell.FeedData(data);
            return true;
        }
        return false;
    }

    /// <summary>The next late frame rebuilds every shown cell.</summary>
    public void UpdateAllData()
    {
        IsTableDataDirty = true;
        _isShownCellDirty = true;
    }

    /// <summary>Every shown cell is fed its own datum again, now.</summary>
    public void UpdateOnlyAllDataImmediately()
    {
        foreach (var cell in _shownCellList) cell.FeedData(cell.__cellData);
    }

    /// <summary>Replaces an expandable row's children in the table, then feeds the row again.</summary>
    public bool UpdateExpandData<T>(T cellData, List<object> newRowData) where T : TableViewExpandData
    {
        TableViewExpandData.SetRowData(cellData, this, newRowData);
        return UpdateData(cellData);
    }

    /// <summary>A cell measured a new size for its datum: the shown cells are rebuilt with it.</summary>
    public void OnDataSizeChanged(object data, float width, float height)
    {
        _isShownCellDirty = true;
        DataSrc.SetDataSize(data, width, height, true);
    }

    /// <summary>
    /// Empties the table: layout caches, enter-animation count (waiting for the next play with
    /// <paramref name="nextHasPlay"/>), selection, maps, data and covers, shown cells, focus and moves, the content
    /// back at (0, 0) when asked; then <see cref="OnRefreshDone"/>.
    /// </summary>
    public virtual void Clear(bool nextHasPlay = false, bool reSetContentPos = true, bool isClearCellPos = true)
    {
        if (isClearCellPos)
        {
            LayoutAnim.ClearRecords();
        }
        ResetWaitAnimNum(nextHasPlay ? -1 : 0);
        ApplyScrollingForAnimations();
        UnSelectAll();
        OnDateClearUpdateMap();
        _isShownCellDirty = true;
        DataSrc.Clear();
        Covers.ClearData();
        RecycleAllCell(TableViewProState.ClearAll);
        Moves.Stop();
        EndScrollMoving();
        ScrollRect.StopMovement();
        if (reSetContentPos) ScrollContent.SetAnchoredPos(Vector2.Zero);
        OnRefreshDone?.Invoke(this);
    }

    /// <summary>Empties data, maps and covers and recycles the shown cells; outside play the data sources are dropped, to be made anew.</summary>
    public void Release()
    {
        if (_dataSrc is not null)
        {
            OnDateClearUpdateMap();
            _dataSrc.Clear();
        }
        Covers.ClearData(!Application.IsPlaying);
        if (!Application.IsPlaying) DropDataSrc();
        RecycleAllCell(TableViewProState.Release);
    }

    /// <summary>Every shown cell reset and returned (a kept cell stays out of the pool), then the covers.</summary>
    protected void RecycleAllCell(TableViewProState way)
    {
        var before = _shownCellList.Count;
        foreach (var cell in _shownCellList)
        {
            if (!cell.IsAlive()) continue;
            cell.OnRecycle(way);
            RecycleCell(cell);
        }
        ClearShownCells();
        OnShownCellChanged?.Invoke(0, before);
        RecycleAllCover(way);
    }

    public object? GetDataByIndex(int index) => DataSrc.GetIndexData(index);

    public T? GetDataByIndex<T>(int index) where T : class => DataSrc.GetIndexData(index) as T;

    public int GetDataIndex(object data) => DataSrc.IndexOfData(data);

    /// <summary>The shown cell at a shown index; null at or beyond <see cref="CellCount"/> (a negative index is an out-of-range error).</summary>
    public TableViewProCell? GetCell(int index) => index < _shownCellList.Count ? _shownCellList[index] : null;

    public T? GetCell<T>(int index) where T : class => GetCell(index) as T;

    /// <summary>The first shown cell showing that very object.</summary>
    public T? GetCell<T>(object data) where T : class
    {
        foreach (var cell in _shownCellList)
        {
            if (ReferenceEquals(cell.__cellData, data)) return cell as T;
        }
        return null;
    }

    public T? GetCell<T>(Func<object?, object?, bool> condition, object? data) where T : class => GetCellLua(condition, data) as T;

    /// <summary>The datum of the shown cell at a shown index; null at or beyond <see cref="CellCount"/>.</summary>
    public object? LuaGetCell(int index) => index < _shownCellList.Count ? _shownCellList[index].__cellData : null;

    /// <summary>The first shown cell whose datum satisfies condition(its datum, <paramref name="data"/>).</summary>
    public TableViewProCell? GetCellLua(Func<object?, object?, bool> condition, object? data)
    {
        foreach (var cell in _shownCellList)
        {
            if (condition(cell.__cellData, data)) return cell;
        }
        return null;
    }

    /// <summary>The shown index of the cell; −1 when it is not shown.</summary>
    public int GetCellIndex(TableViewProCell cell) => _shownCellList.IndexOf(cell);

    /// <summary>Installs the template map; null installs a per-type map.</summary>
    public void SetDataMapToTemplate(IDataMapToData<int>? map) => DataMapToTemplate = map ?? new DataTypeMapToData<int>();

    /// <summary>Installs the content-layer map; null installs a per-type map.</summary>
    public void SetDataMapToContentLayer(IDataMapToData<int>? map) => DataMapToContentLayer = map ?? new DataTypeMapToData<int>();

    /// <summary>The shape data mapped for the datum; null when none.</summary>
    public CellShapeComponent.BaseShapeData? GetDataShapeInfo(object? data)
        => data is null ? null : DateMapToShapeData.GetDataToTemplateIndex(data, out _);

    protected void AddShapeDataIntoMap(object data, CellShapeComponent.BaseShapeData shapeData) => DateMapToShapeData.OnAppendData(data, shapeData);

    protected void OnDateAppendUpdateMap(object data, int templateIndex, int layerIndex)
    {
        DataMapToTemplate.OnAppendData(data, templateIndex);
        DataMapToContentLayer.OnAppendData(data, layerIndex);
    }

    protected void OnDateRemoveUpdateMap(object data)
    {
        DataMapToTemplate.OnRmvData(data);
        DataMapToContentLayer.OnRmvData(data);
        DateMapToShapeData.OnRmvData(data);
    }

    protected void OnDateClearUpdateMap()
    {
        DataMapToTemplate.OnClear();
        DataMapToContentLayer.OnClear();
        DateMapToShapeData.OnClear();
    }

    /// <summary>The size component of the datum's template: the mapped one while it is a template index, else <paramref name="defaultTemplateIndex"/>.</summary>
    protected CellSizeComponent GetTableViewCellForData(object? data, int defaultTemplateIndex = 0)
    {
        var index = defaultTemplateIndex;
        if (data is not null && DataMapToTemplate.GetDataToTemplateIndex(data, out var has) is var mapped && has && mapped < cellTemplate.Length)
            index = mapped;
        var template = cellTemplate[index]!;
        return template.GetComponent<CellSizeComponent>() ?? template.AddComponent<CellSizeComponent>();
    }

    // The datum's size from its template, as its size component gives it for the layout's expansion state.
    private void MeasureData(object data, int defaultTemplateIndex, out float width, out float height)
    {
        var size = GetTableViewCellForData(data, defaultTemplateIndex);
        size.GetOverWriteCellWidthAndHeight(LayoutAnim.IsExpand, data, out width, out height);
    }

    /// <summary>Full-size cells: a vertical list's data take the view's width, a horizontal list's its height.</summary>
    protected void GetCellFullSize(ref float width, ref float height)
    {
        if (!isFullCellSize) return;
        if (viewType == TableViewType.Vertical) width = _preViewRect.Width;
        else if (viewType == TableViewType.Horizontal) height = _preViewRect.Height;
    }

    /// <summary>Where a datum lies in content space, relative to a start cell's position and datum.</summary>
    protected Vector2 ReOrderCellPosition(Vector2 startContentPos, Vector2 startDataInSrc, Vector2 posInDataSrc)
        => startContentPos + ConvertDataSrcPosToContentPos(posInDataSrc - startDataInSrc);

    /// <summary>Every component of type <typeparamref name="T"/> on each ancestor, from the parent up to the root, in component order.</summary>
    protected void DoForParents<T>(Action<T> action) where T : class
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsAlive()) action(handler);
            }
        }
    }

    // ---- whether the shown cells can be kept ----

    // The data indexes the shown cells show: largest (from 0 for grids) and smallest.
    private (int min, int max) ShownIndexRange(bool grid)
    {
        int min = int.MaxValue, max = grid ? 0 : int.MinValue;
        foreach (var cell in _shownCellList)
        {
            min = Math.Min(min, cell.DataIndex);
            max = Math.Max(max, cell.DataIndex);
        }
        return (min, max);
    }

    private bool ShowsIndex(int index)
    {
        foreach (var cell in _shownCellList)
        {
            if (cell.DataIndex == index) return true;
        }
        return false;
    }

    private bool IsGridType() => viewType is TableViewType.HorizontalGird or TableViewType.VerticalGrid;

    private bool IsFull() => viewType != TableViewType.Map && IsContentFullViewPort();

    protected void CheckShownCellDirtyForAppendData()
    {
        if (_isShownCellDirty) return;
        if (viewType == TableViewType.Map || !IsFull()) _isShownCellDirty = true;
    }

    protected void CheckShownCellDirtyForInsertAt(int index)
    {
        if (_isShownCellDirty) return;
        if (!IsFull())
        {
            _isShownCellDirty = true;
            return;
        }
        var grid = IsGridType();
        var (min, max) = ShownIndexRange(grid);
        if (grid ? index <= max : min <= index && index <= max) _isShownCellDirty = true;
    }

    protected void CheckShownCellDirtyForInsertBeforeHead()
    {
        if (_isShownCellDirty) return;
        if (!IsFull() || IsGridType()) _isShownCellDirty = true;
    }

    protected void CheckShownCellDirtyForRemoveAt(int index)
    {
        if (_isShownCellDirty) return;
        if (!IsFull())
        {
            _isShownCellDirty = true;
            return;
        }
        var grid = IsGridType();
        if (grid ? index <= ShownIndexRange(true).max : ShowsIndex(index)) _isShownCellDirty = true;
    }

    protected void CheckShownCellDirtyForRemoveData(object data) => CheckShownCellDirtyForRemoveAt(GetDataIndex(data));

    protected void CheckShownCellDirtyForReplaceAt(int index)
    {
        if (_isShownCellDirty) return;
        if (ShowsIndex(index)) _isShownCellDirty = true;
    }

    protected void CheckShownCellDirtyForDataSizeChanged() => _isShownCellDirty = true;
}
