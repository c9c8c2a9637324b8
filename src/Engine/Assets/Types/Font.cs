namespace Engine.Assets;

/// <summary>A font file: its name, the size text is set in unless told otherwise, and the file's bytes.</summary>
public sealed class Font : EngineObject
{
    public const int DefaultFontSize = 16;

    public Font(string name, int fontSize = DefaultFontSize, byte[]? data = null)
    {
        if (fontSize <= 0) throw new ArgumentOutOfRangeException(nameof(fontSize), "a font size is above 0");
        Name = name;
        FontSize = fontSize;
        Data = data ?? [];
    }

    public int FontSize { get; }

    /// <summary>The font file (TrueType or OpenType); empty for a font known by name only.</summary>
    public byte[] Data { get; }
}
