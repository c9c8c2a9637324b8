using System.Globalization;
using System.Numerics;
using Engine;

namespace ZvListView;

/// <summary>
/// One line of data along x (horizontal) or y (vertical): each datum after the one before it plus the cell spacing,
/// plus the cover spacing where a cover begins.
/// </summary>
/// <remarks>
/// Main thread only. Positions are kept and laid out again, when next read, from the first datum a change since
/// the last layout can move: appending costs the same for the millionth datum as for the first, and a batch of
/// silent size changes costs one layout. Every answer is the one a whole layout at each change gives. Along the
/// scroll axis the data's extents are kept with their running maximum: while the near edges never decrease (no
/// negative spacing or size), the visible-set query searches instead of scanning, and answers exactly as the scan does.
/// </remarks>
public class ListTableViewDataScr : ITableViewProDataScr
{
    protected List<object> _dataList = new();
    protected List<Vector2> _dataPos = new();
    protected Rect _tempDataRect;
    protected float _tempRotation;
    protected bool _isHorizontal;
    protected List<TableViewPro.CoverData> _spacingList = new();

    // Derived from _dataPos and the sizes, per datum: the running maximum of the positions (the content size), the
    // near edge along the scroll axis and the running maximum of the far edge (the search).
    private readonly List<Laid> _laid = new();
    // The first index whose near edge lies before its predecessor's; int.MaxValue when none.
    private int _descentAt = int.MaxValue;
    // The first index whose position along the scroll axis lies before its predecessor's; int.MaxValue when none.
    private int _positionDescentAt = int.MaxValue;
    // Set once a datum was added while already held (by its equality): indexes can no longer be taken from hints.
    private bool _mayHoldTwice;
    // Positions from this index on are laid out again before they are next read; int.MaxValue when current.
    private int _dirtyFrom = int.MaxValue;
    // A silent change of the covers: it moves positions from this index on at the next layout point only.
    private int _coversChangedFrom = int.MaxValue;

    public ListTableViewDataScr(bool isHorizontal)
    {
        _isHorizontal = isHorizontal;
    }

    /// <summary>The index of the scroll axis: 0 for x, 1 for y.</summary>
    private protected virtual int ScrollAxis => _isHorizontal ? 0 : 1;

    /// <summary>Whether this source lays its data out (a map's data place themselves).</summary>
    private protected virtual bool LaysOut => true;

    public override void GetCurViewData(Rect curViewPos, bool isLoopData, float scaleRefactor, List<Vector2> dataPos, List<int> dataIndexInCell,
        List<object> ret)
    {
        EnsureLayout();
        if (!CanSearch())
        {
            ScanCurViewData(curViewPos, isLoopData, scaleRefactor, dataPos, dataIndexInCell, ret);
            return;
        }
        ClearLists(dataPos, dataIndexInCell, ret);
        var count = _dataList.Count;
        if (isLoopData && count > 0) AddCopiesBefore(curViewPos, scaleRefactor, dataPos, dataIndexInCell, ret);
        var axis = ScrollAxis;
        var offset = axis == 0 ? _dataOffSet.X : _dataOffSet.Y;
        var viewMin = (axis == 0 ? curViewPos.XMin : curViewPos.YMin) - offset;
        var viewMax = (axis == 0 ? curViewPos.XMax : curViewPos.YMax) - offset;
        // Rounding in the rectangles' sums is a few units of the last place: widen the search a little, test exactly.
        var slack = (MathF.Abs(viewMin) + MathF.Abs(viewMax) + MathF.Abs(offset) + 1f) * 1e-6f;
        var from = FirstReachingPast(viewMin - slack);
        var to = FirstStartingFrom(viewMax + slack);
        for (var k = from; k < to; k++) AddIfVisible(k, curViewPos, scaleRefactor, dataPos, dataIndexInCell, ret);
        if (isLoopData && count > 0) AddCopiesAfter(curViewPos, scaleRefactor, dataPos, dataIndexInCell, ret);
    }

