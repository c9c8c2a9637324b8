/*
 * Converts between directions, pairs of angles in radians, UVs and heights on a unit sphere with Y
 * up. The static helpers hold no state; SpherePoint stores one horizontal and one vertical angle,
 * fills them through DirectionToSphericalCoordinate and turns them back into a vector with
 * GetWorldDirection, which SphericalCoordinateToDirection also calls. Horizontal angles start at
 * +X and grow towards +Z, and vertical ones are measured from the horizon, except in
 * DirectionToSphericalCoordinate2, which measures from straight up and returns that angle first.
 */
using System.Numerics;
using Engine;

namespace REzivod;

/// <summary>Spherical-angle arithmetic (radians): directions from a horizontal and a vertical angle and back, and angle, UV and rotation conversions.</summary>
public static class SphereUtility
{
    public const float k_HalfPI = MathF.PI / 2;

    private const float TwoPI = MathF.PI * 2;

    /// <summary>(h, v) of a direction: h in [0, 2π) from +X towards +Z, v the elevation above the horizon.</summary>
    public static Vector2 DirectionToSphericalCoordinate(Vector3 direction)
    {
        var d = EngineMath.Normalized(direction);
        // Z takes the y role in atan2, so +X gives 0 and +Z gives π/2, matching GetWorldDirection.
        var h = Atan2Positive(d.Z, d.X);
        return new Vector2(h, k_HalfPI - Angle(d, Vector3.UnitY));
    }

    /// <summary>
    /// (polar angle from up, azimuth) of a direction; the azimuth is 0 straight up or down, where the direction has none,
    /// and acos's argument is kept inside [−1, 1].
    /// </summary>
    public static Vector2 DirectionToSphericalCoordinate2(Vector3 direction)
    {
        var d = EngineMath.Normalized(direction);
        var p = MathF.Acos(Math.Clamp(d.Y, -1f, 1f));
        // The sine of the polar angle is the horizontal radius at this height; dividing X by it
        // leaves the cosine of the azimuth.
        var s = MathF.Sin(p);
        var azimuth = s <= 1e-6f ? 0f : MathF.Acos(Math.Clamp(d.X / s, -1f, 1f));
        return new Vector2(p, azimuth);
    }

    public static Vector3 SphericalCoordinateToDirection(Vector2 coord) => SpherePoint.GetWorldDirection(coord.X, coord.Y);

    /// <summary>
    /// Shifts atan2's negative half up by a full turn: (y, x) = (−1, 0) gives −π/2, returned as
    /// 3π/2.
    /// </summary>
    public static float Atan2Positive(float y, float x)
    {
        var a = MathF.Atan2(y, x);
        return a < 0 ? a + TwoPI : a;
    }

    /// <summary>
    /// The unit sphere's horizontal radius at a height, √(1 − y²): 0.6 gives 0.8. Heights outside
    /// [−1, 1] give NaN, because asin has no value there.
    /// </summary>
    public static float RadiusAtHeight(float yPos) => MathF.Abs(MathF.Cos(MathF.Asin(yPos)));

    public static Vector3 SphericalToPoint(float yPosition, float radAngle)
    {
        var r = RadiusAtHeight(yPosition);
        return new Vector3(r * MathF.Cos(radAngle), yPosition, r * MathF.Sin(radAngle));
    }

    public static float RadAngleToPercent(float radAngle) => radAngle / TwoPI;

    public static float PercentToRadAngle(float percent) => percent * TwoPI;

    public static float HeightToPercent(float yValue) => yValue * 0.5f + 0.5f;

    /// <summary>
    /// Clamps first, so the height stays in [−1, 1]: 0.75 gives 0.5. HeightToPercent, its inverse,
    /// does not clamp.
    /// </summary>
    public static float PercentToHeight(float hPercent) => Math.Clamp(hPercent, 0f, 1f) * 2f - 1f;

    /// <summary>
    /// The turn for Rotate2d that brings the point to the target angle. It is not wrapped: (0, 1)
    /// with target π gives 5π/2, the same turn as π/2.
    /// </summary>
    public static float AngleToReachTarget(Vector2 point, float targetAngle) => TwoPI - Atan2Positive(point.Y, point.X) + targetAngle;

    /// <summary>
    /// A positive quarter turn takes +Z to +Y and +Y to −Z.
    /// </summary>
    public static Vector3 RotateAroundXAxis(Vector3 point, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector3(point.X, point.Y * c + point.Z * s, point.Z * c - point.Y * s);
    }

