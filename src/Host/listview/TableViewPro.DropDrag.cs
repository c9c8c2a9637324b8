using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Input;
using Engine.UI;

namespace ZvListView;

// Drag-and-drop reordering: a floating copy of a datum's cell follows the pointer inside the viewport; over shown
// cells the datum goes in as a hidden placeholder and the others slide aside; put down, the placeholder is where
// it stays.
public partial class TableViewPro
{
    // What the drag recorded for its datum, used for the placeholder and the put-down.
    private int _drogTemplateIndex;
    private int _drogContentLayer = -1;
    // Where the datum was when the drag began (−1: it was not in the table) and the size it had there.
    private int _drogStartIndex = -1;
    private Vector2 _drogStartSize;

    /// <summary>The first shown cell; null when none is shown.</summary>
    public TableViewProCell? FirstShownCell => _shownCellList.Count > 0 ? _shownCellList[0] : null;

    /// <summary>
    /// Starts dragging a datum (a running drag is cancelled first): a floating cell of its template under the
    /// viewport, drawn on top. Outside a canvas back-end the cell is spawned but not set up.
    /// </summary>
    public void StartDropDrag(object drogTargetData, int templateIndex = 0, int contentLayer = -1)
    {
        EndDropDrag();
        _drogStartIndex = GetDataIndex(drogTargetData);
        _drogStartSize = _drogStartIndex >= 0 ? DataSrc.GetDataSize(drogTargetData) : Vector2.Zero;
        OnDateAppendUpdateMap(drogTargetData, templateIndex, contentLayer);
        _drogTemplateIndex = templateIndex;
        _drogContentLayer = contentLayer;
        _drogTargetData = drogTargetData;
        var index = DataMapToTemplate.GetDataToTemplateIndex(drogTargetData, out var has) is var mapped && has && mapped >= 0 && mapped < cellTemplate.Length
            ? mapped
            : templateIndex;
        _drogTemplateIndex = index;
        if ((uint)index < (uint)cellTemplate.Length && cellTemplate[index].IsAlive())
        {
            var obj = cellTemplate[index]!.SpawnTableViewCell(ScrollRect.viewport, drogTargetData, true);
            DrogDragTargetCell = obj.GetComponent<TableViewProCell>();
        }
        if (DrogDragTargetCell.IsAlive() && ScrollRect.scrollType == ScrollRectType.CANVAS)
        {
            var cell = DrogDragTargetCell!;
            cell.Transform.SetAsLastSibling();
            cell.SceneObject.SetActive(true);
            cell.TableView = this;
            cell.FeedData(drogTargetData);
        }
        OnScalingDrogDragCell();
    }

    /// <summary>
    /// Puts the dragged datum down (nothing without a drag or while the content scrolls): a map datum takes the
    /// floating cell's position (refused, with nothing changed, for a datum without one); the callback hears of
    /// it; a placeholder in the table becomes its place (its cell shown), else it is appended.
    /// </summary>
    public void PutDrogDrag(Action<object?>? onDataPutDown = null)
    {
        if (_drogTargetData is not { } data || _isScrollMoving) return;
        if (IsMapArrangement())
        {
            if (ScriptObjects.As<IMapViewData>(data) is not { } map) return;
            CalCurDrogDragRect();
            map.SetPos(_movingDrogDragRect.Position);
        }
        onDataPutDown?.Invoke(data);
        // A placeholder (or the datum never moved from its place) is where it stays; only a datum not in the table is appended.
        if (GetDataIndex(data) >= 0) ShowCellsOf(data);
        else AppendData(data, _drogTemplateIndex, _drogContentLayer);
        FinishDropDrag();
    }

    /// <summary>
    /// Cancels the drag and recycles the floating cell. A datum that was in the table when the drag began stays
    /// where the drag left it, or goes back to the index it had when the drag took it out; a placeholder of a datum
    /// that was not in the table leaves it.
    /// </summary>
    public void EndDropDrag()
    {
        if (_drogTargetData is { } dragged)
        {
            var at = GetDataIndex(dragged);
            if (_drogStartIndex < 0)
            {
                if (_preColliderIndex != -1 && at >= 0) RemData(dragged);
            }
            else if (at < 0)
            {
                InsertData(Math.Min(_drogStartIndex, DataCount), dragged, _drogStartSize.X, _drogStartSize.Y, _drogTemplateIndex, _drogContentLayer);
            }
            else
            {
                ShowCellsOf(dragged);
            }
        }
        _preColliderIndex = -1;
        FinishDropDrag();
    }

