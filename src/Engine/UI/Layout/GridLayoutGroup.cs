/*
 * Reports the space a grid of equal cells needs, then sizes and places the children. The two
 * CalculateLayoutInput methods turn the child count and constraint into widths and heights;
 * SetLayoutHorizontal then only sizes children, and SetLayoutVertical places them on both axes
 * through PlaceCells. The width must be settled before the vertical input is calculated, because a
 * flexible grid counts its columns from the rect's current width.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Puts its children into cells of one size, row by row (or column by column) from a start corner; the number
/// of columns or rows is fixed, or as many as fit. The cells as a block are aligned inside the padding.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numeric order matters: PlaceCells takes an odd value as right and a value of 2 or 3 as
    /// lower, so reordering the members would mirror the wrong axis.
    /// </summary>
    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Constraint
    {
        /// <summary>As many columns as the width holds.</summary>
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    [TemplateField] private Corner _startCorner = Corner.UpperLeft;
    [TemplateField] private Axis _startAxis = Axis.Horizontal;
    [TemplateField] private Vector2 _cellSize = new(100, 100);
    [TemplateField] private Vector2 _spacing;
    [TemplateField] private Constraint _constraint = Constraint.Flexible;
    /// <summary>
    /// Divides the child count in the fixed modes, which is why the property keeps it at 1 or more.
    /// Flexible ignores it.
    /// </summary>
    [TemplateField] private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }

    /// <summary>Which way the cells fill first: along a row (horizontal) or down a column.</summary>
    public Axis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }

    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }

    public Constraint ConstraintKind { get => _constraint; set => Set(ref _constraint, value); }

    /// <summary>The fixed number of columns or rows; never below 1.</summary>
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows give 2.33, so 3 columns. The
                // small subtraction stops a float error just above a whole number from adding an
                // empty column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children give 3.16, so 4 columns, while the
                // minimum stays at one.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // Each column is counted with a gap, then one gap is taken off, as n columns have n - 1
        // gaps: 3 columns of 100 with spacing 10 need 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Depends on the width the rect has now; a narrower rect fits fewer columns and so
                // asks for more rows.
                minRows = (int)MathF.Ceiling(count / (float)FittingCount(0));
                break;
        }
        var space = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    /// <summary>Sizes every child to the cell size.</summary>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in RectChildren)
        {
            // Both anchors share the parent's top-left point, so the size delta is the child's
            // actual size and not an addition to a stretched span.
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = _cellSize;
        }
    }

    /// <summary>Places every child in its cell; both axes are placed here, once every width is known.</summary>
    public override void SetLayoutVertical()
    {
        PlaceCells();
        base.SetLayoutVertical();
    }

    private void PlaceCells()
    {
        var children = RectChildren;
        var count = children.Count;
        // Without children the upper bound of the clamps below would be 0, under their lower bound
        // of 1, and Math.Clamp would throw.
        if (count == 0) return;

        int columns = 1, rows = 1;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                columns = _constraintCount;
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                if (count > columns) rows = (count + columns - 1) / columns;
                break;
            case Constraint.FixedRowCount:
                rows = _constraintCount;
                if (count > rows) columns = (count + rows - 1) / rows;
                break;
            default:
                columns = FittingCount(0);
                rows = FittingCount(1);
                break;
        }

        var corner = (int)_startCorner;
        int perLine, usedColumns, usedRows;
        if (_startAxis == Axis.Horizontal)
        {
            perLine = columns;
            // Limits the block to columns in use, so alignment ignores empty ones: with room for
            // 10 columns but only 3 children, a block of 3 is aligned.
            usedColumns = Math.Clamp(columns, 1, count);
            usedRows = Math.Clamp(rows, 1, (int)MathF.Ceiling(count / (float)perLine));
        }
        else
        {
            perLine = rows;
            usedRows = Math.Clamp(rows, 1, count);
            usedColumns = Math.Clamp(columns, 1, (int)MathF.Ceiling(count / (float)perLine));
        }

        var required = new Vector2(usedColumns * _cellSize.X + (usedColumns - 1) * _spacing.X, usedRows * _cellSize.Y + (usedRows - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal)
            {
                // Child 5 with 3 per line lands in column 2, row 1; when columns fill first, the
                // same numbers give column 1, row 2.
                x = i % perLine;
                y = i / perLine;
            }
            else
            {
                x = i / perLine;
                y = i % perLine;
            }
            // Mirrors the index within the used block, so filling begins at the chosen corner:
            // with 3 used columns, column 0 becomes 2.
            if (corner % 2 == 1) x = usedColumns - 1 - x;
            if (corner / 2 == 1) y = usedRows - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }

    /// <summary>How many cells fit across the rect on an axis, at least 1; unbounded when a cell takes no room.</summary>
    private int FittingCount(int axis)
    {
        var size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var step = axis == 0 ? _cellSize.X + _spacing.X : _cellSize.Y + _spacing.Y;
        var spacing = axis == 0 ? _spacing.X : _spacing.Y;
        // Avoids dividing by zero or a negative step; callers cope with the huge count by clamping
        // it or dividing by it.
        if (step <= 0) return int.MaxValue;
        // One spacing is added because the last cell needs no gap after it: 320 wide with cells of
        // 100 and spacing 10 gives 330 / 110 = 3, where 320 / 110 would give 2. The 0.001 absorbs
        // rounding error, and the floor of 1 keeps the result usable as a divisor.
        return Math.Max(1, (int)MathF.Floor((size - padding + spacing + 0.001f) / step));
    }
}
