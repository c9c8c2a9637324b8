using System.Collections;

namespace Engine;

/// <summary>Yield this from a routine to wait a number of frames (yielding null waits one).</summary>
public sealed class WaitFrames
{
    public WaitFrames(int frames) => Frames = Math.Max(1, frames);
    public int Frames { get; }
}

/// <summary>Yield this from a routine to wait seconds of scaled time; under time scale 0 it never ends.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Handle of a running routine; yielding it from another routine waits for it to end.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Frames = new();
    internal int FramesLeft;
    internal double ResumeAtScaledTime = double.NaN;
    internal Routine? WaitingFor;
    internal int AdvancedInFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Runs routines in the frame's routine phase: frame waits first, then scaled-time waits.</summary>
internal static class Routines
{
    private static readonly List<Routine> s_running = new();
    private static readonly List<Routine> s_pass = new();
    private static readonly Predicate<Routine> s_ended = Ended;

    public static Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (!owner.IsAlive() || !owner.SceneObject.IsInPlay)
        {
            EngineLog.OwnWarning($"Routine not started: '{owner.Name}' is inactive or destroyed.");
            routine.IsRunning = false;
            return routine;
        }
        s_running.Add(routine);
        owner.RunningRoutines++;
        Advance(routine);
        return routine;
    }

    public static void StopAll(Component owner)
    {
        // Most components run no routine: nothing to look for.
        if (owner.RunningRoutines == 0) return;
        foreach (var r in s_running)
        {
            if (r.Owner == owner) r.IsRunning = false;
        }
    }

    public static void StopAllOf(SceneObject obj)
    {
        var components = obj._components;
        for (var i = 0; i < components.Count; i++) StopAll(components[i]);
    }

    public static void RunPhase()
    {
        if (s_running.Count == 0) return;
        // A pass over the routines running when it began, in a buffer kept from frame to frame.
        s_pass.AddRange(s_running);
        // Frame waits first.
        foreach (var r in s_pass)
        {
            if (!Alive(r) || r.AdvancedInFrame == Time.FrameCount) continue;
            if (!double.IsNaN(r.ResumeAtScaledTime) || r.WaitingFor is not null) continue;
            if (--r.FramesLeft <= 0) Advance(r);
        }
        // Then scaled-time waits and waits on other routines.
        foreach (var r in s_pass)
        {
            if (!Alive(r) || r.AdvancedInFrame == Time.FrameCount) continue;
            if (!double.IsNaN(r.ResumeAtScaledTime))
            {
                if (Time.ScaledTime + 1e-9 >= r.ResumeAtScaledTime)
                {
                    r.ResumeAtScaledTime = double.NaN;
                    Advance(r);
                }
            }
            else if (r.WaitingFor is { IsRunning: false })
            {
                r.WaitingFor = null;
                Advance(r);
            }
        }
        s_pass.Clear();
        s_running.RemoveAll(s_ended);
    }

    private static bool Ended(Routine r)
    {
        if (r.IsRunning) return false;
        r.Owner.RunningRoutines--;
        return true;
    }

    private static bool Alive(Routine r)
    {
        if (!r.IsRunning) return false;
        if (r.Owner.IsAlive() && r.Owner.SceneObject.IsInPlay) return true;
        r.IsRunning = false;
        return false;
    }

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    private static void Advance(Routine r)
    {
        r.AdvancedInFrame = Time.FrameCount;
        while (r.IsRunning)
        {
            var top = r.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                r.IsRunning = false;
                EngineLog.ReportCaught(ex, r.Owner);
                return;
            }
            if (!Alive(r)) return;
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0)
                {
                    r.IsRunning = false;
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.FramesLeft = 1;
                    return;
                case WaitFrames wf:
                    r.FramesLeft = wf.Frames;
                    return;
                case WaitSeconds ws:
                    r.ResumeAtScaledTime = Time.ScaledTime + ws.Seconds;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                default:
                    r.FramesLeft = 1;
                    return;
            }
        }
    }

    public static void ResetForTests()
    {
        foreach (var r in s_running) r.Owner.RunningRoutines = 0;
        s_running.Clear();
        s_pass.Clear();
    }
}
