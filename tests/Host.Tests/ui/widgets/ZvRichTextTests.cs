/*
 * Exercises a rich text label's font loading, script text and colour input. The font tests request
 * assets by path and wait with FramesUntil, since a font is applied some frames after UpdateFont;
 * the other tests read the label right after the call.
 */
using System.Numerics;
using Engine;
using Engine.RichText;
using ZvUI;

namespace Host.Tests.ui;

public sealed class ZvRichTextTests : UIBundleTest
{
    private readonly ZvRichText _label;

    public ZvRichTextTests() => _label = Add<ZvRichText>("label", new Vector2(200, 40));

    [Fact]
    public void The_latest_font_asset_is_applied_and_the_replaced_ones_are_released()
    {
        _label.UpdateFont(RichFontA);
        _label.UpdateFont(RichFontB);
        // Waits for both conditions, as a font being set does not yet show that A's reference has
        // come back.
        FramesUntil(() => _label.Font is not null && Refs(RichFontA) == 0);

        Assert.Equal("B", _label.Font!.Name);
        Assert.IsType<RichFontAsset>(_label.Font);
        Assert.Equal((0, 1), (Refs(RichFontA), Refs(RichFontB)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_label_destroyed_before_its_font_asset_arrives_releases_it()
    {
        _label.UpdateFont(RichFontA);
        // A has to be applied before B is requested, so that the label is destroyed with one font
        // in use and one pending.
        FramesUntil(() => _label.Font is not null);
        _label.UpdateFont(RichFontB);
        EngineObject.Destroy(_label.SceneObject);

        FramesUntil(() => Refs(RichFontB) == 0);
        Assert.Equal(1, Refs(RichFontA));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The verbatim string holds a backslash and an n as two characters, which SetText must turn
    /// into one line break.
    /// </summary>
    [Theory]
    [InlineData(null, "before")]
    [InlineData("", "before")]
    [InlineData(@"one\ntwo\n", "one\ntwo\n")]
    [InlineData("one\ntwo", "one\ntwo")]
    public void Script_text_turns_written_out_line_breaks_into_real_ones_and_empty_text_is_ignored(string? text, string shown)
    {
        _label.text = "before";
        _label.SetText(text);
        Assert.Equal(shown, _label.text);
    }

    /// <summary>
    /// Channels are bytes over 255: 88 hex is 136, giving 0.533, and 80 hex is 128, giving 0.502.
    /// Without the leading # the colour comes out as all zeros.
    /// </summary>
    [Theory]
    [InlineData("#ff8800", 1, 0.533, 0, 1)]
    [InlineData("#00ff0080", 0, 1, 0, 0.502)]
    [InlineData("ff8800", 0, 0, 0, 0)]
    public void A_colour_text_sets_the_parsed_colour_and_clears_the_extra_colour(string hex, float r, float g, float b, float a)
    {
        // Starts from a value other than 0 so that the reset shows.
        _label.ColorEx = 7;
        _label.SetColor(hex);
        Assert.Equal(0, _label.ColorEx);
        Assert.Equal(r, _label.Color.R, 3);
        Assert.Equal(g, _label.Color.G, 3);
        Assert.Equal(b, _label.Color.B, 3);
        Assert.Equal(a, _label.Color.A, 3);

        _label.ColorEx = 3;
        _label.SetColor(Color.White);
        Assert.Equal((0, Color.White), (_label.ColorEx, _label.Color));
    }
}
