using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Intersection tests of rays and swept spheres with the collider shapes. A sphere of radius r swept along a ray
/// meets a shape where the ray meets the shape grown by r, so every cast is a ray against a grown shape. Each
/// test expects the ray's start outside the (grown) shape; callers leave out shapes that already hold it.
/// </summary>
internal static class ShapeMath
{
    private const float Epsilon = 1e-9f;

    /// <summary>First t ≥ 0 where the ray from outside enters the sphere.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float radius, out float t)
    {
        var m = o - center;
        var b = Vector3.Dot(m, d);
        var c = Vector3.Dot(m, m) - radius * radius;
        t = 0;
        if (c > 0 && b > 0) return false;
        var disc = b * b - c;
        if (disc < 0) return false;
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>First t ≥ 0 where the ray from outside enters the capsule of segment a–b and the radius.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, out float t)
    {
        t = float.PositiveInfinity;
        var found = false;
        var ba = b - a;
        var baba = Vector3.Dot(ba, ba);
        if (baba > Epsilon)
        {
            // The side: the infinite cylinder, kept where the hit lies between the ends.
            var oa = o - a;
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(d, oa);
            var oaoa = Vector3.Dot(oa, oa);
            var qa = baba - bard * bard;
            if (qa > Epsilon * baba)
            {
                var qb = baba * rdoa - baoa * bard;
                var qc = baba * oaoa - baoa * baoa - radius * radius * baba;
                var h = qb * qb - qa * qc;
                if (h >= 0)
                {
                    var side = (-qb - MathF.Sqrt(h)) / qa;
                    var y = baoa + side * bard;
                    if (side >= 0 && y >= 0 && y <= baba)
                    {
                        t = side;
                        found = true;
                    }
                }
            }
        }
        if (RaySphere(o, d, a, radius, out var ta) && ta < t)
        {
            t = ta;
            found = true;
        }
        if (RaySphere(o, d, b, radius, out var tb) && tb < t)
        {
            t = tb;
            found = true;
        }
        if (!found) t = 0;
        return found;
    }

    /// <summary>
    /// First t ≥ 0 where the ray from outside enters the box (centre, unit axes, half extents) grown by the radius,
    /// with the box face's normal for radius 0.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, in OrientedBox box, float radius, out float t, out Vector3 normal)
    {
        t = 0;
        normal = Vector3.Zero;
        // Into the box's frame.
        var rel = o - box.Center;
        var lo = new Vector3(Vector3.Dot(rel, box.AxisX), Vector3.Dot(rel, box.AxisY), Vector3.Dot(rel, box.AxisZ));
        var ld = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        var grown = box.Half + new Vector3(radius);
        if (!Slab(lo, ld, grown, out t, out var axis)) return false;
        if (radius > 0)
        {
            // Outside the plain box on two or three axes: the hit lies in an edge or corner region, where the
            // grown box is rounded; the rounded parts are capsules along the box's edges.
            var p = lo + ld * t;
            var outside = 0;
            for (var i = 0; i < 3; i++)
            {
                if (MathF.Abs(Get(p, i)) > Get(box.Half, i)) outside++;
            }
            if (outside >= 2)
            {
                var sign = new Vector3(p.X < 0 ? -1 : 1, p.Y < 0 ? -1 : 1, p.Z < 0 ? -1 : 1);
                var best = float.PositiveInfinity;
                for (var along = 0; along < 3; along++)
                {
                    // The edge runs along one axis, at the hit's side on the other two.
                    var other1 = (along + 1) % 3;
                    var other2 = (along + 2) % 3;
                    if (outside == 2 && (MathF.Abs(Get(p, other1)) <= Get(box.Half, other1) || MathF.Abs(Get(p, other2)) <= Get(box.Half, other2)))
                        continue;
                    var corner = box.Half * sign;
                    var a = With(corner, along, -Get(box.Half, along));
                    var b = With(corner, along, Get(box.Half, along));
                    if (RayCapsule(lo, ld, a, b, radius, out var te) && te < best) best = te;
                }
                if (float.IsPositiveInfinity(best)) return false;
                t = best;
            }
            return true;
        }
        var n = Vector3.Zero;
        SetAxis(ref n, axis, Get(ld, axis) > 0 ? -1 : 1);
        normal = box.AxisX * n.X + box.AxisY * n.Y + box.AxisZ * n.Z;
        return true;
    }

