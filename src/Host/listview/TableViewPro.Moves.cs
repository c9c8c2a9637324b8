using System.Numerics;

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
}
