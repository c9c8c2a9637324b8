/*
 * Serves as the reference layout for the source tests. The caller edits Data, Sizes, Covers,
 * Spacing and View directly and then calls Recompute, which refills Positions for ContentSize and
 * the tests to read. Nothing is laid out by a setter.
 */
using System.Numerics;
using Engine;
using ZvListView;

namespace Host.Tests.listview.datasources;

/// <summary>
/// The layout rules of list and grid sources, recomputed from scratch after every change, beside a source under
/// test: the same data, sizes and covers give the same positions and content size.
/// </summary>
internal sealed class DataSourceModel
{
    private readonly bool _grid;
    private readonly bool _horizontal;
    /// <summary>
    /// Cells in one grid line, −1 until worked out. It survives Recompute, so a new size of the
    /// first datum does not change it until ResetCountInOne is called.
    /// </summary>
    private int _countInOne = -1;

    public DataSourceModel(bool grid, bool horizontal)
    {
        _grid = grid;
        _horizontal = horizontal;
    }

    public List<object> Data { get; } = new();
    /// <summary>
    /// Keyed by datum, so repeated entries in Data share one size.
    /// </summary>
    public Dictionary<object, Vector2> Sizes { get; } = new();
    public List<TableViewPro.CoverData> Covers { get; } = new();
    public List<Vector2> Positions { get; } = new();
    public Vector2 Spacing { get; set; }
    public Vector2 CoverSpacing { get; set; }
    public Rect View { get; set; }

    public void ResetCountInOne() => _countInOne = -1;

    public Vector2 Size(object d) => Sizes.TryGetValue(d, out var s) ? s : Vector2.Zero;

    public void Recompute()
    {
        Positions.Clear();
        if (Data.Count == 0) return;
        Positions.Add(Vector2.Zero);
        if (_grid) Grid();
        else List();
    }

    public Vector2 ContentSize()
    {
        if (Positions.Count == 0) return Vector2.Zero;
        var max = Positions[0];
        foreach (var p in Positions) max = Vector2.Max(max, p);
        // Adds the last datum's size, not the largest: heights 60 and 15 at 0 and 60 give 75.
        return max + Size(Data[^1]);
    }

    private void List()
    {
        var cursor = 0;
        for (var n = 1; n < Data.Count; n++)
        {
            var size = Size(Data[n - 1]);
            var step = (_horizontal ? size.X : size.Y) + (_horizontal ? Spacing.X : Spacing.Y);
            // Takes at most one cover per datum, in list order. Covers starting at −1 and 1 add
            // nothing: datum 1 uses up the first, and datum 2 is past the second.
            if (cursor < Covers.Count && Covers[cursor].StartIndex <= n)
            {
                if (Covers[cursor].StartIndex == n) step += _horizontal ? CoverSpacing.X : CoverSpacing.Y;
                cursor++;
            }
            var before = Positions[n - 1];
            Positions.Add(_horizontal ? new Vector2(before.X + step, 0) : new Vector2(0, before.Y + step));
        }
    }

    private void Grid()
    {
        if (_countInOne < 0)
        {
            var s0 = Size(Data[0]);
            var extent = _horizontal ? View.Height : View.Width;
            float s = _horizontal ? s0.Y : s0.X, p = _horizontal ? Spacing.Y : Spacing.X;
            var n = EngineMath.ToIntNative(extent / (s + p));
            // The last cell needs no spacing after it: extent 205 with size 60 and spacing 10
            // gives 2, and the remaining 65 exceeds 60, so 3. An exact fit does not count.
            _countInOne = extent - (s + p) * n > s ? n + 1 : n;
        }
        var c = _countInOne;
        for (var n = 1; n < Data.Count; n++)
        {
            // A first cell larger than the view gives 0 per line, and all data then lie at the
            // origin.
            if (c <= 0)
            {
                Positions.Add(Vector2.Zero);
                continue;
            }
            if (n % c != 0)
            {
                var b = Positions[n - 1];
                var size = Size(Data[n - 1]);
                Positions.Add(_horizontal ? new Vector2(b.X, b.Y + size.Y + Spacing.Y) : new Vector2(b.X + size.X + Spacing.X, b.Y));
            }
            else
            {
                var l = Positions[n - c];
                // A new line is offset by the new datum's own size, not by that of the line
                // before.
                var size = Size(Data[n]);
                Positions.Add(_horizontal ? new Vector2(l.X + size.X + Spacing.X, 0) : new Vector2(0, l.Y + size.Y + Spacing.Y));
            }
        }
    }
}
