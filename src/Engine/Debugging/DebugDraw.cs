using System.Numerics;

namespace Engine.Debugging;

/// <summary>A debug line: its ends, colour, how long it shows and whether nearer geometry hides it.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, float Duration, bool DepthTest, int Frame, double DrawnAt);

/// <summary>
/// Debug lines for development views. A line shows during the frame it was drawn in and until its duration
/// (unscaled seconds) has passed. Safe from any thread.
/// </summary>
public static class DebugDraw
{
    private static readonly object s_lock = new();
    private static readonly List<DebugLine> s_lines = new();

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true)
    {
        if (float.IsNaN(duration) || duration < 0) duration = 0;
        var line = new DebugLine(start, end, color, duration, depthTest, Time.FrameCount, Time.UnscaledTime);
        lock (s_lock)
        {
            Prune();
            s_lines.Add(line);
        }
    }

    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f, bool depthTest = true)
        => DrawLine(start, start + direction, color, duration, depthTest);

    /// <summary>The colour of the draws that name none; white at start. Main-thread state.</summary>
    public static Color CurrentColor { get; set; } = Color.White;

    /// <summary>A line in <see cref="CurrentColor"/> for the current frame.</summary>
    public static void DrawLine(Vector3 start, Vector3 end) => DrawLine(start, end, CurrentColor);

    /// <summary>The twelve edges of the axis-aligned box in <see cref="CurrentColor"/> for the current frame.</summary>
    public static void DrawWireBox(Vector3 center, Vector3 size)
    {
        var color = CurrentColor;
        var half = size * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            corners[i] = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
        // Each corner to the corners one axis away from it.
        for (var i = 0; i < 8; i++)
        {
            for (var axis = 1; axis < 8; axis <<= 1)
            {
                if ((i & axis) == 0) DrawLine(corners[i], corners[i | axis], color);
            }
        }
    }

    /// <summary>The lines showing in the current frame, oldest first.</summary>
    public static IReadOnlyList<DebugLine> GetLines()
    {
        lock (s_lock)
        {
            Prune();
            return s_lines.ToArray();
        }
    }

    private static bool IsShowing(in DebugLine line)
        => line.Frame == Time.FrameCount || Time.UnscaledTime < line.DrawnAt + line.Duration;

    private static void Prune() => s_lines.RemoveAll(line => !IsShowing(line));

    internal static void ResetForTests()
    {
        lock (s_lock) s_lines.Clear();
        CurrentColor = Color.White;
    }
}
