using System.Numerics;

namespace Engine.Physics;

/// <summary>An infinite plane: a unit normal and the signed distance from the origin along it (a point p lies on it when dot(normal, p) + distance = 0).</summary>
public struct Plane : IEquatable<Plane>
{
    /// <summary>The plane through <paramref name="point"/> facing along <paramref name="normal"/> (normalised; zero when shorter than 1e-5).</summary>
    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = EngineMath.Normalized(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>The plane facing along <paramref name="normal"/> (normalised) at <paramref name="distance"/> from the origin.</summary>
    public Plane(Vector3 normal, float distance)
    {
        Normal = EngineMath.Normalized(normal);
        Distance = distance;
    }

    public Vector3 Normal { get; set; }

    public float Distance { get; set; }

    /// <summary>Signed distance of the point from the plane: positive on the side the normal faces.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    /// <summary>Whether the point lies on the side the normal faces.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    /// <summary>The point of the plane nearest to <paramref name="point"/>.</summary>
    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - Normal * GetDistanceToPoint(point);

    /// <summary>
    /// Where the ray meets the plane: true with the distance along the ray when it meets it ahead of its origin.
    /// A ray parallel to the plane gives false and 0; one that meets it behind its origin gives false and that
    /// (negative) distance.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var along = Vector3.Dot(ray.Direction, Normal);
        var from = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(along) < 1e-6f)
        {
            enter = 0f;
            return false;
        }
        enter = from / along;
        return enter > 0f;
    }

    public readonly bool Equals(Plane other) => Normal == other.Normal && Distance == other.Distance;
    public override readonly bool Equals(object? obj) => obj is Plane p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Normal, Distance);
    public static bool operator ==(Plane a, Plane b) => a.Equals(b);
    public static bool operator !=(Plane a, Plane b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"(normal:{EngineMath.ToText(Normal)}, distance:{Distance:F2})");
}
