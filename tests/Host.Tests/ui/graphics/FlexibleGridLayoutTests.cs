/*
 * Checks the rows, columns, cell size and cell placement that FlexibleGridLayout works out in a
 * rect of 300 × 200. The tests set the options, add the children and force a rebuild, because the
 * results are read from the grid's own fields and from the children's rects afterwards.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

public sealed class FlexibleGridLayoutTests : UIHostTest
{
    /// <summary>
    /// The fit type is set before the rebuild so that the pass uses it. The children's own size of
    /// 10 × 10 plays no part in the result.
    /// </summary>
    private FlexibleGridLayout Grid(int children, FlexibleGridLayout.FitType fit)
    {
        var grid = Add<FlexibleGridLayout>("grid", new Vector2(300, 200));
        grid.fitType = fit;
        for (var i = 0; i < children; i++) UIObjects.Add<Image>(grid, "cell" + i, new Vector2(10, 10));
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);
        return grid;
    }

    /// <summary>
    /// The side is the square root of the count, rounded up: 5 gives 3. Uniform keeps 3 × 3, Width
    /// keeps 3 columns and needs 5 / 3, so 2 rows, and Height keeps 3 rows and needs 2 columns.
    /// </summary>
    [Theory]
    [InlineData(1, FlexibleGridLayout.FitType.Uniform, 1, 1)]
    [InlineData(4, FlexibleGridLayout.FitType.Uniform, 2, 2)]
    [InlineData(5, FlexibleGridLayout.FitType.Uniform, 3, 3)]
    [InlineData(5, FlexibleGridLayout.FitType.Width, 2, 3)]
    [InlineData(5, FlexibleGridLayout.FitType.Height, 3, 2)]
    [InlineData(10, FlexibleGridLayout.FitType.Width, 3, 4)]
    [InlineData(10, FlexibleGridLayout.FitType.Height, 4, 3)]
    public void The_grid_starts_square_and_drops_the_rows_or_columns_left_empty(int children, FlexibleGridLayout.FitType fit, int rows, int columns)
    {
        var grid = Grid(children, fit);
        Assert.Equal((rows, columns), (grid.rows, grid.columns));
        Assert.Equal(new Vector2(300f / columns, 200f / rows), grid.cellSize);
    }

    [Fact]
    public void Cells_share_the_rect_less_spacing_and_padding_and_fill_rows_from_the_upper_left()
    {
        var grid = Add<FlexibleGridLayout>("grid", new Vector2(300, 200));
        grid.fitType = FlexibleGridLayout.FitType.Width;
        grid.spacing = new Vector2(6, 4);
        grid.Padding = new RectOffset(10, 20, 5, 15);
        for (var i = 0; i < 5; i++) UIObjects.Add<Image>(grid, "cell" + i, new Vector2(10, 10));
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);

        // 300 / 3 - 6 / 3 × 2 - 10 / 3 - 20 / 3 = 86; 200 / 2 - 4 / 2 - 5 / 2 - 15 / 2 = 88.
        Assert.Equal(new Vector2(86, 88), grid.cellSize);
        // Child 4 lies in row 4 / 3 = 1 and column 4 % 3 = 1, so its left edge is 10 + 86 + 6 =
        // 102 and its top 5 + 88 + 4 = 97.
        var last = (RectTransform)grid.Transform.GetChild(4);
        Assert.Equal(new Vector2(86, 88), last.SizeDelta);
        // Row 1, column 1: 102 from the left edge and 97 down from the top, to the cell's centre.
        Assert.Equal(new Vector2(102 + 43, -(97 + 44)), last.AnchoredPosition);
        // Both anchors sit in the upper left corner, which makes the size delta the real size and
        // Y negative downwards.
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (last.AnchorMin, last.AnchorMax));
    }

    [Fact]
    public void Without_children_nothing_is_placed_and_the_cell_size_stays()
    {
        var grid = Add<FlexibleGridLayout>("grid", new Vector2(300, 200));
        // A size no layout would produce here, so any recalculation would show; the ordinary
        // frames after the forced rebuild must not touch it either.
        grid.cellSize = new Vector2(7, 9);
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);
        Frames(2);
        Assert.Equal(new Vector2(7, 9), grid.cellSize);
    }
}
