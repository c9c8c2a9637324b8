using Engine;

namespace ZvListView;

public partial class TableViewPro
{
    public void StartDropDrag(object drogTargetData, int templateIndex = 0, int contentLayer = -1)
    {
    }

    public void PutDrogDrag(Action<object?>? onDataPutDown = null)
    {
    }

    public void EndDropDrag()
    {
    }

    public bool IsDropDrag() => _drogTargetData is not null;

    protected void TryUpdateDropDragView()
    {
    }

    /// <summary>The content starts to move: a dragged datum leaves the data.</summary>
    protected void OnScrollRectStartMove_DropDrag()
    {
        if (_drogTargetData is { } dragged) RemData(dragged);
        _preColliderIndex = -1;
    }

    /// <summary>The floating cell takes the back-end's scale factor.</summary>
    public void OnScalingDrogDragCell()
    {
        if (DrogDragTargetCell.IsAlive()) DrogDragTargetCell!.Transform.LocalScale = System.Numerics.Vector3.One * ScrollRect.GetScaleFactor();
    }

    protected void OnCellCreated_DropDrag(object? data, TableViewProCell cell)
    {
    }
}
