using System.Globalization;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>The sample game's demo panel, clicked and dragged through scripted input.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class PanelSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new("panel-smoke-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Scripted_clicks_count_on_the_panel_s_badge_and_a_drag_moves_its_list()
    {
        // The demo panel's button and list, in engine pixels from the bottom-left (content/game's Demo.template).
        var (log, shot) = AppRunner.RunScreen(_temp, "panel", 360, """
            60 click 936 532
            75 click 936 532
            90 drag 900 120 900 420 30
            """);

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

        // The panel at its end pose with the badge's count and the dragged list's rows.
        ReferenceScreens.AssertMatches(shot, "panel");
    }
}