    /// <summary>The visible-set query as a plain pass over every datum (the rule the search keeps to).</summary>
    internal void ScanCurViewData(Rect curViewPos, bool isLoopData, float scaleRefactor, List<Vector2> dataPos, List<int> dataIndexInCell,
        List<object> ret)
    {
        EnsureLayout();
        ClearLists(dataPos, dataIndexInCell, ret);
        var count = _dataList.Count;
        if (isLoopData && count > 0) AddCopiesBefore(curViewPos, scaleRefactor, dataPos, dataIndexInCell, ret);
        for (var k = 0; k < count; k++) AddIfVisible(k, curViewPos, scaleRefactor, dataPos, dataIndexInCell, ret);
        if (isLoopData && count > 0) AddCopiesAfter(curViewPos, scaleRefactor, dataPos, dataIndexInCell, ret);
    }

    /// <summary>True while the search gives the scan's answer: the data laid out, their near edges never decreasing.</summary>
    internal bool CanSearch()
    {
        EnsureLayout();
        return LaysOut && _descentAt == int.MaxValue && _laid.Count == _dataList.Count;
    }

    private static void ClearLists(List<Vector2> dataPos, List<int> dataIndexInCell, List<object> ret)
    {
        ret.Clear();
        dataPos.Clear();
        dataIndexInCell.Clear();
    }

    private void AddIfVisible(int k, Rect view, float scale, List<Vector2> dataPos, List<int> dataIndexInCell, List<object> ret)
    {
        var data = _dataList[k];
        if (_testDataShownInScale is not null && !_testDataShownInScale(data, scale)) return;
        GetDataViewRect(k, out var rect, out _);
        if (!rect.Overlaps(view)) return;
        ret.Add(data);
        dataPos.Add(rect.Position);
        dataIndexInCell.Add(k);
    }

    private void AddCopiesBefore(Rect view, float scale, List<Vector2> dataPos, List<int> dataIndexInCell, List<object> ret)
    {
        var count = _dataList.Count;
        var p = new Rect(_dataPos[0], GetDataSize(_dataList[0]));
        // Each copy goes to the front, so the last one found (the earliest) ends up first.
        const int at = 0;
        for (var k = count - 1; k >= 0; k--)
        {
            var data = _dataList[k];
            if (_testDataShownInScale is not null && !_testDataShownInScale(data, scale)) continue;
            var r = Before(k, p);
            if (r.Overlaps(view))
            {
                ret.Insert(at, data);
                dataPos.Insert(at, r.Position);
                dataIndexInCell.Insert(at, k - count);
            }
            p = r;
        }
    }

    private void AddCopiesAfter(Rect view, float scale, List<Vector2> dataPos, List<int> dataIndexInCell, List<object> ret)
    {
        var count = _dataList.Count;
        var p = new Rect(_dataPos[count - 1], GetDataSize(_dataList[count - 1]));
        for (var k = 0; k < count; k++)
        {
            var data = _dataList[k];
            if (_testDataShownInScale is not null && !_testDataShownInScale(data, scale)) continue;
            var r = After(k, p);
            if (r.Overlaps(view))
            {
                ret.Add(data);
                dataPos.Add(r.Position);
                dataIndexInCell.Add(k + count);
            }
            p = r;
        }
    }

    /// <summary>Datum <paramref name="k"/>'s looping copy placed just before <paramref name="p"/>.</summary>
    private Rect Before(int k, Rect p)
    {
        var size = GetDataSize(_dataList[k]);
        return _isHorizontal
            ? new Rect(p.X - size.X - _cellSpacing.X, 0, size.X, size.Y)
            : new Rect(0, p.Y - size.Y - _cellSpacing.Y, size.X, size.Y);
    }

    /// <summary>Datum <paramref name="k"/>'s looping copy placed just after <paramref name="p"/>.</summary>
    private Rect After(int k, Rect p)
    {
        var size = GetDataSize(_dataList[k]);
        return _isHorizontal
            ? new Rect(p.X + p.Width + _cellSpacing.X, 0, size.X, size.Y)
            : new Rect(0, p.Y + p.Height + _cellSpacing.Y, size.X, size.Y);
    }

