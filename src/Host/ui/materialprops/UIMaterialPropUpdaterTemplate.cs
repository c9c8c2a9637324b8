/*
 * Carries one colour between a material and its field: ReadFirstMaterial takes it in,
 * UpdateMaterial and UpdateBlock write it out.
 */
using Engine;
using Engine.Rendering;

namespace PowerUtilities;

/// <summary>The hand-written example updater: one colour, the shader's "_Color".</summary>
public class UIMaterialPropUpdaterTemplate : BaseUIMaterialPropUpdater
{
    private const string ColorProperty = "_Color";

    public Color color = new(1, 1, 1, 1);

    public override void ReadFirstMaterial(Material? mat)
    {
        // A null or destroyed material leaves the colour as it was.
        if (!mat.IsAlive()) return;
        color = mat.Color;
    }

    public override void UpdateMaterial(Material? mat)
    {
        if (!mat.IsAlive()) return;
        mat.SetColor(ColorProperty, color);
    }

    public override void UpdateBlock(MaterialPropertyBlock? block) => block?.SetColor(ColorProperty, color);
}
