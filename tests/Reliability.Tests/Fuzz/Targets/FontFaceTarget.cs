using Engine;
using Engine.Assets;
using Engine.UI;
using TestSupport;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// Font files as a bundle holds them: a face that measures and rasterises the characters asked for, or the
/// built-in face with a logged error. Seeded with the sample's font and small fonts of the outline and map forms the face reads.
/// </summary>
public sealed class FontFaceTarget : FuzzTarget
{
    /// <summary>The characters of the seeds, characters they lack, and the ends of the code space.</summary>
    private static readonly int[] s_codepoints = [' ', 'A', 'B', 'C', 'D', 'a', 0x4E2D, 0xFFFF, 0x1F600, 0x10FFFF, 0];

    public override string Name => "TrueType faces";

    public override int Cost => 2;

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        foreach (var font in corpus.SampleFiles(".ttf")) yield return font;
        yield return TestFonts.Build(longOffsets: false, mapFormat: 4);
        yield return TestFonts.Build(longOffsets: true, mapFormat: 12);
        yield return TestFonts.Build(longOffsets: false, mapFormat: 6);
    }

    public override bool Run(byte[] input)
    {
        var font = new Font("fuzz", 16, input);
        var face = font.Face;
        var taken = face is not BuiltinFontFace;
        face.Ascent(16);
        face.LineHeight(16);
        foreach (var size in (ReadOnlySpan<int>)[9, 40])
        {
            foreach (var c in s_codepoints)
            {
                face.HasCharacter(c);
                face.Request(c, size, FontStyle.Normal);
                face.Request(c, size, FontStyle.Bold);
                face.UV(c, size, FontStyle.Normal);
            }
        }
        EngineObject.DestroyImmediate(face.Texture);
        EngineObject.DestroyImmediate(font);
        return taken;
    }
}
