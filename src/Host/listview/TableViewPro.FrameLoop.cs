using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

// The frame loop: creation, moves starting and ending, the virtualisation step, the full rebuild, the dirty
// refresh and the enter-animation count.
public partial class TableViewPro
{
    /// <summary>Enter animations still running (negatives stored as 0); while it is not 0 a list or grid does not scroll.</summary>
    public int WaitAnimNum
    {
        get => _waitAnimNum;
        set
        {
            _waitAnimNum = Math.Max(0, value);
            ApplyScrollingForAnimations();
        }
    }

    /// <summary>True when every enter animation has finished.</summary>
    public bool IsPlayAnimDone => _waitAnimNum == 0;

    /// <summary>The data index of the last shown cell; −1 when none is shown.</summary>
    public int LastShownCellDataIndex => _shownCellList.Count > 0 ? _shownCellList[^1].DataIndex : -1;

    /// <summary>
    /// Creation: the view type fixed for the data source, template pools, the content cleaned of earlier copies,
    /// the anchor, the first view measurement, flat mode, pinch and layout companion, and <see cref="AfterAwake"/>.
    /// </summary>
    protected override void OnWake()
    {
        FixDataSrcViewType();
        foreach (var template in cellTemplate)
        {
            if (!template.IsAlive()) continue;
            template.SetActive(false);
            template.CreatePool();
            var size = template.GetComponent<CellSizeComponent>();
            if (size is null) continue;
            template.GetComponent<TableViewProCell>()?.AddCalDynamicCell(size);
            if (!size.isFixSize) hasChangeCellSize = true;
        }
        AdoptContentChildren();
        ScrollContent.SetSize(Vector2.Zero);
        HasAnchoredTrans();
        OnViewRectSizeChanged(false);
        AddFlatContent();
        AddScaleViewListen();
        CacheLayoutPro();
        if (mapStaticContent.IsAlive()) mapStaticContent.SceneObject.SetActive(false);
        AfterAwake?.Invoke(this);
    }

