using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ZvUIShaderController;

/// <summary>
/// Gives the graphic on its object a copy of its material, once, and hands the copy to
/// <see cref="OnUpdateShader"/> every frame for subclasses to write. The copy stays with the graphic.
/// </summary>
public class ShaderController : Component
{
    private Graphic? graphic;
    private Material? instanceMat;

    /// <summary>Called every frame with the graphic's own material copy; nothing in the base.</summary>
    protected virtual void OnUpdateShader(Material instanceMat) { }

    protected override void OnWake() => TakeMaterial();

    protected override void OnStart() => TakeMaterial();

    protected override void OnUpdate()
    {
        if (instanceMat.IsAlive()) OnUpdateShader(instanceMat);
    }

    private void TakeMaterial()
    {
        graphic = GetComponent<Graphic>();
        if (instanceMat is not null || !graphic.IsAlive()) return;
        var material = graphic.Material;
        if (!material.IsAlive()) return;
        instanceMat = EngineObject.Instantiate(material);
        graphic.Material = instanceMat;
    }
}