    // The first index whose far edge (running maximum) lies beyond the value.
    private int FirstReachingPast(float value)
    {
        int lo = 0, hi = _laid.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_laid[mid].Reach > value) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    // The first index whose near edge lies at or beyond the value.
    private int FirstStartingFrom(float value)
    {
        int lo = 0, hi = _laid.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_laid[mid].Near >= value) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>Zero without data; else the largest x and y of the positions plus the last datum's width and height.</summary>
    public override Vector2 GetContentSize()
    {
        EnsureLayout();
        var count = _dataPos.Count;
        if (count == 0) return Vector2.Zero;
        var max = _laid.Count == count ? _laid[count - 1].MaxPos : MaxOfPositions();
        return max + GetDataSize(_dataList[count - 1]);
    }

    private Vector2 MaxOfPositions()
    {
        var max = _dataPos[0];
        foreach (var p in _dataPos) max = Vector2.Max(max, p);
        return max;
    }

    public override void AddData(object data, float width, float height, float rotation)
    {
        SizeHeldData(data, width, height);
        _dataList.Add(data);
        MarkDirty(_dataList.Count - 1);
        NotifyDataChanged(true);
        // An append to data laid out is laid out at once, at the cost of one datum.
        if (_dirtyFrom >= _dataList.Count - 1) EnsureLayout();
    }

    public override void InsertData(object data, int index, float width, float height)
    {
        SizeHeldData(data, width, height);
        _dataList.Insert(index, data);
        MarkDirty(index);
        NotifyDataChanged(true);
    }

    public override void RemoveData(object data)
    {
        var index = _dataList.IndexOf(data);
        if (index >= 0)
        {
            _dataList.RemoveAt(index);
            // Another occurrence keeps the size it shares.
            if (!_dataList.Contains(data)) RemoveDataSize(data);
            MarkDirty(index);
        }
        NotifyDataChanged(true);
    }

    public override object RemoveAt(int index)
    {
        var data = _dataList[index];
        _dataList.RemoveAt(index);
        if (!_dataList.Contains(data)) RemoveDataSize(data);
        MarkDirty(index);
        NotifyDataChanged(true);
        return data;
    }

    public override void ReplaceData(int index, object data, float width, float height)
    {
        if (index < 0 || index >= _dataList.Count) throw new NotSupportedException();
        var old = _dataList[index];
        if (!OccursElsewhere(old, index)) RemoveDataSize(old);
        NoteHeld(data);
        _dataList[index] = data;
        MarkDirty(index);
        SetDataSize(data, width, height, true);
        NotifyDataChanged(true);
    }

    /// <summary>Whether the datum is held at another index than <paramref name="index"/> (by its own equality, as its size is kept).</summary>
    private protected bool OccursElsewhere(object data, int index)
    {
        for (var i = 0; i < _dataList.Count; i++)
        {
            if (i != index && Equals(_dataList[i], data)) return true;
        }
        return false;
    }

    public override int GetDataCount() => _dataList.Count;

    public override int IndexOfData(object data) => _dataList.IndexOf(data);

    internal override int IndexOfData(object data, int hint)
        => !_mayHoldTwice && (uint)hint < (uint)_dataList.Count && Equals(_dataList[hint], data) ? hint : _dataList.IndexOf(data);

    // A datum that already has a size is held (or was sized) before: it may now be held twice.
    private void NoteHeld(object data)
    {
        if (data is not null && _dataSizeMap.ContainsKey(data)) _mayHoldTwice = true;
    }

    // SetDataSize with announcement, for a datum about to be held: one look-up in the size map.
    private void SizeHeldData(object data, float width, float height)
    {
        var size = new Vector2(width, height);
        if (_dataSizeMap.TryAdd(data, size)) return;
        _mayHoldTwice = true;
        _dataSizeMap[data] = size;
        OnKnownSizeChanged(data, true);
        NotifyDataChanged(true);
    }

    public override object? GetIndexData(int index) => index >= 0 && index < _dataList.Count ? _dataList[index] : null;

