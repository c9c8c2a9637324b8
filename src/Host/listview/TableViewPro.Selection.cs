namespace ZvListView;

public partial class TableViewPro
{
    public bool IsDataVisable(int dataIndex, bool strictVisable = true) => false;

    public bool IsDataVisable(object data, bool strictVisable = true) => false;

    public void AddListenDataVisualChangeInMoving(List<object> visualList, List<object> hiddenList, Action<bool> visualChange)
    {
    }

    public void RemoveListenDataVisualChangeInMoving()
    {
    }

    public void SetSelectedDataChanged(Action<object?, object?>? action) => onSelectChanged = action;

    public void SetToggleSelect(object data, object? opt = null)
    {
    }

    public void SetToggleSelect(int index, object? opt = null)
    {
    }

    public void ToggleUnSelect()
    {
    }

    public object? LuaGetToggleSelectData() => _selectData.Count > 0 ? _selectData[0] : null;

    public object? GetToggleOptData() => null;

    public object? GetSelectOptData(object data) => null;

    public bool IsSelectedData(object data) => false;

    public void SetMultiSelect(object data, object? opt = null)
    {
    }

    public void UnSelectMulti(object data)
    {
    }

    public void UnSelectAll()
    {
    }

    protected void TryNotifyVisualChangeListener(bool fromPositive)
    {
    }

    protected void TryHighlightSelect(TableViewProCell cell)
    {
    }
}
