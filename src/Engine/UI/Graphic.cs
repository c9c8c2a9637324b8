namespace Engine.UI;

/// <summary>A visible element of the UI, tinted by its colour; its object's canvas renderer says whether it is culled.</summary>
public abstract class Graphic : Component
{
    [TemplateField] private Color _color = Color.White;

    /// <summary>The tint; white unless set.</summary>
    public virtual Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The canvas renderer of the graphic's object; null when it has none.</summary>
    public CanvasRenderer? CanvasRenderer => GetComponent<CanvasRenderer>();
}
