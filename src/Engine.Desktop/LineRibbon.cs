using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Turns a line's points into a band of triangles facing the viewer: at each point the band runs across both the
/// line and the direction the point is seen in, as wide as the width there.
/// </summary>
internal static class LineRibbon
{
    /// <summary>
    /// Two triangles per segment, as corner positions and colours. Width and colour go linearly from the first
    /// point to the last. <paramref name="eye"/> is the camera's position; for an orthographic camera
    /// <paramref name="viewDirection"/> (its forward axis) is used instead.
    /// </summary>
    public static (Vector3[] corners, Color[] colors) Build(ReadOnlySpan<Vector3> points, float startWidth, float endWidth,
        Color startColor, Color endColor, Vector3 eye, Vector3? viewDirection)
    {
        if (points.Length < 2) return (Array.Empty<Vector3>(), Array.Empty<Color>());
        var n = points.Length;
        var left = new Vector3[n];
        var right = new Vector3[n];
        var colors = new Color[n];
        for (var i = 0; i < n; i++)
        {
            var f = (float)i / (n - 1);
            var tangent = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var view = viewDirection ?? points[i] - eye;
            var side = EngineMath.Normalized(Vector3.Cross(tangent, view));
            var half = (startWidth + (endWidth - startWidth) * f) * 0.5f;
            left[i] = points[i] - side * half;
            right[i] = points[i] + side * half;
            colors[i] = Color.Lerp(startColor, endColor, f);
        }
        var corners = new Vector3[(n - 1) * 6];
        var cornerColors = new Color[(n - 1) * 6];
        for (var i = 0; i < n - 1; i++)
        {
            var k = i * 6;
            (corners[k], corners[k + 1], corners[k + 2]) = (left[i], right[i], right[i + 1]);
            (corners[k + 3], corners[k + 4], corners[k + 5]) = (left[i], right[i + 1], left[i + 1]);
            (cornerColors[k], cornerColors[k + 1], cornerColors[k + 2]) = (colors[i], colors[i], colors[i + 1]);
            (cornerColors[k + 3], cornerColors[k + 4], cornerColors[k + 5]) = (colors[i], colors[i + 1], colors[i + 1]);
        }
        return (corners, cornerColors);
    }
}
