using Engine.Rendering;
using Engine.UI;

namespace Engine.Assets;

/// <summary>
/// A font: its name, the size text is set in unless told otherwise, and the file's bytes. A TrueType or OpenType
/// file is measured and rasterised on the CPU into a glyph atlas that grows as text asks for glyphs; a font
/// without a file (or with one that cannot be read) uses the engine's built-in bitmap face.
/// </summary>
public sealed class Font : EngineObject
{
    public const int DefaultFontSize = 16;

    /// <summary>The name of the engine's built-in font.</summary>
    public const string BuiltinName = "Arial";

    private static Font? s_builtin;

    private FontFace? _face;
    private Material? _material;

    public Font(string name, int fontSize = DefaultFontSize, byte[]? data = null)
    {
        if (fontSize <= 0) throw new ArgumentOutOfRangeException(nameof(fontSize), "a font size is above 0");
        Name = name;
        FontSize = fontSize;
        Data = data ?? [];
    }

    /// <summary>
    /// Raised after a font's glyph atlas was rebuilt to hold more glyphs: texture coordinates taken earlier are
    /// stale. Main thread only.
    /// </summary>
    public static event Action<Font>? TextureRebuilt;

    /// <summary>The engine's built-in font: the monospaced bitmap face, named "Arial".</summary>
    public static Font Builtin => s_builtin.IsAlive() ? s_builtin : s_builtin = new Font(BuiltinName);

    public int FontSize { get; }

    /// <summary>The font file (TrueType or OpenType); empty for a font known by name only.</summary>
    public byte[] Data { get; }

    /// <summary>The material text of this font draws with: the UI shader over the glyph atlas.</summary>
    public Material Material
    {
        get
        {
            if (_material.IsAlive()) return _material;
            _material = new Material(Graphic.DefaultGraphicMaterial.Shader) { Name = "Font Material" };
            _material.SetTexture(Shader.MainTextureProperty, Face.Texture);
            return _material;
        }
    }

    /// <summary>Whether the font has its own glyph for the character (the built-in face: printable ASCII).</summary>
    public bool HasCharacter(char c) => Face.HasCharacter(c);

    /// <summary>Distance between baselines at a size, in pixels.</summary>
    public float GetLineHeight(int size) => Face.LineHeight(Math.Max(1, size));

    internal FontFace Face => _face ??= Data.Length > 0 ? (FontFace?)TrueTypeFontFace.TryCreate(Name, Data) ?? BuiltinFontFace.Instance : BuiltinFontFace.Instance;

    /// <summary>Tells every listener that this font's atlas was rebuilt.</summary>
    internal void RaiseTextureRebuilt()
    {
        FontUpdateTracker.TextureRebuilt(this);
        TextureRebuilt?.Invoke(this);
    }

    internal static void ResetForTests()
    {
        TextureRebuilt = null;
        s_builtin = null;
    }
}
