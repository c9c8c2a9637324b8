using System.Numerics;
using Engine.Assets;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

/// <summary>
/// The label's mesh build in the built-in face, where a glyph at size s advances 0.6 s and a line is s high, so
/// sizes follow from the rect: "中文中文" is 2.4 s wide and s high on one line.
/// </summary>
public sealed class ZvTextTests : UIHostTest
{
    private ZvText Label(string text, Vector2 rect, bool heightFirst = true, bool wrap = false)
    {
        var label = Add<ZvText>("label", rect);
        label.Font = Font.Builtin;
        label.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 10;
        label.ResizeTextMaxSize = 40;
        label.bestfitHeightFirst = heightFirst;
        label.text = text;
        return label;
    }

    [Theory]
    // Height first: 40 is too high for 30; the search lands on 30 exactly, though 72 is wider than the rect.
    [InlineData("中文中文", 60, 30, true, false, 30)]
    // A text that fits at the maximum height stays at the maximum, 96 wide in a rect of 60.
    [InlineData("中文中文", 60, 50, true, false, 40)]
    // Wrapped: two lines of 2 s each fit 45 up to s = 22 (the search stops when lo + 1 = hi).
    [InlineData("中文 中文", 60, 45, true, true, 22)]
    // Text without other letters, or without the switch, gets the toolkit's best fit, which also fits the width: 60 / 2.4.
    [InlineData("abcd", 60, 30, true, false, 25)]
    [InlineData("中文中文", 60, 30, false, false, 25)]
    public void Height_first_best_fit_sizes_text_with_other_letters_by_height_alone(string text, float width, float height, bool heightFirst, bool wrap, int size)
    {
        var label = Label(text, new Vector2(width, height), heightFirst, wrap);
        Frames(1);

        Assert.Equal(size, label.CachedTextGenerator.FontSizeUsedForBestFit);
        var ys = Enumerable.Range(0, label.CanvasRenderer!.VertexCount).Select(i => label.CanvasRenderer.GetVertex(i).Position.Y).ToArray();
        Assert.Equal(wrap ? 2 * size : size, ys.Max() - ys.Min(), 3);
    }

    [Fact]
    public void Without_a_font_the_label_builds_no_mesh_and_the_key_is_stored_without_changing_the_text()
    {
        var label = Label("中文", new Vector2(60, 30));
        label.Font = null;
        label.UpdateI18N("key.title");
        label.dynamicType = ZvText.DynamicType.Localize;
        Frames(1);

        Assert.Equal(0, label.CanvasRenderer!.VertexCount);
        Assert.Equal(("key.title", "中文", true), (label.TranslateKey, label.text, label.IsI18NText()));
    }

    [Theory]
    [InlineData("中文", true)]
    [InlineData("かな", true)]
    [InlineData("한국어", true)]
    [InlineData("عربي", true)]
    [InlineData("עברית", true)]
    [InlineData("ไทย", true)]
    [InlineData("Latin Ελληνικά Кириллица 123 !?", false)]
    [InlineData("\U00020000", false)] // a CJK letter outside the basic plane: two surrogate halves
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Other_letters_are_told_apart_one_UTF16_unit_at_a_time(string? text, bool expected)
        => Assert.Equal(expected, ZvText.ContainsNonEnglishCharacters(text));
}
