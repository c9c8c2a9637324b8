using Engine.Rendering;

/// <summary>How the borders of one display state look: the template material (never changed) and the band width in world units.</summary>
public class BorderStyle
{
    public Material? material;
    public float lineWidth;

    public BorderStyle(Material? material, float lineWidth)
    {
        this.material = material;
        this.lineWidth = lineWidth;
    }
}
