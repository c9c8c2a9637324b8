/*
 * Checks the text layout by comparing glyph positions, line starts and vertex counts with values
 * worked out from the built-in face's fixed measures. Settings builds the input, Populate lays the
 * text out, and Glyphs reads the quads back as left edge and baseline. Since four vertices belong
 * to a visible glyph, the vertex count tells how many glyphs were drawn. The later tests also lay
 * text out again with the same generator, where leftovers of an earlier layout would show.
 */
using System.Numerics;
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The built-in face at size 10: glyphs 6 wide, quads from 2 below the baseline to 8 above, lines 10 high.</summary>
public sealed class TextGeneratorTests : EngineTest
{
    /// <summary>
    /// A width or height of zero stands for "no limit": it chooses overflow on that axis, while a
    /// positive one chooses wrapping or truncation. The pivot of zero puts the origin at the rect's
    /// lower-left corner.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 0, float height = 0, TextAnchor anchor = TextAnchor.UpperLeft) => new()
    {
        Font = Font.Builtin,
        Color = Color.White,
        FontSize = 10,
        LineSpacing = 1,
        RichText = true,
        ScaleFactor = 1,
        TextAnchor = anchor,
        HorizontalOverflow = width > 0 ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow = height > 0 ? VerticalWrapMode.Truncate : VerticalWrapMode.Overflow,
        GenerationExtents = new Vector2(width, height),
        Pivot = Vector2.Zero,
    };

    /// <summary>The left x and baseline of each glyph quad, from its upper-left and lower-left vertices.</summary>
    private static (float x, float baseline)[] Glyphs(TextGenerator g)
        => Enumerable.Range(0, g.VertexCount / 4).Select(q => (g.Verts[q * 4].Position.X, g.Verts[q * 4 + 3].Position.Y + 2)).ToArray();

    [Fact]
    public void Every_visible_glyph_has_four_vertices_and_spaces_breaks_and_tags_none()
    {
        var g = new TextGenerator();
        // Six characters are visible. The space draws nothing but still takes 6, which puts "c" at
        // 18, and the second line's baseline lies 10 lower, at 82.
        Assert.True(g.Populate("ab c\n<b>d</b><color=#ff0000>e</color><i>f</i>", Settings(height: 100)));
        Assert.Equal(6 * 4, g.VertexCount);
        Assert.Equal(2, g.LineCount);
        // Pivot at the bottom-left of a rect 100 high: the first baseline lies 8 below the top.
        Assert.Equal([(0f, 92f), (6f, 92f), (18f, 92f), (0f, 82f), (6f, 82f), (12 + 8 * 0.2f, 82f)], Glyphs(g));

        // The map from characters to vertices skips what has no vertices.
        int[] expected = [0, 4, -1, 8, -1, -1, -1, -1, 12, -1, -1, -1, -1];
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(g.CharacterVertexIndex));
        // Indices count the raw string including its tags, so "e" is found behind its opening tag,
        // at vertex 16. An index past the end gives -1, and the character count of 45 is the
        // length of the raw string.
        Assert.Equal(16, g.CharacterVertexIndex("ab c\n<b>d</b><color=#ff0000>".Length));
        Assert.Equal(-1, g.CharacterVertexIndex(999));
        Assert.Equal(45, g.CharacterCount);

