/*
 * Checks pixel storage and copying for textures and render targets: encoding, raw bytes, sampling,
 * blits, command buffers and pooled temporaries. Small strips of known colours go in, and the
 * target's texels are read back and compared one by one. RenderTexture.Active is shared state that
 * command buffers and ReadPixels depend on, so the order in which it is set matters.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderTextureTests : EngineTest
{
    /// <summary>
    /// A texture one row high. Point filtering keeps the colours unmixed when a blit stretches
    /// them, so whole texels can be compared.
    /// </summary>
    private static Texture2D Strip(params Color[] colors)
    {
        var t = new Texture2D(colors.Length, 1) { FilterMode = FilterMode.Point };
        for (var i = 0; i < colors.Length; i++) t.SetPixel(i, 0, colors[i]);
        return t;
    }

    private static Color[] Row(RenderTexture rt, int y = 0) => Enumerable.Range(0, rt.Width).Select(x => rt.Texel(x, y)).ToArray();

    [Fact]
    public void PNG_encoding_reads_back_as_the_same_pixels()
    {
        var t = new Texture2D(3, 2);
        // The size is not square and the two pixels sit in opposite corners, so swapped rows or
        // columns would show.
        t.SetPixel(0, 0, new Color(1, 0, 0, 1));
        t.SetPixel(2, 1, new Color(0, 0.5f, 1, 0.25f));
        // Starts at another size, so LoadImage has to resize the texture to match the image.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));
        Assert.Equal(t.Pixels, back.Pixels);

        var r16 = new Texture2D(2, 2, TextureFormat.R16, mipChain: false, linear: true);
        r16.SetPixel(1, 0, new Color(0.123456f, 0.9f, 0.9f, 0));
        // Only red is stored, in 65536 steps: 0.123456 becomes 8091 / 65535. Green and blue read
        // as 0 and alpha as 1, whatever was written.
        Assert.Equal(new Color(MathF.Round(0.123456f * 65535) / 65535, 0, 0, 1), r16.GetPixel(1, 0));
        var png = r16.EncodeToPNG();
        // The index follows from the PNG layout: 8 bytes of signature, 8 of chunk length and type,
        // then 4 each for width and height.
        Assert.Equal(16, png[24]); // bit depth in the header
        Assert.Equal(0, png[25]); // grey
        Assert.Equal(2 * 2 * 2, r16.GetRawTextureData().Length);
    }

    [Fact]
    public void Raw_data_follows_the_format()
    {
        var argb = new Texture2D(1, 1, TextureFormat.ARGB32, false, false);
        argb.SetPixel(0, 0, new Color32(10, 20, 30, 40));
        // The bytes follow the format's name, so alpha comes first although Color32 takes it last.
        Assert.Equal(new byte[] { 40, 10, 20, 30 }, argb.GetRawTextureData());
        Assert.Equal(new Color32(10, 20, 30, 40), (Color32)argb.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp, 0f, 0f)] // left of the first centre: the first texel
    [InlineData(TextureWrapMode.Repeat, 0f, 0.5f)] // halfway to the last texel
    [InlineData(TextureWrapMode.Clamp, 0.5f, 0.5f)]
    [InlineData(TextureWrapMode.Repeat, 0.375f, 0.25f)]
    public void Bilinear_samples_between_texel_centres(TextureWrapMode wrap, float u, float red)
    {
        var t = Strip(Color.Black, Color.White);
        t.WrapMode = wrap;
        // The two texel centres lie at u 0.25 and 0.75. At 0.375 the sample is a quarter of the
        // way from black to white, hence 0.25. The strip's point filter plays no part in this
        // call.
        Assert.Equal(red, t.GetPixelBilinear(u, 0.5f).R, 4);
    }

    [Fact]
    public void Blits_scale_and_offset_and_run_registered_passes()
    {
        var source = Strip(Color.Black, Color.White);
        var rt = new RenderTexture(4, 1, 0);
        Graphics.Blit(source, rt);
        Assert.Equal([Color.Black, Color.Black, Color.White, Color.White], Row(rt));
        // Each u becomes u * 0.5 + 0.5, so the four target centres sample from 0.5625 to 0.9375,
        // all inside the white texel.
        Graphics.Blit(source, rt, new Vector2(0.5f, 1), new Vector2(0.5f, 0));
        Assert.All(Row(rt), c => Assert.Equal(Color.White, c));

        var shader = new Shader("test/invert", [], passCount: 2);
        // The passes are found by the shader's name, so this key must match the one given to the
        // constructor.
        ShaderPasses.Register("test/invert", (in PassPixel p) =>
        {
            var c = p.SampleSource();
            return p.Pass == 0 ? new Color(1 - c.R, 1 - c.G, 1 - c.B, 1) : new Color(c.R, 0, 0, 1);
        });
        var mat = new Material(shader);
        Graphics.Blit(source, rt, mat, 0);
        Assert.Equal([Color.White, Color.White, Color.Black, Color.Black], Row(rt));
        // Every pass in turn: inverted, then red only.
        Graphics.Blit(source, rt, mat);
        // Pass 1 has to read what pass 0 wrote. Had it sampled the source again, the red half
        // would be on the right.
        Assert.Equal([Color.Red, Color.Red, Color.Black, Color.Black], Row(rt));
    }

    [Fact]
    public void Command_buffer_blits_from_the_active_target_when_run()
    {
        var first = new RenderTexture(2, 1, 0);
        Graphics.Blit(Strip(Color.Red, Color.Green), first);
        var second = new RenderTexture(2, 1, 0);
        var buffer = new CommandBuffer("copy");
        // Only records the blit. The active target is looked up when the buffer runs, so setting
        // it on the next line is early enough.
        buffer.Blit(BuiltinRenderTextureType.CurrentActive, second);
        RenderTexture.Active = first;
        Assert.Equal(default, second.Texel(0, 0));
        Graphics.ExecuteCommandBuffer(buffer);
        Assert.Equal([Color.Red, Color.Green], Row(second));

        var read = new Texture2D(3, 1);
        RenderTexture.Active = second;
        // Copies the single green pixel at x 1 of the active target to x 2 of the texture.
        read.ReadPixels(new Rect(1, 0, 1, 1), 2, 0);
        Assert.Equal(Color.Green, read.GetPixel(2, 0));
        RenderTexture.Active = null;
        Assert.Throws<InvalidOperationException>(() => read.ReadPixels(new Rect(0, 0, 1, 1), 0, 0));
    }

    [Fact]
    public void Temporaries_come_back_by_description_and_formats_quantise()
    {
        var a = RenderTexture.GetTemporary(8, 8, 24);
        var b = RenderTexture.GetTemporary(8, 8, 24);
        Assert.NotSame(a, b);
        // A target in use is not handed out twice, which is why b differs. Once released, a
        // request of the same size and depth gets it back.
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(8, 8, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(8, 8, 0));
        Assert.Equal(24, a.Depth);
        Assert.Equal(RenderTextureFormat.ARGB32, a.Format);

        var r16 = new RenderTexture(1, 1, 0, RenderTextureFormat.R16);
        r16.SetTexel(0, 0, new Color(0.3f, 1, 1, 0));
        Assert.Equal(new Color(MathF.Round(0.3f * 65535) / 65535, 0, 0, 1), r16.Texel(0, 0));
        var argb = new RenderTexture(1, 1, 0);
        argb.SetTexel(0, 0, new Color(0.3f, 1, 1, 0));
        // 0.3 * 255 is about 76.5, right on a rounding border, so the target has to round just as
        // MathF.Round does.
        Assert.Equal(MathF.Round(0.3f * 255) / 255, argb.Texel(0, 0).R);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(4, 4, 8));
    }
}
