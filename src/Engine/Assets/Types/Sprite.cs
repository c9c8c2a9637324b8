using System.Numerics;

namespace Engine.Assets;

/// <summary>
/// A rectangle of a texture, in pixels from its bottom-left, with a pivot as a fraction of the rectangle, borders
/// that sliced images keep unstretched, and how many of its pixels make one world or canvas unit.
/// </summary>
public sealed class Sprite : EngineObject
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <param name="border">Left, bottom, right and top border widths in pixels; negative values count as 0.</param>
    /// <param name="pixelsPerUnit">Pixels per unit; 0 or less (or not a number) gives 100.</param>
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : DefaultPixelsPerUnit;
        Border = Vector4.Max(border, Vector4.Zero);
        Name = texture.Name;
    }

    /// <summary>A sprite over the whole texture: pivot, borders and pixels per unit as the texture was imported (middle, none, 100 by default).</summary>
    public static Sprite Create(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var import = texture.SpriteImport;
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), import?.Pivot ?? new Vector2(0.5f, 0.5f),
            import?.PixelsPerUnit ?? DefaultPixelsPerUnit, import?.Border ?? default);
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default)
        => new(texture, rect, pivot, pixelsPerUnit, border);

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    /// <summary>0,0 is the rectangle's bottom-left corner, 1,1 its top-right.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left (x), bottom (y), right (z) and top (w) border widths in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>The rect as texture coordinates: (min u, min v, max u, max v).</summary>
    public Vector4 OuterUV => new(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>The rect inside the borders as texture coordinates: (min u, min v, max u, max v).</summary>
    public Vector4 InnerUV => new((Rect.XMin + Border.X) / Texture.Width, (Rect.YMin + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);
}

/// <summary>How an image file becomes a sprite: pivot, borders and pixels per unit, as the content build gave them.</summary>
internal sealed record SpriteImport(Vector2 Pivot, Vector4 Border, float PixelsPerUnit);
