using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

public partial class TableViewPro
{
    /// <summary>Enter animations still running; setting it keeps it at 0 or above.</summary>
    public int WaitAnimNum
    {
        get => _waitAnimNum;
        set => _waitAnimNum = Math.Max(0, value);
    }

    /// <summary>True when every enter animation has finished.</summary>
    public bool IsPlayAnimDone => _waitAnimNum == 0;

    /// <summary>The data index of the last shown cell; −1 when none is shown.</summary>
    public int LastShownCellDataIndex => _shownCellList.Count > 0 ? _shownCellList[^1].DataIndex : -1;

    protected override void OnWake()
    {
        AfterAwake?.Invoke(this);
    }

    public void RefreshAllShownItem(bool isPlayAnim)
    {
    }

    public void OnScrollRectMoving()
    {
    }

    public void StopMovement()
    {
    }

    public void Play(bool isFromStart)
    {
    }

    public void OnCellPlayAnimDone(TableViewProCell cell)
    {
    }

    /// <summary>Every shown cell's tick.</summary>
    public void TickAllData()
    {
        foreach (var cell in _shownCellList) cell.OnTick();
    }

    /// <summary>A cell the condition answers true for stays out of the pool when it leaves.</summary>
    public void SetCellRecycleCondition(Func<TableViewProCell, bool>? condition) => _noRecycleCondition = condition;

    protected virtual void RecycleCell(TableViewProCell cell)
    {
    }

    /// <summary>Returns any object to its pool.</summary>
    public void ManualRecycleCell(SceneObject obj) => ObjectPoolExtensions.Recycle(obj);

    protected virtual SceneObject? GetSpawnTableViewCell(SceneObject template, Transform parent, object? data, bool isPlayAnim) => null;

    protected virtual void ReActiveCell(SceneObject cell, int indexInData)
    {
        cell.SetActive(true);
        cell.Name = CellName + indexInData.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a cell object as the table shows the cells it spawns (for the placeholder's real cell).</summary>
    internal void ActivateCell(SceneObject cell, int indexInData) => ReActiveCell(cell, indexInData);

    public void InitCreatedNewTableViewCell(SceneObject cellObj, object? data, int indexInData, Vector2 posInDataSrc, float centerPercent, bool isPlayAnim)
    {
    }

    public void SetIsCanMoving(bool canMoving) => isCanMoving = canMoving;

    public bool AddCellTemplate(SceneObject template) => false;

    /// <summary>The list position of the first shown cell holding the datum; −1 when none does.</summary>
    public int GetIndexInShownList(object data)
    {
        for (var i = 0; i < _shownCellList.Count; i++)
        {
            if (Equals(_shownCellList[i].__cellData, data)) return i;
        }
        return -1;
    }

    public void DebugShownCellList()
    {
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }
}
