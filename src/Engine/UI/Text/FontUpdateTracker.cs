/*
 * Keeps one label list per font: a label untracks its previous font before tracking another, and
 * TextureRebuilt calls back that font's list.
 */
using Engine.Assets;

namespace Engine.UI;

/// <summary>Which enabled labels use which font, so that a rebuilt glyph atlas reaches exactly them. Main thread only.</summary>
internal static class FontUpdateTracker
{
    /// <summary>
    /// Keyed by reference; an emptied list keeps its entry until ResetForTests.
    /// </summary>
    private static readonly Dictionary<Font, List<Text>> s_labels = new(ReferenceEqualityComparer.Instance);

    public static void Track(Text label, Font? font)
    {
        if (font is null) return;
        if (!s_labels.TryGetValue(font, out var list)) s_labels[font] = list = new List<Text>();
        // Without duplicates, one Remove fully untracks a label.
        if (!list.Contains(label)) list.Add(label);
    }

    public static void Untrack(Text label, Font? font)
    {
        if (font is not null && s_labels.TryGetValue(font, out var list)) list.Remove(label);
    }

    public static void TextureRebuilt(Font font)
    {
        if (!s_labels.TryGetValue(font, out var list)) return;
        // An index loop survives callbacks that change the list; foreach would throw.
        for (var i = 0; i < list.Count; i++) list[i].FontTextureChanged();
    }

    internal static void ResetForTests() => s_labels.Clear();
}
