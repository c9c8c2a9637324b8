using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// A grid whose cells share out the whole rect: ceil(√n) columns and rows for n children (fewer rows when
/// fitting the width, fewer columns when fitting the height), the cell size computed from the rect, the spacing
/// and the padding. Everything happens in the size pass along x. With no children nothing is placed and
/// <see cref="cellSize"/> is kept.
/// </summary>
public class FlexibleGridLayout : LayoutGroup
{
    public enum FitType
    {
        Uniform = 0,
        Width = 1,
        Height = 2,
    }

    public FitType fitType;
    public int rows;
    public int columns;
    public Vector2 cellSize;
    public Vector2 spacing;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var children = RectChildren;
        var n = children.Count;
        if (n == 0) return;
        rows = columns = (int)MathF.Ceiling(MathF.Sqrt(n));
        switch (fitType)
        {
            case FitType.Width:
                rows = (int)MathF.Ceiling(n / (float)columns);
                break;
            case FitType.Height:
                columns = (int)MathF.Ceiling(n / (float)rows);
                break;
        }

        var size = RectTransform.Rect.Size;
        var padding = Padding;
        cellSize = new Vector2(
            size.X / columns - spacing.X / columns * (columns - 1) - padding.Left / (float)columns - padding.Right / (float)columns,
            size.Y / rows - spacing.Y / rows * (rows - 1) - padding.Top / (float)rows - padding.Bottom / (float)rows);

        for (var i = 0; i < n; i++)
        {
            var row = i / columns;
            var column = i % columns;
            var x = cellSize.X * column + spacing.X * column + padding.Left;
            var y = cellSize.Y * row + spacing.Y * row + padding.Top;
            SetChildAlongAxis(children[i], 0, x, cellSize.X);
            SetChildAlongAxis(children[i], 1, y, cellSize.Y);
        }
    }

    public override void CalculateLayoutInputVertical() { }

    public override void SetLayoutHorizontal() { }

    // Nothing to place here; the base only notes the layout it was given.
    public override void SetLayoutVertical() => base.SetLayoutVertical();
}
