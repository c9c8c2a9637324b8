/*
 * Keeps an oriented world-space box built from a local centre and size, and tests rays and spheres
 * against it. ComputeWorldShape derives the box from the object's matrix and caches it. Cast and
 * Overlaps read only that cache, so a new centre or size affects them only once ComputeWorldShape
 * has run again.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [TemplateField] private Vector3 _center;
    [TemplateField] private Vector3 _size = Vector3.One;

    private OrientedBox _box;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    private protected override void ComputeWorldShape(in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        Axes(m, out var x, out var y, out var z, out var scale);
        // Abs makes a negative size component give the same box as its positive counterpart.
        var half = Vector3.Abs(_size) * 0.5f * scale;
        var center = Vector3.Transform(_center, m);
        // Projects the rotated half sizes onto the world axes: half sizes of 1 turned 45 degrees
        // about Z reach 0.707 + 0.707 = 1.414 along X.
        var extent = Vector3.Abs(x) * half.X + Vector3.Abs(y) * half.Y + Vector3.Abs(z) * half.Z;
        min = center - extent;
        max = center + extent;
        _box = new OrientedBox(center, x, y, z, half);
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxT, out float t, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        var nearest = ShapeMath.ClosestPointOnBox(origin, _box);
        // A start that already touches the box counts as a miss; with radius 0 that means an
        // origin on or inside it.
        if (Vector3.DistanceSquared(nearest, origin) <= radius * radius)
        {
            t = 0;
            return false;
        }
        if (!ShapeMath.RayBox(origin, direction, _box, radius, out t, out normal) || t > maxT) return false;
        var reached = origin + direction * t;
        if (radius > 0)
        {
            // Here reached is the sphere's centre, so the contact is the box point nearest to it,
            // and the normal runs from that contact to the centre.
            point = ShapeMath.ClosestPointOnBox(reached, _box);
            normal = EngineMath.Normalized(reached - point);
        }
        else
        {
            point = reached;
        }
        return true;
    }

    /// <summary>
    /// Compares squared distances; exact touching counts, and a centre inside the box has distance
    /// 0.
    /// </summary>
    internal override bool Overlaps(Vector3 center, float radius)
        => Vector3.DistanceSquared(ShapeMath.ClosestPointOnBox(center, _box), center) <= radius * radius;

    /// <summary>The box as placed at the last refresh.</summary>
    internal OrientedBox WorldBox => _box;
}
