namespace Desktop.Tests;

/// <summary>The sample game's arena: a walk along a path, an attack with its damage number, hit boxes, rain and the fly camera, played by keys.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class ArenaSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new("arena-smoke-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_hero_walks_a_complete_path_cuts_the_grass_and_an_attack_floats_a_number_that_ends()
    {
        // G walks the hero across the grass, J attacks, H shows the hit boxes, R rains, N moves the sun, V flies
        // the camera over the arena, and a second J floats a number for the screenshot.
        var (log, shot) = AppRunner.RunScreen(_temp, "arena", 360, """
            60 key G
            100 key J
            120 key H
            140 key R
            160 key N
            200 key V
            330 key J
            """);

        Assert.Contains("log: arena: water grid of 1025 vertices\n", log);
        var path = log.IndexOf("log: Path complete\n", StringComparison.Ordinal);
        var cut = log.IndexOf("log: arena: grass cut\n", StringComparison.Ordinal);
        var hit = log.IndexOf("log: arena: soldier hit\n", StringComparison.Ordinal);
        var ended = log.IndexOf("log: arena: damage number ended\n", StringComparison.Ordinal);
        Assert.True(path >= 0 && cut > path && hit > path && ended > hit, $"the log does not show the path, the cut grass, the hit and the number's end:\n{log}");
        Assert.Contains("log: arena: fly camera on\n", log);
        Assert.DoesNotContain("Exception", log);

        // The hero, magenta, seen from the fly camera left of the panels, the number, the hit boxes, small plates.
        ReferenceScreens.AssertMatches(shot, "arena");
    }
}
