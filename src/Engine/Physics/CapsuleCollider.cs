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

    private CapsuleShape _shape;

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
        => _shape.Place(m, _center, _radius, _height, _direction, out min, out max);

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxT, out float t, out Vector3 point, out Vector3 normal)
        => _shape.Cast(origin, direction, radius, maxT, out t, out point, out normal);

    internal override bool Overlaps(Vector3 center, float radius) => _shape.Overlaps(center, radius);

    internal override bool TryGetSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        (a, b, radius) = (_shape.A, _shape.B, _shape.Radius);
        return true;
    }
}
