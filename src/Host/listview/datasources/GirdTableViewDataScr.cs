using System.Numerics;
using Engine;

namespace ZvListView;

/// <summary>
/// A grid that starts a new line every <see cref="CountInOne"/> data: a horizontal grid fills columns downwards
/// and puts them side by side along x, a vertical grid fills rows to the right and stacks them along y. Grids add
/// no cover spacing and loop as one line.
/// </summary>
/// <remarks>Main thread only. The line length is kept until the view, the spacing or the data are cleared.</remarks>
public class GirdTableViewDataScr : ListTableViewDataScr
{
    protected int _countInOne;

    public GirdTableViewDataScr(bool isHorizontal) : base(isHorizontal)
    {
        _countInOne = -1;
    }

    /// <summary>Data per line: as many as fit across the view (one more when the rest still holds a datum); −1 without data.</summary>
    protected int CountInOne
    {
        get
        {
            if (_countInOne >= 0) return _countInOne;
            _countInOne = ComputeCountInOne();
            return _countInOne;
        }
    }

    private int ComputeCountInOne()
    {
        if (_dataList.Count == 0) return -1;
        var size = GetDataSize(_dataList[0]);
        var extent = _isHorizontal ? _viewRect.Height : _viewRect.Width;
        var s = _isHorizontal ? size.Y : size.X;
        var p = _isHorizontal ? _cellSpacing.Y : _cellSpacing.X;
        var n = EngineMath.ToIntNative(extent / (s + p));
        return extent - (s + p) * n > s ? n + 1 : n;
    }

    private protected override bool LaysOutOneLine => false;

    public override void Clear()
    {
        base.Clear();
        ResetCountInOne();
    }

    public override void SetViewRect(Rect rect)
    {
        ResetCountInOne();
        base.SetViewRect(rect);
    }

    public override void SetCellSpacing(Vector2 spacing, Vector2 coverSpacing)
    {
        ResetCountInOne();
        base.SetCellSpacing(spacing, coverSpacing);
    }

    /// <summary>A layout point takes the line length then, as a whole layout would (it is kept until reset).</summary>
    protected override void CalculatePosOnDataChanged()
    {
        base.CalculatePosOnDataChanged();
        if (_dataList.Count > 0) _ = CountInOne;
    }

    /// <summary>Each datum follows the one before it in its line; a new line starts one line's width after the line before.</summary>
    private protected override void LayOut(int from)
    {
        if (from == 0)
        {
            _dataPos.Add(Vector2.Zero);
            from = 1;
        }
        var c = CountInOne;
        for (var n = from; n < _dataList.Count; n++)
        {
            if (c <= 0)
            {
                _dataPos.Add(Vector2.Zero);
                continue;
            }
            Vector2 pos;
            if (n % c != 0)
            {
                var before = _dataPos[n - 1];
                var size = GetDataSize(_dataList[n - 1]);
                pos = _isHorizontal ? new Vector2(before.X, before.Y + size.Y + _cellSpacing.Y) : new Vector2(before.X + size.X + _cellSpacing.X, before.Y);
            }
            else
            {
                var lineStart = _dataPos[n - c];
                var size = GetDataSize(_dataList[n]);
                pos = _isHorizontal ? new Vector2(lineStart.X + size.X + _cellSpacing.X, 0) : new Vector2(0, lineStart.Y + size.Y + _cellSpacing.Y);
            }
            _dataPos.Add(pos);
        }
    }

    private void ResetCountInOne()
    {
        _countInOne = -1;
        MarkDirty(0);
    }
}
