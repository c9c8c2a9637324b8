using Raylib_cs;

namespace Desktop.Tests;

/// <summary>How far a screenshot lies from its reference picture.</summary>
/// <param name="Differing">Pixels with a channel more than the tolerance away.</param>
/// <param name="Share">Those pixels as a share of all.</param>
/// <param name="Largest">The largest difference of one channel anywhere.</param>
/// <param name="Box">The smallest box (left, top, right, bottom in image pixels) around the differing pixels; empty without them.</param>
internal readonly record struct ScreenDifference(int Differing, double Share, int Largest, (int x0, int y0, int x1, int y1) Box);

/// <summary>
/// Compares the App's screenshots with the reference pictures of References/ beside these tests. A pixel differs
/// when one of its channels lies more than <see cref="PixelTolerance"/> steps off; a screen matches while at most
/// <see cref="AllowedShare"/> of its pixels differ. Set SCREEN_REFERENCES=refresh to write the screenshots as the
/// new references instead (scripts/refresh-screen-references.sh).
/// </summary>
internal static class ReferenceScreens
{
    /// <summary>Steps of one channel that a pixel may lie off: another build of the software renderer rounding colours and blends.</summary>
    public const int PixelTolerance = 16;

    /// <summary>
    /// Share of the pixels that may differ (0.1 %, 921 of a 1280 × 720 screen): a moving marker a frame early or
    /// late, edges rasterised the other way. A panel moved by 2 pixels, or one line of text moved, differs in more.
    /// </summary>
    public const double AllowedShare = 0.001;

    /// <summary>The environment variable that, set to "refresh", writes screenshots as the references.</summary>
    public const string RefreshVariable = "SCREEN_REFERENCES";

    /// <summary>The checked-in references, in the test project's source folder.</summary>
    public static string Folder => Path.Combine(AppRunner.RepositoryRoot(), "tests", "Desktop.Tests", "References");

    /// <summary>Where a failed comparison leaves the screenshot and its difference image: beside the test assembly.</summary>
    public static string FailureFolder => Path.Combine(AppContext.BaseDirectory, "screen-failures");

    /// <summary>
    /// Asserts that the screenshot matches the reference "<paramref name="name"/>.png"; on failure writes
    /// name.actual.png and name.diff.png into <see cref="FailureFolder"/> and names them in the message.
    /// </summary>
    public static void AssertMatches(string shot, string name)
    {
        var reference = Path.Combine(Folder, name + ".png");
        if (Environment.GetEnvironmentVariable(RefreshVariable) == "refresh")
        {
            Directory.CreateDirectory(Folder);
            File.Copy(shot, reference, overwrite: true);
            return;
        }
        Assert.True(File.Exists(reference), $"there is no reference picture {reference}; write it with scripts/refresh-screen-references.sh");
        var failure = Check(shot, reference, name, FailureFolder);
        if (failure is not null) Assert.Fail(failure);
    }

    /// <summary>Null when the pictures match; otherwise what differs, after writing the actual and the difference image into <paramref name="failures"/>.</summary>
    public static string? Check(string shot, string reference, string name, string failures)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var actual = Raylib.LoadImage(shot);
        var expected = Raylib.LoadImage(reference);
        try
        {
            if (actual.Width != expected.Width || actual.Height != expected.Height)
            {
                return $"the screenshot is {actual.Width}x{actual.Height}, the reference {name} {expected.Width}x{expected.Height}";
            }
            var difference = Compare(actual, expected, PixelTolerance, out var diff);
            try
            {
                if (difference.Share <= AllowedShare) return null;
                Directory.CreateDirectory(failures);
                var actualCopy = Path.Combine(failures, name + ".actual.png");
                var diffPath = Path.Combine(failures, name + ".diff.png");
                File.Copy(shot, actualCopy, overwrite: true);
                Raylib.ExportImage(diff, diffPath);
                return $"the screen differs from the reference {reference}: {difference.Differing} pixels ({difference.Share:P2}, " +
                    $"at most {AllowedShare:P2}) lie more than {PixelTolerance} steps off, up to {difference.Largest}, within {difference.Box}; " +
                    $"see {actualCopy} and {diffPath}";
            }
            finally
            {
                Raylib.UnloadImage(diff);
            }
        }
        finally
        {
            Raylib.UnloadImage(actual);
            Raylib.UnloadImage(expected);
        }
    }

    /// <summary>
    /// Compares two pictures of one size pixel by pixel. <paramref name="diff"/> shows the reference dimmed to grey
    /// with each differing pixel in red, the brighter the further off.
    /// </summary>
    public static unsafe ScreenDifference Compare(Image actual, Image reference, int tolerance, out Image diff)
    {
        var width = reference.Width;
        var height = reference.Height;
        var a = Raylib.LoadImageColors(actual);
        var r = Raylib.LoadImageColors(reference);
        diff = Raylib.GenImageColor(width, height, Color.Black);
        var d = (Color*)diff.Data;
        try
        {
            var differing = 0;
            var largest = 0;
            var (x0, y0, x1, y1) = (width, height, -1, -1);
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var i = y * width + x;
                    var (p, q) = (a[i], r[i]);
                    var off = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    largest = Math.Max(largest, off);
                    if (off > tolerance)
                    {
                        differing++;
                        (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                        d[i] = new Color((byte)Math.Min(255, 128 + off), (byte)0, (byte)0, (byte)255);
                    }
                    else
                    {
                        var grey = (byte)((q.R * 30 + q.G * 59 + q.B * 11) / 300);
                        d[i] = new Color(grey, grey, grey, (byte)255);
                    }
                }
            }
            var box = differing == 0 ? (0, 0, 0, 0) : (x0, y0, x1 + 1, y1 + 1);
            return new ScreenDifference(differing, (double)differing / (width * height), largest, box);
        }
        finally
        {
            Raylib.UnloadImageColors(a);
            Raylib.UnloadImageColors(r);
        }
    }
}
