namespace Engine.Rendering;

/// <summary>Draws its shared mesh with its materials like a mesh renderer; bones do not move it here.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [TemplateField] private Mesh? _sharedMesh;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }

    public override Bounds Bounds => (_sharedMesh.IsAlive() ? _sharedMesh!.Bounds : default).Transformed(Transform.LocalToWorldMatrix);

    internal override bool HasContent => _sharedMesh.IsAlive() && HasAnyMaterial;
}
