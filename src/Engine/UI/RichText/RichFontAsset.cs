using Engine.Assets;
using Engine.Rendering;

namespace Engine.RichText;

/// <summary>
/// The rich-text package's font: a source font (TrueType, or the built-in face) that its labels lay out and draw
/// with, and the material they draw with. Built from ".richfont" content, <c>{"font": {"asset": path}}</c>.
/// </summary>
public class RichFontAsset : EngineObject
{
    private static RichFontAsset? s_default;

    public RichFontAsset(string name, Font sourceFont)
    {
        ArgumentNullException.ThrowIfNull(sourceFont);
        Name = name;
        SourceFont = sourceFont;
    }

    /// <summary>The asset labels use when they are given none: the built-in font.</summary>
    public static RichFontAsset Default => s_default.IsAlive() ? s_default : s_default = new RichFontAsset("Default Rich Font", Font.Builtin);

    public Font SourceFont { get; }

    /// <summary>The material of the source font: the UI shader over its glyph atlas.</summary>
    public Material Material => SourceFont.Material;

    public bool HasCharacter(char c) => SourceFont.HasCharacter(c);

    protected override EngineObject? CreateCopy() => new RichFontAsset(Name, SourceFont);

    internal static void ResetForTests() => s_default = null;
}
