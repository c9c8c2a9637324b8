using Engine.Assets;
using StbImageWriteSharp;
using TestSupport;

namespace Reliability.Fuzz.Targets;

/// <summary>
/// Downloaded images (player pictures, textures by URL): PNG or JPEG decoded into pixels no larger than the
/// request's limit, or refused with its reason.
/// </summary>
public sealed class ImageDownloadTarget : FuzzTarget
{
    private const int MaxSide = 512;

    public override string Name => "image downloads (PNG and JPEG)";

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        yield return TestJpeg.TwoBands(16, 16, (200, 30, 40), (10, 220, 90));
        yield return TestJpeg.TwoBands(33, 7, (0, 0, 0), (255, 255, 255));
        yield return Jpeg(24, 20, ColorComponents.Grey, 40);
        yield return Jpeg(40, 9, ColorComponents.RedGreenBlue, 75);
        foreach (var png in SeedImages.All().Take(4)) yield return png;
    }

    public override bool Run(byte[] input)
    {
        if (!ImageDecoder.TryDecode(input, MaxSide, out var width, out var height, out var rgba, out var error))
        {
            if (error.Length == 0) throw new ContractViolation("an image was refused without a reason");
            return false;
        }
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || rgba.Length != width * height * 4)
            throw new ContractViolation($"a decoded image of {width} x {height} has {rgba.Length} bytes of pixels");
        return true;
    }

    /// <summary>A JPEG of a pattern with detail in every block, at a quality.</summary>
    private static byte[] Jpeg(int width, int height, ColorComponents components, int quality)
    {
        var channels = components == ColorComponents.Grey ? 1 : 3;
        var pixels = new byte[width * height * channels];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 % 251);
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, components, jpeg, quality);
        return jpeg.ToArray();
    }
}
