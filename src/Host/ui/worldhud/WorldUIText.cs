using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// A HUD text drawn with the shared material of its font and its batch image's sprite atlas; it moves to another
/// shared material when that atlas changes. Outside the game, without a font, a manager or a shared material it
/// draws as an ordinary text. Main thread only.
/// </summary>
public class WorldUIText : ZvText
{
    /// <summary>The image whose sprite's atlas the text batches with; the manager's default atlas without one.</summary>
    public Image? batchImage;

    private OverrideMaterial? m_OverrideMaterial;

    // The atlas the held shared material was made for.
    private Texture2D? m_LastBatchImageTex;

    /// <summary>The shared material held now (host code and tests).</summary>
    internal OverrideMaterial? Shared => m_OverrideMaterial;

    public override Material MaterialForRendering
    {
        get
        {
            if (!Application.IsPlaying || !Font.IsAlive()) return base.MaterialForRendering;
            var texture = batchImage.IsAlive() ? batchImage.Sprite?.Texture : null;
            if (m_OverrideMaterial is not null && ReferenceEquals(texture, m_LastBatchImageTex))
                return m_OverrideMaterial.material.IsAlive() ? m_OverrideMaterial.material : base.MaterialForRendering;
            Release();
            var manager = WorldUIAssetManager.Instance;
            m_OverrideMaterial = manager.IsAlive() ? manager.GetOrCreateOverrideMaterial(Font, texture) : null;
            m_LastBatchImageTex = texture;
            return m_OverrideMaterial?.material is { } material && material.IsAlive() ? material : base.MaterialForRendering;
        }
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
