using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

// Programmatic moves, focus and snapping: bringing data into view or to a focus point, at once or over
// customFocusTime, clamping to the scroll range, snapping to the datum nearest the anchor.
public partial class TableViewPro
{
    private const float SnapSpeedLimit = 145;
    private const float SnapSmoothTime = 0.3f;
    private const float MoveEpsilon = 0.5f;
    public const string NoAnchorMessage = "please add the p_anchor_pos trans under view trans ";

    private FocusMoves? _moves;

    /// <summary>The programmatic move, the drag and snap flags and the focus datum.</summary>
    internal FocusMoves Moves => _moves ??= new FocusMoves(this);

    /// <summary>Whether a drag is in progress; ending it may start a snap at once.</summary>
    internal bool _isDraging
    {
        get => Moves.IsDragging;
        set => Moves.SetDragging(value);
    }

    /// <summary>Whether a snap runs: turning on chooses the target, turning off lands exactly on it.</summary>
    internal bool _isSnapping
    {
        get => Moves.IsSnapping;
        set => Moves.SetSnapping(value);
    }

    /// <summary>Where the running move or snap goes.</summary>
    internal Vector2 _targetContentPos => Moves.TargetPos;

    /// <summary>Sets the content position; the position recorded for the standing-still test stays.</summary>
    public void SetContentPos(Vector2 pos) => ScrollContent.SetAnchoredPos(pos);

    protected void SetContentPos(Vector2 pos, TableViewProState state, bool isSetPrePos = false)
    {
        ScrollContent.SetAnchoredPos(pos);
        if (isSetPrePos) RecordContentPos(pos);
    }

    protected float GetFocuseTime(MoveSpeed movingSpeed) => customFocusTime;

    /// <summary>A move over <see cref="customFocusTime"/> from <paramref name="fromPos"/>; a target within 0.5 starts none and finishes at once.</summary>
    protected void StartMoveContent(Vector2 fromPos, Vector2 toPos, MoveSpeed movingSpeed, Action? onFinish = null)
        => Moves.StartMove(fromPos, toPos, onFinish);

    /// <summary>A move from the content position (at the scale) to <paramref name="toPos"/>.</summary>
    protected void StartMoveTo(Vector2 toPos, float scaleFactor, MoveSpeed speed, Action? onFinish)
        => StartMoveContent(ScrollContent.GetAnchoredPos() * scaleFactor, toPos, speed, onFinish);

    /// <summary>One frame of a programmatic move; at its end the finish callback, once.</summary>
    protected void UpdateManualFocusMoving() => Moves.StepMove();

    /// <summary>
    /// A content position kept in the scroll range: an axis on which the content is no larger than the view gives 0;
    /// a request past the start of a list or grid stops at the start.
    /// </summary>
    protected Vector2 RestrictContentPosInRange(Vector2 contentPos)
    {
        if (IsTableDataDirty) ScrollContent.SetSize(CalculteContentSize());
        var content = new Vector2(ScrollContent.Width, ScrollContent.Height);
        var view = _curViewRect.Size;
        var map = viewType == TableViewType.Map;
        float x = 0, y = 0;
        if (content.X > view.X)
        {
            var room = content.X - view.X;
            if ((viewType == TableViewType.Horizontal && arrangeType == TableViewArrangeType.LeftToRight) || viewType == TableViewType.HorizontalGird)
                x = -MathF.Min(MathF.Max(-contentPos.X, 0), room);
            else if (map) x = -MathF.Min(MathF.Abs(contentPos.X), room);
            else x = contentPos.X < 0 ? 0 : MathF.Min(contentPos.X, room);
        }
        if (content.Y > view.Y)
        {
            var room = content.Y - view.Y;
            if (viewType == TableViewType.Vertical && arrangeType == TableViewArrangeType.BottomToTop) y = -MathF.Min(MathF.Max(-contentPos.Y, 0), room);
            else if (map) y = MathF.Min(MathF.Abs(contentPos.Y), room);
            else y = contentPos.Y < 0 ? 0 : MathF.Min(contentPos.Y, room);
        }
        return new Vector2(x, y);
    }

