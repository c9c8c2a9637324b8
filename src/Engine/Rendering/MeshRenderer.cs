namespace Engine.Rendering;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with a material while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    [TemplateField] private Material? _material;

    /// <summary>The material, shared: copies of the object use the same material.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }
}
