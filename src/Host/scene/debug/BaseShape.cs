using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod.SkillTool;

/// <summary>A wire outline placed by one cached matrix, rebuilt only after its position or facing changed.</summary>
public abstract class BaseShape
{
    public string tag = "";
    public const float Thickness = 0.001f;
    public Vector3 Position;
    public Vector3 _forward;
    public float Size;
    public float lifetime;
    public Matrix44 matrix = Matrix44.Identity;
    public bool bNeedUpdate;
    public Color color = new(1, 1, 1, 1);

    protected BaseShape(string tag, Vector3 pos, float size, Color color)
    {
        this.tag = tag;
        Position = pos;
        Size = size;
        this.color = color;
    }

    public virtual void SetPosition(Vector3 pos)
    {
        Position = pos;
        bNeedUpdate = true;
    }

    /// <summary>Sets the facing; a zero vector faces +z.</summary>
    public virtual void ChangeForward(Vector3 forward)
    {
        _forward = forward.LengthSquared() == 0 ? Vector3.UnitZ : forward;
        bNeedUpdate = true;
    }

    public abstract void Draw();

    public void Tick()
    {
        if (lifetime > 0) lifetime -= Time.DeltaTime;
    }

    /// <summary>The shape's transform rule.</summary>
    protected abstract Matrix44 BuildMatrix();

    protected void UpdateMatrix() => matrix = BuildMatrix();

    /// <summary>Draws an outline through the cached matrix, rebuilding it first when needed.</summary>
    protected void DrawPlaced(Action<BaseShape> outline)
    {
        if (bNeedUpdate)
        {
            bNeedUpdate = false;
            UpdateMatrix();
        }
        ImmediateLines.PushMatrix();
        ImmediateLines.MultMatrix(matrix);
        outline(this);
        ImmediateLines.PopMatrix();
        Tick();
    }

    /// <summary>Segments between consecutive pairs of points (0-1, 2-3, ...).</summary>
    protected static void LineList(List<Vector3> points, Color c)
    {
        ImmediateLines.Begin(ImmediateMode.Lines);
        ImmediateLines.Color(c);
        foreach (var p in points) ImmediateLines.Vertex(p);
        ImmediateLines.End();
    }

    /// <summary>A closed ring drawn as a line list: point k to k + 1, the last back to the first.</summary>
    protected static void RingList(List<Vector3> points)
    {
        for (var k = 0; k < points.Count; k++)
        {
            ImmediateLines.Vertex(points[k]);
            ImmediateLines.Vertex(points[(k + 1) % points.Count]);
        }
    }

    /// <summary>A strip through the points, back to the first when <paramref name="close"/>.</summary>
    protected static void Strip(List<Vector3> points, Color c, bool close)
    {
        ImmediateLines.Begin(ImmediateMode.LineStrip);
        ImmediateLines.Color(c);
        foreach (var p in points) ImmediateLines.Vertex(p);
        if (close && points.Count > 0) ImmediateLines.Vertex(points[0]);
        ImmediateLines.End();
    }

    /// <summary>n points at radius ρ: cos θ on the first axis, sin θ on the second, the third fixed.</summary>
    internal static List<Vector3> Ring(int n, float radius, Func<float, float, Vector3> place)
    {
        var list = new List<Vector3>(n);
        for (var k = 0; k < n; k++)
        {
            var theta = k * 2 * MathF.PI / n;
            list.Add(place(radius * MathF.Cos(theta), radius * MathF.Sin(theta)));
        }
        return list;
    }
}