    /// <summary>Entry t of the ray into the axis-aligned box ±half, and the axis it enters through.</summary>
    private static bool Slab(Vector3 o, Vector3 d, Vector3 half, out float t, out int axis)
    {
        var enter = 0f;
        var exit = float.PositiveInfinity;
        t = 0;
        axis = 0;
        for (var i = 0; i < 3; i++)
        {
            var oi = Get(o, i);
            var di = Get(d, i);
            var hi = Get(half, i);
            if (MathF.Abs(di) < Epsilon)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t0 = (-hi - oi) / di;
            var t1 = (hi - oi) / di;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter)
            {
                enter = t0;
                axis = i;
            }
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        t = enter;
        return true;
    }

    public static Vector3 ClosestPointOnBox(Vector3 p, in OrientedBox box)
    {
        var rel = p - box.Center;
        var x = Math.Clamp(Vector3.Dot(rel, box.AxisX), -box.Half.X, box.Half.X);
        var y = Math.Clamp(Vector3.Dot(rel, box.AxisY), -box.Half.Y, box.Half.Y);
        var z = Math.Clamp(Vector3.Dot(rel, box.AxisZ), -box.Half.Z, box.Half.Z);
        return box.Center + box.AxisX * x + box.AxisY * y + box.AxisZ * z;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = Vector3.Dot(ab, ab);
        if (len2 <= Epsilon) return a;
        var s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The face normal of a triangle: front faces wind clockwise as seen from the side the normal points to.</summary>
    public static Vector3 TriangleNormal(Vector3 a, Vector3 b, Vector3 c) => EngineMath.Normalized(Vector3.Cross(b - a, c - a));

    /// <summary>The ray meets the triangle's front face at t in [0, maxT].</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        // The front face looks along cross(e1, e2); the ray must come against it.
        var n = Vector3.Cross(e1, e2);
        var facing = Vector3.Dot(d, n);
        if (facing >= 0) return false;
        var pv = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var tv = o - a;
        var u = Vector3.Dot(tv, pv) * inv;
        if (u < 0 || u > 1) return false;
        var qv = Vector3.Cross(tv, e1);
        var v = Vector3.Dot(d, qv) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0 && t <= maxT;
    }

    /// <summary>A sphere swept from outside meets the triangle (coming against its front face) at t in [0, maxT].</summary>
    public static bool SweepSphereTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float radius, float maxT, out float t)
    {
        t = 0;
        var raw = Vector3.Cross(b - a, c - a);
        var len = raw.Length();
        if (len < 1e-12f) return false;
        var n = raw / len;
        var facing = Vector3.Dot(d, n);
        if (facing >= 0) return false;
        // The face: where the centre is one radius in front of the plane and the touching point lies inside.
        var tFace = (radius - Vector3.Dot(o - a, n)) / facing;
        if (tFace >= 0 && tFace <= maxT)
        {
            var touch = o + d * tFace - n * radius;
            if (InsideTriangle(touch, a, b, c, n))
            {
                t = tFace;
                return true;
            }
        }
        // Otherwise the first edge it meets, edges being capsules of the radius.
        var best = float.PositiveInfinity;
        if (RayCapsule(o, d, a, b, radius, out var t0)) best = MathF.Min(best, t0);
        if (RayCapsule(o, d, b, c, radius, out var t1)) best = MathF.Min(best, t1);
        if (RayCapsule(o, d, c, a, radius, out var t2)) best = MathF.Min(best, t2);
        if (best > maxT) return false;
        t = best;
        return true;
    }

    private static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        => Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0
           && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0
           && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0;

    private static float Get(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, int i, float value)
    {
        SetAxis(ref v, i, value);
        return v;
    }

    private static void SetAxis(ref Vector3 v, int i, float value)
    {
        switch (i)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
    }
}

/// <summary>A box in world space: its centre, three unit axes and half extents along them.</summary>
internal readonly record struct OrientedBox(Vector3 Center, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 Half);
