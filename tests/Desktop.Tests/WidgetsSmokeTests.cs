using Raylib_cs;

using static Desktop.Tests.ScreenPixels;

namespace Desktop.Tests;

/// <summary>The sample game's widgets panel and safe area, driven as a player would.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class WidgetsSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new("widgets-smoke-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_widgets_panel_switches_tabs_takes_a_long_press_debounces_clicks_and_its_banner_follows_a_drag()
    {
        // In engine pixels from the bottom-left: the demo panel's "Widgets" button, tab 2, the hold button and the
        // banner (content/game's Widgets.template). The hold is 70 frames (1.17 s); of the three clicks after it
        // the debounce of 0.5 s lets through only the one 0.82 s after the release.
        var (log, shot) = AppRunner.RunScreen(_temp, "widgets", 400, """
            60 click 1180 604
            80 click 379 462
            100 move 252 376
            101 down
            171 up
            190 click 252 376
            220 click 252 376
            230 click 252 376
            260 drag 900 575 640 575 20
            """);

        string[] expected =
        [
            "log: widgets: banner of 5 cards in 15 cells\n",
            "log: uipanel: opened panel_Widgets (panel.widgets.panel_WidgetsUIMap)\n",
            "log: widgets: banner shows card 1 (Forest)\n",
            "log: widgets: tab 2 (Actions)\n",
            "log: widgets: long press\n",
            "log: widgets: hold button clicked, 1 so far\n",
            "log: widgets: hold button clicked, 2 so far\n",
            "log: widgets: banner shows card 2 (Desert)\n",
        ];
        var at = 0;
        foreach (var line in expected)
        {
            var found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"the log does not show '{line.Trim()}' after what came before:\n{log}");
            at = found + line.Length;
        }
        Assert.DoesNotContain("hold button clicked, 3 so far", log);
        Assert.DoesNotContain("Exception", log);

        // The hold button on tab 2, the settings tab's slider gone, and the second card at the banner's left.
        ReferenceScreens.AssertMatches(shot, "widgets");
    }

    [Fact]
    public void A_safe_area_insets_the_panels()
    {
        var shot = Path.Combine(_temp.Dir, "inset.png");
        var data = Path.Combine(_temp.Dir, "data");

        var (exitCode, output) = AppRunner.RunApp(withWindow: true, "--frames", "90", "--screenshot", shot, "--data", data, "--safe-area", "80,0,1120,720");

        Assert.True(exitCode == 0, $"the App exited with {exitCode}:\n{output}");
        var log = AppRunner.ReadLog(data);
        Assert.Contains("New safe area applied to SafeArea: x=80, y=0, w=1120, h=720 on full extents w=1280, h=720", log);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The demo panel, 20 from the right of the whole window without an inset, now ends 20 from the safe area's.
            Assert.True(Near(At(image, 670, 60), 28, 33, 48, 3), $"the panel does not reach left to x 670: {At(image, 670, 60)}");
            Assert.False(Near(At(image, 1220, 300), 28, 33, 48, 3), "the panel still reaches x 1220");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