    public override object? GetNearDataByPos(Vector2 pos)
    {
        EnsureLayout();
        var q = pos - _dataOffSet;
        if (LaysOutOneLine && _positionDescentAt == int.MaxValue && _dataPos.Count == _dataList.Count && _dataPos.Count > 0)
            return _dataList[NearestOnLine(q)];
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _dataPos.Count; i++)
        {
            var d = Vector2.DistanceSquared(_dataPos[i], q);
            if (best >= 0 && !(d < bestDistance)) continue;
            best = i;
            bestDistance = d;
        }
        return best < 0 ? null : _dataList[best];
    }

    internal override int GetNearIndexByPos(Vector2 pos)
    {
        EnsureLayout();
        if (!LaysOutOneLine || _positionDescentAt != int.MaxValue || _dataPos.Count != _dataList.Count || _dataPos.Count == 0) return base.GetNearIndexByPos(pos);
        var index = NearestOnLine(pos - _dataOffSet);
        return IndexOfData(_dataList[index], index);
    }

    /// <summary>Whether every position lies on the scroll axis (the other coordinate 0), as a list lays data out.</summary>
    private protected virtual bool LaysOutOneLine => LaysOut;

    // Positions never decrease along the line: the nearest lies beside the query's place; among equally far ones
    // (in float, as the plain pass measures them) the lowest index.
    private int NearestOnLine(Vector2 q)
    {
        var axis = ScrollAxis;
        var value = axis == 0 ? q.X : q.Y;
        int lo = 0, hi = _dataPos.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if ((axis == 0 ? _dataPos[mid].X : _dataPos[mid].Y) >= value) hi = mid;
            else lo = mid + 1;
        }
        var best = lo < _dataPos.Count ? lo : _dataPos.Count - 1;
        var bestDistance = Vector2.DistanceSquared(_dataPos[best], q);
        if (lo > 0)
        {
            var before = Vector2.DistanceSquared(_dataPos[lo - 1], q);
            if (before <= bestDistance)
            {
                best = lo - 1;
                bestDistance = before;
            }
        }
        while (best > 0 && Vector2.DistanceSquared(_dataPos[best - 1], q) == bestDistance) best--;
        return best;
    }

    public override void OutDebugInfo(int k)
    {
        EnsureLayout();
        if (k < 0 || k >= _dataList.Count || k >= _dataPos.Count) return;
        var size = GetDataSize(_dataList[k]);
        EngineLog.LogError("data " + k.ToString(CultureInfo.InvariantCulture) + " pos " + TextForm.Of(_dataPos[k]) + " data cell is w "
                           + size.X.ToString(CultureInfo.InvariantCulture) + " h " + size.Y.ToString(CultureInfo.InvariantCulture));
    }

    public override Rect GetDataViewRect(object data)
    {
        if (data is null) throw new Exception("派生类没有调用基类的FeedData");
        GetDataViewRect(_dataList.IndexOf(data), out _tempDataRect, out _tempRotation);
        return _tempDataRect;
    }

    public override Rect GetDataViewRect(int startIndex, int refIndex)
    {
        GetDataViewRect(startIndex, out var r, out _);
        var count = _dataList.Count;
        if (count == 0) return r;
        var index = startIndex;
        for (var step = 0; step < Math.Abs(refIndex); step++)
        {
            if (refIndex < 0)
            {
                index = index - 1 < 0 ? count - 1 : index - 1;
                r = Before(index, r);
            }
            else
            {
                index = index + 1 >= count ? 0 : index + 1;
                r = After(index, r);
            }
        }
        return r;
    }

    public override Rect GetDataViewRect(int startIndex, int endIndex, bool isCoverAll)
    {
        var lo = Math.Min(startIndex, endIndex);
        var hi = Math.Max(startIndex, endIndex);
        if (!isCoverAll)
        {
            GetDataViewRect(lo, out var first, out _);
            GetDataViewRect(hi, out var last, out _);
            return Rect.MinMax(first.X, first.Y, last.X + last.Width, last.Y + last.Height);
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = lo; i <= hi; i++)
        {
            GetDataViewRect(i, out var r, out _);
            min = Vector2.Min(min, r.Position);
            max = Vector2.Max(max, r.Position + r.Size);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    // The corner alone needs no size look-up.
    internal override Vector2 DataPosAt(int index)
    {
        EnsureLayout();
        return index >= 0 && index < _dataList.Count && index < _dataPos.Count ? _dataPos[index] + _dataOffSet : DataRectAt(index).Position;
    }

    protected override void GetDataViewRect(int index, out Rect dataRect, out float rotation)
    {
        EnsureLayout();
        rotation = 0;
        if (index >= 0 && index < _dataList.Count && index < _dataPos.Count)
        {
            var pos = _dataPos[index] + _dataOffSet;
            var size = GetDataSize(_dataList[index]);
            _tempDataRect = new Rect(pos.X, pos.Y, size.X, size.Y);
        }
        dataRect = _tempDataRect;
    }

    public override void Clear()
    {
        _dataList.Clear();
        _dataSizeMap.Clear();
        _dataPos.Clear();
        _mayHoldTwice = false;
        MarkDirty(0);
        NotifyDataChanged(true);
    }

    public override void SetViewRect(Rect rect)
    {
        base.SetViewRect(rect);
        NotifyDataChanged(true);
    }

    public override void SetCellSpacing(Vector2 spacing, Vector2 coverSpacing)
    {
        MarkDirty(0);
        base.SetCellSpacing(spacing, coverSpacing);
    }

    protected override void NotifyDataChanged(bool isSend)
    {
        CalculatePosOnDataChanged();
        base.NotifyDataChanged(isSend);
    }

    /// <summary>A layout point: what changed since the last one moves the positions (laid out when next read).</summary>
    protected override void CalculatePosOnDataChanged()
    {
        if (_coversChangedFrom == int.MaxValue) return;
        MarkDirty(_coversChangedFrom);
        _coversChangedFrom = int.MaxValue;
    }

    /// <summary>Lays out again, from the first datum a change can have moved, before positions are read.</summary>
    private protected void EnsureLayout()
    {
        if (!LaysOut) return;
        var count = _dataList.Count;
        if (_dirtyFrom >= count && _dataPos.Count == count && _laid.Count == count) return;
        var from = Math.Min(Math.Min(_dirtyFrom, count), Math.Min(_dataPos.Count, _laid.Count));
        _dirtyFrom = int.MaxValue;
        _dataPos.RemoveRange(from, _dataPos.Count - from);
        if (count > 0) LayOut(from);
        UpdateExtents(from);
    }

    /// <summary>Fills <see cref="ListTableViewDataScr._dataPos"/> from index <paramref name="from"/> (everything before it is current) to the count.</summary>
    private protected virtual void LayOut(int from)
    {
        // Sizes the last layout used hold before the first changed datum only.
        var previousSize = from == 0 ? GetDataSize(_dataList[0]) : LaidSize(from - 1);
        if (from == 0)
        {
            _dataPos.Add(Vector2.Zero);
            from = 1;
        }
        var cover = CoversConsumedBefore(from);
        var spacing = _isHorizontal ? _cellSpacing.X : _cellSpacing.Y;
        var coverSpacing = _isHorizontal ? _coverSpacing.X : _coverSpacing.Y;
        var previous = _dataPos[from - 1];
        for (var n = from; n < _dataList.Count; n++)
        {
            if (n > from) previousSize = GetDataSize(_dataList[n - 1]);
            var step = (_isHorizontal ? previousSize.X : previousSize.Y) + spacing;
            if (cover < _spacingList.Count && _spacingList[cover].StartIndex <= n)
            {
                if (_spacingList[cover].StartIndex == n) step += coverSpacing;
                cover++;
            }
            previous = _isHorizontal ? new Vector2(previous.X + step, 0) : new Vector2(0, previous.Y + step);
            _dataPos.Add(previous);
        }
    }

    // Covers are taken one per datum from datum 1 on, each at the first datum at or past its start: cover i at
    // max(previous + 1, its start). Counts those taken before datum `index`.
    private int CoversConsumedBefore(int index)
    {
        var taken = 0;
        var at = 0;
        foreach (var cover in _spacingList)
        {
            at = Math.Max(at + 1, cover.StartIndex);
            if (at >= index) break;
            taken++;
        }
        return taken;
    }

    // The first datum whose position a cover list can change: where its first cover is taken.
    private int FirstCoverEffect(List<TableViewPro.CoverData> covers, int skip)
    {
        var at = 0;
        for (var i = 0; i < covers.Count; i++)
        {
            at = Math.Max(at + 1, covers[i].StartIndex);
            if (i >= skip) return at;
        }
        return int.MaxValue;
    }

    private void UpdateExtents(int from)
    {
        from = Math.Min(from, _laid.Count);
        _laid.RemoveRange(from, _laid.Count - from);
        if (_descentAt >= from) _descentAt = int.MaxValue;
        if (_positionDescentAt >= from) _positionDescentAt = int.MaxValue;
        var axis = ScrollAxis;
        var count = _dataPos.Count;
        for (var n = from; n < count; n++)
        {
            var p = _dataPos[n];
            var size = GetDataSize(_dataList[n]);
            float start = axis == 0 ? p.X : p.Y, extent = axis == 0 ? size.X : size.Y;
            var near = MathF.Min(start, start + extent);
            var far = MathF.Max(start, start + extent);
            if (n == 0)
            {
                _laid.Add(new Laid(size, p, near, far));
                continue;
            }
            var before = _laid[n - 1];
            // NaN counts as a descent: nothing can be searched past it.
            if (!(near >= before.Near) && _descentAt == int.MaxValue) _descentAt = n;
            var previous = _dataPos[n - 1];
            if (!(axis == 0 ? p.X >= previous.X : p.Y >= previous.Y) && _positionDescentAt == int.MaxValue) _positionDescentAt = n;
            _laid.Add(new Laid(size, Vector2.Max(before.MaxPos, p), near, MathF.Max(before.Reach, far)));
        }
    }

    /// <summary>The size datum <paramref name="index"/> was laid out with (its current size before the first changed datum).</summary>
    private protected Vector2 LaidSize(int index) => index < _laid.Count ? _laid[index].Size : GetDataSize(_dataList[index]);

    /// <summary>
    /// What the layout keeps of a datum: the size it used, the running maximum of the positions (the content
    /// size), the near edge along the scroll axis and the running maximum of the far edge (the search).
    /// </summary>
    private readonly record struct Laid(Vector2 Size, Vector2 MaxPos, float Near, float Reach);

    /// <summary>Positions from <paramref name="index"/> on are laid out again when next read.</summary>
    private protected void MarkDirty(int index) => _dirtyFrom = Math.Min(_dirtyFrom, Math.Max(0, index));

    // A silent change is one of many (a batch of new sizes): no search for each, the layout starts over.
    private protected override void OnKnownSizeChanged(object data, bool announced)
    {
        if (!announced)
        {
            MarkDirty(0);
            return;
        }
        var index = _dataList.IndexOf(data);
        if (index >= 0) MarkDirty(index);
    }

    /// <summary>Forgets the covers silently: the positions keep them until the next change lays the data out.</summary>
    public override void ClearAllCoverSpacing()
    {
        var first = FirstCoverEffect(_spacingList, 0);
        if (first == int.MaxValue) return;
        EnsureLayout();
        _coversChangedFrom = Math.Min(_coversChangedFrom, first);
        _spacingList.Clear();
    }

    public override void AddCoverSpacingList(List<TableViewPro.CoverData> spacingList)
    {
        var had = _spacingList.Count;
        _spacingList.AddRange(spacingList);
        var first = FirstCoverEffect(_spacingList, had);
        if (first != int.MaxValue) _coversChangedFrom = Math.Min(_coversChangedFrom, first);
        NotifyDataChanged(true);
    }
}
