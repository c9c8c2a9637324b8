namespace Engine.Rendering;

/// <summary>Scene objects that show a built-in mesh.</summary>
public static class Primitives
{
    /// <summary>
    /// Creates an object in the active scene with a mesh filter holding the shared mesh of the shape and a mesh
    /// renderer with a material of its own (white).
    /// </summary>
    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var obj = new SceneObject(name ?? type.ToString());
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.GetShared(type);
        obj.AddComponent<MeshRenderer>().Material = new Material();
        return obj;
    }
}
