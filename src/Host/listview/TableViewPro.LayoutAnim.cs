using Engine;
using Engine.Tweening;

namespace ZvListView;

public partial class TableViewPro
{
    public bool IsCurLayoutExpand
    {
        get => _isLayoutExpandState;
        set => _isLayoutExpandState = value;
    }

    public void StartLayoutAnim(TableViewArrangeType arrange, TableViewMoveDirection dir, float duration, bool isExpand, TweenEase easeType,
        RectTransform? targetLayoutTrans = null, RectTransform? startTrans = null, RectTransform? endTrans = null)
    {
    }

    public void StartLayoutAnim(TableViewArrangeType arrange, float duration, bool isExpand, TweenEase easeType, RectTransform? targetLayoutTrans = null,
        RectTransform? startTrans = null, RectTransform? endTrans = null)
    {
    }

    public void StartLayoutAnim(TableViewMoveDirection dir, float duration, bool isExpand, TweenEase easeType, RectTransform? targetLayoutTrans = null,
        RectTransform? startTrans = null, RectTransform? endTrans = null)
    {
    }

    public void RecordStartDataPos(bool isUseRealAnchorPos = false)
    {
    }

    public void PlayEndDataPosAnim(float duration = 0.3f, TweenEase easeType = TweenEase.Linear, bool isUseRealAnchorPos = false)
    {
    }

    public void ManualRecordDataPos(bool isStart, object data, System.Numerics.Vector2 anchorPos)
    {
    }

    public void ForceLayoutEnd()
    {
    }

    public float GetLayoutCellPositionPercent(TableViewProCell cell, out float dis)
    {
        dis = 0;
        return 1;
    }

    public void SetLayoutExpandStart(Action<bool>? action) => onLayoutExpandStart = action;

    public void SetLayoutExpandDone(Action<bool>? action) => onLayoutExpandDone = action;

    public void SetLayoutExpanding(Action<bool, float>? action) => onLayoutExpanding = action;

    protected void TryInterpolationShownCellPos()
    {
    }

    protected void CacheAllDataPos(CellPosCache posDict, bool isUseRealAnchorPos)
    {
    }

    protected void RecordAllDataAsHiden()
    {
    }
}
