using Engine;
using Engine.Physics;

namespace REzivod;

/// <summary>On the cutting object: a solid collider on a body frozen in place; a collision with a piece of a grass clump cuts the clump.</summary>
public sealed class GrassCuttingHelper : Component, ICollisionHandler
{
    protected override void OnWake()
    {
        if (GetComponent<Collider>() is { } collider) collider.IsTrigger = false;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.Constraints = RigidbodyConstraints.FreezeAll;
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        var parent = collision.Collider.Transform.Parent;
        if (!parent.IsAlive()) return;
        parent.SceneObject.GetComponent<GrassContactCutting>()?.OnContact(SceneObject, this);
    }
}
