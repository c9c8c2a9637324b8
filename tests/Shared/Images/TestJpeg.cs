using StbImageWriteSharp;

namespace TestSupport;

/// <summary>JPEG images for decoder and download tests, written by StbImageWriteSharp.</summary>
internal static class TestJpeg
{
    /// <summary>A JPEG whose top half is one colour and bottom half another, at the best quality.</summary>
    public static byte[] TwoBands(int width, int height, (byte r, byte g, byte b) top, (byte r, byte g, byte b) bottom)
    {
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            var (r, g, b) = y < height / 2 ? top : bottom;
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = (r, g, b);
            }
        }
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, jpeg, 100);
        return jpeg.ToArray();
    }
}
