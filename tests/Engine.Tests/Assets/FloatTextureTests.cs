/*
 * Tests textures with float and half channels: values beyond 0 to 1 are kept, raw data round
 * trips, and Pixels still offers a clamped byte view. It also covers the sampling settings and
 * Apply's switch that ends reading.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class FloatTextureTests : EngineTest
{
    /// <summary>
    /// Halves between 1024 and 2048 lie 1 apart, so the half case uses the whole number 1234.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBAFloat, 16, 1234.5678f)]
    [InlineData(TextureFormat.RGBAHalf, 8, 1234f)]
    public void Float_pixels_keep_values_beyond_one_and_round_trip_their_raw_data(TextureFormat format, int bytesPerPixel, float big)
    {
        var texture = new Texture2D(3, 2, format, mipChain: false, linear: true);
        texture.SetPixel(2, 1, new Color(big, -0.5f, 0.25f, 1));
        Assert.Equal(new Color(big, -0.5f, 0.25f, 1), texture.GetPixel(2, 1));

        var raw = texture.GetRawTextureData();
        Assert.Equal(3 * 2 * bytesPerPixel, raw.Length);
        var copy = new Texture2D(3, 2, format, mipChain: false, linear: true);
        copy.LoadRawTextureData(raw);
        Assert.Equal(texture.GetPixels(), copy.GetPixels());
        // The window's bytes are the values clamped.
        Assert.Equal(new byte[] { 255, 0, 64, 255 }, texture.Pixels[20..24]);
        Assert.Throws<ArgumentException>(() => copy.LoadRawTextureData(new byte[raw.Length - 1]));
    }

    [Fact]
    public void Half_pixels_keep_only_what_a_half_holds()
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBAHalf, mipChain: false, linear: true);
        texture.SetPixel(0, 0, new Color(0.1f, 0, 0, 0));
        Assert.Equal((float)(Half)0.1f, texture.GetPixel(0, 0).R);
    }

    [Fact]
    public void Apply_can_make_a_texture_unreadable_and_textures_carry_their_sampling_settings()
    {
        var texture = new Texture2D(2, 2) { AnisoLevel = 40, DontSave = true };
        // The requested 40 is limited to 16.
        Assert.Equal(16, texture.AnisoLevel);
        Assert.Equal(TextureDimension.Tex2D, texture.Dimension);
        texture.Apply(updateMipmaps: true, makeNoLongerReadable: true);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixels());
    }
}
