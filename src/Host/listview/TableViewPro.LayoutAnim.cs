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

    private LayoutAnimation? _layoutAnim;

    /// <summary>The layout animation's clock, recordings and steps.</summary>
    internal LayoutAnimation LayoutAnim => _layoutAnim ??= new LayoutAnimation(this);

    /// <summary>Whether the running (or last) layout animation expands.</summary>
    public bool IsCurLayoutExpand
    {
        get => LayoutAnim.IsExpand;
        set => LayoutAnim.IsExpand = value;
    }

    /// <summary>
    /// Starts a layout animation to a new arrangement and direction: the start positions recorded, the data resized
    /// for the state, the clock set; the next <see cref="Play"/> records the targets. With
    /// <paramref name="targetLayoutTrans"/> the table's rect morphs from <paramref name="startTrans"/> to
    /// <paramref name="endTrans"/>.
    /// </summary>
    public void StartLayoutAnim(TableViewArrangeType arrange, TableViewMoveDirection dir, float duration, bool isExpand, TweenEase easeType,
        RectTransform? targetLayoutTrans = null, RectTransform? startTrans = null, RectTransform? endTrans = null)
        => LayoutAnim.Start(arrange, dir, duration, isExpand, easeType, targetLayoutTrans, startTrans, endTrans);

    public void StartLayoutAnim(TableViewArrangeType arrange, float duration, bool isExpand, TweenEase easeType, RectTransform? targetLayoutTrans = null,
        RectTransform? startTrans = null, RectTransform? endTrans = null)
        => StartLayoutAnim(arrange, direction, duration, isExpand, easeType, targetLayoutTrans, startTrans, endTrans);

    public void StartLayoutAnim(TableViewMoveDirection dir, float duration, bool isExpand, TweenEase easeType, RectTransform? targetLayoutTrans = null,
        RectTransform? startTrans = null, RectTransform? endTrans = null)
        => StartLayoutAnim(arrangeType, dir, duration, isExpand, easeType, targetLayoutTrans, startTrans, endTrans);

    /// <summary>Records every datum's current position as its start.</summary>
    public void RecordStartDataPos(bool isUseRealAnchorPos = false) => LayoutAnim.Record(LayoutAnim.StartPos, isUseRealAnchorPos);

    /// <summary>Records every datum's position as its target and starts the clock.</summary>
    public void PlayEndDataPosAnim(float duration = 0.3f, TweenEase easeType = TweenEase.Linear, bool isUseRealAnchorPos = false)
    {
        LayoutAnim.Record(LayoutAnim.TargetPos, isUseRealAnchorPos);
        StartManualLayoutAnim(duration, easeType);
    }

    /// <summary>Starts the clock only, over the positions recorded so far.</summary>
    public void StartManualLayoutAnim(float duration, TweenEase easeType) => LayoutAnim.StartClock(duration, easeType);

    /// <summary>Sets one datum's start or target position by hand; nothing for a datum not in the table.</summary>
    public void ManualRecordDataPos(bool isStart, object data, Vector2 anchorPos) => LayoutAnim.RecordByHand(isStart, data, anchorPos);

    /// <summary>Ends a running animation at once: every cell at its target, the end notices, the caches cleared.</summary>
    public void ForceLayoutEnd() => LayoutAnim.ForceEnd();

    /// <summary>
    /// How far a cell has come along its path (<paramref name="dis"/> its length): 1 for a cell whose datum is missing
    /// from either recording, or whose start and target coincide.
    /// </summary>
    public float GetLayoutCellPositionPercent(TableViewProCell cell, out float dis) => LayoutAnim.PositionPercent(cell, out dis);

    public void SetLayoutExpandStart(Action<bool>? action) => LayoutAnim.OnStart = action;

    public void SetLayoutExpandDone(Action<bool>? action) => LayoutAnim.OnDone = action;

    public void SetLayoutExpanding(Action<bool, float>? action) => LayoutAnim.OnExpanding = action;

    /// <summary>
    /// Every datum's content position relative to the cell nearest the view's start (so scrolling between two
    /// recordings is no movement), with its index; with <paramref name="isUseRealAnchorPos"/> shown data take their
    /// cells' own positions.
    /// </summary>
    protected void CacheAllDataPos(CellPosCache posDict, bool isUseRealAnchorPos) => LayoutAnim.Record(posDict, isUseRealAnchorPos);

    protected void AddDataAnchorPos(CellPosCache cache, int index, object data, Vector2 position) => LayoutAnim.AddPos(cache, index, data, position);

    /// <summary>Every datum takes its template's size for the state; layout-expand data learn the state.</summary>
    protected void ChangeAllDataLayoutSize(bool isExpand) => LayoutAnim.ChangeAllDataSizes(isExpand);

    /// <summary>The shown cells may leave the view in the coming rebuild: they animate to the end all the same.</summary>
    protected void RecordAllDataAsHiden() => LayoutAnim.RecordShownAsLeaving();

    /// <summary>One step of a running layout animation (first in every late frame): start notices, positions, end notices.</summary>
    protected void TryInterpolationShownCellPos() => LayoutAnim.Step();

    /// <summary>Moves the shown and the leaving cells <paramref name="percent"/> (eased) of the way from start to target.</summary>
    protected void InterpolationShownCellPos(float percent) => LayoutAnim.Interpolate(percent);

    /// <summary>The layout animation of one table: its clock, the two recordings, the cells leaving the view, the rect morph and the notices.</summary>
    internal sealed class LayoutAnimation
    {
        private readonly TableViewPro _t;

        internal LayoutAnimation(TableViewPro table) => _t = table;

        internal RectTransformData StartRect { get; } = new();
        internal RectTransformData EndRect { get; } = new();
        internal RectTransformData NowRect { get; } = new();
        internal RectTransform? TargetTrans { get; private set; }
        internal float EndTime { get; private set; }
        internal float Duration { get; private set; }
        internal bool IsExpand { get; set; }
        internal bool IsEnd { get; private set; } = true;
        internal TweenEase Ease { get; private set; } = TweenEase.Linear;
        internal CellPosCache StartPos { get; } = new();
        internal CellPosCache TargetPos { get; } = new();
        internal Action<bool>? OnStart { get; set; }
        internal Action<bool>? OnDone { get; set; }
        internal Action<bool, float>? OnExpanding { get; set; }

        /// <summary>Cells that left the view during the animation and still finish their path.</summary>
        internal List<TableViewProCell> Leaving { get; } = new();

        /// <summary>A layout animation runs until its end time and until it was ended.</summary>
        internal bool IsAnimating => Time.ScaledTime < EndTime || !IsEnd;

        /// <summary>While it runs with a target rect, the view is the target's rect.</summary>
        internal bool HasTargetRect => IsAnimating && TargetTrans.IsAlive();

        internal void Start(TableViewArrangeType arrange, TableViewMoveDirection dir, float duration, bool isExpand, TweenEase easeType,
            RectTransform? targetLayoutTrans, RectTransform? startTrans, RectTransform? endTrans)
        {
            StartPos.Clear();
            TargetPos.Clear();
            Leaving.Clear();
            Record(StartPos, false);
            _t.SetLayoutKind(arrange, dir);
            if (targetLayoutTrans is not null)
            {
                TargetTrans = targetLayoutTrans;
                if (startTrans is not null) RectTransformData.GetRectData(startTrans, StartRect);
                if (endTrans is not null) RectTransformData.GetRectData(endTrans, EndRect);
            }
            IsExpand = isExpand;
            StartClock(duration, easeType);
            ChangeAllDataSizes(isExpand);
        }

        internal void StartClock(float duration, TweenEase easeType)
        {
            Duration = duration;
            EndTime = (float)Time.ScaledTime + duration;
            Ease = easeType;
        }

        internal void ForceEnd()
        {
            EndTime = (float)Time.ScaledTime;
            Step();
        }

        /// <summary>Both recordings dropped.</summary>
        internal void ClearRecords()
        {
            TargetPos.Clear();
            StartPos.Clear();
        }

        internal void ReleaseCallbacks()
        {
            OnDone = null;
            OnStart = null;
            OnExpanding = null;
        }

        internal void RecordByHand(bool isStart, object data, Vector2 anchorPos)
        {
            var cache = isStart ? StartPos : TargetPos;
            if (cache.ContainsKey(data))
            {
                cache[data] = anchorPos;
                return;
            }
            var index = _t.DataSrc.IndexOfData(data);
            if (index < 0) return;
            cache.Add(data, anchorPos, index);
        }

        internal float PositionPercent(TableViewProCell cell, out float dis)
        {
            dis = 0;
            var data = cell.__cellData;
            if (data is null || !StartPos.ContainsKey(data) || !TargetPos.ContainsKey(data)) return 1;
            var start = StartPos[data];
            dis = Vector2.Distance(start, TargetPos[data]);
            if (dis == 0) return 1;
            return Vector2.Distance(start, _t.CellAnchoredPos(cell)) / dis;
        }

        /// <summary>A new cell hears where the animation stands: started, ended, or (ended but not yet stepped) started.</summary>
        internal void NotifyNewCell(TableViewProCell cell)
        {
            if (Time.ScaledTime < EndTime) cell.OnLayoutExpandStart(IsExpand, Duration, Ease);
            else if (IsEnd) cell.OnLayoutExpandEnd(IsExpand);
            else cell.OnLayoutExpandStart(IsExpand, Duration, Ease);
        }

        internal void Record(CellPosCache posDict, bool isUseRealAnchorPos)
        {
            var isStart = ReferenceEquals(posDict, StartPos);
            if (_t.isSelfDebug) EngineLog.LogError(isStart ? RecordStartLog : RecordEndLog);
            Vector2 a = Vector2.Zero, c = Vector2.Zero;
            var cell = _t.GetNearCellToViewPortStart();
            if (cell.IsAlive())
            {
                if (_t._curIsCanLoop)
                {
                    a = _t.DataRectOf(cell).Position;
                    c = _t.GetPosInViewPortSpace(cell);
                }
                else
                {
                    var near = _t.DataSrc.GetNearIndexByPos(_t.ConvertContentPosToDataSrcPos(_t.ScrollContent.GetAnchoredPos()));
                    if (near >= 0) a = _t.DataSrc.DataRectAt(near).Position;
                    c = _t.ConvertDataSrcPosToContentPos(a);
                }
            }
            var source = _t.DataSrc;
            var count = source.GetDataCount();
            // Data space to content space only flips axes.
            var flip = _t.ConvertDataSrcPosToContentPos(Vector2.One);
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
                if (_t.isSelfDebug && !isStart)
                    EngineLog.LogError(RecordEndLog + "startCellInContentSpace " + TextForm.Of(c) + " startCellInContentSpace " + TextForm.Of(c)
                                       + " DataSrc.GetDataViewRect(data).position " + TextForm.Of(source.DataRectAt(i).Position));
                AddPos(posDict, i, data, c + (g - a) * flip);
            }
        }

        // The shown cell of the datum at the index (cells run in data order, so a short scan from the first finds it).
        private TableViewProCell? ShownCellOf(object data, int index)
        {
            var shown = _t._shownCellList;
            if (shown.Count == 0) return null;
            var k = index - shown[0].DataIndex;
            if (k >= 0 && k < shown.Count && ReferenceEquals(shown[k].__cellData, data)) return shown[k];
            foreach (var cell in shown)
            {
                if (ReferenceEquals(cell.__cellData, data)) return cell;
            }
            return null;
        }

        internal void AddPos(CellPosCache cache, int index, object data, Vector2 position)
        {
            if (_t.isSelfDebug) EngineLog.LogError((ReferenceEquals(cache, StartPos) ? " the start " : " the end ") + TextForm.Of(position));
            cache.Add(data, position, index);
        }

        internal void ChangeAllDataSizes(bool isExpand)
        {
            var source = _t.DataSrc;
            var templates = _t.cellTemplate;
            var count = source.GetDataCount();
            for (var i = 0; i < count; i++)
            {
                var data = source.GetIndexData(i);
                if (data is null) continue;
                var index = _t.DataMapToTemplate.GetDataToTemplateIndex(data, out var has);
                if (!has) index = 0;
                var size = index >= 0 && index < templates.Length && templates[index].IsAlive()
                    ? templates[index]!.GetComponent<CellSizeComponent>()
                    : null;
                if (size is not null)
                {
                    size.GetOverWriteCellWidthAndHeight(isExpand, data, out var width, out var height);
                    source.SetDataSize(data, width, height, true);
                }
                if (data is TableViewLayoutExpandData expand) expand.IsLayoutExpand = isExpand;
            }
        }

        internal void RecordShownAsLeaving()
        {
            Leaving.Clear();
            Leaving.AddRange(_t._shownCellList);
        }

        internal void Step()
        {
            var now = (float)Time.ScaledTime;
            if (now <= EndTime)
            {
                if (IsEnd) BeginSteps();
            }
            else if (IsEnd)
            {
                return;
            }
            IsEnd = now >= EndTime;
            var r = Duration > 0 ? (EndTime - now) / Duration : -1;
            var percent = r < 0 ? 1 : 1 - MathF.Min(r, 1);
            if (TargetTrans.IsAlive())
            {
                RectTransformData.Lerp(StartRect, EndRect, NowRect, percent);
                NowRect.ApplyToRectTrans(TargetTrans);
            }
            Interpolate(percent);
            if (IsEnd) EndSteps();
            OnExpanding?.Invoke(IsExpand, percent);
        }

        // The first step: cells that left the view come back under the content to finish their path.
        private void BeginSteps()
        {
            var shown = _t._shownCellList;
            for (var i = Leaving.Count - 1; i >= 0; i--)
            {
                if (shown.Contains(Leaving[i])) Leaving.RemoveAt(i);
            }
            for (var i = Leaving.Count - 1; i >= 0; i--)
            {
                var cell = Leaving[i];
                if (!cell.IsAlive()) continue;
                cell.FeedData(cell.__cellData);
                cell.SceneObject.SetActive(true);
                cell.Transform.SetParent(_t.ContentTransform, true);
                cell.OnLayoutExpandStart(IsExpand, Duration, Ease);
            }
            OnStart?.Invoke(IsExpand);
        }

        // The last step: end notices, cells that left the view back in the pool, the recordings dropped.
        private void EndSteps()
        {
            foreach (var cell in _t._shownCellList) cell.OnLayoutExpandEnd(IsExpand);
            for (var i = Leaving.Count - 1; i >= 0; i--)
            {
                var cell = Leaving[i];
                if (!cell.IsAlive() || cell.SceneObject.IsSpawned()) continue;
                cell.SceneObject.SetActive(false);
                cell.Transform.SetParent(ObjectPool.instance.Transform, true);
                cell.OnLayoutExpandEnd(IsExpand);
            }
            OnDone?.Invoke(IsExpand);
            ClearRecords();
        }

        internal void Interpolate(float percent)
        {
            var eased = Math.Clamp(Easing.Evaluate(Ease, percent, 1, 1, 0), 0f, 1f);
            foreach (var cell in _t._shownCellList)
            {
                var data = cell.__cellData;
                if (data is null) continue;
                // A datum that came with the change starts where the one before it started.
                if (!StartPos.ContainsKey(data)) StartPos.Add(data, StartPos.GetIndexPos(cell.DataIndex - 1), StartPos.Count() + 1);
                MoveAlongPath(cell, data, eased, percent);
            }
            foreach (var cell in Leaving)
            {
                if (cell.__cellData is { } data && cell.IsAlive() && StartPos.ContainsKey(data)) MoveAlongPath(cell, data, eased, percent);
            }
        }

        private void MoveAlongPath(TableViewProCell cell, object data, float eased, float percent)
        {
            if (!TargetPos.ContainsKey(data)) return;
            var start = StartPos[data];
            _t.SetCellAnchoredPos(cell, start + (TargetPos[data] - start) * eased);
            cell.OnLayoutExpandPercent(percent, IsExpand);
        }
    }
}
