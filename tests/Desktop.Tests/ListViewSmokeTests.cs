using System.Text.RegularExpressions;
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
        // The preview's grid lies at x 40 to 420, y 80 to 556 (engine pixels from the bottom-left).
        var (log, shot) = AppRunner.RunScreen(_temp, "preview", 420, """
            120 key P
            260 drag 230 150 230 450 30
            """);

        Assert.Contains("log: listview: preview 200 cells\n", log);
        Assert.DoesNotContain("Exception", log);

        // The grid's cells entered and show their colours and numbers, the drag brought later rows up.
        ReferenceScreens.AssertMatches(shot, "list-preview");
    }

    [Fact]
    public void L_opens_a_million_rows_that_the_script_flings_and_labels()
    {
        var (log, shot) = AppRunner.RunScreen(_temp, "rows", 500, "60 key L\n");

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

        // The list below the banner over the whole height: rows of both colours, white labels on them, the covers beside.
        ReferenceScreens.AssertMatches(shot, "list-rows");
    }
}
