namespace Engine.Rendering;

/// <summary>Holds the mesh its object's renderer draws.</summary>
public sealed class MeshFilter : Component
{
    [TemplateField] private Mesh? _mesh;

    /// <summary>The mesh, shared: copies of the object draw the same mesh.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }
}