    /// <summary>
    /// A positive angle turns +X towards +Z, so it adds to the horizontal angle.
    /// </summary>
    public static Vector3 RotateAroundYAxis(Vector3 point, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector3(point.X * c - point.Z * s, point.Y, point.X * s + point.Z * c);
    }

    public static Vector2 Rotate2d(Vector2 pos, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(pos.X * c - pos.Y * s, pos.X * s + pos.Y * c);
    }

    /// <summary>
    /// Turns about Y first, then X; CalculateStarRotation's angles rely on this order.
    /// </summary>
    public static Vector3 RotatePoint(Vector3 point, float xAxisRotation, float yAxisRotation)
        => RotateAroundXAxis(RotateAroundYAxis(point, yAxisRotation), xAxisRotation);

    /// <summary>With matrix = (a, b, c, d): (a x + b y, c x + d y).</summary>
    public static Vector2 Matrix2x2Mult(Vector4 matrix, Vector2 pos)
        => new(matrix.X * pos.X + matrix.Y * pos.Y, matrix.Z * pos.X + matrix.W * pos.Y);

    /// <summary>
    /// Finds the angles with which RotatePoint brings the star onto +Z. The Y turn moves it into
    /// the YZ plane, and the X turn then cancels its elevation, using the Z it has after the first
    /// turn. For (0, 1, 0) they are 5π/2 and 3π/2.
    /// </summary>
    public static void CalculateStarRotation(Vector3 star, out float xRotationAngle, out float yRotationAngle)
    {
        yRotationAngle = TwoPI - Atan2Positive(star.Z, star.X) + k_HalfPI;
        xRotationAngle = TwoPI - Atan2Positive(star.Y, star.X * MathF.Sin(yRotationAngle) + star.Z * MathF.Cos(yRotationAngle));
    }

    public static Vector2 ConvertUVToSphericalCoordinate(Vector2 uv)
        => new(TwoPI * Math.Clamp(uv.X, 0f, 1f), MathF.PI * Math.Clamp(uv.Y, 0f, 1f) - k_HalfPI);

    /// <summary>
    /// Undoes ConvertUVToSphericalCoordinate but does not clamp, so a negative horizontal angle
    /// gives a negative U.
    /// </summary>
    public static Vector2 ConvertSphericalCoordateToUV(Vector2 sphereCoord)
        => new(sphereCoord.X / TwoPI, (sphereCoord.Y + k_HalfPI) / MathF.PI);

    // The engine's vector angle: in degrees, 0 for near-zero vectors, then back to radians.
    private static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        // Rounding can push the cosine just past ±1, where acos would return NaN.
        var dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        var degrees = MathF.Acos(dot) * (180f / MathF.PI);
        return degrees * (MathF.PI / 180f);
    }
}

/// <summary>A direction given by a horizontal and a vertical angle (radians).</summary>
public sealed class SpherePoint
{
    public const float MinHorizontalRotation = -MathF.PI;
    public const float MaxHorizontalRotation = MathF.PI;
    public const float MinVerticalRotation = -MathF.PI / 2;
    public const float MaxVerticalRotation = MathF.PI / 2;

    public float horizontalRotation;
    public float verticalRotation;

    /// <summary>
    /// Keeps the angles as given, neither wrapped nor clamped.
    /// </summary>
    public SpherePoint(float horizontalRotation, float verticalRotation)
    {
        this.horizontalRotation = horizontalRotation;
        this.verticalRotation = verticalRotation;
    }

    public SpherePoint(Vector3 worldDirection) => SetFromWorldDirection(worldDirection);

    public void SetFromWorldDirection(Vector3 worldDirection)
    {
        var c = SphereUtility.DirectionToSphericalCoordinate(worldDirection);
        horizontalRotation = c.X;
        verticalRotation = c.Y;
    }

    /// <summary>
    /// Leaves the stored angles unchanged.
    /// </summary>
    public Vector2 GetFromWorldDirection(Vector3 worldDirection) => SphereUtility.DirectionToSphericalCoordinate2(worldDirection);

    public Vector3 GetWorldDirection() => GetWorldDirection(horizontalRotation, verticalRotation);

    /// <summary>
    /// The vertical angle's cosine shrinks the horizontal circle, keeping the result at unit
    /// length: (π/2, 0) gives +Z.
    /// </summary>
    public static Vector3 GetWorldDirection(float horizontalRotation, float verticalRotation)
        => new(MathF.Cos(verticalRotation) * MathF.Cos(horizontalRotation), MathF.Sin(verticalRotation),
            MathF.Cos(verticalRotation) * MathF.Sin(horizontalRotation));
}
