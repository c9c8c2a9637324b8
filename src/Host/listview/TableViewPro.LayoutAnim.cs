using System.Numerics;
using Engine;
using Engine.Tweening;

namespace ZvListView;

// The layout animation: every datum's position recorded before and after a change, the shown cells (and those that
// left the view) moved between the two over a duration with an ease, the table's rect morphing alongside.
public partial class TableViewPro
{
    public const string RecordStartLog = " record the start ";
    public const string RecordEndLog = " reccord the end ";

    /// <summary>Whether the running (or last) layout animation expands.</summary>
    public bool IsCurLayoutExpand
    {
        get => _isLayoutExpandState;
        set => _isLayoutExpandState = value;
    }

    /// <summary>
    /// Starts a layout animation to a new arrangement and direction: the start positions recorded, the data resized
    /// for the state, the clock set; the next <see cref="Play"/> records the targets. With
    /// <paramref name="targetLayoutTrans"/> the table's rect morphs from <paramref name="startTrans"/> to
    /// <paramref name="endTrans"/>.
    /// </summary>
    public void StartLayoutAnim(TableViewArrangeType arrange, TableViewMoveDirection dir, float duration, bool isExpand, TweenEase easeType,
        RectTransform? targetLayoutTrans = null, RectTransform? startTrans = null, RectTransform? endTrans = null)
    {
        _layoutCellStartPos.Clear();
        _layoutCellTargetPos.Clear();
        _hidenCellList.Clear();
        CacheAllDataPos(_layoutCellStartPos, false);
        arrangeType = arrange;
        direction = dir;
        if (targetLayoutTrans is not null)
        {
            _layoutTargetTrans = targetLayoutTrans;
            if (startTrans is not null) RectTransformData.GetRectData(startTrans, _startRectData);
            if (endTrans is not null) RectTransformData.GetRectData(endTrans, _endRectData);
        }
        _expandDuration = duration;
        _isLayoutExpandState = isExpand;
        _expandEndTime = (float)Time.ScaledTime + duration;
        _easeType = easeType;
        ChangeAllDataLayoutSize(isExpand);
    }

    public void StartLayoutAnim(TableViewArrangeType arrange, float duration, bool isExpand, TweenEase easeType, RectTransform? targetLayoutTrans = null,
        RectTransform? startTrans = null, RectTransform? endTrans = null)
        => StartLayoutAnim(arrange, direction, duration, isExpand, easeType, targetLayoutTrans, startTrans, endTrans);

    public void StartLayoutAnim(TableViewMoveDirection dir, float duration, bool isExpand, TweenEase easeType, RectTransform? targetLayoutTrans = null,
        RectTransform? startTrans = null, RectTransform? endTrans = null)
        => StartLayoutAnim(arrangeType, dir, duration, isExpand, easeType, targetLayoutTrans, startTrans, endTrans);

    /// <summary>Records every datum's current position as its start.</summary>
    public void RecordStartDataPos(bool isUseRealAnchorPos = false) => CacheAllDataPos(_layoutCellStartPos, isUseRealAnchorPos);

    /// <summary>Records every datum's position as its target and starts the clock.</summary>
    public void PlayEndDataPosAnim(float duration = 0.3f, TweenEase easeType = TweenEase.Linear, bool isUseRealAnchorPos = false)
    {
        CacheAllDataPos(_layoutCellTargetPos, isUseRealAnchorPos);
        StartManualLayoutAnim(duration, easeType);
    }

    /// <summary>Starts the clock only, over the positions recorded so far.</summary>
    public void StartManualLayoutAnim(float duration, TweenEase easeType)
    {
        _expandDuration = duration;
        _expandEndTime = (float)Time.ScaledTime + duration;
        _easeType = easeType;
    }

    /// <summary>Sets one datum's start or target position by hand; nothing for a datum not in the table.</summary>
    public void ManualRecordDataPos(bool isStart, object data, Vector2 anchorPos)
    {
        var cache = isStart ? _layoutCellStartPos : _layoutCellTargetPos;
        if (cache.ContainsKey(data))
        {
            cache[data] = anchorPos;
            return;
        }
        var index = DataSrc.IndexOfData(data);
        if (index < 0) return;
        cache.Add(data, anchorPos, index);
    }

    /// <summary>Ends a running animation at once: every cell at its target, the end notices, the caches cleared.</summary>
    public void ForceLayoutEnd()
    {
        _expandEndTime = (float)Time.ScaledTime;
        TryInterpolationShownCellPos();
    }

