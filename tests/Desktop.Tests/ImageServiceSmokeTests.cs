/*
 * Runs the App once with its image service pointed at a local store, then checks the run from
 * three sides: the log, the stored object and the pixels of a screenshot. The store and its bucket
 * have to exist before the App starts, because the App gets their URL through its environment and
 * arguments. The log and screenshot are read only after the App has exited with 0, and both lie in
 * the temporary folder that Dispose removes.
 */
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// Runs the App beside a local object store, as ./run-game.sh does: the sample uploads its picture, downloads it by
/// key and shows it on the HUD.
/// </summary>
[Collection(AppRunsCollection.Name)]
public sealed class ImageServiceSmokeTests : IDisposable
{
    private const string Bucket = "sample-pictures";

    private readonly TempFolder _temp = new("image-smoke-");

    public void Dispose() => _temp.Dispose();

    [StoreFact]
    public void The_sample_uploads_its_picture_to_the_store_and_shows_it_again_from_a_download_by_key()
    {
        using var store = new MotoStore();
        store.CreateBucket(Bucket);
        var shot = Path.Combine(_temp.Dir, "shot.png");
        var data = Path.Combine(_temp.Dir, "data");
        var environment = new Dictionary<string, string>
        {
            ["GAME_IMAGE_BUCKET"] = Bucket,
            ["GAME_IMAGE_URL"] = $"{store.Url}/{Bucket}",
            ["GAME_IMAGE_ACCESS_KEY"] = "AKSMOKETEST",
            ["GAME_IMAGE_SECRET_KEY"] = Guid.NewGuid().ToString("N"),
        };

        var (exitCode, output) = AppRunner.RunApp(withWindow: true, environment,
            "--frames", "600", "--screenshot", shot, "--data", data, "--image-store", store.Url);

        Assert.True(exitCode == 0, $"the App exited with {exitCode}:\n{output}");
        var log = AppRunner.ReadLog(data);
        // IndexOf gives -1 for a missing line. The closing newline keeps "state 1" from matching a
        // longer number.
        var states = new[] { "upload state 1", "upload state 2", "download state 6", "download state 7" }
            .Select(s => log.IndexOf("log: image: " + s + "\n", StringComparison.Ordinal)).ToArray();
        // Both halves are needed: a missing first state gives -1, which still sorts into place, so
        // order alone would pass.
        Assert.True(states.All(at => at >= 0) && states.SequenceEqual(states.Order()), $"the log does not show the states 1, 2, 6, 7 in turn:\n{log}");
        Assert.Contains("log: image: showing [RemoteImage]_avatar.png 64x64", log);
        Assert.DoesNotContain(environment["GAME_IMAGE_SECRET_KEY"], log);
        Assert.NotNull(store.GetObject(Bucket, "players/avatar.png"));

        // The picture's face and background, drawn in the HUD's bottom-left corner.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
            // Image rows count down from the top, so a height of 720 puts this sample at row 720 -
            // 24 - 100 = 596.
            var face = Raylib.GetImageColor(image, 24 + 64, image.Height - 24 - 100);
            var background = Raylib.GetImageColor(image, 24 + 4, image.Height - 24 - 4);
            Assert.True(Near(face, (250, 205, 60)), $"face {face.R},{face.G},{face.B}");
            Assert.True(Near(background, (40, 150, 160)), $"background {background.R},{background.G},{background.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Channels may lie up to 12 steps off, bounds included: a wanted 205 accepts 193 to 217. Alpha
    /// is not compared.
    /// </summary>
    private static bool Near(Color c, (int r, int g, int b) want)
        => Math.Abs(c.R - want.r) <= 12 && Math.Abs(c.G - want.g) <= 12 && Math.Abs(c.B - want.b) <= 12;
}
