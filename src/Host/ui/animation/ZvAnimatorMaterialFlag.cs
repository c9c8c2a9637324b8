using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ZvAnimation;

/// <summary>
/// Marks a target whose UI graphic draws with a material copy that its material animators share: one flag per
/// target. <see cref="instanceID"/> is the id of the flag's own object when the copy was made, so a flag that came
/// along when its object was copied is told apart. Destroying the flag forgets the materials; the graphic keeps
/// the one it has.
/// </summary>
public class ZvAnimatorMaterialFlag : Component
{
    public Graphic? graphic;
    public Material? origionMaterial;
    public Material? instanceMaterial;
    public int instanceID = -1;

    /// <summary>Uses <paramref name="material"/> as the copy and gives it to the graphic.</summary>
    public void SetInstanceMaterial(Material material)
    {
        instanceMaterial = material;
        if (graphic.IsAlive()) graphic.Material = material;
    }

    protected override void OnDestroy()
    {
        if (origionMaterial is null) return;
        graphic = null;
        origionMaterial = null;
        instanceMaterial = null;
    }
}
