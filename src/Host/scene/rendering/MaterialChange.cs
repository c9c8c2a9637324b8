using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace REzivod;

/// <summary>Swaps a material's base texture between a dark and a light one.</summary>
public sealed class MaterialChange : Component
{
    public Material? mat;
    public Texture2D? darkTexture;
    public Texture2D? lightTexture;

    public void SetTexture(bool isDark)
    {
        if (mat.IsAlive()) mat.SetTexture("_BaseMap", isDark ? darkTexture : lightTexture);
    }

    public void Destroy()
    {
    }
}

/// <summary>Sets "_flip" on its object's renderer once, at start.</summary>
public sealed class MaterialBlock : Component
{
    public int Flip;

    protected override void OnStart()
    {
        var block = new MaterialPropertyBlock();
        block.SetFloat("_flip", Flip);
        GetComponent<Renderer>()?.SetPropertyBlock(block);
    }
}
