using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>The town south-west of the world map: its opening cut-scene, then the map camera, a building and the hero, through scripted input.</summary>
[Collection(AppRunsCollection.Name)]
public sealed class TownSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new("town-smoke-");

    public void Dispose() => _temp.Dispose();

    private (string log, string shot) Run(string name, string input, int frames)
    {
        var (log, shot) = AppRunner.RunScreen(_temp, name, frames, input);
        Assert.DoesNotContain("Exception", log);
        return (log, shot);
    }

    [Fact]
    public void After_the_opening_a_click_passes_through_the_camera_to_a_building_the_joystick_walks_the_hero_and_a_drag_pans()
    {
        // House_A, the joystick (engine pixels from the bottom-left) and the ground of the town, in the world view the opening gives back.
        var (log, shot) = Run("walk", """
            130 click 180 545
            150 drag 620 120 620 200 40
            200 key Alpha1
            215 drag 120 500 160 480 20
            """, 260);

        var ended = Regex.Match(log, @"log: cutscene: the opening ended at frame (\d+)\n");
        Assert.True(ended.Success, $"the opening did not end:\n{log}");
        Assert.InRange(int.Parse(ended.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 30, 125);
        var given = log.IndexOf("log: town: the map is the player's\n", StringComparison.Ordinal);
        var lit = log.IndexOf("log: town: House_A lit, vibration recorded (1)\n", StringComparison.Ordinal);
        var drag = log.IndexOf("log: camera drag ", StringComparison.Ordinal);
        Assert.True(given > ended.Index && lit > given && drag > lit, $"the log does not show the map given back, then the building's relay, then a camera drag:\n{log}");
        Assert.Contains("log: on click position (-37.00, ", log);
        Assert.Contains("log: town: the hero walks\n", log);
        Assert.Contains("log: town: first step (", log);
        Assert.Contains("log: town: effect level 1\n", log);

        // The lit house in its warm yellow, where it stands in the town.
        ReferenceScreens.AssertMatches(shot, "town");
    }

    [Fact]
    public void The_wheel_zooms_the_map_camera_once_the_opening_is_over()
    {
        var (log, _) = Run("zoom", """
            125 move 160 480
            126 scroll 0 1
            """, 140);
        var ended = log.IndexOf("log: cutscene: the opening ended", StringComparison.Ordinal);
        var scaled = log.IndexOf("log: camera scale (", StringComparison.Ordinal);
        Assert.True(ended >= 0 && scaled > ended, $"the log does not show the opening's end, then a zoom step:\n{log}");
    }

    [Fact]
    public void The_squad_follows_the_hero_in_step_and_the_follow_view_sees_it_through_the_wall()
    {
        // T switches the follow view once the opening is over; the joystick walks the hero and its squad.
        var (log, shot) = Run("squad", """
            125 key T
            140 drag 620 120 620 200 40
            """, 170);

        Assert.Contains("log: sonara sound patch path:", log);
        Assert.Contains("log: audio: the catalogue lists 2 events in 1 banks\n", log);
        Assert.Contains("log: squad: 5 soldiers on the GPU\n", log);
        var follow = log.IndexOf("log: squad: follow view\n", StringComparison.Ordinal);
        var walk = log.IndexOf("log: squad: walk\n", StringComparison.Ordinal);
        var step = log.IndexOf("log: squad: footstep 1 (playing id ", StringComparison.Ordinal);
        Assert.True(follow >= 0 && walk > follow && step > walk, $"the log does not show the follow view, the squad walking, then a footstep:\n{log}");

        // The nearest soldier's red coat, behind the see-through wall in front of the camera.
        ReferenceScreens.AssertMatches(shot, "squad");
    }
}
