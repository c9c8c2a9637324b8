/*
 * Checks how ZVHyperLinkText turns link markers into coloured text, where it places click boxes
 * and underlines, and which url a tap reports. Label builds a configured label whose taps land in
 * _taps, and Boxes prints the boxes of its links for comparison. Setting the text fills OutputText
 * and Hrefs at once, whereas the tests run a frame before they read boxes or vertices. The last
 * test compares the hand-written scanner, HyperLinkMarkup, with the regular expression it has to
 * agree with.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui.hyperlink;

/// <summary>
/// Links in the built-in face at size 10: a glyph advances 6 and its quad spans the whole line, 10 high; a label
/// of 36 × 40 (six glyphs a line) has its first line's glyphs from y 10 to 20 and its left edge at x −18.
/// </summary>
public sealed class ZVHyperLinkTextTests : WidgetTest
{
    private readonly List<string> _taps = new();

    /// <summary>
    /// The default width holds six glyphs of 6 units, so wrapping tests can count characters. The
    /// handler is attached before the text is set.
    /// </summary>
    private ZVHyperLinkText Label(string text, float width = 36, bool wrap = false)
    {
        var label = UIObjects.Add<ZVHyperLinkText>(Canvas, "label", new Vector2(width, 40));
        label.Font = Font.Builtin;
        label.FontSize = 10;
        label.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        label.SetClickLinkEvent(_taps.Add);
        label.text = text;
        return label;
    }

    /// <summary>
    /// Each box prints as left, bottom, width, height; a space separates the boxes of one link and
    /// " | " separates links.
    /// </summary>
    private static string Boxes(ZVHyperLinkText label)
        => string.Join(" | ", label.Hrefs.Select(h => string.Join(" ", h.boxes.Select(b => $"{b.XMin},{b.YMin},{b.Width},{b.Height}"))));

    [Theory]
    [InlineData("plain text", "plain text", "")]
    [InlineData("[0x01#shop=Open]", "<color=FFFFFFFF>Open</color>", "shop")]
    [InlineData("[0x01##ff8800#shop=Open]!", "<color=#ff8800>Open</color>!", "shop")]
    [InlineData("[0x02#u=Go] [0X01#u=Go]", "[0x02#u=Go] [0X01#u=Go]", "")]
    // Upper-case digits are no colour: from the first number sign on it is all url.
    [InlineData("[0x01##FF8800#u=Go]", "<color=FFFFFFFF>Go</color>", "#FF8800#u")]
    [InlineData("[0x01#u=] [0x01=Go] [0x01#u]", "[0x01#u=] [0x01=Go] [0x01#u]", "")]
    [InlineData("[0x01|20|30#u=Go]", "<color=FFFFFFFF>Go</color>", "u")]
    // A colour that leaves the rest unmatched is read as part of the url instead.
    [InlineData("[0x01##ff8800x#u=Go]", "<color=FFFFFFFF>Go</color>", "#ff8800x#u")]
    // A marker that is no link still takes its text: the link inside it is not found.
    [InlineData("[a#[0x01#u=Go]", "[a#[0x01#u=Go]", "")]
    [InlineData("a[0x01#x=1]b[0x01#y=2]", "a<color=FFFFFFFF>1</color>b<color=FFFFFFFF>2</color>", "x y")]
    public void Markers_become_colour_tagged_link_texts_and_everything_else_stays_as_written(string input, string output, string urls)
    {
        var label = Label(input);
        // The text property gives back the markup as written, while OutputText holds the converted
        // form.
        Assert.Equal((output, input), (label.OutputText, label.text));
        Assert.Equal(urls, string.Join(" ", label.Hrefs.Select(h => h.url)));
    }

    [Fact]
    public void A_link_without_a_colour_carries_the_label_colours_eight_digits_and_its_underline_takes_that_colour()
    {
        var label = Label("");
        // The colour is set before the text so that the conversion picks it up. Alpha 0.5 becomes
        // 128, or 80 in hexadecimal, giving FF000080.
        label.Color = new Color(1, 0, 0, 0.5f);
        label.text = "[0x01#u=Go][0x01##00ff00#v=Ok]";
        Assert.Equal("<color=FF000080>Go</color><color=#00ff00>Ok</color>", label.OutputText);
        Assert.Equal([new Color(1, 0, 0, 0.5f), new Color(0, 1, 0, 1)], label.Hrefs.Select(h => h.color));
        Frames(1);

        var vertices = label.CanvasRenderer!.VertexCount;
        // Four glyphs make 16 vertices and two underlines make 8; the colour tags draw nothing.
        // Underlines come last, in link order, so they start at 8 and 4 from the end.
        Assert.Equal(4 * 4 + 2 * 4, vertices);
        Assert.Equal(new Color32(255, 0, 0, 128), label.CanvasRenderer.GetVertex(vertices - 8).Color);
        Assert.Equal(new Color32(0, 255, 0, 255), label.CanvasRenderer.GetVertex(vertices - 4).Color);
    }

    /// <summary>
    /// In the first row the left edge is −30 and three glyphs precede the link, so it starts at −30
    /// + 18 = −12, and "c d" is 18 wide with its space. The tag in the third row takes no width:
    /// only x moves the link, from −18 to −12.
    /// </summary>
    [Theory]
    // Spaces before and inside a link, a line break, a colour tag already in the text, a second link.
    [InlineData("ab [0x01#u=c d]", 60, "-12,10,18,10")]
    [InlineData("x\n[0x01#u=Go]", 36, "-18,0,12,10")]
    [InlineData("<color=red>x</color>[0x01#u=Go]", 36, "-12,10,12,10")]
    [InlineData("[0x01#a=ab] [0x01#b=cd]", 60, "-30,10,12,10 | -12,10,12,10")]
    public void Boxes_cover_the_links_glyphs_whatever_comes_before_them(string text, float width, string boxes)
    {
        var label = Label(text, width);
        Frames(1);
        Assert.Equal(boxes, Boxes(label));
    }

    [Fact]
    public void A_link_that_wraps_gets_a_box_and_an_underline_on_each_line_and_taps_on_both()
    {
        // Six glyphs fit on a line, so the output breaks into "ab cd" and "ef". "cd" starts at −18
        // + 3 × 6 = 0 on the first line, and "ef" starts at −18 on the second.
        var label = Label("ab [0x01#u=cd ef]", wrap: true);
        label.underline_y_offset = 2;
        label.underline_height_offset = 3;
        Frames(1);

        Assert.Equal("0,10,12,10 -18,0,12,10", Boxes(label));
        var renderer = label.CanvasRenderer!;
        // The text has eight characters, but the two spaces get no quad, leaving six glyphs and
        // two underlines.
        Assert.Equal(6 * 4 + 2 * 4, renderer.VertexCount);
        // The second line's underline: from 2 below the box, 10 − 2 − 3 high.
        var corners = Enumerable.Range(renderer.VertexCount - 4, 4).Select(i => renderer.GetVertex(i).Position).ToArray();
        Assert.Equal([new Vector3(-18, -2, 0), new Vector3(-6, -2, 0), new Vector3(-6, 3, 0), new Vector3(-18, 3, 0)], corners);

        // The first two clicks fall in the boxes 0 to 12 and −18 to −6; the third is above the
        // second box, over "ab", and reports nothing.
        Click(6, 15);
        Click(-12, 5);
        Click(-12, 15);
        Assert.Equal(["u", "u"], _taps);
    }

    [Fact]
    public void Writing_the_same_text_again_keeps_the_taps_alive_and_a_new_url_with_the_same_output_is_tapped()
    {
        var label = Label("[0x01#a=Go]");
        Frames(1);
        // An unchanged text must not cost the link its boxes, since no frame is requested before
        // the click.
        label.text = "[0x01#a=Go]";
        Click(-15, 15);
        // Only the url differs and the visible output is identical, so the new link must be
        // tappable even though the drawn text has not changed.
        label.text = "[0x01#b=Go]";
        Click(-15, 15);
        Assert.Equal(["a", "b"], _taps);

        label.SetClickLinkEvent(null);
        Click(-15, 15);
        Assert.Equal(2, _taps.Count);
    }

    [Fact]
    public void Preferred_sizes_follow_the_output_text_not_the_markup()
    {
        var label = Label("[0x01##ff8800#url=Go]");
        // Measured on "Go" alone: 2 × 6 = 12 wide and one line of 10 high.
        Assert.Equal(12, label.preferredWidth, 3);
        Assert.Equal(10, label.preferredHeight, 3);
        label.Font = null;
        Frames(1);
        Assert.Equal(0, label.CanvasRenderer!.VertexCount);
        // Without a font the link itself stays listed, but it has no glyphs to put boxes around.
        Assert.Empty(label.Hrefs[0].boxes);
    }

    [Fact]
    public void The_scanner_finds_what_the_expression_finds()
    {
        var regex = new Regex(ZVHyperLinkText.RegexTag);
        // The fixed seed gives the same 3000 texts on each run, so a failing one can be
        // reproduced.
        var random = new Random(7);
        const string alphabet = "[]#=|0x1aAf9 b";
        for (var n = 0; n < 3000; n++)
        {
            var s = new StringBuilder();
            var length = random.Next(1, 24);
            // A fifth of the pieces are link openings, and a seventh of the rest are colours.
            // Purely random characters would seldom form a marker, and the two sides would then
            // mostly agree on finding nothing.
            for (var i = 0; i < length; i++) s.Append(random.Next(5) == 0 ? "[0x01" : random.Next(7) == 0 ? "##ab12cd" : alphabet[random.Next(alphabet.Length)].ToString());
            var text = s.ToString();
            // Position, length and five groups are compared; group 3 is left out because the
            // scanner has no counterpart for it here.
            var expected = string.Join(";", regex.Matches(text).Select(m => $"{m.Index}+{m.Length}:{m.Groups[1].Value},{m.Groups[2].Value},{m.Groups[4].Value},{m.Groups[5].Value},{m.Groups[6].Value}"));
            var markup = new HyperLinkMarkup(text);
            var found = new List<string>();
            // Each search resumes right after the previous match, as Regex.Matches does, so
            // neither side reports overlapping markers.
            for (var from = 0; markup.Next(from, out var m); from = m.Index + m.Length)
                found.Add($"{m.Index}+{m.Length}:{m.Title.Of(text)},{m.Sizes.Of(text)},{m.Color.Of(text)},{m.Url.Of(text)},{m.Link.Of(text)}");
            Assert.True(expected == string.Join(";", found), $"'{text}': expected {expected}, found {string.Join(";", found)}");
        }
    }
}