    // Copies of a template left in the content (a preview's) go to the template's pool; anything else is destroyed.
    private void AdoptContentChildren()
    {
        if (ContentTransform is not { } content) return;
        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).SceneObject;
            SceneObject? owner = null;
            foreach (var template in cellTemplate)
            {
                if (!template.IsAlive() || child.Name != template.Name + "(Clone)") continue;
                owner = template;
                break;
            }
            if (owner is not null) child.InternalRecycle(owner);
            else EngineObject.Destroy(child);
        }
    }

    protected override void OnEnable()
    {
        if (_dataSrc is { } source && source.GetDataCount() > 0 && _shownCellList.Count == 0) _isShownCellDirty = true;
    }

    /// <summary>The templates' pools are emptied; the callbacks scripts set are let go.</summary>
    protected override void OnDestroy()
    {
        // Templates below the table may have gone first: their pools are emptied all the same.
        foreach (var template in cellTemplate)
        {
            if (template is not null) template.DestroyAll();
        }
        ClearActions();
        ReleaseScriptCallbacks();
    }

    /// <summary>The per-frame step: the view type, the view size, the anchor, moves starting and ending, the virtualisation step and the programmatic move.</summary>
    protected override void OnUpdate()
    {
        _isUpdateBusy = IsTableViewProBusy();
        var typeChanged = false;
        var type = viewType;
        if (type != _dataSrcViewType)
        {
            ChangeDataSrcViewType(type);
            typeChanged = true;
        }
        if (MapAndPinch.IsScaling) return;
        var view = _curViewRect;
        if (MathF.Abs(view.Width - _preViewRect.Width) > float.Epsilon || MathF.Abs(view.Height - _preViewRect.Height) > float.Epsilon)
        {
            OnViewRectSizeChanged(false);
            RefreshAllShownItem(false);
            return;
        }
        if (typeChanged)
        {
            RefreshAllShownItem(false);
            return;
        }
        if (_anchoredTrans.IsAlive() && Vector2.DistanceSquared(GetAnchoredTrans(), _anchoredPos.preAnchoredPos) >= 1e-10f) OnAnchoredTransChanged();
        var velocity = ScrollRect.velocity;
        var standing = IsStandingStill();
        if ((_preScrollVelocty.LengthSquared() < float.Epsilon && velocity.LengthSquared() >= float.Epsilon) || (!standing && !_isScrollMoving && _waitAnimNum == 0))
        {
            _isScrollMoving = true;
            OnScrollRectStartMove_DropDrag();
            _preScrollVelocty = velocity;
            return;
        }
        if (_isScrollMoving && velocity.LengthSquared() < float.Epsilon && standing && !_isInManualFocusMoving && !_isDraging && !_isSnapping)
        {
            StopMovement();
            return;
        }
        _preFrameContentPos = ScrollContent.GetAnchoredPos();
        if (_isScrollMoving)
        {
            OnScrollRectMoving();
            OnFocusMoving();
        }
        if (_isInManualFocusMoving) UpdateManualFocusMoving();
        if (_curIsCanLoop && ShouldReSetPosition()) RefreshAllShownItem(false);
        TryUpdateDropDragView();
    }

    private void SetShownCell(int index, TableViewProCell cell) => _shownCellList[index] = cell;

    private void ClearShownCells() => _shownCellList.Clear();

    // The scroll move ends with the table emptied.
    private void EndScrollMoving() => _isScrollMoving = false;

    // The enter-animation count as it is, -1 waiting for the next play.
    private void ResetWaitAnimNum(int value) => _waitAnimNum = value;

    // A shown cell reported its size: whether it was the last one the rebuild waits for.
    private bool CountCellSizeReport() => --waitCellSizeCount == 0;

    // Nothing keeps the table busy while its pools are filled.
    private void ClearUpdateBusy() => _isUpdateBusy = false;

    // The content position the standing-still test compares with.
    private void RecordContentPos(Vector2 pos) => _preFrameContentPos = pos;

    // The content moved at most minContentStep on each axis since the position recorded a frame earlier.
    private bool IsStandingStill()
    {
        var p = ScrollContent.GetAnchoredPos();
        return MathF.Abs(p.X - _preFrameContentPos.X) <= minContentStep && MathF.Abs(p.Y - _preFrameContentPos.Y) <= minContentStep;
    }

    /// <summary>Stops the back-end and ends the move: the end callback, the focus end, the velocity and position recorded anew.</summary>
    public void StopMovement()
    {
        ScrollRect.StopMovement();
        _isScrollMoving = false;
        OnScrollRectEndAction?.Invoke();
        OnFocusMovingEnd(TableViewProState.FocusDone);
        _preScrollVelocty = Vector2.Zero;
        _preFrameContentPos = ScrollContent.GetAnchoredPos();
    }

    /// <summary>Whether the content moves towards later data, by the back-end's velocity (a programmatic move's direction while one runs); maps count as backward.</summary>
    protected bool IsMovingForward()
    {
        var v = _isInManualFocusMoving ? Moves.TargetPos - Moves.StartPos : ScrollRect.velocity;
        return (viewType, arrangeType) switch
        {
            (TableViewType.Horizontal, TableViewArrangeType.LeftToRight) => v.X < 0,
            (TableViewType.Horizontal, TableViewArrangeType.RightToLeft) => v.X > 0,
            (TableViewType.HorizontalGird, TableViewArrangeType.TopToBottom) => v.X < 0,
            (TableViewType.Vertical, TableViewArrangeType.TopToBottom) => v.Y > 0,
            (TableViewType.Vertical, TableViewArrangeType.BottomToTop) => v.Y < 0,
            (TableViewType.VerticalGrid, TableViewArrangeType.LeftToRight) => v.Y > 0,
            _ => false,
        };
    }

    /// <summary>One virtualisation step: cells of data that left the view are recycled, cells for data that entered are made, at the end the step moves towards.</summary>
    public void OnScrollRectMoving()
    {
        var forward = IsMovingForward();
        var startCell = _shownCellList.Count > 0 ? _shownCellList[0] : null;
        var viewRange = GetCurContentViewRangeInDataSrc(startCell);
        DataSrc.GetCurViewData(viewRange, _curIsCanLoop, ScrollRect.GetScaleFactor(), _cacheDataPos, _dataIndexInCell, _tempCurViewData);
        _frameHidenCell.Clear();
        _frameAddData.Clear();
        var startContentPos = Vector2.Zero;
        var startDataPos = Vector2.Zero;
        if (startCell.IsAlive())
        {
            startContentPos = CellAnchoredPos(startCell);
            startDataPos = DataRectOf(startCell).Position;
        }
        if (viewType == TableViewType.Map)
        {
            OnScrollRectMovingMapUpdate();
            forward = false;
        }
        else
        {
            ChooseLeavingAndEntering(forward);
        }
        RecordLeavingData();
        foreach (var cell in _frameHidenCell)
        {
            cell.OnRecycle(TableViewProState.Scrolling);
            if (cell.IsAlive()) cell.SceneObject.SetActive(false);
            RecycleCell(cell);
            _shownCellList.Remove(cell);
        }
        ReorderShownCellIndex(viewRange);
        if (_waitAnimNum != 0) _waitAnimNum = -1;
        if (forward)
        {
            foreach (var p in _frameAddData) CreateEntering(p, true, startContentPos, startDataPos, viewRange);
        }
        else
        {
            for (var i = _frameAddData.Count - 1; i >= 0; i--) CreateEntering(_frameAddData[i], false, startContentPos, startDataPos, viewRange);
        }
        if (_frameAddData.Count > 0 || _frameHidenCell.Count > 0) OnShownCellChanged?.Invoke(_frameAddData.Count, _frameHidenCell.Count);
        OnScrollRectMovingAction?.Invoke();
        TryNotifyVisualChangeListener(forward);
        waitCellSizeCount = _shownCellList.Count;
    }

    // Forward: cells before the one showing the first visible datum leave and the tail of the visible set enters;
    // backward: cells after the one showing the last visible datum leave and the head enters. A jump past every
    // shown cell makes them all leave and every visible datum enter.
    private void ChooseLeavingAndEntering(bool forward)
    {
        var shown = _shownCellList.Count;
        var visible = _tempCurViewData.Count;
        var leaving = 0;
        if (forward)
        {
            for (var i = 0; i < shown; i++)
            {
                if (visible > 0 && Equals(_shownCellList[i].__cellData, _tempCurViewData[0])) break;
                _frameHidenCell.Add(_shownCellList[i]);
                leaving++;
            }
            for (var p = shown - leaving; p < visible; p++) _frameAddData.Add(p);
            return;
        }
        for (var i = shown - 1; i >= 0; i--)
        {
            if (visible > 0 && Equals(_shownCellList[i].__cellData, _tempCurViewData[visible - 1])) break;
            _frameHidenCell.Add(_shownCellList[i]);
            leaving++;
        }
        var entering = visible + leaving - shown;
        for (var p = 0; p < entering; p++) _frameAddData.Add(p);
    }

    /// <summary>
    /// The visible-set difference of a map: shown cells whose datum is still in view stay, the others leave; the
    /// data left in view enter, with their positions and indexes.
    /// </summary>
    protected void OnScrollRectMovingMapUpdate()
    {
        _cacheDataPos.Clear();
        _dataIndexInCell.Clear();
        foreach (var cell in _shownCellList)
        {
            var found = -1;
            for (var i = _tempCurViewData.Count - 1; i >= 0; i--)
            {
                if (!Equals(_tempCurViewData[i], cell.__cellData)) continue;
                found = i;
                break;
            }
            if (found >= 0) _tempCurViewData.RemoveAt(found);
            else _frameHidenCell.Add(cell);
        }
        var source = DataSrc;
        for (var i = 0; i < _tempCurViewData.Count; i++)
        {
            var data = _tempCurViewData[i];
            var index = source.IndexOfData(data);
            _frameAddData.Add(i);
            _cacheDataPos.Add(DataRectOf(data, index).Position);
            _dataIndexInCell.Add(index);
        }
    }

    private void CreateEntering(int position, bool isAddLast, Vector2 startContentPos, Vector2 startDataPos, Rect viewRange)
        => CreateNewTableViewCell(_tempCurViewData[position], startContentPos, startDataPos, _cacheDataPos[position], _dataIndexInCell[position], false,
            isAddLast, viewRange);

    /// <summary>The shown cells take consecutive data indexes from the first one's; cells with a moving animation move to the layer of their place.</summary>
    protected void ReorderShownCellIndex(Rect viewRange)
    {
        if (_shownCellList.Count == 0) return;
        var first = _shownCellList[0];
        var i0 = first.__cellData is { } data ? DataSrc.IndexOfData(data, first.DataIndex) : -1;
        var percent = 1f;
        for (var k = 0; k < _shownCellList.Count; k++)
        {
            var cell = _shownCellList[k];
            cell.SetIndex(i0 + k);
            if (cell.hasMovingAnim)
            {
                percent = CalculateDataPercentPos(cell.__cellData, viewRange, cell.DataIndex);
                cell.Transform.SetParent(GetDataContentLayerRoot(cell.__cellData, percent), true);
            }
            UpdateCellPercentPos(cell, DataRectOf(cell).Position, percent);
        }
    }

    /// <summary>A cell of the datum: spawned from its template under its layer, placed, named and, in play, shown in data order and set up.</summary>
    protected void CreateNewTableViewCell(object data, Vector2 startContentPos, Vector2 startDataPos, Vector2 posInDataSrc, int dataIndex, bool isPlayAnim,
        bool isAddLast, Rect viewRange)
    {
        var percent = CalculateDataPercentPos(data, viewRange, dataIndex);
        var template = GetTableViewCellForData(data, 0).SceneObject;
        var parent = GetDataContentLayerRoot(data, percent);
        var obj = GetSpawnTableViewCell(template, parent!, data, isPlayAnim);
        if (obj is null) return;
        var contentPos = startContentPos + ConvertDataSrcPosToContentPos(posInDataSrc - startDataPos);
        var size = obj.GetComponent<CellSizeComponent>();
        var cellSize = size is null ? Vector2.Zero : new Vector2(size.Width, size.Height);
        CalculatePosHelper.SetAnchoredPos(ScrollRect.scrollType, arrangeType, contentPos, obj.Transform, cellSize, ScrollContent.GetRect().Size);
        ReActiveCell(obj, dataIndex);
        if (Application.IsPlaying && obj.GetComponent<TableViewProCell>() is { } cell)
        {
            if (isAddLast) _shownCellList.Add(cell);
            else _shownCellList.Insert(0, cell);
            if (!IsTableLayoutGroup())
            {
                if (isAddLast) obj.Transform.SetAsLastSibling();
                else obj.Transform.SetAsFirstSibling();
            }
        }
        InitCreatedNewTableViewCell(obj, data, dataIndex, posInDataSrc, percent, isPlayAnim);
    }

    /// <summary>Sets a new cell up: its table and index; in play its datum, the notices and its place in the view; then its enter animation or its stable state, the layout animation's state and its size.</summary>
    public void InitCreatedNewTableViewCell(SceneObject cellObj, object? data, int indexInData, Vector2 posInDataSrc, float centerPercent, bool isPlayAnim)
    {
        if (cellObj.GetComponent<TableViewProCell>() is not { } cell) return;
        cell.TableView = this;
        cell.CheckAnimationDefaul();
        cell.SetIndex(indexInData);
        if (Application.IsPlaying)
        {
            cell.FeedData(data);
            NotifyCellCreated(data, cell);
            TryHighlightSelect(cell);
            UpdateCellPercentPos(cell, posInDataSrc, centerPercent);
        }
        if (isPlayAnim) cell.PlayEnterAnim(true);
        else cell.OnCellStable();
        LayoutAnim.NotifyNewCell(cell);
        var dataSize = data is null ? Vector2.Zero : DataSrc.GetDataSize(data);
        cell.SetDynamicCellRectSize(dataSize);
        if (IsCellFullSize()) cell.Size.SetTransformSize(dataSize);
    }

    /// <summary>Back to the pool unless the recycle condition keeps the cell; the recycle callback hears of a cell with a datum.</summary>
    protected virtual void RecycleCell(TableViewProCell cell)
    {
        if (_noRecycleCondition?.Invoke(cell) != true) cell.SceneObject.Recycle();
        NotifyCellRecycle(cell.__cellData, cell);
    }

    /// <summary>Returns any object to its pool.</summary>
    public void ManualRecycleCell(SceneObject obj) => obj.Recycle();

    /// <summary>A cell object from the pool; its local position is reset unless a layout animation runs.</summary>
    protected virtual SceneObject? GetSpawnTableViewCell(SceneObject template, Transform parent, object? data, bool isPlayAnim)
        => SpawnTableViewCell(this, template, parent, data, isPlayAnim, !IsLayoutAnimating());

    /// <summary>Shows a cell object named <see cref="CellName"/> and its data index (cell_12; negative for a looping copy before the first).</summary>
    protected virtual void ReActiveCell(SceneObject cell, int indexInData)
    {
        cell.SetActive(true);
        cell.SetName(CellName, indexInData);
    }

    /// <summary>Shows a cell object as the table shows the cells it spawns (for the placeholder's real cell).</summary>
    internal void ActivateCell(SceneObject cell, int indexInData) => ReActiveCell(cell, indexInData);

    private Vector2 CellAnchoredPos(TableViewProCell cell)
        => CalculatePosHelper.GetAnchoredPos(ScrollRect.scrollType, arrangeType, cell.Transform, CellSizeOf(cell), ScrollContent.GetRect().Size);

    private void SetCellAnchoredPos(TableViewProCell cell, Vector2 pos)
        => CalculatePosHelper.SetAnchoredPos(ScrollRect.scrollType, arrangeType, pos, cell.Transform, CellSizeOf(cell), ScrollContent.GetRect().Size);

    /// <summary>
    /// Rebuilds the shown cells: covers into the layout, the layout companion's sizes, the content size, then every
    /// shown cell recycled and one made for each datum in view (playing enter animations when asked).
    /// </summary>
    public void RefreshAllShownItem(bool isPlayAnim)
    {
        AddCoverSpacingIntoDataSrc();
        if (HasLayoutPro())
        {
            var layout = _cacheTableViewProLayout!;
            if (layout.childControlsWidth) AdjustDataSize(true, layout.childControlsHeight);
            else if (layout.childControlsHeight) AdjustDataSize(false, true);
            else if (layout.childForceExpand) AdjustDataSpacing();
        }
        FlatReverseAllCell();
        IsTableDataDirty = false;
        _isShownCellDirty = false;
        var anchorCell = GetNearCellToViewPortStart();
        var viewRange = GetCurContentViewRangeInDataSrc(anchorCell);
        _curIsCanLoop = IsCurCanLoopData();
        Vector2 startContent, startData;
        if (_curIsCanLoop)
        {
            startContent = anchorCell.IsAlive() ? GetPosInViewPortSpace(anchorCell!) : Vector2.Zero;
            startData = anchorCell.IsAlive() ? DataRectOf(anchorCell!).Position : Vector2.Zero;
            ScrollContent.SetSize(CalculteLoopContentSize());
            var origin = GetDefaultStartCellPosInContentSpace();
            ScrollContent.SetAnchoredPos(-origin);
            RecordContentPos(-origin);
            startContent += origin;
        }
        else
        {
            ScrollContent.SetSize(CalculteContentSize());
            startContent = startData = Vector2.Zero;
            if (anchorCell.IsAlive())
            {
                var near = DataSrc.GetNearIndexByPos(ConvertContentPosToDataSrcPos(ScrollContent.GetAnchoredPos()));
                if (near >= 0) startData = DataSrc.DataRectAt(near).Position;
                startContent = ConvertDataSrcPosToContentPos(startData);
            }
        }
        DataSrc.GetCurViewData(viewRange, _curIsCanLoop, ScrollRect.GetScaleFactor(), _cacheDataPos, _dataIndexInCell, _tempCurViewData);
        RecycleAllCell(TableViewProState.RefreshAll);
        var visible = _tempCurViewData.Count;
        WaitAnimNum = isPlayAnim ? visible : 0;
        for (var i = 0; i < visible && i < _tempCurViewData.Count; i++)
            CreateNewTableViewCell(_tempCurViewData[i], startContent, startData, _cacheDataPos[i], _dataIndexInCell[i], isPlayAnim, true, viewRange);
        // Cells that end their animations at once sent the all-done event already; only an empty view sends it here.
        if (isPlayAnim && visible == 0) SendPlayAnimDoneEvt();
        OnRefreshDone?.Invoke(this);
        OnShownCellChanged?.Invoke(_shownCellList.Count, 0);
        waitCellSizeCount = _shownCellList.Count;
        RefreshAllCover(true);
    }

    /// <summary>The late frame: the layout animation, the pool pre-fill, then the refresh of changed data.</summary>
    protected override void OnLateUpdate()
    {
        LayoutAnim.Step();
        PrefillPools();
        TableDirtyRefresh();
    }

    /// <summary>
    /// After data changes (and not while scrolling): a full rebuild when the shown cells no longer match, else the
    /// kept cells move to their data's new places while the content moves back, so nothing moves on screen.
    /// </summary>
    protected bool TableDirtyRefresh()
    {
        if (!IsTableDataDirty || _isScrollMoving) return false;
        IsTableDataDirty = false;
        _curIsCanLoop = IsCurCanLoopData();
        if (_isShownCellDirty || _curIsCanLoop)
        {
            RefreshAllShownItem(false);
            OnFocusMovingEnd(TableViewProState.RefreshAll);
            return true;
        }
        ScrollContent.SetSize(CalculteContentSize());
        if (_shownCellList.Count == 0) return true;
        var first = _shownCellList[0];
        var i0 = first.__cellData is { } data ? DataSrc.IndexOfData(data, first.DataIndex) : -1;
        var d = ConvertDataSrcPosToContentPos(DataSrc.DataRectAt(i0).Position) - CellAnchoredPos(first);
        for (var k = 0; k < _shownCellList.Count; k++)
        {
            var cell = _shownCellList[k];
            SetCellAnchoredPos(cell, CellAnchoredPos(cell) + d);
            // The cells now show the data from the first one's index on.
            cell.SetIndex(i0 + k);
        }
        ScrollContent.SetAnchoredPos(ScrollContent.GetAnchoredPos() - d);
        return true;
    }

    /// <summary>Rebuilds with enter animations (from the content's start when asked); only while the table's object is active.</summary>
    public void Play(bool isFromStart)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        OnPlayAnimStart?.Invoke();
        _waitAnimNum = -1;
        if (isFromStart) ScrollContent.SetAnchoredPos(Vector2.Zero);
        if (IsLayoutAnimating())
        {
            LayoutAnim.Record(LayoutAnim.TargetPos, false);
            LayoutAnim.RecordShownAsLeaving();
        }
        RefreshAllShownItem(true);
    }

    /// <summary>A cell's enter animation ended: one less to wait for; at 0 the all-done event.</summary>
    public void OnCellPlayAnimDone(TableViewProCell cell)
    {
        WaitAnimNum = _waitAnimNum - 1;
        OnCellAnimDone?.Invoke(cell);
        if (_waitAnimNum == 0) SendPlayAnimDoneEvt();
    }

    /// <summary>The all-done event: the focus-done callback with the focus datum (when both exist), then <see cref="OnPlayAnimDone"/>.</summary>
    protected void SendPlayAnimDoneEvt()
    {
        if (Moves.FocusData is { } focus) onFocusDone?.Invoke(focus, TableViewProState.PlayAnimDone);
        OnPlayAnimDone?.Invoke();
    }

    // Lists and grids scroll only along their axes, only while no enter animation is pending and moving is allowed.
    private void ApplyScrollingForAnimations()
    {
        if (viewType == TableViewType.Map || ScrollRect is MapScroll) return;
        if (_waitAnimNum != 0)
        {
            ScrollRect.horizontal = false;
            ScrollRect.vertical = false;
            return;
        }
        ApplyScrollAxes();
    }

    private void ApplyScrollAxes()
    {
        if (ScrollRect is MapScroll) return;
        var type = viewType;
        ScrollRect.horizontal = type is TableViewType.Horizontal or TableViewType.HorizontalGird or TableViewType.Map && isCanMoving;
        ScrollRect.vertical = type is TableViewType.Vertical or TableViewType.VerticalGrid or TableViewType.Map && isCanMoving;
    }

    /// <summary>Every shown cell's tick.</summary>
    public void TickAllData()
    {
        foreach (var cell in _shownCellList) cell.OnTick();
    }

    /// <summary>A cell the condition answers true for stays out of the pool when it leaves.</summary>
    public void SetCellRecycleCondition(Func<TableViewProCell, bool>? condition) => _noRecycleCondition = condition;

    /// <summary>Stores whether the table may scroll and sets the back-end's axes for the view type.</summary>
    public void SetIsCanMoving(bool canMoving)
    {
        isCanMoving = canMoving;
        ApplyScrollAxes();
    }

    /// <summary>Adds a template (its rect given the arrangement's pivot and anchors); false when it is one already. No pool is made for it.</summary>
    public bool AddCellTemplate(SceneObject template)
    {
        if (Array.IndexOf(cellTemplate, template) >= 0) return false;
        var rect = template.Transform as RectTransform;
        AdjustPivot(rect);
        AdjustAnchor(rect);
        cellTemplate = [.. cellTemplate, template];
        return true;
    }

    /// <summary>The list position of the first shown cell holding the datum; −1 when none does.</summary>
    public int GetIndexInShownList(object data)
    {
        for (var i = 0; i < _shownCellList.Count; i++)
        {
            if (Equals(_shownCellList[i].__cellData, data)) return i;
        }
        return -1;
    }

    /// <summary>Builds the list of shown data indexes and lets it go; a debugging aid without effect.</summary>
    public void DebugShownCellList()
    {
        var indexes = new List<int>(_shownCellList.Count);
        foreach (var cell in _shownCellList) indexes.Add(cell.DataIndex);
    }

    private void ReleaseScriptCallbacks()
    {
        OnContentDataDirty = null;
        OnShownCellChanged = null;
        OnScrollRectMovingAction = null;
        OnScrollRectEndAction = null;
        OnCellAnimDone = null;
        OnPlayAnimDone = null;
        OnPlayAnimStart = null;
        OnClick = null;
        OnRefreshDone = null;
        BeginDragAction = null;
        DragingAction = null;
        EndDragAction = null;
        _noRecycleCondition = null;
        Moves.ReleaseCallbacks();
        ReleaseSelectionCallbacks();
        LayoutAnim.ReleaseCallbacks();
        MapAndPinch.ReleaseCallbacks();
        OnScaling = null;
        OnScaleStart = null;
        OnScaleEnd = null;
    }
}
