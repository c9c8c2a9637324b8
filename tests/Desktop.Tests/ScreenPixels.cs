using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Reads a screenshot's pixels in engine pixels: x from the left, y from the bottom.</summary>
internal static class ScreenPixels
{
    /// <summary>The pixel at engine point (x, y).</summary>
    public static Color At(Image image, int x, int engineY) => Raylib.GetImageColor(image, x, image.Height - 1 - engineY);

    /// <summary>Whether each channel lies within <paramref name="tolerance"/> steps of the colour.</summary>
    public static bool Near(Color c, int r, int g, int b, int tolerance)
        => Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    /// <summary>Pixels (every second one each way) within <paramref name="tolerance"/> steps of the colour.</summary>
    public static int CountNear(Image image, (int r, int g, int b) colour, int tolerance)
    {
        var count = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                if (Near(Raylib.GetImageColor(image, x, y), colour.r, colour.g, colour.b, tolerance)) count++;
            }
        }
        return count;
    }
}
