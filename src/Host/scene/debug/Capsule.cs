/*
 * Draws a capsule outline and a fighter figure built on one. Capsule computes its lines once in
 * the constructor, in full size and lying along local z; its matrix only stands them up and moves
 * them. Unit owns a Capsule, forwards position and facing to it, and adds the facing line itself
 * in world coordinates.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod.SkillTool;

/// <summary>A vertical capsule centred on its position: a straight part of length <see cref="height"/> and caps of radius <see cref="BaseShape.Size"/>.</summary>
public sealed class Capsule : BaseShape
{
    /// <summary>
    /// The points are fixed at construction, so changing this or Size later does not reshape the
    /// outline.
    /// </summary>
    public float height;
    public List<List<Vector3>> arcPoints = new();
    public List<List<Vector3>> discPoints = new();
    public List<Vector3> edgePoints = new();
    public const int numSides = 20;
    /// <summary>
    /// Turns local +z, the axis the points are laid out along, to world up.
    /// </summary>
    private static readonly Quaternion s_upright = EngineMath.EulerToQuaternion(-90, 0, 0);
    private static readonly Action<BaseShape> s_outline = s => ((Capsule)s).DrawWireCapsule(s.color);

    public Capsule(string tag, Vector3 pos, float h, float r, Color color) : base(tag, pos, r, color)
    {
        height = h;
        var n = numSides;
        var half = h / 2;
        // Four straight side lines as point pairs, at +x, −x, +y and −y.
        edgePoints.AddRange([new(r, 0, -half), new(r, 0, half), new(-r, 0, -half), new(-r, 0, half), new(0, r, -half), new(0, r, half), new(0, -r, -half), new(0, -r, half)]);
        discPoints.Add(Ring(n, r, (c, s) => new Vector3(c, s, half)));
        discPoints.Add(Ring(n, r, (c, s) => new Vector3(c, s, -half)));
        // The angle runs from 0 to 180 degrees, from one side over the pole to the other. With h =
        // 2 and r = 0.5 the pole lies at 1.5, so the whole capsule is h + 2r = 3 high.
        arcPoints.Add(Arc(n, phi => new Vector3(r * MathF.Cos(phi), 0, half + r * MathF.Sin(phi))));
        arcPoints.Add(Arc(n, phi => new Vector3(0, r * MathF.Cos(phi), half + r * MathF.Sin(phi))));
        arcPoints.Add(Arc(n, phi => new Vector3(r * MathF.Cos(phi), 0, -half - r * MathF.Sin(phi))));
        arcPoints.Add(Arc(n, phi => new Vector3(0, r * MathF.Cos(phi), -half - r * MathF.Sin(phi))));
        UpdateMatrix();
    }

    /// <summary>
    /// Both ends are included, so n steps need n + 1 points; with n = 20 a step is 9 degrees.
    /// </summary>
    private static List<Vector3> Arc(int n, Func<float, Vector3> at)
    {
        var list = new List<Vector3>(n + 1);
        for (var k = 0; k <= n; k++) list.Add(at(k * MathF.PI / n));
        return list;
    }

    protected override Matrix44 BuildMatrix() => Matrix44.TRS(Position, s_upright, Vector3.One);

    public void DrawWireCapsule(Color c)
    {
        foreach (var disc in discPoints) Strip(disc, c, close: true);
        foreach (var arc in arcPoints) Strip(arc, c, close: false);
        LineList(edgePoints, c);
    }

    public override void Draw() => DrawPlaced(s_outline);
}

/// <summary>A fighter: a capsule body and a blue facing line from the body's middle.</summary>
public sealed class Unit : BaseShape
{
    public Capsule _body;

    public Unit(string tag, Vector3 pos, float h, float r, Color color) : base(tag, pos, r, color) => _body = new Capsule(tag, pos, h, r, color);

    protected override Matrix44 BuildMatrix() => Matrix44.Identity;

    public override void SetPosition(Vector3 pos)
    {
        base.SetPosition(pos);
        _body.SetPosition(pos);
    }

    public override void ChangeForward(Vector3 forward)
    {
        base.ChangeForward(forward);
        _body.ChangeForward(forward);
    }

    public override void Draw()
    {
        _body.Draw();
        // Position is the capsule's centre and height its straight part, so the line starts where
        // the upper cap begins: with height 2 at y = 0, at y = 1.
        var from = new Vector3(Position.X, Position.Y + _body.height / 2, Position.Z);
        ImmediateLines.Begin(ImmediateMode.Lines);
        ImmediateLines.Color(new Color(0, 0, 1, 1));
        ImmediateLines.Vertex(from);
        // _forward stays zero until ChangeForward is called, and the line has no length until
        // then.
        ImmediateLines.Vertex(from + _forward);
        ImmediateLines.End();
    }
}
