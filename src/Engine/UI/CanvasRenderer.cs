namespace Engine.UI;

/// <summary>Hands its object's graphic to the canvas; a culled renderer's graphic is not drawn.</summary>
public sealed class CanvasRenderer : Component
{
    [TemplateField] private bool _cull;

    public bool Cull
    {
        get => _cull;
        set => _cull = value;
    }
}
