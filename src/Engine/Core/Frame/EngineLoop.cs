namespace Engine;

/// <summary>Points in the frame where facilities outside the core plug in.</summary>
public enum FramePhase
{
    /// <summary>After the main-thread queue and the input devices' new state: pointer events.</summary>
    Input,

    /// <summary>After routines: tweens.</summary>
    Tweens,

    /// <summary>After late-frame callbacks: drawing, when a window is attached.</summary>
    Draw,
}

/// <summary>
/// The frame loop. One <see cref="Step"/> runs: the main-thread queue (after the counted background work, when frames
/// wait for it), input, wake-ups and starts due, fixed steps (each followed by the physics contacts),
/// per-frame callbacks, routines, tweens, animations, timelines, sounding audio events and animators, particles and trails, late-frame callbacks, the canvas update (layouts, then UI meshes and
/// materials), levels of detail, renderer visibility, culling groups, drawing, end of frame (deferred destroys).
/// </summary>
public static class EngineLoop
{
    private static readonly List<Action>[] s_hooks = { new(), new(), new() };
    private static double s_fixedAccumulator;

    public static void AddPhaseHook(FramePhase phase, Action hook) => s_hooks[(int)phase].Add(hook);

    public static void RemovePhaseHook(FramePhase phase, Action hook) => s_hooks[(int)phase].Remove(hook);

    /// <summary>Runs one frame lasting <paramref name="unscaledDeltaSeconds"/>.</summary>
    public static void Step(float unscaledDeltaSeconds)
    {
        if (unscaledDeltaSeconds < 0 || float.IsNaN(unscaledDeltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(unscaledDeltaSeconds), "a frame cannot last less than zero");

        MainThread.BindToCurrentThread();
        Application.IsPlaying = true;
        Time.FrameCount++;
        Time.Clock.OnFrameStep(unscaledDeltaSeconds);
        var scaled = unscaledDeltaSeconds * Time.TimeScale;
        Time.UnscaledDeltaTime = unscaledDeltaSeconds;
        Time.DeltaTime = scaled;
        Time.UnscaledTime += unscaledDeltaSeconds;
        Time.ScaledTime += scaled;

        // Awaits begun inside the frame resume on the main thread; the thread's own context is back afterwards.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        try
        {
            RunFrame(scaled);
        }
        catch (Exception ex)
        {
            // Only an engine fault gets here: callbacks, hooks and queued work are each guarded where they run.
            EngineLog.ReportCaught(ex, null);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private static void RunFrame(float scaled)
    {
        BackgroundWork.WaitForResults();
        MainThread.Drain();
        Input.Input.Update();
        RunHooks(FramePhase.Input);
        Lifecycle.RunStarts();
        RunFixedSteps(scaled);
        Lifecycle.RunPhase(Lifecycle.UpdateList, Lifecycle.Callback.Update);
        Routines.RunPhase();
        RunHooks(FramePhase.Tweens);
        Animation.AdvanceAll();
        Timeline.TimelineDirector.AdvanceAll();
        Audio.AudioEngine.AdvanceAll();
        Animator.AdvanceAll();
        Effects.ParticleSystem.AdvanceAll();
        Rendering.TrailUpdates.AdvanceAll();
        Lifecycle.RunPhase(Lifecycle.LateUpdateList, Lifecycle.Callback.LateUpdate);
        RunCanvasUpdate();
        Rendering.LodUpdates.RunAll();
        Rendering.Renderer.UpdateVisibility();
        Rendering.CullingGroup.UpdateAll();
        RunHooks(FramePhase.Draw);
        Lifecycle.RunEndOfFrame();
    }

    private static void RunFixedSteps(float scaledDelta)
    {
        s_fixedAccumulator += scaledDelta;
        var step = Time.FixedDeltaTime;
        if (step <= 0) return;
        try
        {
            while (s_fixedAccumulator + 1e-7 >= step)
            {
                s_fixedAccumulator -= step;
                Time.DeltaTime = step;
                Lifecycle.RunPhase(Lifecycle.FixedUpdateList, Lifecycle.Callback.FixedUpdate);
                Physics.PhysicsContacts.Step();
            }
            if (s_fixedAccumulator < 0) s_fixedAccumulator = 0;
        }
        finally
        {
            Time.DeltaTime = scaledDelta;
        }
    }

    private static void RunCanvasUpdate()
    {
        try
        {
            UI.CanvasUpdates.Run();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex, null);
        }
    }

    private static void RunHooks(FramePhase phase)
    {
        var hooks = s_hooks[(int)phase];
        for (var i = 0; i < hooks.Count; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception ex)
            {
                EngineLog.ReportCaught(ex, null);
            }
        }
    }

    /// <summary>The quit sequence: application-quit callbacks, then every scene object is destroyed.</summary>
    public static void Quit()
    {
        Lifecycle.RunQuit();
        foreach (var scene in SceneManager.AllScenes().ToArray())
        {
            foreach (var root in scene.GetRootObjects()) EngineObject.DestroyImmediate(root);
        }
        Application.IsPlaying = false;
    }

    /// <summary>Clears the phase hooks and the fixed-step remainder; tests only.</summary>
    internal static void ResetForTests()
    {
        foreach (var hooks in s_hooks) hooks.Clear();
        s_fixedAccumulator = 0;
    }
}
