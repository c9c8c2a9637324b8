using System.Numerics;

namespace Engine.Assets;

/// <summary>A rectangle of a texture, in pixels from its bottom-left, with a pivot as a fraction of the rectangle.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = texture.Name;
    }

    /// <summary>A sprite over the whole texture, pivot in the middle.</summary>
    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot);

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    /// <summary>0,0 is the rectangle's bottom-left corner, 1,1 its top-right.</summary>
    public Vector2 Pivot { get; }
}
