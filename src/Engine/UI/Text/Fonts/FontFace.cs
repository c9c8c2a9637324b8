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
/// glyphs asked for. When the atlas must be rebuilt to hold more, earlier texture coordinates change. A glyph is
/// found once as a handle (its character, size and style), and read through the handle after that.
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

    /// <summary>The handle of a character's glyph at a size and style, valid for the face's life.</summary>
    public abstract int Find(int codepoint, int size, FontStyle style);

    public abstract GlyphMetrics Metrics(int glyph);

    /// <summary>Puts the glyph into the atlas if it is not there yet; true when the atlas was rebuilt for it.</summary>
    public abstract bool Request(int glyph);

    /// <summary>The glyph's texture coordinates (min u, min v, max u, max v); the glyph must have been requested.</summary>
    public abstract Vector4 UV(int glyph);

    public GlyphMetrics Metrics(int codepoint, int size, FontStyle style) => Metrics(Find(codepoint, size, style));

    public bool Request(int codepoint, int size, FontStyle style) => Request(Find(codepoint, size, style));

    public Vector4 UV(int codepoint, int size, FontStyle style) => UV(Find(codepoint, size, style));
}