    /// <summary>Brings a data-space point to (<paramref name="percentX"/>, <paramref name="percentY"/>) of the view, at once or by a move.</summary>
    public void InternalSetContentPositionFocus(Vector2 dataScrPos, float percentX, float percentY, float scaleFactor, MoveSpeed speed = MoveSpeed.None,
        Action? onFinish = null)
    {
        var view = ScrollRect.GetViewRect();
        var ox = MathF.Round(Math.Clamp(percentX, 0f, 1f) * view.Width, 1, MidpointRounding.ToEven);
        var oy = MathF.Round(Math.Clamp(percentY, 0f, 1f) * view.Height, 1, MidpointRounding.ToEven);
        var c = ConvertDataSrcPosToContentPos(dataScrPos - new Vector2(ox, oy));
        var target = RestrictContentPosInRange(-c * scaleFactor);
        if (speed != MoveSpeed.None)
        {
            StartMoveTo(target, scaleFactor, speed, onFinish);
            return;
        }
        JumpTo(target, onFinish);
    }

    // At once: the content there and recorded, the back-end stopped, every shown cell rebuilt next late frame.
    private void JumpTo(Vector2 target, Action? onFinish)
    {
        SetContentPos(target, TableViewProState.Manual, true);
        ScrollRect.StopMovement();
        IsTableDataDirty = true;
        _isShownCellDirty = true;
        onFinish?.Invoke();
    }

