/*
 * Checks two components that sit on a cell: one that measures or stores the cell's size, and one
 * that lays a child line along the cell's diagonal. The size tests write fields and call
 * CalculateSize directly, then compare the measured values, the fixed values and the callbacks.
 * The shape tests go through Shape, whose FeedData call does the layout, and read the line's angle
 * and length afterwards.
 */
using System.Numerics;
using Engine;
using ZvListView;

namespace Host.Tests.listview.cells;

public sealed class CellSizeAndShapeTests : HostTest
{
    /// <summary>
    /// The measured fields are set directly and before the callback is attached, so reports holds
    /// just what the test itself causes. The list stays shared with the callback after the return.
    /// </summary>
    private static CellSizeComponent Size(float measuredHeight, out List<(bool, float)> reports)
    {
        var size = new SceneObject("cell", typeof(RectTransform)).AddComponent<CellSizeComponent>();
        size.isFixSize = false;
        size._Height = measuredHeight;
        size._Widht = measuredHeight;
        var list = new List<(bool, float)>();
        size.OnDataCellChanged = (high, value) => list.Add((high, value));
        reports = list;
        return size;
    }

    /// <summary>
    /// A height is floored before it is stored: 121.5 becomes 121, while the report carries the
    /// unrounded 121.5. Going from 120 to 120.7 stores 120 and reports nothing. 0.9 would floor to
    /// zero and is ignored like infinities and NaN, leaving the measured 120 and a fixed height of
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(120.7f, 120f, true, false)]
    [InlineData(121.5f, 121f, true, true)]
    [InlineData(0.9f, 120f, false, false)]
    [InlineData(float.PositiveInfinity, 120f, false, false)]
    [InlineData(float.NegativeInfinity, 120f, false, false)]
    [InlineData(float.NaN, 120f, false, false)]
    public void Writing_a_height_floors_it_and_reports_changes_above_one(float value, float measured, bool written, bool reported)
    {
        var size = Size(120, out var reports);
        size.Height = value;
        Assert.Equal(measured, size._Height);
        Assert.Equal(written ? measured : 0, size._FixHeight);
        Assert.Equal(reported ? [(true, value)] : [], reports);
    }

    [Fact]
    public void A_fixed_size_still_missing_a_height_measures_its_own_rect()
    {
        var obj = new SceneObject("cell", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(80, 30);
        var size = obj.AddComponent<CellSizeComponent>();
        // Only the width is fixed. With the height missing, both axes are measured from the rect,
        // so the 50 gives way to 80.
        size._FixWidht = 50;
        size.CalculateSize();
        Assert.Equal((80f, 30f), (size.Width, size.Height));
        Assert.Equal((80f, 30f), (size._Widht, size._Height));
    }

    [Fact]
    public void Measuring_the_children_takes_their_bounds_and_callbacks_size_each_datum()
    {
        var obj = new SceneObject("cell", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(10, 10);
        var child = new SceneObject("child", typeof(RectTransform));
        child.Transform.SetParent(obj.Transform, false);
        ((RectTransform)child.Transform).SizeDelta = new Vector2(60, 40);
        var size = obj.AddComponent<CellSizeComponent>();
        size.isFixSize = false;
        size.OnlyParent = false;
        size.CalculateSize();
        Assert.Equal((60f, 40f), (size.Width, size.Height));

        // The datum is 5 and the measured height 40, so the callback gives 40 + 5 = 45, or 40 * 2
        // = 80 when expanding. No width callback is set, so the width stays 60.
        size.onDynamicCellHeight = (expanding, data, h) => expanding ? h * 2 : h + (int)data!;
        size.GetOverWriteCellWidthAndHeight(false, 5, out var w, out var height);
        Assert.Equal((60f, 45f), (w, height));
        size.GetOverWriteCellWidthAndHeight(true, 5, out _, out height);
        Assert.Equal(80f, height);
    }

    [Fact]
    public void Enabling_and_disabling_tell_the_visibility_callback()
    {
        var size = new SceneObject("cell", typeof(RectTransform)).AddComponent<CellSizeComponent>();
        var seen = 0;
        // A call with any other component would add 100, so a total of 2 means two calls, both
        // with this one.
        size.onCellVisableChanged = c => seen += c == size ? 1 : 100;
        size.Enabled = false;
        size.Enabled = true;
        Assert.Equal(2, seen);
    }

    /// <summary>
    /// The data's size repeats the cell's rect, and the line keeps its starting size until FeedData
    /// lays it out.
    /// </summary>
    private static CellShapeComponent Shape(Vector2 cellSize, CellShapeComponent.rotateAngleOption corner, float lineHeight)
    {
        var cell = new SceneObject("cell", typeof(RectTransform));
        ((RectTransform)cell.Transform).SizeDelta = cellSize;
        var line = new SceneObject("line", typeof(RectTransform));
        line.Transform.SetParent(cell.Transform, false);
        var shape = cell.AddComponent<CellShapeComponent>();
        shape.FeedData(new CellShapeComponent.BaseShapeData { rotateAngle = corner, lineHeight = lineHeight, size = cellSize });
        return shape;
    }

    [Theory]
    [InlineData(CellShapeComponent.rotateAngleOption.UpperLeft, 315f)]
    [InlineData(CellShapeComponent.rotateAngleOption.LowerRight, 135f)]
    [InlineData(CellShapeComponent.rotateAngleOption.UpperRight, 225f)]
    [InlineData(CellShapeComponent.rotateAngleOption.LowerLeft, 45f)]
    public void A_square_cells_line_runs_along_its_diagonal_from_the_corner(CellShapeComponent.rotateAngleOption corner, float degrees)
    {
        // With a line height of 0 nothing is cut off, so the length is the full diagonal, 100 * √2
        // = 141.42. Opposite corners share that diagonal and differ by 180 degrees, as 315 and 135
        // do.
        var shape = Shape(new Vector2(100, 100), corner, 0);
        Assert.Equal(90f, shape.angleA, 3);
        Assert.Equal(degrees, shape.childLineRectTrans!.EulerAngles.Z, 2);
        Assert.Equal(141.42f, shape.childLineRectTrans.SizeDelta.X, 2);
    }

    [Fact]
    public void A_thick_line_that_leaves_its_cell_is_shortened()
    {
        // The diagonal is √(200² + 100²) = 223.61, and angleA is 2 * atan(200 / 100) = 126.87
        // degrees. At a line height of 10 the line ends up 20 shorter than the diagonal, 203.61,
        // and then fits.
        var shape = Shape(new Vector2(200, 100), CellShapeComponent.rotateAngleOption.UpperLeft, 10);
        Assert.Equal(223.61f, shape.diagonalLength, 2);
        Assert.Equal(126.87f, shape.angleA, 2);
        Assert.Equal(203.61f, shape.childLineRectTrans!.SizeDelta.X, 2);
        Assert.Equal(new Vector2(203.61f, 10), shape.childLineRectTrans.SizeDelta, new Vec2Comparer(0.01f));
        Assert.True(shape.IsHeightFitIn());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(120f, 0f)]
    public void A_cell_of_height_zero_leaves_its_line_as_it_is(float width, float height)
    {
        var shape = Shape(new Vector2(width, height), CellShapeComponent.rotateAngleOption.UpperLeft, 10);
        // 100 × 100 is the size the line had when created, so no layout touched it. The NaN check
        // covers the division that two zero sides could bring.
        Assert.Equal(new Vector2(100, 100), shape.childLineRectTrans!.SizeDelta);
        Assert.False(float.IsNaN(shape.angleA));
    }

    [Fact]
    public void Other_shape_data_clear_the_shape_and_keep_the_line()
    {
        var shape = Shape(new Vector2(100, 100), CellShapeComponent.rotateAngleOption.UpperLeft, 0);
        // A string is not shape data: the stored data become null, but the line laid out earlier
        // stays and GetShapeData still answers with the cell's size.
        shape.FeedData("other");
        Assert.Null(shape._data);
        Assert.Equal(141.42f, shape.childLineRectTrans!.SizeDelta.X, 2);
        Assert.Equal(new Vector2(100, 100), shape.GetShapeData().size);
    }
}

internal sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    /// <summary>
    /// Each axis is compared separately, and a difference equal to the tolerance still counts as
    /// equal.
    /// </summary>
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;

    /// <summary>
    /// Near values count as equal, so a hash of the coordinates could differ for equal vectors; a
    /// constant keeps the two methods consistent.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
