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
    }
}
