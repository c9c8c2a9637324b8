using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

public sealed class LineRibbonTests
{
    [Fact]
    public void The_band_faces_the_eye_and_runs_from_the_start_width_and_colour_to_the_end_ones()
    {
        Vector3[] points = [new(0, 0, 0), new(4, 0, 0), new(4, 0, 4)];
        var eye = new Vector3(2, 1000, 2);

        var (corners, colors) = LineRibbon.Build(points, 1f, 0.2f, Color.Red, Color.Blue, eye, null);

        Assert.Equal(12, corners.Length);
        Assert.Equal(12, colors.Length);
        // Seen from above, the band lies flat: every corner sits beside its point, across the line, in the ground plane.
        foreach (var c in corners) Assert.Equal(0f, c.Y, 1);
        // Corners run left and right of each point: the first pair is the start width apart, the last the end width.
        Assert.Equal(1f, Vector3.Distance(corners[0], corners[1]), 3);
        Assert.Equal(0.2f, Vector3.Distance(corners[8], corners[11]), 3);
        Assert.Equal(Color.Red, colors[0]);
        Assert.Equal(Color.Blue, colors[^1]);
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 0.5f), colors[2]);
    }

    [Fact]
    public void An_orthographic_view_turns_the_band_across_its_view_direction_and_short_lines_give_nothing()
    {
        Vector3[] points = [new(0, 0, 0), new(0, 0, 10)];
        var (corners, _) = LineRibbon.Build(points, 2f, 2f, Color.White, Color.White, Vector3.Zero, -Vector3.UnitY);

        // Looking down, a line along Z is widened along X.
        Assert.Equal(new Vector3(1, 0, 0), corners[1] - points[0]);
        Assert.Empty(LineRibbon.Build([Vector3.One], 1f, 1f, Color.White, Color.White, Vector3.Zero, null).corners);
    }
}
