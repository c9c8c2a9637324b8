/*
 * Keeps a sphere in local space plus a world-space copy used by queries. ComputeWorldShape derives
 * the copy from the local centre, the radius and the matrix. Cast, Overlaps and TryGetSegment read
 * only that copy, so it must be recomputed before them whenever the shape or matrix changes.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the object's largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    [TemplateField] private Vector3 _center;
    [TemplateField] private float _radius = 0.5f;

    private Vector3 _worldCenter;
    private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    private protected override void ComputeWorldShape(in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        Axes(m, out _, out _, out _, out var scale);
        var center = Vector3.Transform(_center, m);
        // The sphere stays round under uneven scale: radius 0.5 with scale (1, 3, 2) gives 1.5.
        // Abs keeps a negative radius from swapping min and max.
        var radius = MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        min = center - new Vector3(radius);
        max = center + new Vector3(radius);
        _worldCenter = center;
        _worldRadius = radius;
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxT, out float t, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        var grown = _worldRadius + radius;
        // RaySphere expects a start outside the grown sphere, so a start inside or touching it is
        // no hit.
        if (Vector3.DistanceSquared(origin, _worldCenter) <= grown * grown)
        {
            t = 0;
            return false;
        }
        // The direction must be a unit vector, because RaySphere leaves its squared length out of
        // the quadratic.
        if (!ShapeMath.RaySphere(origin, direction, _worldCenter, grown, out t) || t > maxT) return false;
        SurfaceHit(origin + direction * t, _worldCenter, _worldRadius, out point, out normal);
        return true;
    }

    internal override bool Overlaps(Vector3 center, float radius)
    {
        var grown = _worldRadius + radius;
        return Vector3.DistanceSquared(center, _worldCenter) <= grown * grown;
    }

    /// <summary>
    /// A sphere is a capsule whose segment has no length, so both ends are the centre.
    /// </summary>
    internal override bool TryGetSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        (a, b, radius) = (_worldCenter, _worldCenter, _worldRadius);
        return true;
    }
}
