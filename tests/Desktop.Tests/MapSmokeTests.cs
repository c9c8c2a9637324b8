using Raylib_cs;

using static Desktop.Tests.ScreenPixels;

namespace Desktop.Tests;

/// <summary>The sample game's world map beside the garden, the editor's plot and the painted patch, as the game starts.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class MapSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new("map-smoke-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_world_map_shows_its_items_and_borders_beside_the_plot_and_the_painted_patch()
    {
        var (log, shot) = AppRunner.RunScreen(_temp, "map", 120, "");

        // The world map: its five data files, the item table's instances on the ground, the territories' borders.
        Assert.Contains("log: worldmap: map data delivered (heights 64x64, 614 highland cells, 40 items, 32 rich blocks, 5 strongholds)", log);
        Assert.Contains("log: worldmap: 40 items snapped", log);
        Assert.Contains("log: worldmap: borders traced for 4 territories", log);
        Assert.Contains("log: plot: editor ready", log);
        Assert.Contains("log: chunk: 16 blocks painted", log);

        ReferenceScreens.AssertMatches(shot, "map");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(shot);
        try
        {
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
}
