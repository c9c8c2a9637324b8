using System.Collections;

namespace Engine;

/// <summary>
/// The template editor's routine runner: routines that run outside play mode, one step per editor update.
/// A routine runs to its first yield when started; each <see cref="Update"/> then resumes it once, whatever it
/// yielded (a nested routine runs inside it).
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class EditorRoutines
{
    private static readonly List<Stack<IEnumerator>> s_running = new();

    /// <summary>Routines that have not ended.</summary>
    public static int Count => s_running.Count;

    public static void Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var frames = new Stack<IEnumerator>();
        frames.Push(routine);
        if (Advance(frames)) s_running.Add(frames);
    }

    /// <summary>One editor update: every running routine moves on by one step.</summary>
    public static void Update()
    {
        for (var i = 0; i < s_running.Count; i++)
        {
            if (Advance(s_running[i])) continue;
            s_running.RemoveAt(i);
            i--;
        }
    }

    /// <summary>Runs to the next yield; false once the routine has ended or failed (the failure is logged).</summary>
    private static bool Advance(Stack<IEnumerator> frames)
    {
        while (frames.Count > 0)
        {
            var top = frames.Peek();
            try
            {
                if (!top.MoveNext())
                {
                    frames.Pop();
                    continue;
                }
            }
            catch (Exception ex)
            {
                EngineLog.ReportCaught(ex, null);
                return false;
            }
            if (top.Current is IEnumerator nested)
            {
                frames.Push(nested);
                continue;
            }
            return true;
        }
        return false;
    }

    internal static void ResetForTests() => s_running.Clear();
}
