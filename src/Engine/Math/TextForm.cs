using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's one text form of vectors and rectangles, for every <c>ToString</c> and log line: two decimals,
/// invariant culture, as scripts print them ("(1.00, 2.00)", "(x:0.00, y:0.00, width:10.00, height:5.00)").
/// </summary>
public static class TextForm
{
    public static string Of(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");

    public static string Of(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    public static string Of(Vector4 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2}, {v.W:F2})");

    public static string Of(Rect r) => r.ToString();
}