    /// <summary>Scrolls the least that shows the datum entirely; nothing when there is none at the index.</summary>
    public void SetDataVisable(int index, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
    {
        if (DataSrc.GetIndexData(index) is { } data) SetDataVisable(data, movingSpeed, onFinish);
    }

    public void SetDataVisable(object data, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
    {
        var content = ScrollContent.GetAnchoredPos();
        var target = RestrictContentPosInRange(content + GetContentDeltaV2ForDataVisable(data));
        if (movingSpeed != MoveSpeed.None)
        {
            StartMoveContent(content, target, movingSpeed, onFinish);
            return;
        }
        JumpTo(target, onFinish);
    }

    /// <summary>Brings the datum at the index to the focus point (the anchor, else <see cref="_anchoredPercent"/>); nothing without one.</summary>
    public void SetDataFocus(int index, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
    {
        if (DataSrc.GetIndexData(index) is { } data) SetDataFocus(data, movingSpeed, onFinish);
    }

    public void SetDataFocus(object data, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
    {
        var percent = GetAnchoredTransPercent(out var has);
        if (has) SetDataFocus(data, percent.X, percent.Y, movingSpeed, onFinish);
    }

    public void SetDataFocus(int index, float percent, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
    {
        if (DataSrc.GetIndexData(index) is { } data) SetDataFocus(data, percent, percent, movingSpeed, onFinish);
    }

    /// <summary>The datum's focus point (<see cref="_cellFocusPercent"/> of its rectangle) at a fraction of the view, placed at once.</summary>
    public void SetDataFocus(object data, float percentX, float percentY, MoveSpeed movingSpeed = MoveSpeed.None, Action? onFinish = null)
        => SetMapPositionFocus(data, percentX, percentY, ScrollRect.GetScaleFactor(), movingSpeed, onFinish, false, _cellFocusPercent.X, _cellFocusPercent.Y);

    public void SetMapPositionFocus(int index, float percentX, float percentY, float scaleFactor, MoveSpeed speed = MoveSpeed.None, Action? onFinish = null,
        bool isScaleFirst = false)
    {
        if (DataSrc.GetIndexData(index) is { } data) SetMapPositionFocus(data, percentX, percentY, scaleFactor, speed, onFinish, isScaleFirst);
    }

    /// <summary>A point of the datum's rectangle to a fraction of the view with a scale; lists ignore the fraction across their axis.</summary>
    public void SetMapPositionFocus(object data, float percentX, float percentY, float scaleFactor, MoveSpeed speed = MoveSpeed.None, Action? onFinish = null,
        bool isScaleFirst = false, float cellAnchorX = 0.5f, float cellAnchorY = 0.5f)
    {
        var r = DataSrc.GetDataViewRect(data);
        Vector2 point;
        switch (viewType)
        {
            case TableViewType.Horizontal or TableViewType.HorizontalGird:
                point = new Vector2(r.X + r.Width * cellAnchorX, r.Y);
                percentY = 0;
                break;
            case TableViewType.Vertical or TableViewType.VerticalGrid:
                point = new Vector2(r.X, r.Y + r.Height * cellAnchorY);
                percentX = 0;
                break;
            default:
                point = new Vector2(r.X + r.Width * cellAnchorX, r.Y + r.Height * cellAnchorY);
                break;
        }
        SetMapPositionFocus(point, percentX, percentY, scaleFactor, speed, onFinish, isScaleFirst);
    }

    /// <summary>A data-space point to a fraction of the view with a scale: a timed move only with the scale applied first.</summary>
    public void SetMapPositionFocus(Vector2 dataScrPos, float percentX, float percentY, float scaleFactor, MoveSpeed speed = MoveSpeed.None,
        Action? onFinish = null, bool isScaleFirst = false)
    {
        if (speed == MoveSpeed.None || isScaleFirst)
        {
            SetScale(scaleFactor, false);
            InternalSetContentPositionFocus(dataScrPos, percentX, percentY, scaleFactor, speed, onFinish);
            return;
        }
        InternalSetContentPositionFocus(dataScrPos, percentX, percentY, ScrollRect.GetScaleFactor(), MoveSpeed.None, onFinish);
        SetScale(scaleFactor, true);
    }

    /// <summary>Scales a pinchable scroll view; nothing for other back-ends.</summary>
    public void SetScale(float scaleFactor, bool isAnim = false)
    {
        if (ScrollRect is CanvasScrollRect { scrollRect: CanvasPinchableScrollRect pinchable }) pinchable.SetScale(scaleFactor, isAnim);
    }

    public void SetAnchoredPercent(Vector2 percent) => _anchoredPercent = percent;

    /// <summary>The focus point as fractions of the view: the anchor's, else the finite parts of <see cref="_anchoredPercent"/>; a view without extent gives 0.</summary>
    protected Vector2 GetAnchoredTransPercent(out bool hasAnchoredValue)
    {
        if (_anchoredTrans.IsAlive())
        {
            hasAnchoredValue = true;
            var a = GetAnchoredTrans();
            var view = _curViewRect;
            return new Vector2(Fraction(MathF.Abs(a.X), view.Width), Fraction(MathF.Abs(a.Y), view.Height));
        }
        hasAnchoredValue = false;
        float x = 0, y = 0;
        if (float.IsFinite(_anchoredPercent.X))
        {
            x = _anchoredPercent.X;
            hasAnchoredValue = true;
        }
        if (float.IsFinite(_anchoredPercent.Y))
        {
            y = _anchoredPercent.Y;
            hasAnchoredValue = true;
        }
        return new Vector2(x, y);
    }

    private static float Fraction(float value, float extent) => extent == 0 ? 0 : value / extent;

    /// <summary>The content move that shows the datum entirely; zero when it already is.</summary>
    protected Vector2 GetContentDeltaV2ForDataVisable(object data)
    {
        var r = GetDataRectForVisable(data);
        var view = GetCurContentViewRangeInDataSrc(_shownCellList.Count > 0 ? _shownCellList[0] : null);
        if (MathUtilt.IsRectInInAnother(view, r)) return Vector2.Zero;
        return ContentDeltaFor(MathUtilt.GetV2ForMoveRectInAnother(r, view));
    }

    // A data-space shift of the view as a content move.
    private Vector2 ContentDeltaFor(Vector2 v) => viewType switch
    {
        TableViewType.Horizontal or TableViewType.Vertical
            when arrangeType is TableViewArrangeType.BottomToTop or TableViewArrangeType.LeftToRight => v,
        TableViewType.Horizontal or TableViewType.Vertical => -v,
        TableViewType.Map => new Vector2(v.X, -v.Y),
        TableViewType.HorizontalGird => new Vector2(v.X, 0),
        _ => new Vector2(0, -v.Y),
    };

    /// <summary>The content move that brings the datum to the anchor; zero, logged, without an anchor.</summary>
    protected Vector2 GetContentDeltaV2ForDataFocus(object data)
    {
        if (!_anchoredTrans.IsAlive())
        {
            EngineLog.LogError(NoAnchorMessage);
            return Vector2.Zero;
        }
        return GetContentDeltaV2ForDataFocus(data, GetAnchoredTrans());
    }

    protected Vector2 GetContentDeltaV2ForDataFocus(object data, Vector2 anchoredPosition)
    {
        var r = GetDataRectForVisable(data);
        var view = GetCurContentViewRangeInDataSrc(_shownCellList.Count > 0 ? _shownCellList[0] : null);
        var anchor = view.Position + new Vector2(MathF.Abs(anchoredPosition.X), MathF.Abs(anchoredPosition.Y));
        return ContentDeltaFor(anchor - r.Position);
    }

    /// <summary>The datum's rectangle for visibility; in a looping table that of its copy nearest the first shown cell.</summary>
    protected Rect GetDataRectForVisable(object data)
    {
        if (!_curIsCanLoop) return DataSrc.GetDataViewRect(data);
        var start = _shownCellList.Count > 0 ? _shownCellList[0].DataIndex : 0;
        var i = DataSrc.IndexOfData(data);
        var n = DataSrc.GetDataCount();
        var d = i - start;
        int forward, backward;
        if (i > start)
        {
            forward = d;
            backward = d - n;
        }
        else
        {
            backward = d;
            forward = d + n;
        }
        var offset = forward > _shownCellList.Count - 1 && Math.Abs(backward) < forward ? backward : forward;
        return DataSrc.GetDataViewRect(start, offset);
    }

    /// <summary>The anchor's place in data space, measured from the first shown cell.</summary>
    protected Vector2 GetCurAnchorPosInDataScrSpace()
    {
        var first = _shownCellList.Count > 0 ? _shownCellList[0] : null;
        var p = first.IsAlive() ? GetPosInViewPortSpace(first) : Vector2.Zero;
        var s = first.IsAlive() ? DataRectOf(first).Position : Vector2.Zero;
        var a = _anchoredTrans.IsAlive() ? GetAnchoredTrans() : Vector2.Zero;
        var result = s + new Vector2(MathF.Abs(a.X - p.X), MathF.Abs(a.Y - p.Y));
        if (!_curIsCanLoop) return result;
        var size = ScrollContent.GetRect().Size;
        if (result.X > size.X) result.X -= size.X;
        if (result.Y > size.Y) result.Y -= size.Y;
        return result;
    }

    /// <summary>While scrolling, with an anchor and snapping on: the snap starts, runs and lands.</summary>
    protected void OnFocusMoving()
    {
        if (_anchoredTrans.IsAlive() && _isAutoMovingFocus && !_isInManualFocusMoving) UpdateAutoFocusMoving();
    }

    protected void UpdateAutoFocusMoving()
    {
        _isSnapping = _isSnapping ? CheckSnappingEnd() : CheckSnappingStart();
        if (_isSnapping) OnSnapping();
    }

    protected float GetDistance() => Vector2.Distance(ScrollContent.GetAnchoredPos(), _targetContentPos);

    /// <summary>Slow enough (below 145), away from the last target and not dragged.</summary>
    protected bool CheckSnappingStart() => ScrollRect.velocity.Length() < SnapSpeedLimit && GetDistance() > MoveEpsilon && !_isDraging;

    /// <summary>Whether the snap goes on: still 0.5 or more from its target.</summary>
    protected bool CheckSnappingEnd() => GetDistance() >= MoveEpsilon;

    /// <summary>The datum nearest the anchor becomes the focus (a change is reported) and the snap's target.</summary>
    public void OnSnappingStart()
    {
        var index = DataSrc.GetNearIndexByPos(GetCurAnchorPosInDataScrSpace());
        if (index < 0) return;
        Moves.Focus(DataSrc.GetIndexData(index));
        Moves.TargetPos = GetContentPosForAnchorData(Moves.FocusData);
    }

    protected void OnSnapping()
    {
        ScrollRect.StopMovement();
        var content = ScrollContent.GetAnchoredPos();
        ScrollContent.SetAnchoredPos(Moves.SmoothTowardsTarget(content, SnapSmoothTime));
    }

    protected void OnSnappingEnd()
    {
        SetContentPos(_targetContentPos, TableViewProState.SnapEnd, true);
        ScrollRect.StopMovement();
    }

    /// <summary>
    /// The content position that puts the datum's shown cell nearest the anchor on the anchor; zero without a
    /// datum, an anchor or such a cell.
    /// </summary>
    protected Vector2 GetContentPosForAnchorData(object? data)
    {
        if (data is null || !_anchoredTrans.IsAlive()) return Vector2.Zero;
        TableViewProCell? best = null;
        var bestDistance = float.MaxValue;
        var anchorWorld = _anchoredTrans.Position;
        foreach (var cell in _shownCellList)
        {
            if (!ReferenceEquals(cell.__cellData, data)) continue;
            var distance = Vector3.Distance(cell.Transform.Position, anchorWorld);
            if (best is not null && !(distance < bestDistance)) continue;
            best = cell;
            bestDistance = distance;
        }
        if (best?.Transform is not RectTransform rect) return Vector2.Zero;
        var q = rect.AnchoredPosition;
        var parent = rect.Parent;
        var sibling = rect.GetSiblingIndex();
        rect.SetParent(_anchoredTrans, true);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SetParent(ContentTransform, true);
        var a = rect.AnchoredPosition;
        // Back in its layer and its place among its siblings.
        rect.SetParent(parent, true);
        rect.SetSiblingIndex(sibling);
        rect.AnchoredPosition = q;
        var content = ScrollContent.GetAnchoredPos();
        return viewType switch
        {
            TableViewType.Horizontal or TableViewType.HorizontalGird => new Vector2(content.X + a.X - q.X, 0),
            TableViewType.Vertical or TableViewType.VerticalGrid => new Vector2(0, content.Y + a.Y - q.Y),
            _ => new Vector2(content.X + a.X - q.X, content.Y + a.Y - q.Y),
        };
    }

    /// <summary>With an anchor and snapping on: the datum nearest the anchor is the focus, reported with the state.</summary>
    protected void OnFocusMovingEnd(TableViewProState state)
    {
        if (!_anchoredTrans.IsAlive() || !_isAutoMovingFocus) return;
        var index = DataSrc.GetNearIndexByPos(GetCurAnchorPosInDataScrSpace());
        Moves.SetFocusData(index < 0 ? null : DataSrc.GetIndexData(index));
        onFocusDone?.Invoke(Moves.FocusData, state);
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

    /// <summary>The cell's distance to the anchor and place in the view; a cell with a moving animation poses it there.</summary>
    protected void UpdateCellPercentPos(TableViewProCell cell, Vector2 dataSrcPos, float centerPercent)
    {
        if (_anchoredTrans.IsAlive() && viewType != TableViewType.Map)
        {
            var anchor = GetCurAnchorPosInDataScrSpace();
            var view = _curViewRect;
            cell.PercentToAnchorPos = IsHorizontalType()
                ? Fraction(MathF.Abs(anchor.X - dataSrcPos.X) * 2, view.Width)
                : Fraction(MathF.Abs(anchor.Y - dataSrcPos.Y) * 2, view.Height);
        }
        cell.PercentFromStart = centerPercent;
        if (cell.hasMovingAnim) cell.SampleMovingAnimation(cell.PercentFromStart, IsMovingForward(), "");
    }

    /// <summary>A cell was made for a datum: the drag-and-drop hook, then the cell-created callback.</summary>
    protected void NotifyCellCreated(object? data, TableViewProCell cell)
    {
        OnCellCreated_DropDrag(data, cell);
        onCellCreated?.Invoke(data, cell);
    }

    /// <summary>A cell with a datum was recycled: the recycle callback.</summary>
    protected void NotifyCellRecycle(object? data, TableViewProCell cell)
    {
        if (data is not null) onCellRecycle?.Invoke(data, cell);
    }

    public object? GetCurFocusData() => Moves.FocusData;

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

    /// <summary>One table's moves: the programmatic move's path and clock, the drag and snap flags, the focus datum.</summary>
    internal sealed class FocusMoves
    {
        private readonly TableViewPro _t;
        private Vector2 _snapVelocity;

        internal FocusMoves(TableViewPro table) => _t = table;

        internal Vector2 StartPos { get; private set; }
        internal Vector2 TargetPos { get; set; }
        internal float Elapsed { get; private set; }
        internal float Duration { get; private set; } = 0.3f;
        internal Action? OnFinish { get; private set; }
        internal bool IsDragging { get; private set; }
        internal bool IsSnapping { get; private set; }
        internal object? FocusData { get; private set; }

        /// <summary>A move over the table's focus time; a target within 0.5 starts none and finishes at once.</summary>
        internal void StartMove(Vector2 fromPos, Vector2 toPos, Action? onFinish)
        {
            Duration = _t.customFocusTime;
            StartPos = fromPos;
            _t.ScrollContent.SetAnchoredPos(fromPos);
            if (Vector2.Distance(_t.ScrollContent.GetAnchoredPos(), toPos) > MoveEpsilon)
            {
                TargetPos = toPos;
                Elapsed = 0;
                _t._isInManualFocusMoving = true;
                OnFinish = onFinish;
                return;
            }
            onFinish?.Invoke();
        }

        /// <summary>One frame of the move; at its end the finish callback, once.</summary>
        internal void StepMove()
        {
            Elapsed += Time.DeltaTime;
            var t = Duration > 0 ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 1f;
            _t.ScrollContent.SetAnchoredPos(StartPos + (TargetPos - StartPos) * t);
            if (t < 1) return;
            _t._isInManualFocusMoving = false;
            var finish = OnFinish;
            OnFinish = null;
            finish?.Invoke();
        }

        /// <summary>A drag starts: a snap and a programmatic move end.</summary>
        internal void BeginDrag()
        {
            IsDragging = true;
            if (_t._isAutoMovingFocus) SetSnapping(false);
            _t._isInManualFocusMoving = false;
        }

        internal void SetDragging(bool value)
        {
            IsDragging = value;
            if (!value && _t._isAutoMovingFocus) SetSnapping(_t.CheckSnappingStart());
        }

        internal void SetSnapping(bool value)
        {
            if (IsSnapping && !value) _t.OnSnappingEnd();
            else if (!IsSnapping && value) _t.OnSnappingStart();
            IsSnapping = value;
        }

        internal Vector2 SmoothTowardsTarget(Vector2 content, float smoothTime)
            => EngineMath.SmoothDamp(content, TargetPos, ref _snapVelocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);

        /// <summary>A new focus datum, the change reported.</summary>
        internal void Focus(object? data)
        {
            if (ReferenceEquals(data, FocusData)) return;
            var previous = FocusData;
            FocusData = data;
            _t.onFocusDataChange?.Invoke(previous, data);
        }

        internal void SetFocusData(object? data) => FocusData = data;

        /// <summary>The table is emptied: no focus, no programmatic move.</summary>
        internal void Stop()
        {
            FocusData = null;
            _t._isInManualFocusMoving = false;
        }

        internal void ReleaseCallbacks() => OnFinish = null;
    }
}
