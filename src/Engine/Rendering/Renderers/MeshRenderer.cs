namespace Engine.Rendering;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh once for every material slot that holds a material, while enabled and active.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh's box carried into world space; a zero box at the object's position without a mesh.</summary>
    public override Bounds Bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.Mesh;
            var local = mesh.IsAlive() ? mesh.Bounds : default;
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    internal override bool HasContent => GetComponent<MeshFilter>()?.Mesh is { } mesh && mesh.IsAlive() && HasAnyMaterial;
}
