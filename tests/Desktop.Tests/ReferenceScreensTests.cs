using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The reference comparison's tolerances: a moved panel or line of text fails, renderer noise passes.</summary>
public sealed class ReferenceScreensTests : IDisposable
{
    // The demo panel in the "panel" reference, in image pixels from the top-left.
    private static readonly Rectangle s_panel = new(740, 80, 520, 600);

    private readonly TempFolder _temp = new("reference-screens-");

    public void Dispose() => _temp.Dispose();

    private static string Reference(string name) => Path.Combine(ReferenceScreens.Folder, name + ".png");

    private string Failures => Path.Combine(_temp.Dir, "failures");

    /// <summary>Writes the reference changed by <paramref name="change"/> into the temporary folder.</summary>
    private string Changed(string name, Action<Image> change)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(Reference(name));
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            change(image);
            var path = Path.Combine(_temp.Dir, name + ".changed.png");
            Assert.True(Raylib.ExportImage(image, path));
            return path;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(0, -2)]
    [InlineData(-20, 0)]
    public void A_panel_moved_by_a_few_pixels_fails_and_leaves_the_screenshot_and_a_difference_image(int dx, int dy)
    {
        var moved = Changed("panel", image =>
        {
            var copy = Raylib.ImageCopy(image);
            var target = new Rectangle(s_panel.X + dx, s_panel.Y + dy, s_panel.Width, s_panel.Height);
            Raylib.ImageDraw(ref image, copy, s_panel, target, Color.White);
            Raylib.UnloadImage(copy);
        });

        var failure = ReferenceScreens.Check(moved, Reference("panel"), "panel", Failures);

        Assert.NotNull(failure);
        Assert.True(File.Exists(Path.Combine(Failures, "panel.actual.png")), failure);
        Assert.True(File.Exists(Path.Combine(Failures, "panel.diff.png")), failure);
    }

    [Fact]
    public void A_line_of_text_moved_by_its_height_fails()
    {
        // The player's name on the banner, moved down by 10 pixels: about the height of its small letters.
        var moved = Changed("map", image =>
        {
            var copy = Raylib.ImageCopy(image);
            Raylib.ImageDraw(ref image, copy, new Rectangle(336, 20, 380, 32), new Rectangle(336, 30, 380, 32), Color.White);
            Raylib.UnloadImage(copy);
        });

        Assert.NotNull(ReferenceScreens.Check(moved, Reference("map"), "map", Failures));
    }

    [Fact]
    public void Colours_within_the_tolerance_and_a_few_stray_pixels_pass()
    {
        var noisy = Changed("panel", image =>
        {
            var random = new Random(7);
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    var step = (x + y) % 2 == 0 ? ReferenceScreens.PixelTolerance : -ReferenceScreens.PixelTolerance;
                    static byte Shift(byte v, int by) => (byte)Math.Clamp(v + by, 0, 255);
                    // A channel that cannot move by the whole step one way moves the other way.
                    static byte Either(byte v, int by) => v + by is < 0 or > 255 ? Shift(v, -by) : Shift(v, by);
                    var shifted = new Color(Either(c.R, step), Either(c.G, step), Either(c.B, step), c.A);
                    // Stray pixels: edges the other way round, just within the share allowed.
                    if (random.NextDouble() < ReferenceScreens.AllowedShare * 0.8) shifted = new Color((byte)(255 - c.R), (byte)(255 - c.G), (byte)(255 - c.B), c.A);
                    Raylib.ImageDrawPixel(ref image, x, y, shifted);
                }
            }
        });

        Assert.Null(ReferenceScreens.Check(noisy, Reference("panel"), "panel", Failures));
        Assert.False(Directory.Exists(Failures));
    }
}
