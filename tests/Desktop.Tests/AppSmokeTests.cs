using Raylib_cs;

using static Desktop.Tests.AppRunner;

namespace Desktop.Tests;

/// <summary>Runs the built App in a window (under a virtual screen when there is no display): its start, its stepped frames, its command line.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class AppSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new("desktop-smoke-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_app_starts_the_sample_game_through_the_host_and_draws_what_its_scripts_load()
    {
        var data = Path.Combine(_temp.Dir, "start");
        var (log, shot) = RunScreen(_temp, "start", 120, "");

        Assert.True(Directory.Exists(Path.Combine(data, "Data")), "the data folder was not set up");
        // The start-up component ran in "Init", the SDK answered later, and the scripts placed their shapes.
        var start = log.IndexOf("log: REzivod.Init.Start\n", StringComparison.Ordinal);
        var startAsync = log.IndexOf("log: REzivod.Init.StartAsync\n", StringComparison.Ordinal);
        Assert.True(start >= 0 && startAsync > start, $"the log does not show the start and then the game start:\n{log}");
        Assert.Contains("log: world: 7 shapes in place", log);
        // The desktop game started the desktop SDK, logged the player in and the scripts put the player on the banner.
        Assert.Contains("log: desktop game: SDK init success", log);
        Assert.Contains("log: desktop game: Login zvid=10001 name=Player", log);
        Assert.Contains("log: desktop account: banner shows ZvID = 10001, UserName = Player", log);
        // Without an object store the image service is left out.
        Assert.Contains("log: image: no object store", log);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(WindowWidth, image.Width);
            Assert.Equal(WindowHeight, image.Height);
            var colours = new HashSet<(byte, byte, byte)>();
            for (var gy = 0; gy < 18; gy++)
            {
                for (var gx = 0; gx < 32; gx++)
                {
                    var c = Raylib.GetImageColor(image, gx * WindowWidth / 32 + 20, gy * WindowHeight / 18 + 20);
                    colours.Add((c.R, c.G, c.B));
                }
            }
            // Background, ground, the banner and the shaded faces of the shapes the scripts loaded.
            Assert.True(colours.Count >= 6, $"the screenshot shows only {colours.Count} colours");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_counted_run_steps_frames_of_one_length_and_draws_the_same_picture_every_time()
    {
        var shots = new List<byte[]>();
        foreach (var run in new[] { "first", "second" })
        {
            var (_, shot) = RunScreen(_temp, run, 40, "");
            shots.Add(File.ReadAllBytes(shot));
        }
        Assert.Equal(shots[0], shots[1]);
    }

    [Fact]
    public void A_bad_command_line_prints_the_usage_and_exits_with_2()
    {
        var (exitCode, output) = RunApp(withWindow: false, "--frames", "0");
        Assert.Equal(2, exitCode);
        Assert.Contains("usage:", output);
    }
}