        // Quad order: upper-left, upper-right, lower-right, lower-left.
        var a = g.Verts.Take(4).Select(v => (v.Position.X, v.Position.Y)).ToArray();
        Assert.Equal([(0f, 100f), (6f, 100f), (6f, 90f), (0f, 90f)], a);
        Assert.Equal(new Color32(255, 0, 0, 255), g.Verts[16].Color);
        Assert.Equal(Color32.White, g.Verts[12].Color);
        // Italic slants the top by a fifth of its height above the baseline.
        Assert.Equal(12 + 8 * 0.2f, g.Verts[20].Position.X, 4);
        // The quad's lower edge is 2 below the baseline, so the slant moves it left by 0.4.
        Assert.Equal(12 - 2 * 0.2f, g.Verts[23].Position.X, 4);
    }

    [Theory]
    [InlineData("<color=ff000080>x</color>", 255, 0, 0, 128)]
    [InlineData("<color=#00ff00>x</color>", 0, 255, 0, 255)]
    [InlineData("<color=blue>x</color>", 0, 0, 255, 255)]
    [InlineData("<color=#00ff0>x</color>", 255, 255, 255, 255)]
    public void Colour_tags_take_six_or_eight_digits_with_or_without_the_hash(string text, byte r, byte gr, byte b, byte a)
    {
        var g = new TextGenerator();
        g.Populate(text, Settings());
        // The last glyph is "x" when the tag is understood, as tags draw nothing. With five digits
        // the tags show as text, so the last glyph is the closing ">" in the base white.
        var glyph = g.Verts[^1].Color;
        Assert.Equal(new Color32(r, gr, b, a), glyph);
    }

    [Theory]
    [InlineData("a<u>b", 5)]
    [InlineData("a</b>b", 6)]
    [InlineData("a<size=x>b", 10)]
    [InlineData("a<b", 3)]
    [InlineData("<size=20>ab</size>c", 3)]
    public void Unknown_unbalanced_or_malformed_tags_show_as_text(string text, int glyphs)
    {
        var g = new TextGenerator();
        g.Populate(text, Settings());
        // In the first four cases the count equals the string's length, as nothing is taken for a
        // tag. The last case is the counterpart: a valid pair vanishes and leaves "a", "b" and
        // "c".
        Assert.Equal(glyphs * 4, g.VertexCount);
    }

    [Fact]
    public void Tags_show_as_text_without_rich_text_and_size_tags_scale_their_glyphs()
    {
        var g = new TextGenerator();
        var plain = Settings();
        plain.RichText = false;
        g.Populate("<b>x</b>", plain);
        // All eight characters of the string are drawn, brackets included.
        Assert.Equal(8 * 4, g.VertexCount);

        g.Populate("a<size=20>b</size>c", Settings());
        // The 20-point glyph is 12 wide; the line takes its height.
        Assert.Equal([0f, 6f, 18f], Glyphs(g).Select(q => q.x));
        Assert.Equal(20f, g.Lines[0].Height);
    }

    [Fact]
    public void Lines_wrap_at_spaces_and_inside_words_too_long_for_a_line()
    {
        var g = new TextGenerator();
        // 30 wide: five glyphs to a line.
        g.Populate("aa bb cc abcdefgh", Settings(width: 30));
        Assert.Equal(4, g.LineCount);
        // "aa bb" fills the 30 exactly, and the space after it does not count against the width.
        // "cc" cannot share its line with the long word, which starts its own line at index 9 and
        // is cut after five letters, at 14.
        Assert.Equal([0, 6, 9, 14], g.Lines.Select(l => l.StartCharIdx));
        Assert.Equal([0f, 6f, 18f, 24f, 0f, 6f, 0f, 6f, 12f, 18f, 24f, 0f, 6f, 12f], Glyphs(g).Select(q => q.x));

        // Trailing spaces do not take part in alignment.
        g.Populate("ab   ", Settings(width: 60, anchor: TextAnchor.UpperRight));
        Assert.Equal(48f, g.Verts[0].Position.X);
    }

    /// <summary>
    /// The block is 12 wide and 20 high. Centred, it starts at (100 - 12) / 2 = 44 with its top at
    /// 60, so the baseline is at 52. At the lower right it starts at 88 with its top at 20, so the
    /// baseline is at 12.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 92f)]
    [InlineData(TextAnchor.MiddleCenter, 44f, 52f)]
    [InlineData(TextAnchor.LowerRight, 88f, 12f)]
    public void Lines_align_in_the_rect(TextAnchor anchor, float firstX, float firstBaseline)
    {
        var g = new TextGenerator();
        // Two lines of 12 and 6 pixels in a 100 × 100 rect.
        g.Populate("ab\nc", Settings(width: 100, height: 100, anchor: anchor));
        Assert.Equal((firstX, firstBaseline), Glyphs(g)[0]);
    }

    [Fact]
    public void Truncation_drops_the_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var g = new TextGenerator();
        // Two lines take 20 of the 25, and a third would need 30. The dropped "c" at index 4 then
        // has no vertices.
        g.Populate("a\nb\nc", Settings(width: 100, height: 25));
        Assert.Equal(2, g.LineCount);
        Assert.Equal(8, g.VertexCount);
        Assert.Equal(-1, g.CharacterVertexIndex(4));

        var overflow = Settings(width: 100, height: 25);
        overflow.VerticalOverflow = VerticalWrapMode.Overflow;
        g.Populate("a\nb\nc", overflow);
        Assert.Equal(3, g.LineCount);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_and_the_smallest_when_none_does()
    {
        var g = new TextGenerator();
        var s = Settings(width: 60, height: 20);
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 4;
        s.ResizeTextMaxSize = 40;
        // "abcde" on one line: 3 × 5 × size / 5 ≤ 60 and size ≤ 20 allow 20.
        g.Populate("abcde", s);
        Assert.Equal(20, g.FontSizeUsedForBestFit);
        // At 10 the ten glyphs fill the 60 exactly. At 11 they would need a second line, and 22 is
        // more than the height of 20.
        g.Populate("abcdefghij", s);
        Assert.Equal(10, g.FontSizeUsedForBestFit);

        // Nothing fits into 1 × 1, so the search ends at the minimum size even though the text
        // overflows.
        s.GenerationExtents = new Vector2(1, 1);
        g.Populate("abc", s);
        Assert.Equal(4, g.FontSizeUsedForBestFit);
    }

    [Fact]
    public void Measures_the_preferred_width_on_one_line_and_the_height_wrapped()
    {
        var g = new TextGenerator();
        // The width is that of the longest line between breaks, "abcde" with 5 × 6.
        Assert.Equal(30f, g.GetPreferredWidth("abcde\nab", Settings()));
        Assert.Equal(20f, g.GetPreferredHeight("abcde\nab", Settings()));
        // At 24 wide only four glyphs fit, so "abcdef" takes two lines and "ab" a third.
        Assert.Equal(30f, g.GetPreferredHeight("abcdef\nab", Settings(width: 24)));
        var scaled = Settings();
        scaled.ScaleFactor = 2;
        // The scale factor enlarges the glyphs themselves: 5 × 12.
        Assert.Equal(60f, g.GetPreferredWidth("abcde", scaled));
        var spaced = Settings();
        spaced.LineSpacing = 1.5f;
        // The spacing multiplies the height of both lines: 2 × 15.
        Assert.Equal(30f, g.GetPreferredHeight("a\nb", spaced));
    }

    [Fact]
    public void A_layout_without_a_font_is_empty_and_the_same_input_is_laid_out_once()
    {
        var g = new TextGenerator();
        var none = Settings();
        none.Font = null;
        // Without a font, Populate reports false and leaves no vertices.
        Assert.False(g.Populate("abc", none));
        Assert.Equal(0, g.VertexCount);

        g.Populate("abc", Settings());
        var first = g.Verts[0];
        g.Populate("abc", Settings());
        Assert.Equal(first.Position, g.Verts[0].Position);
        // Empty text after a filled layout must clear the vertices, yet it still counts as one
        // line.
        g.Populate("", Settings());
        Assert.Equal(0, g.VertexCount);
        Assert.Equal(1, g.LineCount);
    }

    [Fact]
    public void Characters_outside_ascii_draw_the_box_and_surrogate_pairs_one_glyph()
    {
        var g = new TextGenerator();
        g.Populate("中\U0001F600a", Settings());
        Assert.Equal(3 * 4, g.VertexCount);
        // Index 2 is the second half of the surrogate pair. The glyph belongs to index 1, so "a"
        // at index 3 comes third and starts at vertex 8.
        Assert.Equal(-1, g.CharacterVertexIndex(2));
        Assert.Equal(8, g.CharacterVertexIndex(3));
        // Both characters show the same picture, the box, while "a" has one of its own.
        Assert.Equal(g.Verts[0].Uv0, g.Verts[4].Uv0);
        Assert.NotEqual(g.Verts[0].Uv0, g.Verts[8].Uv0);
    }

    [Fact]
    public void A_character_repeated_in_other_sizes_and_styles_takes_the_glyph_of_each()
    {
        var g = new TextGenerator();
        g.Populate("aa<size=20>aa</size>a<b>a</b>", Settings());
        // The larger glyphs advance by 12, so they stand at 12 and 24 and the next "a" at 36. A
        // glyph remembered from the previous character without its size would give the wrong
        // steps.
        Assert.Equal([0f, 6f, 12f, 24f, 36f, 42f], Glyphs(g).Select(q => q.x));
        // Vertex 16 belongs to the fifth glyph, which is back at size 10 and regular, so it must
        // share the first one's picture. The bold one at vertex 20 must not.
        Assert.Equal(g.Verts[0].Uv0, g.Verts[16].Uv0);
        Assert.NotEqual(g.Verts[0].Uv0, g.Verts[20].Uv0);
    }

    [Fact]
    public void A_generator_reused_across_faces_sizes_and_styles_lays_out_as_a_fresh_one()
    {
        var trueType = TextTests.TrueType();
        var reused = new TextGenerator();
        string[] texts = ["a<b>ab</b><i>a</i>b <size=20>ab<b>a</b></size>", "bab\naaaa <color=#ff0000>ba</color>", "ab"];
        // Each face comes up twice with the other in between, so anything the reused generator
        // remembers of a face is tested after a change away and back.
        foreach (var font in new[] { Font.Builtin, trueType, Font.Builtin, trueType })
        {
            foreach (var text in texts)
            {
                var s = Settings(width: 40);
                s.Font = font;
                reused.Populate(text, s);
                var fresh = new TextGenerator();
                fresh.Populate(text, s);
                Assert.Equal(fresh.Verts.ToArray(), reused.Verts.ToArray());
                // Compares the fields that the layout does not vary with their defaults, so that
                // stale values in reused vertices would be noticed.
                Assert.All(reused.Verts, v => Assert.Equal((UIVertex.Simple.Normal, UIVertex.Simple.Tangent, Vector4.Zero), (v.Normal, v.Tangent, v.Uv1)));
                Assert.Equal(fresh.Lines.Select(l => l.StartCharIdx), reused.Lines.Select(l => l.StartCharIdx));
            }
        }
    }
}
