using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// A HUD image drawn with the shared material of its batch text's font and its sprite's atlas, and with the
/// font's glyph atlas as its texture, so images and texts of one pair draw as one batch. Outside the game, without
/// a sprite, a manager or a shared material it draws as an ordinary image. Main thread only.
/// </summary>
public class WorldUIImage : ZvImage
{
    /// <summary>The text whose font the image batches with; the manager's default font without one.</summary>
    public Text? batchText;

    private OverrideMaterial? m_OverrideMaterial;

    /// <summary>The shared material held now (host code and tests).</summary>
    internal OverrideMaterial? Shared => m_OverrideMaterial;

    public override Material MaterialForRendering
    {
        get
        {
            var texture = OverrideSprite?.Texture;
            if (!Application.IsPlaying || !texture.IsAlive()) return base.MaterialForRendering;
            if (m_OverrideMaterial is null)
            {
                var manager = WorldUIAssetManager.Instance;
                if (!manager.IsAlive()) return base.MaterialForRendering;
                m_OverrideMaterial = manager.GetOrCreateOverrideMaterial(batchText.IsAlive() ? batchText.Font : null, texture);
                if (m_OverrideMaterial is null) return base.MaterialForRendering;
            }
            return m_OverrideMaterial.material.IsAlive() ? m_OverrideMaterial.material : base.MaterialForRendering;
        }
    }

    /// <summary>A new sprite may need another pair: the shared material is given back, and the next query takes the right one.</summary>
    public override void SetMaterialDirty()
    {
        base.SetMaterialDirty();
        if (IsActiveAndEnabled && m_OverrideMaterial is not null) Release();
    }

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        if (!Application.IsPlaying || !IsActiveAndEnabled || m_OverrideMaterial is null) return;
        CanvasRenderer?.SetTexture(m_OverrideMaterial.key.font.Material.GetTexture(Shader.MainTextureProperty));
    }

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }

    private void Release()
    {
        var shared = m_OverrideMaterial;
        m_OverrideMaterial = null;
        var manager = WorldUIAssetManager.Instance;
        if (shared is not null && manager.IsAlive()) manager.ReleaseOverrideMaterial(shared);
    }
}
