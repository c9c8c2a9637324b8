/*
 * Draws a flat square and a box as line outlines. Both keep their corners as static unit points
 * around the origin, shared by all instances, and put size, rotation and position into one matrix.
 * The constructor builds that matrix; Draw hands the outline delegate to DrawPlaced, which
 * rebuilds it after a move or turn.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod.SkillTool;

/// <summary>A flat square of side <see cref="BaseShape.Size"/> turned <see cref="Yaw"/> degrees about world up.</summary>
public sealed class Square : BaseShape
{
    public float Yaw;
    public Vector3 _vectorSize = new(1, 0.001f, 1);
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> points = [new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)];
    private static readonly Action<BaseShape> s_outline = s => Strip(points, s.color, close: true);

    public Square(string tag, Vector3 pos, float size, float yaw, Color color) : base(tag, pos, size, color)
    {
        Yaw = yaw;
        _vectorSize = new Vector3(size, Thickness, size);
        UpdateMatrix();
    }

    /// <summary>
    /// Rotation comes from Yaw alone, so ChangeForward does not turn the square. A new Yaw shows
    /// only after something sets bNeedUpdate, such as SetPosition.
    /// </summary>
    protected override Matrix44 BuildMatrix() => Matrix44.TRS(Position, EngineMath.AngleAxis(Yaw, Vector3.UnitY), _vectorSize);

    public override void Draw() => DrawPlaced(s_outline);
}

/// <summary>A box of edge lengths <see cref="_vectorSize"/> centred on its position, facing its forward.</summary>
public sealed class Cube : BaseShape
{
    public Vector3 _vectorSize;
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> topPoints = [new(-0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, -0.5f)];
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> bottomPoints = [new(-0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, -0.5f)];
    /// <summary>
    /// The four upright edges as pairs, bottom corner then top corner.
    /// </summary>
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> edgePoints =
    [
        new(-0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
    ];
    /// <summary>
    /// RingList only emits vertices, so the batch is opened here: 4 + 4 + 4 segments, 24 vertices.
    /// </summary>
    private static readonly Action<BaseShape> s_outline = s =>
    {
        ImmediateLines.Begin(ImmediateMode.Lines);
        ImmediateLines.Color(s.color);
        RingList(topPoints);
        RingList(bottomPoints);
        foreach (var p in edgePoints) ImmediateLines.Vertex(p);
        ImmediateLines.End();
    };

    /// <summary>
    /// The base Size receives just the x edge; the matrix scales by _vectorSize.
    /// </summary>
    public Cube(string tag, Vector3 pos, Vector3 size, Vector3 forward, Color color) : base(tag, pos, size.X, color)
    {
        _vectorSize = size;
        _forward = forward.LengthSquared() == 0 ? Vector3.UnitZ : forward;
        UpdateMatrix();
    }

    protected override Matrix44 BuildMatrix()
    {
        // LookRotation needs a direction. The zero checks elsewhere catch only an exact zero, this
        // one also vectors shorter than 1e-5.
        var rotation = _forward.LengthSquared() < 1e-10f ? Quaternion.Identity : EngineMath.LookRotation(_forward, Vector3.UnitY);
        return Matrix44.TRS(Position, rotation, _vectorSize);
    }

    public override void Draw() => DrawPlaced(s_outline);
}
