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
    private DragAndDrop? _dragAndDrop;

    /// <summary>The drag-and-drop state and steps.</summary>
    internal DragAndDrop Drag => _dragAndDrop ??= new DragAndDrop(this);

    /// <summary>The first shown cell; null when none is shown.</summary>
    public TableViewProCell? FirstShownCell => _shownCellList.Count > 0 ? _shownCellList[0] : null;

    /// <summary>
    /// Starts dragging a datum (a running drag is cancelled first): a floating cell of its template under the
    /// viewport, drawn on top. Outside a canvas back-end the cell is spawned but not set up.
    /// </summary>
    public void StartDropDrag(object drogTargetData, int templateIndex = 0, int contentLayer = -1) => Drag.Start(drogTargetData, templateIndex, contentLayer);

    /// <summary>
    /// Puts the dragged datum down (nothing without a drag or while the content scrolls): a map datum takes the
    /// floating cell's position (refused, with nothing changed, for a datum without one); the callback hears of
    /// it; a placeholder in the table becomes its place (its cell shown), else it is appended.
    /// </summary>
    public void PutDrogDrag(Action<object?>? onDataPutDown = null) => Drag.Put(onDataPutDown);

    /// <summary>
    /// Cancels the drag and recycles the floating cell. A datum that was in the table when the drag began stays
    /// where the drag left it, or goes back to the index it had when the drag took it out; a placeholder of a datum
    /// that was not in the table leaves it.
    /// </summary>
    public void EndDropDrag() => Drag.End();

    public bool IsDropDrag() => Drag.Data is not null;

    /// <summary>
    /// The drag's frame: the content scrolls while the pointer is outside the viewport; when it is still and no
    /// slide runs, the placeholder follows the cells the floating cell overlaps; the floating cell follows the
    /// pointer inside the viewport.
    /// </summary>
    protected void TryUpdateDropDragView() => Drag.Step();

    /// <summary>The floating cell takes the back-end's scale factor.</summary>
    public void OnScalingDrogDragCell()
    {
        if (DrogDragTargetCell.IsAlive()) DrogDragTargetCell.Transform.LocalScale = Vector3.One * ScrollRect.GetScaleFactor();
    }

    /// <summary>A new cell is shown unless it is the dragged datum's placeholder.</summary>
    protected void OnCellCreated_DropDrag(object? data, TableViewProCell cell) => Drag.OnCellCreated(data, cell);

    /// <summary>The content starts to move: a dragged datum leaves the data.</summary>
    protected void OnScrollRectStartMove_DropDrag() => Drag.OnContentStartsMoving();

    protected void OnScrollRectEndMove_DropDrag()
    {
    }

    public void RemoveTheEmptyData() => OnScrollRectStartMove_DropDrag();

    public bool IsDropDragMovingDone() => !LayoutAnim.IsAnimating;

    /// <summary>The floating cell's rect in data-source space (canvas back-end only).</summary>
    protected void CalCurDrogDragRect(bool isDebug = false) => Drag.MeasureFloatingRect();

    /// <summary>The data index of the first shown cell the floating rect overlaps (−1 for none); whether the next shown cell overlaps too.</summary>
    protected int GetFirstColliderDataIndex(out bool hasTwoCollider) => Drag.FirstCollider(out hasTwoCollider);

    protected bool IsColliderWithShownCell(int index) => Drag.CollidesWithShownCell(index);

    /// <summary>The dragged datum leaves its place and goes in at <paramref name="index"/> with the template and layer the drag recorded.</summary>
    protected void InsertTheEmptyData(int index) => Drag.InsertPlaceholder(index);

    private bool IsMapArrangement() => ScrollRect.arrangeType == TableViewArrangeType.Map;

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

    /// <summary>One table's drag: the dragged datum, where it was when the drag began, its placeholder and the floating cell's rect.</summary>
    internal sealed class DragAndDrop
    {
        private readonly TableViewPro _t;

        internal DragAndDrop(TableViewPro table) => _t = table;

        /// <summary>The dragged datum; null while no drag runs.</summary>
        internal object? Data { get; private set; }

        /// <summary>The index the placeholder was last put at; −1 while it is out of the table.</summary>
        internal int PreColliderIndex { get; private set; } = -1;

        /// <summary>The floating cell's rect in data-source space.</summary>
        internal Rect MovingRect { get; private set; }

        // What the drag recorded for its datum, used for the placeholder and the put-down.
        private int _templateIndex;
        private int _contentLayer = -1;
        // Where the datum was when the drag began (−1: it was not in the table) and the size it had there.
        private int _startIndex = -1;
        private Vector2 _startSize;

        internal void Start(object data, int templateIndex, int contentLayer)
        {
            End();
            _startIndex = _t.GetDataIndex(data);
            _startSize = _startIndex >= 0 ? _t.DataSrc.GetDataSize(data) : Vector2.Zero;
            _t.OnDateAppendUpdateMap(data, templateIndex, contentLayer);
            _contentLayer = contentLayer;
            Data = data;
            var templates = _t.cellTemplate;
            var index = _t.DataMapToTemplate.GetDataToTemplateIndex(data, out var has) is var mapped && has && mapped >= 0 && mapped < templates.Length
                ? mapped
                : templateIndex;
            _templateIndex = index;
            if ((uint)index < (uint)templates.Length && templates[index].IsAlive())
            {
                var obj = templates[index]!.SpawnTableViewCell(_t.ScrollRect.viewport, data, true);
                _t.DrogDragTargetCell = obj.GetComponent<TableViewProCell>();
            }
            if (_t.DrogDragTargetCell.IsAlive() && _t.ScrollRect.scrollType == ScrollRectType.CANVAS)
            {
                var cell = _t.DrogDragTargetCell;
                cell.Transform.SetAsLastSibling();
                cell.SceneObject.SetActive(true);
                cell.TableView = _t;
                cell.FeedData(data);
            }
            _t.OnScalingDrogDragCell();
        }

        internal void Put(Action<object?>? onDataPutDown)
        {
            if (Data is not { } data || _t._isScrollMoving) return;
            if (_t.IsMapArrangement())
            {
                if (ScriptObjects.As<IMapViewData>(data) is not { } map) return;
                MeasureFloatingRect();
                map.SetPos(MovingRect.Position);
            }
            onDataPutDown?.Invoke(data);
            // A placeholder (or the datum never moved from its place) is where it stays; only a datum not in the table is appended.
            if (_t.GetDataIndex(data) >= 0) ShowCellsOf(data);
            else _t.AppendData(data, _templateIndex, _contentLayer);
            Finish();
        }

        internal void End()
        {
            if (Data is { } dragged)
            {
                var at = _t.GetDataIndex(dragged);
                if (_startIndex < 0)
                {
                    if (PreColliderIndex != -1 && at >= 0) _t.RemData(dragged);
                }
                else if (at < 0)
                {
                    _t.InsertData(Math.Min(_startIndex, _t.DataCount), dragged, _startSize.X, _startSize.Y, _templateIndex, _contentLayer);
                }
                else
                {
                    ShowCellsOf(dragged);
                }
            }
            PreColliderIndex = -1;
            Finish();
        }

        // The cells of a datum that is in the table for good, its placeholder's among them, are shown.
        private void ShowCellsOf(object data)
        {
            foreach (var cell in _t._shownCellList)
            {
                if (Equals(cell.__cellData, data)) _t.ActivateCell(cell.SceneObject, cell.DataIndex);
            }
        }

        // The drag ends: the floating cell goes back to the pool.
        private void Finish()
        {
            Data = null;
            _startIndex = -1;
            PreColliderIndex = -1;
            if (_t.DrogDragTargetCell.IsAlive()) _t.RecycleCell(_t.DrogDragTargetCell);
            _t.DrogDragTargetCell = null;
        }

        internal void Step()
        {
            if (Data is not { } dragged) return;
            if (_t.IsContentNeedToMoving())
            {
                var dir = _t.GetMovingScreenDirection();
                if (dir.LengthSquared() >= 1e-10f)
                    _t.StartMoveTo(_t.GetNextMovingTargetContentPos(dir), _t.ScrollRect.GetScaleFactor(), MoveSpeed.Normal, null);
            }
            if (!_t._isScrollMoving && !_t.IsMapArrangement())
            {
                var anim = _t.LayoutAnim;
                if (anim.IsAnimating)
                {
                    anim.Step();
                }
                else
                {
                    MeasureFloatingRect();
                    var idx = FirstCollider(out var two);
                    if (idx == -1 && PreColliderIndex != -1)
                    {
                        anim.Record(anim.StartPos, false);
                        _t.RemData(dragged);
                        PreColliderIndex = -1;
                        anim.Record(anim.TargetPos, false);
                        anim.StartClock(_t.DropDragAnimTime, Engine.Tweening.TweenEase.Linear);
                    }
                    else if (idx != -1 && idx != PreColliderIndex)
                    {
                        PreColliderIndex = idx;
                        anim.Record(anim.StartPos, false);
                        InsertPlaceholder(two ? idx + 1 : idx);
                        anim.Record(anim.TargetPos, false);
                        anim.StartClock(_t.DropDragAnimTime, Engine.Tweening.TweenEase.Linear);
                    }
                }
            }
            if (_t.DrogDragTargetCell.IsAlive())
            {
                var p = _t.RestrictScreenPosInViewPort(PointerScreenPos());
                _t.DrogDragTargetCell.Transform.Position = _t.ConverScreenPosToWorldPos(p);
            }
            if (ScriptObjects.As<IMapViewData>(dragged) is { } map)
            {
                MeasureFloatingRect();
                map.SetPos(MovingRect.Position);
            }
        }

        internal void OnCellCreated(object? data, TableViewProCell cell)
        {
            var placeholder = Data is not null && Equals(data, Data);
            cell.SceneObject.SetActive(!placeholder);
        }

        internal void OnContentStartsMoving()
        {
            if (Data is { } dragged) _t.RemData(dragged);
            PreColliderIndex = -1;
        }

        internal void MeasureFloatingRect()
        {
            if (_t.ScrollRect.scrollType != ScrollRectType.CANVAS || !_t.DrogDragTargetCell.IsAlive() || _t.DrogDragTargetCell.Transform is not RectTransform rect)
                return;
            var p = _t.ConverContentToNoScalePosition(rect.AnchoredPosition);
            var view = _t.GetCurContentViewRangeInDataSrc(_t.FirstShownCell);
            var size = rect.Rect.Size;
            MovingRect = new Rect(MathF.Abs(p.X) + view.X, MathF.Abs(p.Y) + view.Y, size.X, size.Y);
        }

        internal int FirstCollider(out bool hasTwoCollider)
        {
            var shown = _t._shownCellList;
            for (var i = 0; i < shown.Count; i++)
            {
                if (!CollidesWithShownCell(i)) continue;
                hasTwoCollider = i + 1 < shown.Count && CollidesWithShownCell(i + 1);
                return shown[i].DataIndex;
            }
            hasTwoCollider = false;
            return -1;
        }

        internal bool CollidesWithShownCell(int index)
        {
            var shown = _t._shownCellList;
            if (index >= shown.Count || shown[index].__cellData is not { } data) return false;
            var r = _t.GetDataRectForVisable(data);
            return MathUtilt.IsRectInInAnother(r, MovingRect) || MathUtilt.IsRectPartlyInAnother(r, MovingRect);
        }

        internal void InsertPlaceholder(int index)
        {
            var data = Data!;
            _t.RemData(data);
            PreColliderIndex = -1;
            _t.InsertData(Math.Min(index, _t.DataCount), data, _templateIndex, _contentLayer);
            PreColliderIndex = index;
        }
    }
}
