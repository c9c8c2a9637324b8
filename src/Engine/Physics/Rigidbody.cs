using System.Numerics;

namespace Engine.Physics;

/// <summary>Axes a physics body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A physics body: its colliders (on its object and below) take part in contacts, so they and the colliders they
/// touch are told of collisions and triggers at every fixed step. Its motion is as the physics reports it:
/// nothing integrates the velocity here and bodies pass through each other; a frozen axis keeps the velocity's
/// part along it at 0.
/// </summary>
public sealed class Rigidbody : Component
{
    [TemplateField] private Vector3 _velocity;
    [TemplateField] private Vector3 _angularVelocity;
    [TemplateField] private bool _isKinematic;
    [TemplateField] private RigidbodyConstraints _constraints;

    /// <summary>World units per second; parts along frozen axes read 0.</summary>
    public Vector3 Velocity
    {
        get => Freeze(_velocity, RigidbodyConstraints.FreezePositionX);
        set => _velocity = value;
    }

    /// <summary>Radians per second about each world axis; parts about frozen axes read 0.</summary>
    public Vector3 AngularVelocity
    {
        get => Freeze(_angularVelocity, RigidbodyConstraints.FreezeRotationX);
        set => _angularVelocity = value;
    }

    /// <summary>A kinematic body is moved by its transform alone; it still makes contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set => _isKinematic = value;
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set => _constraints = value;
    }

    private Vector3 Freeze(Vector3 v, RigidbodyConstraints xFlag)
    {
        var x = (int)xFlag;
        var flags = (int)_constraints;
        return new Vector3((flags & x) != 0 ? 0 : v.X, (flags & (x << 1)) != 0 ? 0 : v.Y, (flags & (x << 2)) != 0 ? 0 : v.Z);
    }

    protected override void OnEnable() => PhysicsContacts.Movers++;

    protected override void OnDisable() => PhysicsContacts.Movers--;
}
