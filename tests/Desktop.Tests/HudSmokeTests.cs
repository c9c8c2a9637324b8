namespace Desktop.Tests;

/// <summary>The sample game's world HUD and its guide panel, played with the left button as a finger (--touch).</summary>
[Collection(AppRunsCollection.Name)]
public sealed class HudSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new("hud-smoke-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_tapped_link_starts_the_guide_which_lets_only_the_circled_button_through_and_plates_stand_over_the_shapes()
    {
        // Engine pixels from the bottom-left: the demo panel's Guide button, the chat's first link, a point on the
        // guide's card outside the circle, and the circled Go button (content/game's Guide.template).
        var (log, shot) = AppRunner.RunScreen(_temp, "guide", 260, """
            90 click 1060 604
            150 click 300 193
            180 click 300 80
            210 click 440 80
            """, "--touch");

        Assert.Contains("log: hud: 3 name plates over the garden\n", log);
        var link = log.IndexOf("log: guide: link shop\n", StringComparison.Ordinal);
        var mask = log.IndexOf("log: guide: tap outside the circle\n", StringComparison.Ordinal);
        var click = log.IndexOf("log: guide: Go clicked\n", StringComparison.Ordinal);
        Assert.True(link >= 0 && mask > link && click > mask, $"the log does not show the link's url, the tap outside and then the button's click:\n{log}");
        Assert.DoesNotContain("Exception", log);

        // The guide's card over the garden, and the plates' golden rims above the garden's shapes.
        ReferenceScreens.AssertMatches(shot, "guide");
    }
}
