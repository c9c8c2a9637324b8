using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// How a text generator lays out text. Sizes are in points and the extents in units; both are multiplied by
/// <see cref="ScaleFactor"/> into the pixels the generator works and answers in.
/// </summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? Font;
    public Color Color;
    public int FontSize;
    public float LineSpacing;
    public bool RichText;
    public float ScaleFactor;
    public FontStyle FontStyle;
    public TextAnchor TextAnchor;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>The size of the rect the text is laid out in.</summary>
    public Vector2 GenerationExtents;
    /// <summary>Where the rect's origin lies, as a fraction of its size: the generator's positions are relative to it.</summary>
    public Vector2 Pivot;

    public readonly bool Equals(TextGenerationSettings o)
        => ReferenceEquals(Font, o.Font) && Color == o.Color && FontSize == o.FontSize && LineSpacing == o.LineSpacing
           && RichText == o.RichText && ScaleFactor == o.ScaleFactor && FontStyle == o.FontStyle && TextAnchor == o.TextAnchor
           && ResizeTextForBestFit == o.ResizeTextForBestFit && ResizeTextMinSize == o.ResizeTextMinSize
           && ResizeTextMaxSize == o.ResizeTextMaxSize && HorizontalOverflow == o.HorizontalOverflow
           && VerticalOverflow == o.VerticalOverflow && GenerationExtents == o.GenerationExtents && Pivot == o.Pivot;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(Font, FontSize, GenerationExtents, TextAnchor, ScaleFactor);
}

/// <summary>Where a character of the laid-out text sits: the pen position at its line's top, and its advance (0 for tags and line breaks).</summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}

/// <summary>A laid-out line: its first character, its height and the y of its top, in pixels.</summary>
public struct UILineInfo
{
    public int StartCharIdx;
    public float Height;
    public float TopY;
}
