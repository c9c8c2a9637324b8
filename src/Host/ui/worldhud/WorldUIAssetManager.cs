using Engine;
using Engine.Assets;
using Engine.Rendering;
using REzivod;

namespace ZvUI;

/// <summary>
/// Shares the world HUD's batching materials: one material of <see cref="worldUIShader"/> per font and sprite
/// atlas, counted by reference, made at the first request and destroyed at the last release. The instance is the
/// manager that woke last. Main thread only.
/// </summary>
public class WorldUIAssetManager : Component
{
    private static WorldUIAssetManager? m_Instance;

    /// <summary>The shader of every batching material.</summary>
    public Shader? worldUIShader;

    /// <summary>The font of requests that give none.</summary>
    public Font? defaultFont;

    /// <summary>Its texture is the atlas of requests that give none.</summary>
    public Sprite? defaultSpriteTexture;

    private Dictionary<MaterialKey, OverrideMaterial>? m_OverrideMaterials;

    /// <summary>The manager that woke last; null before any did.</summary>
    public static WorldUIAssetManager? Instance => m_Instance;

    /// <summary>Materials held now (for host code and tests).</summary>
    internal int MaterialCount => m_OverrideMaterials?.Count ?? 0;

    protected override void OnWake() => m_Instance = this;

    /// <summary>
    /// The shared material of the font and atlas (the defaults standing in for missing ones), with one more
    /// reference on it; null when a font or an atlas is still missing, or when there is no shader (logged).
    /// </summary>
    public OverrideMaterial? GetOrCreateOverrideMaterial(Font? font, Texture2D? atlasTex)
    {
        if (!font.IsAlive()) font = defaultFont;
        if (!atlasTex.IsAlive()) atlasTex = defaultSpriteTexture.IsAlive() ? defaultSpriteTexture.Texture : null;
        if (!font.IsAlive() || !atlasTex.IsAlive()) return null;
        var key = new MaterialKey(font, atlasTex);
        m_OverrideMaterials ??= new Dictionary<MaterialKey, OverrideMaterial>();
        if (m_OverrideMaterials.TryGetValue(key, out var shared))
        {
            shared.refCount++;
            return shared;
        }
        if (!worldUIShader.IsAlive())
        {
            Log.Error("WorldUIAssetManager Shader is Null");
            return null;
        }
        var material = new Material(worldUIShader);
        material.SetTexture(Shader.MainTextureProperty, font.Material.GetTexture(Shader.MainTextureProperty));
        material.SetTexture(HudProgram.AtlasProperty, atlasTex);
        shared = new OverrideMaterial { key = key, material = material, refCount = 1 };
        m_OverrideMaterials[key] = shared;
        return shared;
    }

    /// <summary>
    /// Gives back one reference; at none left the material is destroyed and forgotten. A release with no reference
    /// left is logged and changes no count; a record that is no longer the table's entry for its key leaves the
    /// entry alone.
    /// </summary>
    public void ReleaseOverrideMaterial(OverrideMaterial? overrideMaterial)
    {
        if (overrideMaterial is null) return;
        if (overrideMaterial.refCount <= 0)
            Log.Error(string.Format("OverrideMaterial {0} error ref: {1}", overrideMaterial.material?.Name, overrideMaterial.refCount));
        else
            overrideMaterial.refCount--;
        if (overrideMaterial.refCount > 0) return;
        if (overrideMaterial.material.IsAlive()) Destroy(overrideMaterial.material);
        overrideMaterial.material = null;
        // Only this very record: the key may already hold a newer material made after an unpaired release.
        if (m_OverrideMaterials is not null && m_OverrideMaterials.TryGetValue(overrideMaterial.key, out var entry) && ReferenceEquals(entry, overrideMaterial))
            m_OverrideMaterials.Remove(overrideMaterial.key);
    }

    internal static void ResetForTests() => m_Instance = null;
}
