/*
 * Checks the conversions between engine and Raylib values: matrices, colours and screen points.
 * Expected matrices come from Raymath itself, so they follow Raylib's own layout.
 */
using System.Numerics;
using Engine.Desktop;
using Raylib_cs;

namespace Desktop.Tests;

public sealed class RaylibConvertTests
{
    [Fact]
    public void Engine_matrices_become_raylibs_column_vector_matrices()
    {
        Assert.Equal(Raymath.MatrixTranslate(1, 2, 3), RaylibConvert.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3)));

        // Engine order (first a, then b) must match Raylib's multiplication of the converted matrices.
        var a = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(4, 5, 6);
        // Rotation, uneven scale and translation do not commute, so a swapped multiplication order
        // gives a different product.
        var b = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateTranslation(-1, 0, 2);
        var expected = Raymath.MatrixMultiply(RaylibConvert.ToRaylib(a), RaylibConvert.ToRaylib(b));
        var actual = RaylibConvert.ToRaylib(a * b);
        for (var r = 0; r < 4; r++)
        {
            // Compared to 4 decimals, since the two routes round their floats differently.
            for (var c = 0; c < 4; c++) Assert.Equal(expected[r, c], actual[r, c], 4);
        }
    }

    [Fact]
    public void Colours_round_to_bytes_and_clamp()
    {
        // 0.5 * 255 = 127.5 becomes 128 and 0.25 * 255 = 63.75 becomes 64, where truncation would
        // give 127 and 63.
        Assert.Equal(new Raylib_cs.Color(255, 128, 0, 64), RaylibConvert.ToRaylib(new Engine.Color(1f, 0.5f, 0f, 0.25f)));
        Assert.Equal(new Raylib_cs.Color(255, 0, 255, 255), RaylibConvert.ToRaylib(new Engine.Color(2f, -1f, 1.5f)));
    }

    [Fact]
    public void Screen_points_flip_between_bottom_left_and_top_left()
    {
        // Only y changes: 720 - 700 = 20, and the way back gives 700 again.
        Assert.Equal(new Vector2(10, 20), RaylibConvert.ToRaylibScreen(new Vector2(10, 700), 720));
        Assert.Equal(new Vector2(10, 700), RaylibConvert.FromRaylibScreen(new Vector2(10, 20), 720));
    }
}
