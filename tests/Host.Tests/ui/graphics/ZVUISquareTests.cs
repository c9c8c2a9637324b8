/*
 * Checks the mesh of ZVUISquare, a hollow frame drawn around the pivot, by comparing its vertices,
 * colour and indices after one frame. Both pivots expect the same positions.
 */
using System.Numerics;
using Engine;
using ZvUI;

namespace Host.Tests.ui;

public sealed class ZVUISquareTests : UIHostTest
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void The_outline_is_an_eight_triangle_frame_inset_by_thickness_over_root_two_around_the_pivot(float px, float py)
    {
        var square = Add<ZVUISquare>("square", new Vector2(100, 50));
        ((RectTransform)square.Transform).Pivot = new Vector2(px, py);
        square.Color = new Color(1, 0, 0, 1);
        Frames(1);

        var r = square.CanvasRenderer!;
        var d = 10 / MathF.Sqrt(2);
        // Outer corners 0 to 3 run clockwise from the lower left and inner corners 4 to 7 follow
        // in the same order. With d = 10 / √2 ≈ 7.071, the inner upper right x is 50 − 7.071 =
        // 42.929.
        Vector2[] expected =
        [
            new(-50, -25), new(-50, 25), new(50, 25), new(50, -25),
            new(-50 + d, -25 + d), new(-50 + d, 25 - d), new(50 - d, 25 - d), new(50 - d, -25 + d),
        ];
        Assert.Equal(8, r.VertexCount);
        for (var i = 0; i < 8; i++)
        {
            var v = r.GetVertex(i);
            Assert.Equal(expected[i].X, v.Position.X, 3);
            Assert.Equal(expected[i].Y, v.Position.Y, 3);
            Assert.Equal(new Color32(255, 0, 0, 255), v.Color);
        }
        Assert.Equal(42.929f, expected[6].X, 3);
        // Six indices per side join outer corners i and i + 1 to their inner partners; the last
        // side wraps back to 0 and 4.
        Assert.Equal([0, 1, 5, 5, 4, 0, 1, 2, 6, 6, 5, 1, 2, 3, 7, 7, 6, 2, 3, 0, 4, 4, 7, 3], r.Indices);
    }
}
