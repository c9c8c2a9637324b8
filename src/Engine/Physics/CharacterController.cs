using System.Numerics;

namespace Engine.Physics;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>What a character controller ran into while moving.</summary>
public sealed class ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, RaycastHit hit, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = hit.Collider!;
        Point = hit.Point;
        Normal = hit.Normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }

    /// <summary>The collider run into.</summary>
    public Collider Collider { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Where the controller touched it, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface's normal there.</summary>
    public Vector3 Normal { get; }

    /// <summary>The unit direction of the move that met the collider.</summary>
    public Vector3 MoveDirection { get; }

    /// <summary>How far the controller went in that direction before it touched.</summary>
    public float MoveLength { get; }
}

/// <summary>Told of every collider the character controller on its object runs into while it moves.</summary>
public interface IControllerColliderHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}

/// <summary>
/// An upright capsule that moves by <see cref="Move"/>: it stops short of solid colliders (by
/// <see cref="SkinWidth"/>) and slides along them, telling the handlers on its object of every collider it runs
/// into. It overlaps triggers like a body does, and it is itself a collider that others' queries hit.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;

    [TemplateField] private Vector3 _center;
    [TemplateField] private float _radius = 0.5f;
    [TemplateField] private float _height = 2f;
    [TemplateField] private float _skinWidth = 0.08f;

    private CapsuleShape _shape;
    private readonly List<ControllerColliderHit> _hits = new();
    private readonly List<Component> _receivers = new();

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

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The gap the controller keeps from what it touches.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = Math.Max(0, value);
    }

    /// <summary>The sides that touched during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Whether the last move ended on something below the controller.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The last move's distance over the frame time (zero when the frame took no time).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), stopping at solid colliders and sliding along them; tells
    /// the handlers on the object of each collider met and returns the sides that touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var flags = CollisionFlags.None;
        var start = Transform.Position;
        var remaining = motion;
        for (var slide = 0; slide < MaxSlides; slide++)
        {
            var distance = remaining.Length();
            if (distance < 1e-6f) break;
            var direction = remaining / distance;
            if (!Sweep(direction, distance + _skinWidth, out var hit))
            {
                Transform.Position += remaining;
                break;
            }
            var travel = MathF.Max(0, hit.Distance - _skinWidth);
            Transform.Position += direction * travel;
            Physics.SyncTransforms();
            _hits.Add(new ControllerColliderHit(this, hit, direction, travel));
            flags |= hit.Normal.Y > 0.7f ? CollisionFlags.Below : hit.Normal.Y < -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
            var left = remaining - direction * travel;
            remaining = left - hit.Normal * Vector3.Dot(left, hit.Normal);
        }
        Physics.SyncTransforms();
        CollisionFlags = flags;
        var dt = Engine.Time.DeltaTime;
        Velocity = dt > 0 ? (Transform.Position - start) / dt : Vector3.Zero;
        TellHits();
        return flags;
    }

    /// <summary>The nearest solid collider the capsule meets along the direction: spheres swept from both ends and the middle.</summary>
    private bool Sweep(Vector3 direction, float distance, out RaycastHit nearest)
    {
        Refresh();
        nearest = default;
        var found = false;
        Span<Vector3> centres = stackalloc Vector3[] { _shape.A, (_shape.A + _shape.B) * 0.5f, _shape.B };
        foreach (var c in centres)
        {
            if (!Physics.SphereCastExcluding(c, _shape.Radius, direction, distance, Physics.AllLayers, QueryTriggerInteraction.Ignore, this, out var hit)) continue;
            if (found && hit.Distance >= nearest.Distance) continue;
            nearest = hit;
            found = true;
        }
        return found;
    }

    private void TellHits()
    {
        if (_hits.Count == 0) return;
        try
        {
            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IControllerColliderHitHandler) _receivers.Add(components[i]);
            }
            foreach (var hit in _hits)
            {
                foreach (var c in _receivers)
                {
                    if (!c.IsActiveAndEnabled) continue;
                    try
                    {
                        ((IControllerColliderHitHandler)c).OnControllerColliderHit(hit);
                    }
                    catch (Exception ex)
                    {
                        EngineLog.ReportCaught(ex, c);
                    }
                }
            }
        }
        finally
        {
            _hits.Clear();
            _receivers.Clear();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PhysicsContacts.Movers++;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        PhysicsContacts.Movers--;
    }

    private protected override void ComputeWorldShape(in Matrix4x4 m, out Vector3 min, out Vector3 max)
        => _shape.Place(m, _center, _radius, _height, 1, out min, out max);

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxT, out float t, out Vector3 point, out Vector3 normal)
        => _shape.Cast(origin, direction, radius, maxT, out t, out point, out normal);

    internal override bool Overlaps(Vector3 center, float radius) => _shape.Overlaps(center, radius);

    internal override bool TryGetSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        (a, b, radius) = (_shape.A, _shape.B, _shape.Radius);
        return true;
    }
}
