using Engine;
using Engine.Lua;

namespace ZvListView;

// Visibility of data, the visual-change listener and the toggle and multi selection shown on the cells.
// Equal is the datum's own equality; same is identity.
public partial class TableViewPro
{
    public const string NullListenerArgument = "不能传空";
    public const string ToggleNotSingleMessage = "for toggle type the select data must zero or one";
    public const string ToggleOnMultiMessage = "are you should use toggle select";

    /// <summary>Whether the datum at the index is in view (wholly when strict); false when there is none.</summary>
    public bool IsDataVisable(int dataIndex, bool strictVisable = true)
        => DataSrc.GetIndexData(dataIndex) is { } data && IsDataVisable(data, strictVisable);

    public bool IsDataVisable(object data, bool strictVisable = true) => IsDataVisable(GetDataRectForVisable(data), strictVisable);

    /// <summary>Whether a data-space rectangle lies wholly (strict) or partly in the current view range.</summary>
    protected bool IsDataVisable(Rect dataRect, bool strictVisable)
    {
        var view = GetCurContentViewRangeInDataSrc(_shownCellList.Count > 0 ? _shownCellList[0] : null);
        return strictVisable ? MathUtilt.IsRectInInAnother(view, dataRect) : MathUtilt.IsRectPartlyInAnother(view, dataRect);
    }

    /// <summary>
    /// After each scrolling step that showed or hid data, the table fills the two lists (the caller's own) with the
    /// data that entered and are partly visible and the data that left, then calls <paramref name="visualChange"/>.
    /// </summary>
    /// <exception cref="Exception">"不能传空" when an argument is null.</exception>
    public void AddListenDataVisualChangeInMoving(IList<object?> visualList, IList<object?> hiddenList, Action<bool> visualChange)
    {
        if (visualList is null || hiddenList is null || visualChange is null) throw new Exception(NullListenerArgument);
        _visualAddedData = visualList;
        _hiddenRemedData = hiddenList;
        visualChangeListen = visualChange;
    }

    /// <summary>The scripts' form: their own tables are filled, not copies of them.</summary>
    public void AddListenDataVisualChangeInMoving(ScriptList visualList, ScriptList hiddenList, Action<bool> visualChange)
        => AddListenDataVisualChangeInMoving((IList<object?>)visualList, hiddenList, visualChange);

    public void RemoveListenDataVisualChangeInMoving()
    {
        visualChangeListen = null;
        _visualAddedData = null;
        _hiddenRemedData = null;
    }

    // The data of the cells leaving in this step, kept before the cells are reused for entering data.
    private readonly List<object?> _frameHidenData = new();

    private void RecordLeavingData()
    {
        _frameHidenData.Clear();
        if (visualChangeListen is null) return;
        foreach (var cell in _frameHidenCell) _frameHidenData.Add(cell.__cellData);
    }

    // After a virtualisation step: the data that entered (from the step's visible set) and partly show, and the
    // data of the cells that left.
    protected void TryNotifyVisualChangeListener(bool fromPositive)
    {
        if (visualChangeListen is null || _visualAddedData is null || _hiddenRemedData is null) return;
        _visualAddedData.Clear();
        _hiddenRemedData.Clear();
        foreach (var p in _frameAddData)
        {
            var data = _tempCurViewData[p];
            var size = DataSrc.GetDataSize(data);
            if (IsDataVisable(new Rect(_cacheDataPos[p], size), false)) _visualAddedData.Add(data);
        }
        foreach (var data in _frameHidenData) _hiddenRemedData.Add(data);
        if (_visualAddedData.Count > 0 || _hiddenRemedData.Count > 0) visualChangeListen(fromPositive);
    }

    public void SetSelectedDataChanged(Action<object?, object?>? action) => onSelectChanged = action;

    private void ReleaseSelectionCallbacks()
    {
        onSelectChanged = null;
        visualChangeListen = null;
    }

