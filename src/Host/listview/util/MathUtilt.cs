using System.Numerics;
using Engine;

namespace ZvListView;

/// <summary>
/// Comparisons with a tolerance, rect-in-rect tests and the shortest move that brings one rect inside another.
/// Rects are (x, y, width, height) from their minimum corner; "top" is the minimum y. The forms without a tolerance
/// use the smallest positive float, which makes them practically exact.
/// </summary>
public static class MathUtilt
{
    private const float RectSlack = 0.01f;

    public enum RectSide
    {
        RectLeft = 0,
        RectRight = 1,
        RectTop = 2,
        RectBottom = 3,
    }

    public enum RectPoint
    {
        LeftTop = 0,
        RightTop = 1,
        LeftBottom = 2,
        RightBottom = 3,
    }

    public static bool IsEqual(float a, float b) => IsEqual(a, b, float.Epsilon);

    public static bool IsEqual(float a, float b, float epsilion) => b - epsilion <= a && a <= b + epsilion;

    public static bool IsEqual(Vector2 a, Vector2 b) => IsEqual(a, b, float.Epsilon);

    public static bool IsEqual(Vector2 a, Vector2 b, float epsilion) => IsEqual(a.X, b.X, epsilion) && IsEqual(a.Y, b.Y, epsilion);

    public static bool IsEqual(Vector3 a, Vector3 b) => IsEqual(a, b, float.Epsilon);

    public static bool IsEqual(Vector3 a, Vector3 b, float epsilion)
        => IsEqual(a.X, b.X, epsilion) && IsEqual(a.Y, b.Y, epsilion) && IsEqual(a.Z, b.Z, epsilion);

    public static bool IsLessEqual(float a, float b) => IsLessEqual(a, b, float.Epsilon);

    /// <summary>a below b, or the two equal within the tolerance.</summary>
    public static bool IsLessEqual(float a, float b, float epsilion) => a < b || (-epsilion <= b - a && b - a <= epsilion);

    /// <summary>The same test as <see cref="IsLessEqual(float, float, float)"/>.</summary>
    public static bool IsLess(float a, float b, float epsilion) => IsLessEqual(a, b, epsilion);

    /// <summary>Both corners of <paramref name="small"/> lie in <paramref name="parent"/> widened by 0.01 on every side.</summary>
    public static bool IsRectInInAnother(Rect parent, Rect small)
        => InWidened(parent, small.X, small.Y) && InWidened(parent, small.X + small.Width, small.Y + small.Height);

    /// <summary>
    /// The rects overlap on both axes, or miss by at most 0.01; edges that touch exactly count as outside.
    /// </summary>
    public static bool IsRectPartlyInAnother(Rect parent, Rect small)
    {
        var pc = parent.Center;
        var sc = small.Center;
        return PartlyOnAxis(MathF.Abs(pc.X - sc.X), (parent.Width + small.Width) * 0.5f)
               && PartlyOnAxis(MathF.Abs(pc.Y - sc.Y), (parent.Height + small.Height) * 0.5f);
    }

    /// <summary>With <paramref name="includeEdge"/> the closed rect; without, 0.01 inside its edges (strictly on y only).</summary>
    public static bool IsContains(Rect parent, Vector2 point, bool includeEdge)
    {
        var xMax = parent.X + parent.Width;
        var yMax = parent.Y + parent.Height;
        if (includeEdge) return parent.X <= point.X && point.X <= xMax && parent.Y <= point.Y && point.Y <= yMax;
        return parent.X + RectSlack <= point.X && point.X <= xMax - RectSlack && parent.Y + RectSlack < point.Y && point.Y < yMax - RectSlack;
    }

    /// <summary>
    /// The offset to add to <paramref name="small"/>'s position that brings it inside <paramref name="parent"/>, the
    /// shortest of the moves to a side or a corner (earlier candidates win ties): zero when it is inside already, the
    /// largest float on both axes when nothing fits.
    /// </summary>
    public static Vector2 GetV2ForMoveRectInAnother(Rect small, Rect parent)
    {
        if (IsRectInInAnother(parent, small)) return Vector2.Zero;
        var best = new Vector2(float.MaxValue, float.MaxValue);
        var bestLength = best.LengthSquared();
        for (var side = RectSide.RectLeft; side <= RectSide.RectBottom; side++) Consider(GetV2ForMoveRectToSide(small, parent, side));
        for (var point = RectPoint.LeftTop; point <= RectPoint.RightBottom; point++) Consider(GetV2ForMoveRectToPoint(small, parent, point));
        return best;

        void Consider(Vector2 offset)
        {
            var moved = new Rect(small.X + offset.X, small.Y + offset.Y, small.Width, small.Height);
            var length = offset.LengthSquared();
            if (!IsRectInInAnother(parent, moved) || !(length < bestLength)) return;
            best = offset;
            bestLength = length;
        }
    }

    private static Vector2 GetV2ForMoveRectToSide(Rect small, Rect parent, RectSide side) => side switch
    {
        RectSide.RectLeft => new Vector2(parent.X - small.X, 0),
        RectSide.RectRight => new Vector2(parent.X + parent.Width - (small.X + small.Width), 0),
        RectSide.RectTop => new Vector2(0, parent.Y - small.Y),
        RectSide.RectBottom => new Vector2(0, parent.Y + parent.Height - (small.Y + small.Height)),
        _ => Vector2.Zero,
    };

    private static Vector2 GetV2ForMoveRectToPoint(Rect small, Rect parent, RectPoint point)
    {
        var left = parent.X - small.X;
        var right = parent.X + parent.Width - (small.X + small.Width);
        var top = parent.Y - small.Y;
        var bottom = parent.Y + parent.Height - (small.Y + small.Height);
        return point switch
        {
            RectPoint.LeftTop => new Vector2(left, top),
            RectPoint.RightTop => new Vector2(right, top),
            RectPoint.LeftBottom => new Vector2(left, bottom),
            RectPoint.RightBottom => new Vector2(right, bottom),
            _ => Vector2.Zero,
        };
    }

    private static bool InWidened(Rect parent, float x, float y)
        => Within(x, parent.X, parent.X + parent.Width) && Within(y, parent.Y, parent.Y + parent.Height);

    private static bool Within(float value, float min, float max)
        => (value > min || MathF.Abs(value - min) <= RectSlack) && (max > value || MathF.Abs(max - value) <= RectSlack);

    private static bool PartlyOnAxis(float d, float h) => d != h && (h > d || (h - d >= -RectSlack && h - d <= RectSlack));
}
