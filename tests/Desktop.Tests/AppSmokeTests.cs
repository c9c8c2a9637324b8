using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

using static Desktop.Tests.AppRunner;
using static Desktop.Tests.ScreenPixels;

namespace Desktop.Tests;

/// <summary>Runs the built App in a window (under a virtual screen when there is no display) and checks its screenshot.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class AppSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new("desktop-smoke-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_app_starts_the_sample_game_through_the_host_and_draws_what_its_scripts_load()
    {
        var shot = Path.Combine(_temp.Dir, "shot.png");
        var data = Path.Combine(_temp.Dir, "data");

        var (exitCode, output) = RunApp(withWindow: true, "--frames", "120", "--screenshot", shot, "--data", data);

        Assert.True(exitCode == 0, $"the App exited with {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");
        Assert.True(Directory.Exists(Path.Combine(data, "Data")), "the data folder was not set up");

        // The start-up component ran in "Init", the SDK answered later, and the scripts placed their shapes.
        var log = ReadLog(data);
        var start = log.IndexOf("log: REzivod.Init.Start\n", StringComparison.Ordinal);
        var startAsync = log.IndexOf("log: REzivod.Init.StartAsync\n", StringComparison.Ordinal);
        Assert.True(start >= 0 && startAsync > start, $"the log does not show the start and then the game start:\n{log}");
        Assert.Contains("log: world: 7 shapes in place", log);
        // The world map: its five data files, the item table's instances on the ground, the territories' borders.
        Assert.Contains("log: worldmap: map data delivered (heights 64x64, 614 highland cells, 40 items, 32 rich blocks, 5 strongholds)", log);
        Assert.Contains("log: worldmap: 40 items snapped", log);
        Assert.Contains("log: worldmap: borders traced for 4 territories", log);
        // The desktop game started the desktop SDK, logged the player in and the scripts put the player on the banner.
        Assert.Contains("log: desktop game: SDK init success", log);
        Assert.Contains("log: desktop game: Login zvid=10001 name=Player", log);
        Assert.Contains("log: desktop account: banner shows ZvID = 10001, UserName = Player", log);
        // Without an object store the image service is left out.
        Assert.Contains("log: image: no object store", log);
        Assert.Contains("log: plot: editor ready", log);
        Assert.Contains("log: chunk: 16 blocks painted", log);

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

            // Territory borders and march lines in their flat colours.
            // And the editor's plot in its layers' colours: mud, and grass at the foot of a painted hill.
            foreach (var (name, colour, tolerance) in new[] { ("red border", (242, 51, 76), 6), ("blue border", (51, 115, 255), 6),
                ("march line", (255, 217, 26), 6), ("road", (26, 230, 255), 6), ("plot's mud", (125, 91, 57), 6), ("plot's grass", (74, 151, 63), 14),
                ("instanced trees", (26, 115, 89), 6) })
            {
                var seen = CountNear(image, colour, tolerance);
                Assert.True(seen >= 30, $"the screenshot shows {seen} pixels of the {name} {colour}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Scripted_clicks_count_on_the_panel_s_badge_and_a_drag_moves_its_list()
    {
        var shot = Path.Combine(_temp.Dir, "panel.png");
        var data = Path.Combine(_temp.Dir, "data");
        var input = Path.Combine(_temp.Dir, "input.txt");
        // The demo panel's button and list, in engine pixels from the bottom-left (content/game's Demo.template).
        File.WriteAllText(input, """
            60 click 936 532
            75 click 936 532
            90 drag 900 120 900 420 30
            """);

        var (exitCode, output) = RunApp(withWindow: true, "--frames", "360", "--screenshot", shot, "--data", data, "--input", input);

        Assert.True(exitCode == 0, $"the App exited with {exitCode}:\n{output}");
        var log = ReadLog(data);
        var opened = log.IndexOf("log: uipanel: opened panel_Demo (panel.demo.panel_DemoUIMap)\n", StringComparison.Ordinal);
        var first = log.IndexOf("log: panel: collect clicked, 1 so far\n", StringComparison.Ordinal);
        var second = log.IndexOf("log: panel: collect clicked, 2 so far\n", StringComparison.Ordinal);
        var moved = Regex.Match(log, @"log: panel: list at ([0-9.]+), top row ([0-9]+)\n");
        Assert.True(opened >= 0 && first > opened && second > first && moved.Success && moved.Index > second,
            $"the log does not show the panel opening, two clicks and then the list's new place:\n{log}");
        var y = float.Parse(moved.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(y, 250f, 1244f);
        Assert.DoesNotContain("Exception", log);
        // The button's click sound reached the scripts, then the cheer that the first click played came to its end.
        var sound = log.IndexOf("log: anim: sound ui_click on Button\n", StringComparison.Ordinal);
        var cheered = log.IndexOf("log: anim: cheer played out\n", StringComparison.Ordinal);
        Assert.True(sound > opened && cheered > sound, $"the log does not show the click's sound and then the cheer's end:\n{log}");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
            Color At(int x, int engineY) => ScreenPixels.At(image, x, engineY);

            // The panel's own colour below its list.
            Assert.True(Near(At(1250, 50), 28, 33, 48, 3), $"no panel at (1250, 50): {At(1250, 50)}");
            // It slid and faded in to its end pose: opaque, its left edge 20 + 520 pixels from the right.
            Assert.True(Near(At(745, 300), 28, 33, 48, 3), $"the panel is not at its end pose: {At(745, 300)} at (745, 300)");
            Assert.False(Near(At(735, 300), 28, 33, 48, 3), "the panel reaches past its left edge");

            // The title's glyphs in its colour on the left of its rect, and nothing of it far to the right.
            int TitlePixels(int x0, int x1)
            {
                var n = 0;
                for (var x = x0; x < x1; x++)
                {
                    for (var ty = 582; ty < 626; ty++) n += Near(At(x, ty), 255, 224, 140, 40) ? 1 : 0;
                }
                return n;
            }
            Assert.InRange(TitlePixels(760, 1000), 300, 6000);
            Assert.Equal(0, TitlePixels(1100, 1240));

            // Row k's red channel is 40 + 5 (k - 1): 3 pixels below the list's top edge lies the row the drag brought there.
            var row = (int)MathF.Floor((y + 3) / 40) + 1;
            var c = At(770, 413);
            Assert.True(Near(c, 40 + 5 * (row - 1), 90, 140, 2), $"expected row {row} at the list's top, saw {c}");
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
            var shot = Path.Combine(_temp.Dir, run + ".png");
            var (exitCode, output) = RunApp(withWindow: true, "--frames", "40", "--screenshot", shot, "--data", Path.Combine(_temp.Dir, run));
            Assert.True(exitCode == 0, $"the App exited with {exitCode}:\n{output}");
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
