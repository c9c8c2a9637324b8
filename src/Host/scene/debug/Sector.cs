/*
 * Draws a wedge-shaped volume as line segments. The constructor computes them once, relative to an
 * apex at the origin: three upright edges, then the bottom and top outlines by CalWireSemicircle.
 * The points have their final size and direction, so the matrix only translates, and changing
 * Size, Angle, Height or the facing later leaves the outline as it is.
 */
using System.Numerics;
using Engine;

namespace REzivod.SkillTool;

/// <summary>A wedge with its apex at its position: radius <see cref="BaseShape.Size"/> × |(dx, dz)|, <see cref="Angle"/> degrees wide, up to <see cref="Height"/>.</summary>
public sealed class Sector : BaseShape
{
    public int Angle;
    public float Height;
    public Vector3 Direction;
    public List<Vector3> linePoints = new();
    private static readonly System.Action<BaseShape> s_outline = s => LineList(((Sector)s).linePoints, s.color);

    public Sector(string tag, Vector3 pos, float size, float dx, float dz, float angle, float height, Color color) : base(tag, pos, size, color)
    {
        // Not normalised, so its length multiplies the radius: (0, 2) with size 3 reaches 6.
        Direction = new Vector3(dx, 0, dz);
        Angle = EngineMath.RoundToInt(angle);
        Height = height;
        var up = new Vector3(0, Height, 0);
        // Upright edges at the apex and at both ends of the arc; an Angle of 90 puts those at −45
        // and +45 degrees.
        foreach (var c in (Vector3[])[Vector3.Zero, Turn(Direction, -0.5f * Angle) * Size, Turn(Direction, 0.5f * Angle) * Size])
        {
            linePoints.Add(c);
            linePoints.Add(c + up);
        }
        CalWireSemicircle(Vector3.Zero, Direction, Size, Angle, Vector3.UnitY);
        CalWireSemicircle(up, Direction, Size, Angle, Vector3.UnitY);
        UpdateMatrix();
    }

    private static Vector3 Turn(Vector3 v, float degrees) => Vector3.Transform(v, EngineMath.AngleAxis(degrees, Vector3.UnitY));

    /// <summary>Appends the arc of <paramref name="angle"/> degrees about <paramref name="axis"/> in 10° chords, with its two radii unless it is a full circle.</summary>
    public void CalWireSemicircle(Vector3 origin, Vector3 direction, float radius, int angle, Vector3 axis)
    {
        var s = Vector3.Transform(direction, EngineMath.AngleAxis(-angle * 0.5f, axis));
        var start = origin + s * radius;
        var end = origin + Vector3.Transform(direction, EngineMath.AngleAxis(angle * 0.5f, axis)) * radius;
        if (angle != 360)
        {
            linePoints.Add(origin);
            linePoints.Add(start);
        }
        // Whole 10° steps: 95 gives 9, and below 10 there are none, which leaves one chord from
        // start to end.
        var steps = angle == 360 ? 36 : angle >= 10 ? angle / 10 : 0;
        var prev = start;
        // Starts at 0 degrees, so the first segment has no length and the last point lies at 10 ×
        // (steps − 1). The segment after the loop covers the rest: 80 to 90 for an angle of 90, 80
        // to 95 for 95.
        for (var k = 0; k < steps; k++)
        {
            var p = origin + Vector3.Transform(s, EngineMath.AngleAxis(10 * k, axis)) * radius;
            linePoints.Add(prev);
            linePoints.Add(p);
            prev = p;
        }
        linePoints.Add(prev);
        linePoints.Add(end);
        if (angle != 360)
        {
            linePoints.Add(origin);
            linePoints.Add(end);
        }
    }

    protected override Matrix44 BuildMatrix() => Matrix44.Translate(Position);

    public override void Draw() => DrawPlaced(s_outline);
}
