using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A capsule around <see cref="Center"/>: a cylinder of <see cref="Radius"/> with half-sphere ends, <see cref="Height"/>
/// long from end to end, along the local axis <see cref="Direction"/> (0 X, 1 Y, 2 Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [TemplateField] private Vector3 _center;
    [TemplateField] private float _radius = 0.5f;
    [TemplateField] private float _height = 2f;
    [TemplateField] private int _direction = 1;

    private Vector3 _a;
    private Vector3 _b;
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

    /// <summary>End to end; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis the capsule runs along: 0 X, 1 Y, 2 Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "the direction is 0 (X), 1 (Y) or 2 (Z)");
            _direction = value;
            ShapeChanged();
        }
    }

    private protected override void ComputeWorldShape(in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        Axes(m, out var x, out var y, out var z, out var scale);
        var (axis, along, across) = Math.Clamp(_direction, 0, 2) switch
        {
            0 => (x, scale.X, MathF.Max(scale.Y, scale.Z)),
            1 => (y, scale.Y, MathF.Max(scale.X, scale.Z)),
            _ => (z, scale.Z, MathF.Max(scale.X, scale.Y)),
        };
        var radius = MathF.Abs(_radius) * across;
        var half = MathF.Max(MathF.Abs(_height) * along * 0.5f, radius) - radius;
        var center = Vector3.Transform(_center, m);
        var a = center - axis * half;
        var b = center + axis * half;
        min = Vector3.Min(a, b) - new Vector3(radius);
        max = Vector3.Max(a, b) + new Vector3(radius);
        _a = a;
        _b = b;
        _worldRadius = radius;
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxT, out float t, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        var grown = _worldRadius + radius;
        if (Vector3.DistanceSquared(ShapeMath.ClosestPointOnSegment(origin, _a, _b), origin) <= grown * grown)
        {
            t = 0;
            return false;
        }
        if (!ShapeMath.RayCapsule(origin, direction, _a, _b, grown, out t) || t > maxT) return false;
        var reached = origin + direction * t;
        SurfaceHit(reached, ShapeMath.ClosestPointOnSegment(reached, _a, _b), _worldRadius, out point, out normal);
        return true;
    }

    internal override bool Overlaps(Vector3 center, float radius)
    {
        var grown = _worldRadius + radius;
        return Vector3.DistanceSquared(ShapeMath.ClosestPointOnSegment(center, _a, _b), center) <= grown * grown;
    }
}
