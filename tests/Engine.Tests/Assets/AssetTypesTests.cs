/*
 * Checks the asset types directly, on data made in memory, without building a bundle. Texts,
 * textures, shader variants and atlases are constructed in the test, while sounds go through
 * WavReader from bytes that TestMedia.Wav lays out. The sound table pairs raw sample bytes with
 * the floats they must become.
 */
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class AssetTypesTests : EngineTest
{
    [Fact]
    public void Text_assets_read_utf8_without_a_byte_order_mark()
    {
        var asset = new TextAsset("t", [0xEF, 0xBB, 0xBF, .. "héllo"u8]);
        Assert.Equal("héllo", asset.Text);
        // The three mark bytes stay in Bytes and are only left out of Text; é takes two bytes, so
        // the word has six.
        Assert.Equal(3 + 6, asset.Bytes.Length);
    }

    [Fact]
    public void Texture_pixels_count_from_the_bottom_left_and_reads_clamp_to_the_edge()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 1, new Color(0, 0, 1, 0.5f));
        t.SetPixel(5, 5, Color.Green);

        Assert.Equal([255, 0, 0, 255], t.Pixels[..4]);
        // Pixel (1, 1) starts at byte (1 × 2 + 1) × 4 = 12, and an alpha of 0.5 is stored as 128.
        Assert.Equal([0, 0, 255, 128], t.Pixels[12..]);
        Assert.Equal(Color.Red, t.GetPixel(-3, -1));
        // Writes outside the texture change nothing.
        Assert.DoesNotContain(t.Pixels.Chunk(4), px => px[1] == 255);
    }

    /// <summary>
    /// Integer samples are divided by half their range. 8-bit data is unsigned around 128, so 64
    /// gives (64 − 128) / 128 = −0.5. The 16-bit and 24-bit rows are signed with the low byte
    /// first: 00 80 is −32768 and gives −1. Format 3 holds floats, which pass through unchanged.
    /// </summary>
    public static TheoryData<int, int, byte[], float[]> Sounds => new()
    {
        // format, bits, data, expected samples
        { 1, 8, [0, 128, 255, 64], [-1f, 0f, 127 / 128f, -0.5f] },
        { 1, 16, [0x00, 0x80, 0xFF, 0x7F, 0x00, 0x40, 0x00, 0x00], [-1f, 32767 / 32768f, 0.5f, 0f] },
        { 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF, 0, 0, 0], [-1f, 0.5f, -1 / 8388608f, 0f] },
        { 3, 32, Floats(0.25f, -0.75f, 1f, 0f), [0.25f, -0.75f, 1f, 0f] },
    };

    private static byte[] Floats(params float[] f)
    {
        var b = new byte[f.Length * 4];
        for (var i = 0; i < f.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), f[i]);
        return b;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Wave_files_read_as_interleaved_samples(int format, int bits, byte[] data, float[] expected)
    {
        var clip = WavReader.Read("s", TestMedia.Wav(format, bits, 2, 8000, data));
        // Samples counts per channel: four values in two channels are two samples, lasting 2 /
        // 8000 of a second.
        Assert.Equal((2, 8000, expected.Length / 2), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(expected.Length / 2 / 8000f, clip.Length);
        var all = new float[expected.Length];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal(expected, all);
        var tail = new float[2];
        // The offset also counts samples per channel, so 1 skips two values. An offset past the
        // end gives false.
        Assert.True(clip.GetData(tail, 1));
        Assert.Equal(expected[2..4], tail);
        Assert.False(clip.GetData(tail, 99));
    }

    /// <summary>
    /// The first text has the wrong form type; the second is a proper WAVE header with no chunks
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("RIFF....AVI ")]
    [InlineData("RIFF\u0004\u0000\u0000\u0000WAVE")]
    public void Files_that_are_no_wave_files_are_refused(string text)
        => Assert.Throws<InvalidDataException>(() => WavReader.Read("x", System.Text.Encoding.Latin1.GetBytes(text)));

    [Fact]
    public void Unsupported_sample_formats_are_refused()
        => Assert.Throws<InvalidDataException>(() => WavReader.Read("x", TestMedia.Wav(1, 12, 1, 8000, [1, 2, 3])));

    [Fact]
    public void Shader_variants_warm_up_all_at_once_or_a_few_per_call()
    {
        var variants = Enumerable.Range(0, 5).Select(i => new ShaderVariant("UI/Default", [$"K{i}"]));
        var svc = new ShaderVariantCollection("svc", variants);
        Assert.False(svc.WarmUpProgressively(2));
        // A call for 0 variants warms none, so the count stays at 2.
        Assert.False(svc.WarmUpProgressively(0));
        Assert.Equal(2, svc.WarmedUpVariantCount);
        Assert.False(svc.WarmUpProgressively(2));
        // Four are warm by now, so the huge request must stop at the fifth and not overflow when
        // added to the count.
        Assert.True(svc.WarmUpProgressively(int.MaxValue));
        Assert.Equal(5, svc.WarmedUpVariantCount);

        var other = new ShaderVariantCollection("b", variants);
        other.WarmUp();
        Assert.True(other.IsWarmedUp);
        // With nothing to warm, a collection counts as warmed up from the start.
        Assert.True(new ShaderVariantCollection("empty", []).IsWarmedUp);
    }

    [Fact]
    public void Atlases_find_sprites_by_name()
    {
        var texture = new Texture2D(4, 4);
        var a = new Sprite(texture, new Rect(0, 0, 2, 2), new(0.5f, 0.5f)) { Name = "a" };
        var b = new Sprite(texture, new Rect(2, 2, 2, 2), new(0, 0)) { Name = "b" };
        var atlas = new SpriteAtlas("atlas", [a, b]);
        Assert.Same(b, atlas.GetSprite("b"));
        Assert.Null(atlas.GetSprite("c"));
        Assert.Equal(2, atlas.SpriteCount);
    }
}