    /// <summary>
    /// Selects one datum (a null one unselects): its cells are selected, the previous one's unselected, and the
    /// change reported; the same datum with the same option changes nothing. A multi selection is cleared, logged.
    /// </summary>
    public void SetToggleSelect(object? data, object? opt = null)
    {
        if (data is null)
        {
            ToggleUnSelect();
            return;
        }
        if (_selectData.Count >= 2)
        {
            ToggleUnSelect();
            EngineLog.LogError(ToggleNotSingleMessage);
            return;
        }
        object? old = null;
        if (_selectData.Count == 1)
        {
            old = _selectData[0];
            if (ReferenceEquals(old, data) && Equals(GetSelectOptData(old), opt)) return;
            _selectOptMap.Remove(old);
            _selectData.Clear();
        }
        _selectData.Add(data);
        if (opt is not null) _selectOptMap[data] = opt;
        foreach (var cell in _shownCellList)
        {
            if (Equals(cell.__cellData, data)) cell.Select();
            else if (old is not null && Equals(cell.__cellData, old)) cell.UnSelect();
        }
        onSelectChanged?.Invoke(old, data);
    }

    /// <summary>The toggle selection of the datum at the index; nothing there selects nothing and unselects.</summary>
    public void SetToggleSelect(int index, object? opt = null) => SetToggleSelect(DataSrc.GetIndexData(index), opt);

    /// <summary>Clears a toggle selection: every shown cell of the datum is unselected and the change reported.</summary>
    public void ToggleUnSelect()
    {
        if (_selectData.Count == 0) return;
        var old = _selectData[0];
        var single = _selectData.Count == 1;
        _selectData.Clear();
        _selectOptMap.Clear();
        if (!single)
        {
            EngineLog.LogError(ToggleOnMultiMessage);
            return;
        }
        foreach (var cell in _shownCellList)
        {
            if (ReferenceEquals(cell.__cellData, old)) cell.UnSelect();
        }
        onSelectChanged?.Invoke(old, null);
    }

    public object? LuaGetToggleSelectData() => _selectData.Count > 0 ? _selectData[0] : null;

    public T? GetToggleSelectData<T>() where T : class => _selectData.Count > 0 ? _selectData[0] as T : null;

    /// <summary>A new list of every selected datum as <typeparamref name="T"/> (null for one that is not).</summary>
    public List<T?> GetMultiSelectData<T>() where T : class
    {
        var result = new List<T?>(_selectData.Count);
        foreach (var data in _selectData) result.Add(data as T);
        return result;
    }

    public object? GetToggleOptData() => _selectData.Count > 0 ? GetSelectOptData(_selectData[0]) : null;

    /// <summary>The option stored with the datum; null when none.</summary>
    public object? GetSelectOptData(object? data) => data is not null && _selectOptMap.TryGetValue(data, out var opt) ? opt : null;

    public bool IsSelectedData(object? data)
    {
        foreach (var selected in _selectData)
        {
            if (Equals(selected, data)) return true;
        }
        return false;
    }

    /// <summary>Adds a datum to the selection (an equal one already there only takes the new option); reported when added.</summary>
    public void SetMultiSelect(object? data, object? opt = null)
    {
        if (data is null) return;
        var added = !IsSelectedData(data);
        if (added) _selectData.Add(data);
        if (opt is not null) _selectOptMap[data] = opt;
        foreach (var cell in _shownCellList)
        {
            if (IsSameAsSelected(cell.__cellData)) cell.Select();
        }
        if (added) onSelectChanged?.Invoke(null, data);
    }

    /// <summary>Takes an equal datum out of the selection, unselecting its cells; nothing when it is not selected.</summary>
    public void UnSelectMulti(object? data)
    {
        if (data is null || !_selectData.Remove(data)) return;
        _selectOptMap.Remove(data);
        foreach (var cell in _shownCellList)
        {
            if (ReferenceEquals(cell.__cellData, data)) cell.UnSelect();
        }
        onSelectChanged?.Invoke(data, null);
    }

    /// <summary>Clears the selection and unselects every shown cell; reported with the first selected datum.</summary>
    public void UnSelectAll()
    {
        var first = _selectData.Count > 0 ? _selectData[0] : null;
        _selectData.Clear();
        _selectOptMap.Clear();
        foreach (var cell in _shownCellList) cell.UnSelect();
        if (first is not null) onSelectChanged?.Invoke(first, null);
    }

    /// <summary>A new cell shows whether its datum is selected.</summary>
    protected void TryHighlightSelect(TableViewProCell cell)
    {
        if (IsSameAsSelected(cell.__cellData)) cell.Select();
        else cell.UnSelect();
    }

    private bool IsSameAsSelected(object? data)
    {
        if (data is null) return false;
        foreach (var selected in _selectData)
        {
            if (ReferenceEquals(selected, data)) return true;
        }
        return false;
    }
}
