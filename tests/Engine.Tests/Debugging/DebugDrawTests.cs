using System.Numerics;
using Engine.Debugging;

namespace Engine.Tests.Debugging;

public sealed class DebugDrawTests : EngineTest
{
    [Fact]
    public void A_ray_ends_at_start_plus_direction_and_keeps_colour_and_depth_test()
    {
        Frames(1);
        DebugDraw.DrawRay(new Vector3(1, 2, 3), new Vector3(0, 0, 5), Color.Red, 0f, depthTest: false);

        var line = Assert.Single(DebugDraw.GetLines());
        Assert.Equal(new Vector3(1, 2, 3), line.Start);
        Assert.Equal(new Vector3(1, 2, 8), line.End);
        Assert.Equal(Color.Red, line.Color);
        Assert.False(line.DepthTest);
    }

    [Fact]
    public void A_line_without_duration_shows_for_its_frame_and_one_with_duration_until_it_passes_even_when_paused()
    {
        Frames(1);
        DebugDraw.DrawLine(Vector3.Zero, Vector3.One, Color.Green);
        DebugDraw.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Blue, duration: 1f);
        Assert.Equal(2, DebugDraw.GetLines().Count);

        Time.TimeScale = 0;
        Frames(1, 0.5f);
        Assert.Equal(Color.Blue, Assert.Single(DebugDraw.GetLines()).Color);
        Frames(1, 0.4f);
        Assert.Single(DebugDraw.GetLines());
        Frames(1, 0.2f);
        Assert.Empty(DebugDraw.GetLines());
    }

    [Fact]
    public void Negative_or_invalid_durations_show_for_one_frame()
    {
        Frames(1);
        DebugDraw.DrawLine(Vector3.Zero, Vector3.One, Color.Green, -3f);
        DebugDraw.DrawLine(Vector3.Zero, Vector3.One, Color.Green, float.NaN);
        Assert.Equal(2, DebugDraw.GetLines().Count);
        Frames(1);
        Assert.Empty(DebugDraw.GetLines());
    }
}
