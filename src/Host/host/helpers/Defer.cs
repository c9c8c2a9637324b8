using System.Collections;
using Engine;

/// <summary>
/// Delayed calls by frames or seconds. All calls but <see cref="SecondsWithEnd"/> run on one shared runner that
/// survives scene loads; the component itself has no behaviour.
/// </summary>
public sealed class Defer : Component
{
    private const string RunnerName = "DeferRoutineRunner(Dontdestroy)";

    private static Defer? runner2;

    /// <summary>The shared runner, created (again) when there is none or it was destroyed.</summary>
    public static Defer getRunner2()
    {
        if (!runner2.IsAlive())
        {
            var obj = new SceneObject(RunnerName);
            runner2 = obj.AddComponent<Defer>();
            SceneManager.KeepAlive(obj);
        }
        return runner2;
    }

    /// <summary>Runs <paramref name="task"/> after <paramref name="frameCount"/> frames; at once when 0 or less.</summary>
    public static void Frames(int frameCount, Action? task) => getRunner2().StartRoutine(FrameWait(frameCount, task));

    /// <summary>Runs <paramref name="task"/> after <paramref name="seconds"/> of game time; the handle stops it.</summary>
    /// <param name="useTimeScale">False: the wait is stretched by the time scale at the call, so it lasts about that long in real time.</param>
    public static Routine Seconds(float seconds, Action? task, bool useTimeScale = true)
        => getRunner2().StartRoutine(SecondsWait(seconds, task, useTimeScale));

    /// <summary>As <see cref="Seconds"/>, without a handle.</summary>
    public static void SecondAlways(float seconds, Action? task, bool useTimeScale = true)
        => getRunner2().StartRoutine(SecondsWait(seconds, task, useTimeScale));

    /// <summary>Cancels a call of <see cref="Seconds"/>; does nothing while there is no runner.</summary>
    public static void StopSeconds(Routine? routine)
    {
        if (runner2.IsAlive()) runner2.StopRoutine(routine);
    }

    /// <summary>As <see cref="StopSeconds"/>.</summary>
    public static void StopSecondAlways(Routine? routine) => StopSeconds(routine);

    /// <summary>
    /// Runs <paramref name="task"/> after <paramref name="seconds"/> of scaled time on a holder of its own under
    /// the runner, then destroys the holder. Destroying the holder's object first cancels the call.
    /// </summary>
    public static Defer SecondsWithEnd(float seconds, Action? task)
    {
        var runner = getRunner2();
        var holder = new SceneObject().AddComponent<Defer>();
        holder.Transform.SetParent(runner.Transform);
        holder.StartRoutine(HolderWait(holder, seconds, task));
        return holder;
    }

    private static IEnumerator FrameWait(int frameCount, Action? task)
    {
        var counter = 0;
        while (counter < frameCount)
        {
            yield return null;
            counter++;
        }
        task?.Invoke();
    }

    private static IEnumerator SecondsWait(float seconds, Action? task, bool useTimeScale)
    {
        if (!useTimeScale) seconds *= Time.TimeScale;
        yield return new WaitSeconds(seconds);
        task?.Invoke();
    }

    private static IEnumerator HolderWait(Defer holder, float seconds, Action? task)
    {
        yield return new WaitSeconds(seconds);
        task?.Invoke();
        if (holder.IsAlive())
        {
            holder.StopAllRoutines();
            Destroy(holder.SceneObject);
        }
    }

    internal static void ResetForTests() => runner2 = null;
}
