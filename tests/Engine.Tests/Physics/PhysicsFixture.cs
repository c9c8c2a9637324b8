using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    Mesh,
}

/// <summary>Fresh physics state and helpers that place unit-sized colliders.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected const float Tol = 1e-4f;

    /// <summary>
    /// A collider of the kind reaching 0.5 from its object's origin along X and Z: a unit box, a sphere of radius
    /// 0.5, an upright capsule of radius 0.5 and height 2, or the unit cube mesh.
    /// </summary>
    protected static Collider Make(ShapeKind kind, Vector3 position, string? name = null, int layer = 0)
    {
        var obj = new SceneObject(name ?? kind.ToString());
        obj.Layer = layer;
        obj.Transform.Position = position;
        return kind switch
        {
            ShapeKind.Box => obj.AddComponent<BoxCollider>(),
            ShapeKind.Sphere => obj.AddComponent<SphereCollider>(),
            ShapeKind.Capsule => obj.AddComponent<CapsuleCollider>(),
            _ => AddMesh(obj, Mesh.CreatePrimitive(PrimitiveType.Cube)),
        };
    }

    protected static MeshCollider AddMesh(SceneObject obj, Mesh mesh)
    {
        var collider = obj.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }

    protected static BoxCollider Box(Vector3 position, string? name = null, int layer = 0)
        => (BoxCollider)Make(ShapeKind.Box, position, name, layer);

    protected static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tol)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