    // The cells of a datum that is in the table for good, its placeholder's among them, are shown.
    private void ShowCellsOf(object data)
    {
        foreach (var cell in _shownCellList)
        {
            if (Equals(cell.__cellData, data)) ActivateCell(cell.SceneObject, cell.DataIndex);
        }
    }

    // The drag ends: the floating cell goes back to the pool.
    private void FinishDropDrag()
    {
        _drogTargetData = null;
        _drogStartIndex = -1;
        _preColliderIndex = -1;
        if (DrogDragTargetCell.IsAlive()) RecycleCell(DrogDragTargetCell!);
        DrogDragTargetCell = null;
    }

    public bool IsDropDrag() => _drogTargetData is not null;

    /// <summary>
    /// The drag's frame: the content scrolls while the pointer is outside the viewport; when it is still and no
    /// slide runs, the placeholder follows the cells the floating cell overlaps; the floating cell follows the
    /// pointer inside the viewport.
    /// </summary>
    protected void TryUpdateDropDragView()
    {
        if (_drogTargetData is not { } dragged) return;
        if (IsContentNeedToMoving())
        {
            var dir = GetMovingScreenDirection();
            if (dir.LengthSquared() >= 1e-10f) StartMoveTo(GetNextMovingTargetContentPos(dir), ScrollRect.GetScaleFactor(), MoveSpeed.Normal, null);
        }
        if (!_isScrollMoving && !IsMapArrangement())
        {
            if (IsLayoutAnimating())
            {
                TryInterpolationShownCellPos();
            }
            else
            {
                CalCurDrogDragRect();
                var idx = GetFirstColliderDataIndex(out var two);
                if (idx == -1 && _preColliderIndex != -1)
                {
                    CacheAllDataPos(_layoutCellStartPos, false);
                    RemData(dragged);
                    _preColliderIndex = -1;
                    CacheAllDataPos(_layoutCellTargetPos, false);
                    StartDropDragClock();
                }
                else if (idx != -1 && idx != _preColliderIndex)
                {
                    _preColliderIndex = idx;
                    CacheAllDataPos(_layoutCellStartPos, false);
                    InsertTheEmptyData(two ? idx + 1 : idx);
                    CacheAllDataPos(_layoutCellTargetPos, false);
                    StartDropDragClock();
                }
            }
        }
        if (DrogDragTargetCell.IsAlive())
        {
            var p = RestrictScreenPosInViewPort(PointerScreenPos());
            DrogDragTargetCell!.Transform.Position = ConverScreenPosToWorldPos(p);
        }
        if (ScriptObjects.As<IMapViewData>(dragged) is { } map)
        {
            CalCurDrogDragRect();
            map.SetPos(_movingDrogDragRect.Position);
        }
    }

    private bool IsMapArrangement() => ScrollRect.arrangeType == TableViewArrangeType.Map;

    private void StartDropDragClock()
    {
        _expandDuration = DropDragAnimTime;
        _expandEndTime = (float)Time.ScaledTime + DropDragAnimTime;
        _easeType = Engine.Tweening.TweenEase.Linear;
    }

