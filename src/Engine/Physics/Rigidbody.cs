using System.Numerics;

namespace Engine.Physics;

/// <summary>A physics body's motion as the physics reports it: its velocity and angular velocity. Nothing integrates it here.</summary>
public sealed class Rigidbody : Component
{
    [TemplateField] private Vector3 _velocity;
    [TemplateField] private Vector3 _angularVelocity;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = value;
    }
}
