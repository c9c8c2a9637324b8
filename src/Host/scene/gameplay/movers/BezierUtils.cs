using System.Numerics;

namespace REzivod;

/// <summary>Points of quadratic and cubic Bézier curves.</summary>
public static class BezierUtils
{
    /// <summary>The quadratic point (1 − t)² p0 + 2 (1 − t) t p1 + t² p2.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>The cubic point (1 − t)³ p0 + 3 (1 − t)² t p1 + 3 (1 − t) t² p2 + t³ p3.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary><paramref name="segmentNum"/> points of the quadratic curve at t = i / n for i = 1 … n; empty below 1.</summary>
    public static Vector3[] GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        if (segmentNum < 1) return [];
        var points = new Vector3[segmentNum];
        for (var i = 1; i <= segmentNum; i++) points[i - 1] = CalculateCubicBezierPoint(i / (float)segmentNum, startPoint, controlPoint, endPoint);
        return points;
    }

    /// <summary><paramref name="segmentNum"/> points of the cubic curve at t = i / n for i = 1 … n; empty below 1.</summary>
    public static Vector3[] GetBeizerList(Vector3 startPoint, Vector3 ctrlPt1, Vector3 ctrlPt2, Vector3 endPoint, int segmentNum)
    {
        if (segmentNum < 1) return [];
        var points = new Vector3[segmentNum];
        for (var i = 1; i <= segmentNum; i++) points[i - 1] = CalculateCubicBezierPoint(i / (float)segmentNum, startPoint, ctrlPt1, ctrlPt2, endPoint);
        return points;
    }
}

/// <summary>Vector arithmetic for scripts.</summary>
public static class MathUtils
{
    /// <summary>The signed angle in degrees from <paramref name="v1"/> to <paramref name="v2"/> about <paramref name="n"/>.</summary>
    public static float AngleSigned(Vector3 v1, Vector3 v2, Vector3 n)
        => MathF.Atan2(Vector3.Dot(n, Vector3.Cross(v1, v2)), Vector3.Dot(v1, v2)) * 57.29578f;
}
