/*
 * Checks component-wise interpolation, setting and copying of vectors and colors, along with the
 * constant vectors. Interpolation cases are stored as plain float arrays beside a helper name; a
 * switch turns them into typed calls and the result back into an array, so one test body serves
 * several types. No host or frames are needed, because the helpers work only on the values passed
 * in.
 */
using System.Numerics;
using Engine;

namespace Host.Tests.host;

public sealed class VectorHelperTests
{
    /// <summary>
    /// Columns are helper, start, end, factor per component and expected result. Vector3X.Lerp,
    /// Vector2X.Lerp and ColorX.Lerp hold factors within 0 to 1, so 2 acts as 1 and -1 as 0.
    /// Vector4X.Lerp does not, like LerpUnclamped: from 1 to 3 with factor 2 gives 5.
    /// </summary>
    public static TheoryData<string, float[], float[], float[], float[]> LerpCases => new()
    {
        { "Vector3X.Lerp", [0, 10, -4], [10, 20, 4], [0.5f, 0.25f, 1], [5, 12.5f, 4] },
        { "Vector3X.Lerp", [0, 10, -4], [10, 20, 4], [-1, 2, 0], [0, 20, -4] },
        { "Vector3X.LerpUnclamped", [0, 10, -4], [10, 20, 4], [-1, 2, 0.5f], [-10, 30, 0] },
        { "Vector2X.Lerp", [1, 1], [3, 5], [0.5f, 1.5f], [2, 5] },
        { "Vector2X.Lerp", [1, 1], [3, 5], [-0.5f, 0.25f], [1, 2] },
        { "Vector4X.Lerp", [0, 0, 0, 1], [2, 4, 6, 3], [0.5f, 0.5f, 0.5f, 2], [1, 2, 3, 5] },
        { "Vector4X.Lerp", [0, 0, 0, 0], [2, 4, 6, 8], [-1, 0, 1, 0.25f], [-2, 0, 6, 2] },
        { "ColorX.Lerp", [0, 1, 0, 1], [1, 0, 0.5f, 0], [0.5f, 0.25f, 2, -1], [0.5f, 0.75f, 0.5f, 1] },
    };

    [Theory]
    [MemberData(nameof(LerpCases))]
    public void Lerp_uses_one_factor_per_component(string helper, float[] from, float[] to, float[] t, float[] expected)
    {
        // The names must match the table exactly; an unknown one throws, so a mistyped row fails.
        float[] got = helper switch
        {
            "Vector3X.Lerp" => ToArray(Vector3X.Lerp(V3(from), V3(to), t)),
            "Vector3X.LerpUnclamped" => ToArray(Vector3X.LerpUnclamped(V3(from), V3(to), t)),
            "Vector2X.Lerp" => ToArray(Vector2X.Lerp(new Vector2(from[0], from[1]), new Vector2(to[0], to[1]), t)),
            "Vector4X.Lerp" => ToArray(Vector4X.Lerp(V4(from), V4(to), t)),
            "ColorX.Lerp" => ToArray(ColorX.Lerp(C(from), C(to), t)),
            _ => throw new ArgumentException(helper),
        };
        // The comparison is exact, so new rows should use values such as 0.25 or 0.5 that floats
        // hold without rounding.
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Components without a given value keep their old one: [7] turns (1, 2, 3) into (7, 2, 3), and
    /// an empty array changes nothing.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 1, 2, 3)]
    [InlineData(new[] { 7f }, 7, 2, 3)]
    [InlineData(new[] { 7f, 8f }, 7, 8, 3)]
    [InlineData(new[] { 7f, 8f, 9f }, 7, 8, 9)]
    public void Set_fills_x_y_z_from_the_values_given(float[] coords, float x, float y, float z)
    {
        var v = new Vector3(1, 2, 3);
        Vector3X.Set(ref v, coords);
        Assert.Equal(new Vector3(x, y, z), v);
    }

    [Fact]
    public void Set_with_more_than_three_values_fails_and_changes_nothing()
    {
        var v = new Vector3(1, 2, 3);
        // Any exception type is accepted, so the message identifies the failure. The count must be
        // checked before writing, or v would already hold 7, 8, 9.
        var ex = Assert.ThrowsAny<Exception>(() => Vector3X.Set(ref v, [7, 8, 9, 10]));
        Assert.Equal("Vector3 has only three dimensions", ex.Message);
        Assert.Equal(new Vector3(1, 2, 3), v);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 9)]
    public void Copy_takes_z_only_when_asked(bool includeZ, float z)
    {
        var dest = new Vector3(1, 2, 3);
        Vector3X.Copy(ref dest, new Vector3(7, 8, 9), includeZ);
        Assert.Equal(new Vector3(7, 8, z), dest);
    }

    [Fact]
    public void The_constant_vectors_are_the_float_extremes_and_null_is_max()
    {
        // The literal is the largest finite float. NullValue equals MaxValue, so a vector that
        // really holds the maximum cannot be told from "null".
        Assert.Equal(new Vector3(3.4028235e38f), Vector3X.MaxValue);
        Assert.Equal(new Vector3(-3.4028235e38f), Vector3X.MinValue);
        Assert.Equal(Vector3X.MaxValue, Vector3X.NullValue);
    }

    /// <summary>
    /// These converters read fixed positions, so a table row with too few numbers throws.
    /// </summary>
    private static Vector3 V3(float[] a) => new(a[0], a[1], a[2]);
    private static Vector4 V4(float[] a) => new(a[0], a[1], a[2], a[3]);
    private static Color C(float[] a) => new(a[0], a[1], a[2], a[3]);
    private static float[] ToArray(Vector2 v) => [v.X, v.Y];
    private static float[] ToArray(Vector3 v) => [v.X, v.Y, v.Z];
    private static float[] ToArray(Vector4 v) => [v.X, v.Y, v.Z, v.W];
    private static float[] ToArray(Color c) => [c.R, c.G, c.B, c.A];
}
