using System.Text.RegularExpressions;
using Raylib_cs;

using static Desktop.Tests.ScreenPixels;

namespace Desktop.Tests;

/// <summary>The sample game's list view screens, opened and dragged through scripted input.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class ListViewSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new("listview-smoke-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void P_opens_the_list_preview_whose_grid_the_player_drags()
    {
        var shot = Path.Combine(_temp.Dir, "preview.png");
        var data = Path.Combine(_temp.Dir, "data");
        var input = Path.Combine(_temp.Dir, "input.txt");
        // The preview's grid lies at x 40 to 420, y 80 to 556 (engine pixels from the bottom-left).
        File.WriteAllText(input, """
            120 key P
            260 drag 230 150 230 450 30
            """);

        var (exitCode, output) = AppRunner.RunApp(withWindow: true, "--frames", "420", "--screenshot", shot, "--data", data, "--input", input);

        Assert.True(exitCode == 0, $"the App exited with {exitCode}:\n{output}");
        var log = AppRunner.ReadLog(data);
        Assert.Contains("log: listview: preview 200 cells\n", log);
        Assert.DoesNotContain("Exception", log);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
            // Both row colours fill the grid's area: the cells entered and show their colours.
            foreach (var (name, colour) in new[] { ("even rows", (45, 170, 160)), ("odd rows", (235, 150, 55)) })
            {
                var seen = CountIn(image, colour, 3, 40, 420, 80, 556);
                Assert.True(seen >= 3000, $"the grid shows {seen} pixels of its {name} {colour}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void L_opens_a_million_rows_that_the_script_flings_and_labels()
    {
        var shot = Path.Combine(_temp.Dir, "rows.png");
        var data = Path.Combine(_temp.Dir, "data");
        var input = Path.Combine(_temp.Dir, "input.txt");
        File.WriteAllText(input, "60 key L\n");

        var (exitCode, output) = AppRunner.RunApp(withWindow: true, "--frames", "500", "--screenshot", shot, "--data", data, "--input", input);

        Assert.True(exitCode == 0, $"the App exited with {exitCode}:\n{output}");
        var log = AppRunner.ReadLog(data);
        Assert.Matches(@"log: listview: 1000000 rows in \d+ ms\n", log);
        var shown = Regex.Matches(log, @"log: listview: rows (-?\d+)\.\.(-?\d+) shown\n").Select(m => long.Parse(m.Groups[1].Value)).ToArray();
        Assert.True(shown.Any(first => first > 0), $"the list never came to rest past its first row:\n{log}");
        // The script's tour: every focused row is among the rows shown when the list next settles.
        var focused = Regex.Matches(log, @"log: listview: focus row (\d+)\n");
        Assert.Equal(2, focused.Count);
        foreach (Match focus in focused)
        {
            var row = long.Parse(focus.Groups[1].Value);
            var next = Regex.Match(log[(focus.Index + focus.Length)..], @"log: listview: rows (-?\d+)\.\.(-?\d+) shown\n");
            Assert.True(next.Success && long.Parse(next.Groups[1].Value) <= row && row <= long.Parse(next.Groups[2].Value),
                $"row {row} was focused but not shown next:\n{log}");
        }
        Assert.DoesNotContain("Exception", log);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The list lies at x 20 to 320 over the whole height: rows of both colours, white labels on them.
            foreach (var (name, colour, least) in new[] { ("even rows", (50, 100, 190), 20000), ("odd rows", (190, 80, 90), 20000), ("labels", (255, 255, 255), 300) })
            {
                var seen = CountIn(image, colour, 3, 20, 320, 0, 720);
                Assert.True(seen >= least, $"the list shows {seen} pixels of its {name} {colour}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
