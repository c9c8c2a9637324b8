using Engine.Assets;

namespace ZvUI;

/// <summary>A font and a sprite atlas: the pair one shared HUD material is made for. Equal when both are the same objects.</summary>
public readonly struct MaterialKey : IEquatable<MaterialKey>
{
    public readonly Font font;
    public readonly Texture2D atlasTex;

    public MaterialKey(Font font, Texture2D atlasTex)
    {
        this.font = font;
        this.atlasTex = atlasTex;
    }

    public bool Equals(MaterialKey other) => ReferenceEquals(font, other.font) && ReferenceEquals(atlasTex, other.atlasTex);

    public override bool Equals(object? obj) => obj is MaterialKey other && Equals(other);

    public override int GetHashCode() => (font?.GetHashCode() ?? 0) ^ ((atlasTex?.GetHashCode() ?? 0) << 2);
}

/// <summary>One shared HUD material and the references held on it. Main thread only.</summary>
public sealed class OverrideMaterial
{
    public MaterialKey key;

    /// <summary>The material; null once it has been destroyed.</summary>
    public Engine.Rendering.Material? material;

    public int refCount;
}
