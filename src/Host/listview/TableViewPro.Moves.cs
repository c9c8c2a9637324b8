using System.Numerics;
using Engine;

namespace ZvListView;

public partial class TableViewPro
{
    public void SetContentPos(Vector2 pos)
    {
    }

    public void InternalSetContentPositionFocus(Vector2 dataScrPos, float percentX, float percentY, float scaleFactor, MoveSpeed speed = MoveSpeed.None,
        Action? onFinish = null)
    {
    }

    public void SetDataVisable(int index, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
    {
    }

    public void SetDataVisable(object data, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
    {
    }

    public void SetDataFocus(int index, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
    {
    }

    public void SetDataFocus(object data, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
    {
    }

    public void SetDataFocus(int index, float percent, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
    {
    }

    public void SetDataFocus(object data, float percentX, float percentY, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
    {
    }

    public void SetMapPositionFocus(int index, float percentX, float percentY, float scaleFactor, MoveSpeed speed = MoveSpeed.None, Action? onFinish = null,
        bool isScaleFirst = false)
    {
    }

    public void SetMapPositionFocus(object data, float percentX, float percentY, float scaleFactor, MoveSpeed speed = MoveSpeed.None, Action? onFinish = null,
        bool isScaleFirst = false, float cellAnchorX = 0.5f, float cellAnchorY = 0.5f)
    {
    }

    public void SetMapPositionFocus(Vector2 dataScrPos, float percentX, float percentY, float scaleFactor, MoveSpeed speed = MoveSpeed.None,
        Action? onFinish = null, bool isScaleFirst = false)
    {
    }

    public void SetScale(float scaleFactor, bool isAnim = false)
    {
    }

    public void SetAnchoredPercent(Vector2 percent) => _anchoredPercent = percent;

    public void OnSnappingStart()
    {
    }

    public object? GetCurFocusData() => _curFocusData;

    public void SetCellViewCreated(Action<object?, TableViewProCell>? action) => onCellCreated = action;

    public void SetCellViewRecycle(Action<object?, TableViewProCell>? action) => onCellRecycle = action;

    public void SetFocusDataChanged(Action<object?, object?>? action) => onFocusDataChange = action;

    public void SetFocusDataDone(Action<object?, TableViewProState>? action) => onFocusDone = action;

    /// <summary>Drops the cell and focus callbacks set through the setters.</summary>
    public void ClearActions()
    {
        onCellCreated = null;
        onCellRecycle = null;
        onFocusDataChange = null;
        onFocusDone = null;
    }

    protected void OnFocusMoving()
    {
    }

    protected void UpdateManualFocusMoving()
    {
    }

    protected void OnFocusMovingEnd(TableViewProState state)
    {
    }

    /// <summary>
    /// Where the datum's centre lies along the view's scroll axis, from 0 to 1 (1 for a map, a null datum or a view
    /// without extent); <paramref name="hint"/> is where the datum is expected in the data.
    /// </summary>
    protected float CalculateDataPercentPos(object? data, Rect viewRect, int hint = -1)
    {
        if (data is null || viewRect.Width == 0 || viewRect.Height == 0) return 1;
        if (IsHorizontalType())
        {
            var r = DataRectOf(data, hint);
            return MathF.Min(1, MathF.Max(0, r.X + r.Width / 2 - viewRect.X) / viewRect.Width);
        }
        if (IsVerticalType())
        {
            var r = DataRectOf(data, hint);
            return MathF.Min(1, MathF.Max(0, r.Y + r.Height / 2 - viewRect.Y) / viewRect.Height);
        }
        return 1;
    }

    protected void UpdateCellPercentPos(TableViewProCell cell, Vector2 dataSrcPos, float centerPercent)
    {
    }

    /// <summary>A cell was made for a datum: the drag-and-drop hook, then the cell-created callback.</summary>
    protected void NotifyCellCreated(object? data, TableViewProCell cell)
    {
        OnCellCreated_DropDrag(data, cell);
        onCellCreated?.Invoke(data, cell);
    }
}
