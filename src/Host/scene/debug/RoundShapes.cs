/*
 * Draws circles, spheres, cylinders and rings as line outlines. Circle, Sphere and Cylinder share
 * static unit outlines and scale them by a matrix, built in the constructor and again by
 * DrawPlaced after a move. Their unit rings have radius 0.5, so the horizontal scale is a
 * diameter. Annulus has no lines of its own and passes position, facing and drawing on to the two
 * Cylinders it owns.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod.SkillTool;

/// <summary>A horizontal circle of diameter <see cref="BaseShape.Size"/>.</summary>
public sealed class Circle : BaseShape
{
    public const int numSides = 20;
    /// <summary>
    /// Twenty points 18 degrees apart; the first is not repeated at the end, so the strip has to be
    /// closed when drawn.
    /// </summary>
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> points = Ring(20, 0.5f, (c, s) => new Vector3(c, 0, s));
    private static readonly Action<BaseShape> s_outline = s => Strip(points, s.color, close: true);

    public Circle(string tag, Vector3 pos, float size, Color color) : base(tag, pos, size, color) => UpdateMatrix();

    /// <summary>
    /// The rotation is fixed, so a change of facing triggers a rebuild but looks the same.
    /// </summary>
    protected override Matrix44 BuildMatrix() => Matrix44.TRS(Position, Quaternion.Identity, new Vector3(Size));

    public override void Draw() => DrawPlaced(s_outline);
}

/// <summary>A sphere of diameter <see cref="BaseShape.Size"/> as three great circles, always blue.</summary>
public sealed class Sphere : BaseShape
{
    public const int numSides = 20;
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> xypoints = Ring(20, 0.5f, (c, s) => new Vector3(c, s, 0));
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> yzpoints = Ring(20, 0.5f, (c, s) => new Vector3(0, c, s));
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> xzpoints = Ring(20, 0.5f, (c, s) => new Vector3(c, 0, s));
    /// <summary>
    /// Needs nothing from the shape: the size is already in the matrix that DrawPlaced pushed, and
    /// the colour is fixed. The three rings make 60 segments in one batch.
    /// </summary>
    private static readonly Action<BaseShape> s_outline = _ =>
    {
        ImmediateLines.Begin(ImmediateMode.Lines);
        ImmediateLines.Color(new Color(0, 0, 1, 1));
        RingList(xypoints);
        RingList(xzpoints);
        RingList(yzpoints);
        ImmediateLines.End();
    };

    public Sphere(string tag, Vector3 pos, float size, Color color) : base(tag, pos, size, color) => UpdateMatrix();

    /// <summary>
    /// Size 3 scales the 0.5 rings to radius 1.5.
    /// </summary>
    protected override Matrix44 BuildMatrix() => Matrix44.TRS(Position, Quaternion.Identity, new Vector3(Size));

    public override void Draw() => DrawPlaced(s_outline);
}

/// <summary>A vertical cylinder of radius <see cref="BaseShape.Size"/> and total height <see cref="Height"/>, centred on its position.</summary>
public sealed class Cylinder : BaseShape
{
    public float Height;
    public const int numSides = 20;
    /// <summary>
    /// An upright rectangle through the axis: its long sides are two side lines of the cylinder,
    /// its short sides diameters across the lids.
    /// </summary>
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> xypoints = [new(-0.5f, -1, 0), new(-0.5f, 1, 0), new(0.5f, 1, 0), new(0.5f, -1, 0)];
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> yzpoints = [new(0, -1, -0.5f), new(0, -1, 0.5f), new(0, 1, 0.5f), new(0, 1, -0.5f)];
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> topPoints = Ring(20, 0.5f, (c, s) => new Vector3(c, 1, s));
    [NoReset("a unit outline, built once and never changed")]
    public static readonly List<Vector3> bottomPoints = Ring(20, 0.5f, (c, s) => new Vector3(c, -1, s));
    /// <summary>
    /// One batch of 4 + 4 + 20 + 20 = 48 segments.
    /// </summary>
    private static readonly Action<BaseShape> s_outline = s =>
    {
        ImmediateLines.Begin(ImmediateMode.Lines);
        ImmediateLines.Color(s.color);
        RingList(xypoints);
        RingList(yzpoints);
        RingList(topPoints);
        RingList(bottomPoints);
        ImmediateLines.End();
    };

    /// <summary>
    /// Size holds the radius here, while in Circle and Sphere it is the diameter.
    /// </summary>
    public Cylinder(string tag, Vector3 pos, float radius, float height, Color color) : base(tag, pos, radius, color)
    {
        Height = height;
        UpdateMatrix();
    }

    /// <summary>
    /// The outline has radius 0.5 and reaches from −1 to 1, hence the doubled radius and halved
    /// height. Radius 2 and height 3 give the scale (4, 1.5, 4): rings of radius 2 at y = ±1.5.
    /// </summary>
    protected override Matrix44 BuildMatrix() => Matrix44.TRS(Position, Quaternion.Identity, new Vector3(2 * Size, Height / 2, 2 * Size));

    public override void Draw() => DrawPlaced(s_outline);
}

/// <summary>A ring between two cylinders of one height.</summary>
public sealed class Annulus : BaseShape
{
    public Cylinder _innerCylinder;
    public Cylinder _outCylinder;

    /// <summary>
    /// Cylinder takes the radius before the height, the reverse of the order here.
    /// </summary>
    public Annulus(string tag, Vector3 pos, float h, float innerR, float outR, Color color) : base(tag, pos, outR, color)
    {
        _innerCylinder = new Cylinder(tag, pos, innerR, h, color);
        _outCylinder = new Cylinder(tag, pos, outR, h, color);
    }

    protected override Matrix44 BuildMatrix() => Matrix44.Identity;

    /// <summary>
    /// Draw shows only the two cylinders, so a move that did not reach both would leave one at its
    /// old place.
    /// </summary>
    public override void SetPosition(Vector3 pos)
    {
        base.SetPosition(pos);
        _innerCylinder.SetPosition(pos);
        _outCylinder.SetPosition(pos);
    }

    public override void ChangeForward(Vector3 forward)
    {
        base.ChangeForward(forward);
        _innerCylinder.ChangeForward(forward);
        _outCylinder.ChangeForward(forward);
    }

    /// <summary>
    /// Each cylinder goes through its own DrawPlaced and so applies its own matrix, which already
    /// contains the position.
    /// </summary>
    public override void Draw()
    {
        _innerCylinder.Draw();
        _outCylinder.Draw();
    }
}
