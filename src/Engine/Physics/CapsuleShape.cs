/*
 * Reduces a capsule to a world-space segment and a radius, so that queries become distance tests
 * against that segment. Place has to run first, and again after a change of matrix or size,
 * because Cast and Overlaps read only the A, B and Radius it stored. Both treat the query sphere
 * as a point by adding its radius to the capsule's.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A capsule placed in the world: the segment between its end centres and its radius; capsule colliders and character controllers share it.</summary>
internal struct CapsuleShape
{
    public Vector3 A;
    public Vector3 B;
    public float Radius;

    /// <summary>Places a capsule of the local centre, radius, height and axis (0 X, 1 Y, 2 Z) by the row-vector matrix, and gives its world box.</summary>
    public void Place(in Matrix4x4 m, Vector3 center, float radius, float height, int direction, out Vector3 min, out Vector3 max)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        var scale = new Vector3(rx.Length(), ry.Length(), rz.Length());
        // The larger of the two cross scales keeps the section round: scale (1, 2, 3) along Y
        // gives along 2 and across 3.
        var (axis, along, across) = Math.Clamp(direction, 0, 2) switch
        {
            0 => (Unit(rx, scale.X, Vector3.UnitX), scale.X, MathF.Max(scale.Y, scale.Z)),
            1 => (Unit(ry, scale.Y, Vector3.UnitY), scale.Y, MathF.Max(scale.X, scale.Z)),
            _ => (Unit(rz, scale.Z, Vector3.UnitZ), scale.Z, MathF.Max(scale.X, scale.Y)),
        };
        Radius = MathF.Abs(radius) * across;
        // Half the segment, without the caps: height 2 and radius 0.5 at scale 1 give 1 - 0.5 =
        // 0.5. Height 0.8 gives 0, so A and B coincide in a sphere.
        var half = MathF.Max(MathF.Abs(height) * along * 0.5f, Radius) - Radius;
        var c = Vector3.Transform(center, m);
        A = c - axis * half;
        B = c + axis * half;
        min = Vector3.Min(A, B) - new Vector3(Radius);
        max = Vector3.Max(A, B) + new Vector3(Radius);
    }

    /// <summary>
    /// A zero scale leaves no direction to normalize; the fallback avoids dividing by zero.
    /// </summary>
    private static Vector3 Unit(Vector3 v, float length, Vector3 fallback) => length > 0 ? v / length : fallback;

    public readonly bool Cast(Vector3 origin, Vector3 direction, float radius, float maxT, out float t, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        var grown = Radius + radius;
        if (Vector3.DistanceSquared(ShapeMath.ClosestPointOnSegment(origin, A, B), origin) <= grown * grown)
        {
            t = 0;
            return false;
        }
        if (!ShapeMath.RayCapsule(origin, direction, A, B, grown, out t) || t > maxT) return false;
        var reached = origin + direction * t;
        var nearest = ShapeMath.ClosestPointOnSegment(reached, A, B);
        normal = EngineMath.Normalized(reached - nearest);
        // Measured with the capsule's own radius, not the grown one, so the point lies on its
        // surface.
        point = nearest + normal * Radius;
        return true;
    }

    public readonly bool Overlaps(Vector3 center, float radius)
    {
        var grown = Radius + radius;
        return Vector3.DistanceSquared(ShapeMath.ClosestPointOnSegment(center, A, B), center) <= grown * grown;
    }
}