    /// <summary>
    /// How far a cell has come along its path (<paramref name="dis"/> its length): 1 for a cell whose datum is missing
    /// from either recording, or whose start and target coincide.
    /// </summary>
    public float GetLayoutCellPositionPercent(TableViewProCell cell, out float dis)
    {
        dis = 0;
        var data = cell.__cellData;
        if (data is null || !_layoutCellStartPos.ContainsKey(data) || !_layoutCellTargetPos.ContainsKey(data)) return 1;
        var start = _layoutCellStartPos[data];
        dis = Vector2.Distance(start, _layoutCellTargetPos[data]);
        if (dis == 0) return 1;
        return Vector2.Distance(start, CellAnchoredPos(cell)) / dis;
    }

    public void SetLayoutExpandStart(Action<bool>? action) => onLayoutExpandStart = action;

    public void SetLayoutExpandDone(Action<bool>? action) => onLayoutExpandDone = action;

    public void SetLayoutExpanding(Action<bool, float>? action) => onLayoutExpanding = action;

    /// <summary>
    /// Every datum's content position relative to the cell nearest the view's start (so scrolling between two
    /// recordings is no movement), with its index; with <paramref name="isUseRealAnchorPos"/> shown data take their
    /// cells' own positions.
    /// </summary>
    protected void CacheAllDataPos(CellPosCache posDict, bool isUseRealAnchorPos)
    {
        var isStart = ReferenceEquals(posDict, _layoutCellStartPos);
        if (isSelfDebug) EngineLog.LogError(isStart ? RecordStartLog : RecordEndLog);
        Vector2 a = Vector2.Zero, c = Vector2.Zero;
        var cell = GetNearCellToViewPortStart();
        if (cell.IsAlive())
        {
            if (_curIsCanLoop)
            {
                a = DataRectOf(cell!).Position;
                c = GetPosInViewPortSpace(cell!);
            }
            else
            {
                var near = DataSrc.GetNearIndexByPos(ConvertContentPosToDataSrcPos(ScrollContent.GetAnchoredPos()));
                if (near >= 0) a = DataSrc.DataRectAt(near).Position;
                c = ConvertDataSrcPosToContentPos(a);
            }
        }
        var source = DataSrc;
        var count = source.GetDataCount();
        // Data space to content space only flips axes.
        var flip = ConvertDataSrcPosToContentPos(Vector2.One);
        for (var i = 0; i < count; i++)
        {
            var data = source.GetIndexData(i);
            if (data is null) continue;
            var g = source.DataPosAt(i);
            if (isUseRealAnchorPos && ShownCellOf(data, i) is { } shown)
            {
                var p = ((RectTransform)shown.Transform).AnchoredPosition;
                g = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y));
            }
            if (isSelfDebug && !isStart)
                EngineLog.LogError(RecordEndLog + "startCellInContentSpace " + TextForm.Of(c) + " startCellInContentSpace " + TextForm.Of(c)
                                   + " DataSrc.GetDataViewRect(data).position " + TextForm.Of(source.DataRectAt(i).Position));
            AddDataAnchorPos(posDict, i, data, c + (g - a) * flip);
        }
    }

    // The shown cell of the datum at the index (cells run in data order, so a short scan from the first finds it).
    private TableViewProCell? ShownCellOf(object data, int index)
    {
        if (_shownCellList.Count == 0) return null;
        var k = index - _shownCellList[0].DataIndex;
        if (k >= 0 && k < _shownCellList.Count && ReferenceEquals(_shownCellList[k].__cellData, data)) return _shownCellList[k];
        foreach (var cell in _shownCellList)
        {
            if (ReferenceEquals(cell.__cellData, data)) return cell;
        }
        return null;
    }

    protected void AddDataAnchorPos(CellPosCache cache, int index, object data, Vector2 position)
    {
        if (isSelfDebug) EngineLog.LogError((ReferenceEquals(cache, _layoutCellStartPos) ? " the start " : " the end ") + TextForm.Of(position));
        cache.Add(data, position, index);
    }

    /// <summary>Every datum takes its template's size for the state; layout-expand data learn the state.</summary>
    protected void ChangeAllDataLayoutSize(bool isExpand)
    {
        var source = DataSrc;
        var count = source.GetDataCount();
        for (var i = 0; i < count; i++)
        {
            var data = source.GetIndexData(i);
            if (data is null) continue;
            var index = DataMapToTemplate.GetDataToTemplateIndex(data, out var has);
            if (!has) index = 0;
            var size = index >= 0 && index < cellTemplate.Length && cellTemplate[index].IsAlive()
                ? cellTemplate[index]!.GetComponent<CellSizeComponent>()
                : null;
            if (size is not null)
            {
                size.GetOverWriteCellWidthAndHeight(isExpand, data, out var width, out var height);
                source.SetDataSize(data, width, height, true);
            }
            if (data is TableViewLayoutExpandData expand) expand.IsLayoutExpand = isExpand;
        }
    }

    /// <summary>The shown cells may leave the view in the coming rebuild: they animate to the end all the same.</summary>
    protected void RecordAllDataAsHiden()
    {
        _hidenCellList.Clear();
        _hidenCellList.AddRange(_shownCellList);
    }

    /// <summary>One step of a running layout animation (first in every late frame): start notices, positions, end notices.</summary>
    protected void TryInterpolationShownCellPos()
    {
        var now = (float)Time.ScaledTime;
        if (now <= _expandEndTime)
        {
            if (_isLayoutExpandEnd) BeginLayoutSteps();
        }
        else if (_isLayoutExpandEnd)
        {
            return;
        }
        _isLayoutExpandEnd = now >= _expandEndTime;
        var r = _expandDuration > 0 ? (_expandEndTime - now) / _expandDuration : -1;
        var percent = r < 0 ? 1 : 1 - MathF.Min(r, 1);
        if (_layoutTargetTrans.IsAlive())
        {
            RectTransformData.Lerp(_startRectData, _endRectData, _nowRectData, percent);
            _nowRectData.ApplyToRectTrans(_layoutTargetTrans!);
        }
        InterpolationShownCellPos(percent);
        if (_isLayoutExpandEnd) EndLayoutSteps();
        onLayoutExpanding?.Invoke(_isLayoutExpandState, percent);
    }

    // The first step: cells that left the view come back under the content to finish their path.
    private void BeginLayoutSteps()
    {
        for (var i = _hidenCellList.Count - 1; i >= 0; i--)
        {
            if (_shownCellList.Contains(_hidenCellList[i])) _hidenCellList.RemoveAt(i);
        }
        for (var i = _hidenCellList.Count - 1; i >= 0; i--)
        {
            var cell = _hidenCellList[i];
            if (!cell.IsAlive()) continue;
            cell.FeedData(cell.__cellData);
            cell.SceneObject.SetActive(true);
            cell.Transform.SetParent(ContentTransform, true);
            cell.OnLayoutExpandStart(_isLayoutExpandState, _expandDuration, _easeType);
        }
        onLayoutExpandStart?.Invoke(_isLayoutExpandState);
    }

    // The last step: end notices, cells that left the view back in the pool, the recordings dropped.
    private void EndLayoutSteps()
    {
        foreach (var cell in _shownCellList) cell.OnLayoutExpandEnd(_isLayoutExpandState);
        for (var i = _hidenCellList.Count - 1; i >= 0; i--)
        {
            var cell = _hidenCellList[i];
            if (!cell.IsAlive() || cell.SceneObject.IsSpawned()) continue;
            cell.SceneObject.SetActive(false);
            cell.Transform.SetParent(ObjectPool.instance.Transform, true);
            cell.OnLayoutExpandEnd(_isLayoutExpandState);
        }
        onLayoutExpandDone?.Invoke(_isLayoutExpandState);
        _layoutCellStartPos.Clear();
        _layoutCellTargetPos.Clear();
    }

    /// <summary>Moves the shown and the leaving cells <paramref name="percent"/> (eased) of the way from start to target.</summary>
    protected void InterpolationShownCellPos(float percent)
    {
        var eased = Math.Clamp(Easing.Evaluate(_easeType, percent, 1, 1, 0), 0f, 1f);
        foreach (var cell in _shownCellList)
        {
            var data = cell.__cellData;
            if (data is null) continue;
            // A datum that came with the change starts where the one before it started.
            if (!_layoutCellStartPos.ContainsKey(data))
                _layoutCellStartPos.Add(data, _layoutCellStartPos.GetIndexPos(cell.DataIndex - 1), _layoutCellStartPos.Count() + 1);
            MoveAlongPath(cell, data, eased, percent);
        }
        foreach (var cell in _hidenCellList)
        {
            if (cell.__cellData is { } data && cell.IsAlive() && _layoutCellStartPos.ContainsKey(data)) MoveAlongPath(cell, data, eased, percent);
        }
    }

    private void MoveAlongPath(TableViewProCell cell, object data, float eased, float percent)
    {
        if (!_layoutCellTargetPos.ContainsKey(data)) return;
        var start = _layoutCellStartPos[data];
        SetCellAnchoredPos(cell, start + (_layoutCellTargetPos[data] - start) * eased);
        cell.OnLayoutExpandPercent(percent, _isLayoutExpandState);
    }
}
