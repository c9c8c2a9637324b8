using System.Globalization;
using Core;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// A text label that the scripts localise: it keeps a translation key and loads its font by asset path. A font
/// is applied only while its path is still the current one; every arrived font releases the path its request
/// replaced, so the current font keeps its one reference. With <see cref="bestfitHeightFirst"/>, text holding
/// letters of uncased scripts (Chinese and the like) is best-fitted by height alone. Main thread only.
/// </summary>
public class ZvText : Text
{
    public enum DynamicType
    {
        None = 0,
        Localize = 1,
    }

    public string? TranslateKey;
    public DynamicType dynamicType = DynamicType.None;

    /// <summary>The asset path of the font last asked for.</summary>
    public string dynamicFontPath = "";

    /// <summary>A second font path, kept for the scripts.</summary>
    public string i18nFontPath = "";

    /// <summary>Best fit by height alone for text with letters of the category other letter.</summary>
    public bool bestfitHeightFirst;

    private readonly UIVertex[] m_TempVerts = new UIVertex[4];

    public bool IsI18NText() => dynamicType == DynamicType.Localize;

    /// <summary>Stores the translation key; the text shown stays as it is until the scripts write it.</summary>
    public void UpdateI18N(string id) => TranslateKey = id;

    /// <summary>Whether the font is the engine's built-in one.</summary>
    public bool IsUseEngineDefaultFont => Font.IsAlive() && Font.Name == Engine.Assets.Font.BuiltinName;

    /// <summary>Loads the font at <paramref name="path"/> and applies it when it arrives; nothing for an empty or the current path.</summary>
    public void UpdateFont(string path)
    {
        if (string.IsNullOrEmpty(path) || path == dynamicFontPath) return;
        var previous = dynamicFontPath;
        dynamicFontPath = path;
        FontRequest.Start(this, path, previous, EResourceType.Font, () => dynamicFontPath, obj => Font = obj as Font);
    }

    /// <summary>Whether any UTF-16 unit of <paramref name="input"/> is an other letter (Lo); false for null or empty.</summary>
    public static bool ContainsNonEnglishCharacters(string? input)
    {
        if (string.IsNullOrEmpty(input)) return false;
        foreach (var c in input)
        {
            if (IsNonEnglishCharacter(c)) return true;
        }
        return false;
    }

    // Surrogate halves are categorised as surrogates, so characters outside the basic plane never count.
    private static bool IsNonEnglishCharacter(char c) => char.GetUnicodeCategory(c) == UnicodeCategory.OtherLetter;

    /// <summary>
    /// The standard text mesh, except that with height-first best fit the size is the largest whose wrapped
    /// height fits the rect (a binary search between the best-fit bounds), laid out with best fit off so the
    /// width is not considered.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (!Font.IsAlive()) return;
        DisableFontTextureRebuiltCallback = true;
        try
        {
            var extents = RectTransform?.Rect.Size ?? System.Numerics.Vector2.Zero;
            var settings = GetGenerationSettings(extents);
            if (bestfitHeightFirst && ResizeTextForBestFit && ContainsNonEnglishCharacters(StoredText))
            {
                settings.ResizeTextForBestFit = false;
                settings.FontSize = HeightFirstSize(settings, extents.Y);
            }
            var generator = CachedTextGenerator;
            generator.Populate(text, settings);
            var verts = generator.Verts;
            if (verts.Count == 0)
            {
                vh.Clear();
                return;
            }
            AddGeneratedQuads(vh, verts, 1f / PixelsPerUnit, m_TempVerts);
        }
        finally
        {
            DisableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>The best-fit maximum when the text fits the height there; otherwise the search's lower bound.</summary>
    private int HeightFirstSize(TextGenerationSettings settings, float rectHeight)
    {
        var lo = ResizeTextMinSize;
        var hi = ResizeTextMaxSize;
        if (MeasureHeight(settings, hi) <= rectHeight) return hi;
        while (lo + 1 < hi)
        {
            var mid = (lo + hi) / 2;
            var height = MeasureHeight(settings, mid);
            if (height > rectHeight) hi = mid;
            else if (height < rectHeight) lo = mid;
            else
            {
                lo = mid;
                break;
            }
        }
        return lo;
    }

    private float MeasureHeight(TextGenerationSettings settings, int size)
    {
        settings.FontSize = size;
        return CachedTextGeneratorForLayout.GetPreferredHeight(StoredText, settings) / PixelsPerUnit;
    }
}
