/*
 * Checks the lines that debug drawing queues in static state: their end points, colour, depth test
 * and lifetime. Each test steps a frame first, draws, and reads the queue back with GetLines; the
 * lifetime tests then step further frames to see lines expire.
 */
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
        // The second argument is an offset, not an end point: z runs from 3 to 3 + 5 = 8.
        Assert.Equal(new Vector3(1, 2, 8), line.End);
        Assert.Equal(Color.Red, line.Color);
        Assert.False(line.DepthTest);
    }

    [Fact]
    public void A_wire_box_is_its_twelve_edges_in_the_current_colour()
    {
        Frames(1);
        DebugDraw.CurrentColor = Color.Red;
        DebugDraw.DrawWireBox(new Vector3(1, 1, 1), new Vector3(2, 4, 6));
        // Drawn without a colour, so it takes the current one just as the box does, and makes the
        // thirteenth line.
        DebugDraw.DrawLine(Vector3.Zero, Vector3.One);

        var lines = DebugDraw.GetLines();
        Assert.Equal(13, lines.Count);
        Assert.All(lines, l => Assert.Equal(Color.Red, l.Color));
        var edges = lines.Take(12).Select(l => Vector3.Abs(l.End - l.Start)).ToList();
        // Taking absolute differences makes an edge's direction irrelevant. Each axis must have
        // four edges as long as the box's full size, such as (0, 4, 0) along y.
        Assert.Equal([4, 4, 4], new[] { 2, 4, 6 }.Select(n => edges.Count(e => e == new Vector3(n == 2 ? 2 : 0, n == 4 ? 4 : 0, n == 6 ? 6 : 0))));
        // The first argument is the centre: y reaches from 1 - 2 = -1 to 1 + 2 = 3.
        Assert.All(lines.Take(12), l => Assert.InRange(l.Start.Y, -1, 3));
    }

    [Fact]
    public void A_line_without_duration_shows_for_its_frame_and_one_with_duration_until_it_passes_even_when_paused()
    {
        Frames(1);
        DebugDraw.DrawLine(Vector3.Zero, Vector3.One, Color.Green);
        DebugDraw.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Blue, duration: 1f);
        Assert.Equal(2, DebugDraw.GetLines().Count);

        // Lifetimes run on unscaled time, so a paused game still ages the line: 0.5, then 0.9,
        // then 1.1 seconds, which is past its duration of 1.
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
        // NaN and negative durations act like zero, so neither line can stay for good.
        DebugDraw.DrawLine(Vector3.Zero, Vector3.One, Color.Green, float.NaN);
        Assert.Equal(2, DebugDraw.GetLines().Count);
        Frames(1);
        Assert.Empty(DebugDraw.GetLines());
    }
}
