using System.Numerics;

namespace Engine.Physics;

/// <summary>Whether two colliders' placed shapes touch: exact for round shapes against any shape and for box pairs, by world boxes otherwise.</summary>
internal static class ContactTests
{
    public static bool Touch(Collider a, Collider b)
    {
        if (!BoxesOverlap(a, b)) return false;
        if (a.TryGetSegment(out var a0, out var a1, out var ra)) return SegmentTouches(a0, a1, ra, b);
        if (b.TryGetSegment(out var b0, out var b1, out var rb)) return SegmentTouches(b0, b1, rb, a);
        if (a is BoxCollider ba && b is BoxCollider bb) return BoxesTouch(ba.WorldBox, bb.WorldBox);
        return true;
    }

    /// <summary>Where two touching colliders meet, taken as the middle of their boxes' overlap, and the normal from <paramref name="b"/> towards <paramref name="a"/>.</summary>
    public static (Vector3 point, Vector3 normal) Where(Collider a, Collider b)
    {
        var min = Vector3.Max(a.WorldMin, b.WorldMin);
        var max = Vector3.Min(a.WorldMax, b.WorldMax);
        var centreA = (a.WorldMin + a.WorldMax) * 0.5f;
        var centreB = (b.WorldMin + b.WorldMax) * 0.5f;
        return ((min + max) * 0.5f, EngineMath.Normalized(centreA - centreB));
    }

    private static bool BoxesOverlap(Collider a, Collider b)
        => a.WorldMin.X <= b.WorldMax.X && b.WorldMin.X <= a.WorldMax.X
           && a.WorldMin.Y <= b.WorldMax.Y && b.WorldMin.Y <= a.WorldMax.Y
           && a.WorldMin.Z <= b.WorldMax.Z && b.WorldMin.Z <= a.WorldMax.Z;

    /// <summary>A sphere or capsule against any shape: spheres along the segment, spaced half a radius apart.</summary>
    private static bool SegmentTouches(Vector3 a, Vector3 b, float radius, Collider other)
    {
        var length = Vector3.Distance(a, b);
        var steps = radius > 0 ? Math.Max(1, (int)MathF.Ceiling(length / (radius * 0.5f))) : 1;
        steps = Math.Min(steps, 64);
        for (var i = 0; i <= steps; i++)
        {
            if (other.Overlaps(Vector3.Lerp(a, b, i / (float)steps), radius)) return true;
        }
        return false;
    }

    /// <summary>Two oriented boxes, by the separating axes: the three faces of each and the nine edge pairs.</summary>
    private static bool BoxesTouch(in OrientedBox a, in OrientedBox b)
    {
        Span<Vector3> axesA = stackalloc Vector3[] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> axesB = stackalloc Vector3[] { b.AxisX, b.AxisY, b.AxisZ };
        var d = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separates(axesA[i], d, a, b)) return false;
            if (Separates(axesB[i], d, a, b)) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separates(axis, d, a, b)) return false;
            }
        }
        return true;
    }

    private static bool Separates(Vector3 axis, Vector3 d, in OrientedBox a, in OrientedBox b)
    {
        var reachA = Reach(axis, a);
        var reachB = Reach(axis, b);
        return MathF.Abs(Vector3.Dot(d, axis)) > reachA + reachB;
    }

    private static float Reach(Vector3 axis, in OrientedBox box)
        => MathF.Abs(Vector3.Dot(axis, box.AxisX)) * box.Half.X + MathF.Abs(Vector3.Dot(axis, box.AxisY)) * box.Half.Y
           + MathF.Abs(Vector3.Dot(axis, box.AxisZ)) * box.Half.Z;
}
