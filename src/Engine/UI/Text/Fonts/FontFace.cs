using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Where a glyph lies, in pixels relative to the pen on the baseline (y up), and how far it moves the pen.
/// Glyphs without ink (spaces) have an empty box.
/// </summary>
internal readonly record struct GlyphMetrics(float Advance, Vector2 Min, Vector2 Max)
{
    public bool HasInk => Max.X > Min.X && Max.Y > Min.Y;
}

/// <summary>
/// The shapes behind a font: metrics of every character at a pixel size and style, and a glyph atlas that holds the
/// glyphs asked for. When the atlas must be rebuilt to hold more, earlier texture coordinates change.
/// </summary>
internal abstract class FontFace
{
    /// <summary>The atlas: white pixels whose alpha is the glyphs' coverage.</summary>
    public abstract Texture2D Texture { get; }

    public abstract float Ascent(int size);

    /// <summary>How far below the baseline the face reaches, as a positive distance.</summary>
    public abstract float Descent(int size);

    /// <summary>Distance between the baselines of two lines.</summary>
    public abstract float LineHeight(int size);

    public abstract bool HasCharacter(int codepoint);

    public abstract GlyphMetrics Metrics(int codepoint, int size, FontStyle style);

    /// <summary>Puts the glyph into the atlas if it is not there yet; true when the atlas was rebuilt for it.</summary>
    public abstract bool Request(int codepoint, int size, FontStyle style);

    /// <summary>The glyph's texture coordinates (min u, min v, max u, max v); the glyph must have been requested.</summary>
    public abstract Vector4 UV(int codepoint, int size, FontStyle style);
}
