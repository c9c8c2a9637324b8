namespace Engine.UI;

/// <summary>A graphic that the masks above it clip, unless <see cref="Maskable"/> is off.</summary>
public abstract class MaskableGraphic : Graphic
{
    [TemplateField] private bool _maskable = true;

    /// <summary>Whether masks above clip the graphic, in drawing and in raycasts of their own.</summary>
    public bool Maskable
    {
        get => _maskable;
        set => _maskable = value;
    }
}
