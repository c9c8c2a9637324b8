using System.Numerics;

namespace Engine.Rendering;

public enum ImmediateMode
{
    /// <summary>Vertices in pairs, one segment each.</summary>
    Lines = 1,
    /// <summary>Each vertex joined to the one before it.</summary>
    LineStrip = 2,
}

/// <summary>A world-space segment drawn in immediate mode, with the material pass that was active.</summary>
public readonly record struct ImmediateSegment(Vector3 Start, Vector3 End, Color Color, Material? Material);

/// <summary>
/// Immediate-mode line drawing: a material pass, a matrix stack, lines and strips. Segments are kept in world space
/// for the frame they were drawn in; the window draws them through the camera that was rendering (after its scene),
/// tests read them. Main thread only.
/// </summary>
public static class ImmediateLines
{
    private const int MaxDepth = 32;

    private static readonly List<ImmediateSegment> s_segments = new();
    private static readonly Matrix44[] s_stack = new Matrix44[MaxDepth];
    private static int s_depth;
    private static Matrix44 s_matrix = Matrix44.Identity;
    private static Material? s_material;
    private static ImmediateMode? s_mode;
    private static Color s_color = Engine.Color.White;
    private static Vector3 s_previous;
    private static int s_vertexCount;
    private static int s_frame = -1;

    /// <summary>The segments of this frame, oldest first.</summary>
    public static IReadOnlyList<ImmediateSegment> Segments
    {
        get
        {
            Roll();
            return s_segments;
        }
    }

    /// <summary>Forgets the segments drawn so far (the window, once it has drawn them).</summary>
    public static void Clear() => s_segments.Clear();

    /// <summary>Makes a pass of <paramref name="material"/> the one lines draw with; false for a missing material or pass.</summary>
    public static bool SetPass(Material? material, int pass)
    {
        if (!material.IsAlive() || pass < 0) return false;
        s_material = material;
        return true;
    }

    public static void PushMatrix()
    {
        if (s_depth == MaxDepth) throw new InvalidOperationException("the matrix stack holds 32 matrices");
        s_stack[s_depth++] = s_matrix;
    }

    public static void PopMatrix()
    {
        if (s_depth == 0) throw new InvalidOperationException("the matrix stack is empty");
        s_matrix = s_stack[--s_depth];
    }

    /// <summary>Follows the current matrix with <paramref name="m"/>: later vertices go through m first.</summary>
    public static void MultMatrix(Matrix44 m) => s_matrix = s_matrix * m;

    public static void LoadIdentity() => s_matrix = Matrix44.Identity;

    public static Matrix44 ModelView => s_matrix;

    public static void Begin(ImmediateMode mode)
    {
        if (s_mode is not null) throw new InvalidOperationException("Begin inside Begin: call End first");
        Roll();
        s_mode = mode;
        s_vertexCount = 0;
    }

    public static void Color(Color color) => s_color = color;

    public static void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    public static void Vertex(Vector3 v)
    {
        if (s_mode is not { } mode) throw new InvalidOperationException("Vertex outside Begin and End");
        var p = s_matrix.MultiplyPoint3x4(v);
        var pairs = mode == ImmediateMode.Lines ? s_vertexCount % 2 == 1 : s_vertexCount > 0;
        if (pairs) s_segments.Add(new ImmediateSegment(s_previous, p, s_color, s_material));
        s_previous = p;
        s_vertexCount++;
    }

    public static void End()
    {
        if (s_mode is null) throw new InvalidOperationException("End without Begin");
        s_mode = null;
    }

    private static void Roll()
    {
        if (s_frame == Time.FrameCount) return;
        s_frame = Time.FrameCount;
        s_segments.Clear();
    }

    internal static void ResetForTests()
    {
        s_segments.Clear();
        s_depth = 0;
        s_matrix = Matrix44.Identity;
        s_material = null;
        s_mode = null;
        s_color = Engine.Color.White;
        s_vertexCount = 0;
        s_frame = -1;
    }
}
