using Engine;

namespace ZvListView;

public partial class TableViewPro
{
    public virtual void AppendData(object data, int templateIndex = 0, int contentLayer = -1)
    {
    }

    public void AppendData(object data, float width, float height, int templateIndex = 0, int contentLayer = -1, float rotation = 0)
    {
    }

    public void InsertData(int index, object data, int templateIndex = 0, int contentLayer = -1, float rotation = 0)
    {
    }

    public void InsertData(int index, object data, float width, float height, int templateIndex = 0, int contentLayer = -1, float rotation = 0)
    {
    }

    public void InsertBeforeHeadWithOutMove(object data, int templateIndex = 0, int contentLayer = -1)
    {
    }

    public void InsertBeforeHeadWithOutMove(object data, float width, float height, int templateIndex = 0, int contentLayer = -1)
    {
    }

    public void RemData(object data)
    {
    }

    public bool RemData(Func<object, object?, bool> condition, object? data) => false;

    public void RemAt(int index)
    {
    }

    public void ReplaceData(int index, object data)
    {
    }

    public bool ReplaceData(Func<object, object?, bool> condition, object data) => false;

    public void SwapData(int index1, int index2)
    {
    }

    public virtual bool UpdateData(object data) => false;

    public bool UpdateData(Func<object?, bool> condition) => false;

    public bool UpdateData(Func<object?, object?, bool> condition, object? data) => false;

    public void UpdateAllData()
    {
    }

    public void UpdateOnlyAllDataImmediately()
    {
    }

    public virtual void Clear(bool nextHasPlay = false, bool reSetContentPos = true, bool isClearCellPos = true)
    {
    }

    public void Release()
    {
    }

    public object? GetDataByIndex(int index) => DataSrc.GetIndexData(index);

    public int GetDataIndex(object data) => DataSrc.IndexOfData(data);

    /// <summary>The shown cell at a shown index; null at or beyond <see cref="CellCount"/>.</summary>
    public TableViewProCell? GetCell(int index) => index < _shownCellList.Count ? _shownCellList[index] : null;

    /// <summary>The datum of the shown cell at a shown index; null at or beyond <see cref="CellCount"/>.</summary>
    public object? LuaGetCell(int index) => index < _shownCellList.Count ? _shownCellList[index].__cellData : null;

    public TableViewProCell? GetCellLua(Func<object?, object?, bool> condition, object? data) => null;

    /// <summary>The shown index of the cell; −1 when it is not shown.</summary>
    public int GetCellIndex(TableViewProCell cell) => _shownCellList.IndexOf(cell);

    public void OnDataSizeChanged(object data, float width, float height)
    {
    }

    public void SetDataMapToTemplate(IDataMapToData<int>? map)
    {
    }

    public void SetDataMapToContentLayer(IDataMapToData<int>? map)
    {
    }

    /// <summary>The shape data mapped for the datum; null when none.</summary>
    public CellShapeComponent.BaseShapeData? GetDataShapeInfo(object? data)
        => data is null ? null : DateMapToShapeData.GetDataToTemplateIndex(data, out _);
}