    // The engine's mouse position, the first touch on a touch screen.
    private static Vector3 PointerScreenPos()
    {
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            return new Vector3(touch.Position, 0);
        }
        return Input.MousePosition;
    }

    /// <summary>The floating cell takes the back-end's scale factor.</summary>
    public void OnScalingDrogDragCell()
    {
        if (DrogDragTargetCell.IsAlive()) DrogDragTargetCell!.Transform.LocalScale = Vector3.One * ScrollRect.GetScaleFactor();
    }

    /// <summary>A new cell is shown unless it is the dragged datum's placeholder.</summary>
    protected void OnCellCreated_DropDrag(object? data, TableViewProCell cell)
    {
        var placeholder = _drogTargetData is not null && Equals(data, _drogTargetData);
        cell.SceneObject.SetActive(!placeholder);
    }

    /// <summary>The content starts to move: a dragged datum leaves the data.</summary>
    protected void OnScrollRectStartMove_DropDrag()
    {
        if (_drogTargetData is { } dragged) RemData(dragged);
        _preColliderIndex = -1;
    }

    protected void OnScrollRectEndMove_DropDrag()
    {
    }

    public void RemoveTheEmptyData() => OnScrollRectStartMove_DropDrag();

    public bool IsDropDragMovingDone() => Time.ScaledTime >= _expandEndTime && _isLayoutExpandEnd;

    /// <summary>The floating cell's rect in data-source space (canvas back-end only).</summary>
    protected void CalCurDrogDragRect(bool isDebug = false)
    {
        if (ScrollRect.scrollType != ScrollRectType.CANVAS || !DrogDragTargetCell.IsAlive() || DrogDragTargetCell!.Transform is not RectTransform rect) return;
        var p = ConverContentToNoScalePosition(rect.AnchoredPosition);
        var view = GetCurContentViewRangeInDataSrc(FirstShownCell);
        var size = rect.Rect.Size;
        _movingDrogDragRect = new Rect(MathF.Abs(p.X) + view.X, MathF.Abs(p.Y) + view.Y, size.X, size.Y);
    }

    /// <summary>The data index of the first shown cell the floating rect overlaps (−1 for none); whether the next shown cell overlaps too.</summary>
    protected int GetFirstColliderDataIndex(out bool hasTwoCollider)
    {
        for (var i = 0; i < _shownCellList.Count; i++)
        {
            if (!IsColliderWithShownCell(i)) continue;
            hasTwoCollider = i + 1 < _shownCellList.Count && IsColliderWithShownCell(i + 1);
            return _shownCellList[i].DataIndex;
        }
        hasTwoCollider = false;
        return -1;
    }

    protected bool IsColliderWithShownCell(int index)
    {
        if (index >= _shownCellList.Count || _shownCellList[index].__cellData is not { } data) return false;
        var r = GetDataRectForVisable(data);
        return MathUtilt.IsRectInInAnother(r, _movingDrogDragRect) || MathUtilt.IsRectPartlyInAnother(r, _movingDrogDragRect);
    }

    /// <summary>The dragged datum leaves its place and goes in at <paramref name="index"/> with the template and layer the drag recorded.</summary>
    protected void InsertTheEmptyData(int index)
    {
        var data = _drogTargetData!;
        RemData(data);
        _preColliderIndex = -1;
        InsertData(Math.Min(index, DataCount), data, _drogTemplateIndex, _drogContentLayer);
        _preColliderIndex = index;
    }

    /// <summary>Whether the pointer lies outside the viewport's screen rectangle.</summary>
    protected bool IsContentNeedToMoving()
    {
        var p = PointerScreenPos();
        var lowerLeft = rectTransformCorners[0];
        var upperRight = rectTransformCorners[2];
        return p.X < lowerLeft.X || p.X > upperRight.X || p.Y < lowerLeft.Y || p.Y > upperRight.Y;
    }

    /// <summary>The auto-scroll direction: away from the pointer (toward it without <see cref="isPositiveMoving"/>) on the dominant axis, zero when the back-end does not scroll that way.</summary>
    protected Vector3 GetMovingScreenDirection()
    {
        var pointer = PointerScreenPos();
        var v = EngineMath.Normalized(isPositiveMoving ? viewPortCenterScreenPos - pointer : pointer - viewPortCenterScreenPos);
        var xDominant = MathF.Abs(v.X) > MathF.Abs(v.Y);
        return new Vector3(xDominant && ScrollRect.horizontal ? v.X : 0, !xDominant && ScrollRect.vertical ? v.Y : 0, 0);
    }

    /// <summary>One auto-scroll step: <see cref="movingForwardDis"/> of the view's extent along the direction.</summary>
    protected Vector2 GetNextMovingTargetContentPos(Vector3 movingDir)
    {
        var view = ScrollRect.GetViewRect();
        return ScrollContent.GetAnchoredPos() + new Vector2(movingDir.X * view.Width, movingDir.Y * view.Height) * movingForwardDis;
    }

    /// <summary>The screen point clamped into the viewport's screen rectangle, z kept.</summary>
    protected Vector3 RestrictScreenPosInViewPort(Vector3 screenPos)
    {
        var lowerLeft = rectTransformCorners[0];
        var upperRight = rectTransformCorners[2];
        return new Vector3(Math.Clamp(screenPos.X, lowerLeft.X, MathF.Max(lowerLeft.X, upperRight.X)),
            Math.Clamp(screenPos.Y, lowerLeft.Y, MathF.Max(lowerLeft.Y, upperRight.Y)), screenPos.Z);
    }

    /// <summary>A screen point on the viewport's plane in world space (the canvas back-end; the point itself otherwise or when it misses the plane).</summary>
    protected Vector3 ConverScreenPosToWorldPos(Vector3 screenPos)
    {
        if (ScrollRect.scrollType != ScrollRectType.CANVAS || ScrollRect.viewport is not RectTransform viewport) return screenPos;
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(viewport, new Vector2(screenPos.X, screenPos.Y), ScrollRect.GetCamera(), out var world)
            ? world
            : screenPos;
    }

    protected Vector2 ConverContentToNoScalePosition(Vector2 scalePos) => scalePos / ScrollRect.GetScaleFactor();
}
