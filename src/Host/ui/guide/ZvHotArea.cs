using Engine.UI;

namespace ZvUI;

/// <summary>An invisible graphic that takes pointer raycasts over its rect: a hit area without a mesh or a material.</summary>
public class ZvHotArea : MaskableGraphic
{
    protected override void UpdateGeometry()
    {
    }

    protected override void UpdateMaterial()
    {
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
