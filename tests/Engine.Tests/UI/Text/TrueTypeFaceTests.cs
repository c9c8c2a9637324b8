/*
 * Builds a small font in memory, damages chosen bytes of it and checks how the face copes.
 * TestFonts.Build supplies the file, TableOffset and GlyphAt locate a field, Patch16 overwrites
 * it, and Face loads the result, so patches must come before Face. Damage to one glyph must leave
 * the TrueType face in use with that glyph empty, while damage to the character map or header
 * makes the builtin face take over and logs an error. Glyph 1 is "A", a square, and glyph 3 is
 * "C", a composite.
 */
using System.Buffers.Binary;
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Damaged font files: refused with an error, or their damaged glyphs drawn empty; never a crash.</summary>
public sealed class TrueTypeFaceTests : EngineTest
{
    private const int Size = 16;

    private static FontFace Face(byte[] file) => new Font("f", Size, file).Face;

    /// <summary>
    /// Font files are big-endian. The cast keeps the low 16 bits, so negative values are stored as
    /// two's complement.
    /// </summary>
    private static void Patch16(byte[] file, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at), (ushort)value);

    /// <summary>Where the built font's glyph <paramref name="glyph"/> starts (16-bit locations).</summary>
    private static int GlyphAt(byte[] file, int glyph)
        => TestFonts.TableOffset(file, "glyf") + 2 * BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(TestFonts.TableOffset(file, "loca") + 2 * glyph));

    /// <summary>
    /// Requests the glyph before reading HasInk, so the answer covers the attempt to rasterise it.
    /// </summary>
    private bool Drawn(FontFace face, char c)
    {
        face.Request(c, Size, FontStyle.Normal);
        return face.Metrics(c, Size, FontStyle.Normal).HasInk;
    }

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 12)]
    [InlineData(false, 6)]
    public void A_sound_font_draws_its_plain_and_composite_glyphs(bool longOffsets, int mapFormat)
    {
        var face = Face(TestFonts.Build(longOffsets, mapFormat));

        // Without this check the test could pass on the builtin face, which stands in for a
        // refused font and draws "A" too.
        Assert.IsType<TrueTypeFontFace>(face);
        Assert.True(Drawn(face, 'A') && Drawn(face, 'B') && Drawn(face, 'C'));
        Assert.False(face.HasCharacter('D'));
    }

    [Fact]
    public void A_character_mapped_past_the_font_s_glyphs_is_the_missing_glyph()
    {
        // The patch position skips 12 bytes of cmap header and map record, then 24 bytes of format
        // 4 fields up to the deltas. The stored delta is 1001 - 65 = 936, which added to "A" (65)
        // gives glyph 1001. "D" is unmapped, so its advance serves as that of the missing glyph.
        var file = TestFonts.Build();
        // The first segment's delta sends "A" to glyph 1001 of 4.
        Patch16(file, TestFonts.TableOffset(file, "cmap") + 12 + 24, 1001 - 'A');
        var face = Face(file);

        Assert.False(face.HasCharacter('A'));
        Assert.False(Drawn(face, 'A'));
        Assert.Equal(face.Metrics('D', Size, FontStyle.Normal).Advance, face.Metrics('A', Size, FontStyle.Normal).Advance);
    }

    [Theory]
    // The composite's first component is the composite itself.
    [InlineData("itself", 'C', 'A')]
    // A component index that is negative as the rasteriser reads it.
    [InlineData("negative", 'C', 'A')]
    // The composite's location ends far past the glyph table.
    [InlineData("past the table", 'C', 'B')]
    // The square's box claims 32,767 units across.
    [InlineData("huge box", 'A', 'B')]
    public void A_damaged_glyph_is_drawn_empty_with_its_advance_and_the_others_are_drawn(string damage, char damaged, char sound)
    {
        var file = TestFonts.Build();
        var composite = GlyphAt(file, 3);
        switch (damage)
        {
            // A glyph header takes 10 bytes and the component's flags 2, so its glyph index lies
            // at 12.
            case "itself": Patch16(file, composite + 12, 3); break;
            case "negative": Patch16(file, composite + 12, 0x8001); break;
            // Location 4 is the end of glyph 3. Short locations count in units of 2 bytes, so
            // 0xFFFF means byte 131,070.
            case "past the table": Patch16(file, TestFonts.TableOffset(file, "loca") + 2 * 4, 0xFFFF); break;
            // Offsets 6 and 8 hold the box's right and top edges.
            case "huge box": Patch16(file, GlyphAt(file, 1) + 6, 32767); Patch16(file, GlyphAt(file, 1) + 8, 32767); break;
        }
        var face = Face(file);

        Assert.False(Drawn(face, damaged));
        Assert.True(face.Metrics(damaged, Size, FontStyle.Normal).Advance > 0);
        Assert.True(Drawn(face, sound));
    }

    [Theory]
    [InlineData("map outside its table")]
    [InlineData("groups past the table")]
    [InlineData("no units per em")]
    [InlineData("no Unicode map")]
    public void A_font_the_face_cannot_read_safely_is_refused_with_an_error_and_the_built_in_face_stands_in(string damage)
    {
        var file = TestFonts.Build(mapFormat: damage == "groups past the table" ? 12 : 4);
        var cmap = TestFonts.TableOffset(file, "cmap");
        switch (damage)
        {
            // The map's offset lies just under the largest signed 32-bit integer, so adding 16 to
            // it would already overflow.
            case "map outside its table": BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(cmap + 8), 0x7FFFFFF0); break;
            // At 12 bytes a group, 0x10000000 groups claim 3,221,225,472 bytes, more than a signed
            // 32-bit length can hold.
            case "groups past the table": BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(cmap + 12 + 12), 0x10000000); break;
            case "no units per em": Patch16(file, TestFonts.TableOffset(file, "head") + 18, 0); break;
            // Platform 1 with encoding 0 marks the map as Macintosh Roman.
            case "no Unicode map": Patch16(file, cmap + 4, 1); Patch16(file, cmap + 6, 0); break;
        }

        var face = Face(file);

        Assert.Same(BuiltinFontFace.Instance, face);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.Contains("Font 'f' cannot be read"));
        Assert.True(Drawn(face, 'A'));
    }
}
