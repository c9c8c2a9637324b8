using System.Numerics;

namespace Engine.Physics;

/// <summary>Where a query met a collider. A hit without a collider is the empty record: nothing was hit.</summary>
public struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The contact point on the collider's surface, in world space.</summary>
    public Vector3 Point { get; set; }

    /// <summary>The surface normal at the contact point.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>How far along the query's direction the ray (or the swept sphere's centre) travelled to the contact.</summary>
    public float Distance { get; set; }

    public Collider? Collider { get; set; }

    /// <summary>The transform of the collider hit; null for the empty record.</summary>
    public readonly Transform? Transform => Collider?.Transform;

    public override readonly string ToString()
        => Collider is null ? "no hit" : FormattableString.Invariant($"{Collider.Name} at {Point}, normal {Normal}, distance {Distance}");
}
