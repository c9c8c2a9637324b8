using System.Numerics;

namespace Engine.Physics;

/// <summary>One point where two colliders touch; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

/// <summary>
/// What a collision event tells the components of one side about the other: its collider, its body and object
/// (the body's object when it has a body), and where the two touch.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        Collider = other;
        Rigidbody = other.AttachedRigidbody;
        var selfBody = self.AttachedRigidbody;
        RelativeVelocity = (Rigidbody?.Velocity ?? Vector3.Zero) - (selfBody?.Velocity ?? Vector3.Zero);
        _contacts = new[] { new ContactPoint(point, normal, self, other, 0f) };
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's body; null when it has none.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The other side's object: its body's, or its collider's when it has no body.</summary>
    public SceneObject SceneObject => Rigidbody is { } body ? body.SceneObject : Collider.SceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The other side's velocity less this side's.</summary>
    public Vector3 RelativeVelocity { get; }

    public int ContactCount => _contacts.Length;

    /// <exception cref="IndexOutOfRangeException">The index is not below <see cref="ContactCount"/>.</exception>
    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>A copy of the contact points.</summary>
    public ContactPoint[] Contacts => (ContactPoint[])_contacts.Clone();
}

/// <summary>Told when a solid collider of the object (or of its body) starts, keeps and stops touching another.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }

    void OnCollisionStay(Collision collision) { }

    void OnCollisionExit(Collision collision) { }
}

/// <summary>Told when a collider of the object (or of its body) and a trigger start, keep and stop overlapping; the argument is the other collider.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }

    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }
}
