using Core;
using Engine;
using Engine.RichText;

namespace ZvUI;

/// <summary>
/// The rich-text package's label, localised by the scripts: a translation key, a font asset loaded by path
/// (applied only while its path is current; each arrival releases the path its request replaced), and text and
/// colour setters for scripts. Main thread only.
/// </summary>
public class ZvRichText : RichTextLabel
{
    public enum DynamicType
    {
        None = 0,
        Localize = 1,
    }

    /// <summary>Reset to 0 by the colour setters; kept for the scripts.</summary>
    public int ColorEx;

    public string? TranslateKey;
    public DynamicType dynamicType = DynamicType.None;

    /// <summary>The asset path of the font asset last asked for.</summary>
    public string dynamicFontPath = "";

    public string i18nFontPath = "";

    public bool IsI18NText() => dynamicType == DynamicType.Localize;

    public void UpdateI18N(string key) => TranslateKey = key;

    /// <summary>Loads the font asset at <paramref name="path"/> and applies it when it arrives; nothing for an empty or the current path.</summary>
    public void UpdateFont(string path)
    {
        if (string.IsNullOrEmpty(path) || path == dynamicFontPath) return;
        var previous = dynamicFontPath;
        dynamicFontPath = path;
        FontRequest.Start(this, path, previous, EResourceType.AnyObject, () => dynamicFontPath, obj => Font = obj as RichFontAsset);
    }

    /// <summary>Shows <paramref name="text"/> with each "\n" written out (backslash, n) as a line break; null or empty keeps the text.</summary>
    public void SetText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        this.text = text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    public void SetColor(Color color)
    {
        if (ColorEx != 0) ColorEx = 0;
        Color = color;
    }

    /// <summary>The colour of an HTML colour text ("#rrggbb", "#rrggbbaa", ...); a text that is none gives the parser's (0, 0, 0, 0).</summary>
    public void SetColor(string hex)
    {
        if (ColorEx != 0) ColorEx = 0;
        ColorUtility.TryParseHtmlString(hex, out var color);
        Color = color;
    }
}
