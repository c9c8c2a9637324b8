using System.Numerics;

/// <summary>Comparisons with a tolerance; every comparison is strict (below, never equal to, the tolerance).</summary>
public static class Extensions
{
    private const float SameRotationDot = 0.999999f;
    private const float RadToDeg = 57.29578f;

    /// <summary>True when the squared distance is below <paramref name="sqrMagnitudePrecision"/>.</summary>
    public static bool AlmostEquals(this Vector3 target, Vector3 second, float sqrMagnitudePrecision)
        => Vector3.DistanceSquared(target, second) < sqrMagnitudePrecision;

    /// <summary>True when the squared distance is below <paramref name="sqrMagnitudePrecision"/>.</summary>
    public static bool AlmostEquals(this Vector2 target, Vector2 second, float sqrMagnitudePrecision)
        => Vector2.DistanceSquared(target, second) < sqrMagnitudePrecision;

    /// <summary>True when the angle between the rotations is below <paramref name="maxAngle"/> degrees; q and -q are the same rotation.</summary>
    public static bool AlmostEquals(this Quaternion target, Quaternion second, float maxAngle)
    {
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(target, second)), 1f);
        var angle = d > SameRotationDot ? 0f : 2f * MathF.Acos(d) * RadToDeg;
        return angle < maxAngle;
    }

    public static bool AlmostEquals(this float target, float second, float floatDiff)
        => MathF.Abs(target - second) < floatDiff;
}
