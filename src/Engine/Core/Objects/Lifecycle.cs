/*
 * Turns changes of active state, enabled flags and destroy requests into component callbacks.
 * Activation wakes and enables a component, files it in the phase lists its type needs and queues
 * its start, which RunStarts delivers; RunPhase skips a component until that has happened.
 * Destruction has two steps: marking makes the object count as dead, and removal later runs the
 * disable and destroy callbacks. Flags on the component record which steps were taken, so
 * callbacks may re-enter this code without repeating one.
 */
namespace Engine;

/// <summary>Delivers component callbacks and runs destruction. Main thread only.</summary>
internal static class Lifecycle
{
    internal enum Callback { Wake, Enable, Start, Update, FixedUpdate, LateUpdate, Disable, Destroy, Quit }

    public static readonly PhaseList UpdateList = new(0);
    public static readonly PhaseList LateUpdateList = new(1);
    public static readonly PhaseList FixedUpdateList = new(2);
    public static readonly PhaseList QuitList = new(3);

    /// <summary>
    /// RunStarts swaps these two, so a start that enables other components adds to one list while
    /// the other is walked.
    /// </summary>
    private static List<Component> s_pendingStarts = new();
    private static List<Component> s_startsRunning = new();
    private static readonly List<EngineObject> s_destroyQueue = new();
    /// <summary>
    /// An object waiting here is not marked yet: it stays alive and keeps its callbacks until the
    /// due scaled time.
    /// </summary>
    private static readonly List<(EngineObject obj, double due)> s_delayedDestroys = new();

    public static void ResetForTests()
    {
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedUpdateList.Clear();
        QuitList.Clear();
        s_pendingStarts.Clear();
        s_startsRunning.Clear();
        s_destroyQueue.Clear();
        s_delayedDestroys.Clear();
    }

    public static void Call(Component c, Callback which)
    {
        try
        {
            c.Invoke(which);
        }
        catch (Exception ex)
        {
            EngineLog.ReportCaught(ex, c);
        }
    }

    /// <summary>Wakes and enables the components of an object that came into play, then its children.</summary>
    public static void Activate(SceneObject obj)
    {
        var components = obj._components;
        for (var i = 0; i < components.Count; i++)
        {
            // A callback may have deactivated or destroyed the object; its remaining components
            // and its children are then left alone.
            if (!obj.IsInPlay) return;
            var c = components[i];
            if (!c.IsDestroyed && c is not Transform) ActivateComponent(c);
            // If the component at 1 removed the one at 0, it now sits at 0 and the walk goes on at
            // 1. If it removed itself, the result is -1 and the walk restarts at 0, where the
            // flags turn repeats into no-ops.
            i = Resume(components, c, i);
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.IsInPlay) Activate(child);
        }
    }

    /// <summary>
    /// Wake comes once, even for a disabled component; enable comes each time it enters play.
    /// </summary>
    public static void ActivateComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, Callback.Wake);
        }
        // Checked after the wake, which may have disabled or destroyed the component, or switched
        // it off and on and so enabled it already.
        if (!c.Enabled || c.EnabledInPlay || c.IsDestroyed || !c.SceneObject.IsInPlay) return;
        c.EnabledInPlay = true;
        var kind = CallbackTable.For(c.GetType());
        if (kind != CallbackTable.Kind.None)
        {
            if ((kind & CallbackTable.Kind.Update) != 0) UpdateList.Add(c);
            if ((kind & CallbackTable.Kind.LateUpdate) != 0) LateUpdateList.Add(c);
            if ((kind & CallbackTable.Kind.FixedUpdate) != 0) FixedUpdateList.Add(c);
            if ((kind & CallbackTable.Kind.Quit) != 0) QuitList.Add(c);
        }
        Call(c, Callback.Enable);
        // A component disabled before its start ran is still in the queue, so enabling it again
        // must not add a second entry. One that disabled itself in its enable callback is not
        // queued.
        if (!c.Started && !c.StartPending && c.EnabledInPlay)
        {
            c.StartPending = true;
            s_pendingStarts.Add(c);
        }
    }

    /// <summary>Disables the components of an object that left play, children first.</summary>
    public static void Deactivate(SceneObject obj)
    {
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) Deactivate(t.GetChild(i).SceneObject);
        var components = obj._components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.EnabledInPlay) DisableComponent(c);
            i = Resume(components, c, i);
        }
        Routines.StopAllOf(obj);
    }

    /// <summary>Where a walk over an object's components goes on after a callback of <paramref name="c"/>, which may have removed components.</summary>
    private static int Resume(List<Component> components, Component c, int i)
        => i < components.Count && components[i] == c ? i : components.IndexOf(c);

    /// <summary>Takes the component out of the phase lists its type joined, then calls its disable.</summary>
    public static void DisableComponent(Component c)
    {
        if (!c.EnabledInPlay) return;
        c.EnabledInPlay = false;
        // Mirrors the tests in ActivateComponent; a kind handled only there would leave disabled
        // components in its list.
        var kind = CallbackTable.For(c.GetType());
        if (kind != CallbackTable.Kind.None)
        {
            if ((kind & CallbackTable.Kind.Update) != 0) UpdateList.Remove(c);
            if ((kind & CallbackTable.Kind.LateUpdate) != 0) LateUpdateList.Remove(c);
            if ((kind & CallbackTable.Kind.FixedUpdate) != 0) FixedUpdateList.Remove(c);
            if ((kind & CallbackTable.Kind.Quit) != 0) QuitList.Remove(c);
        }
        Call(c, Callback.Disable);
    }

    /// <summary>Runs the start of every component due, including ones enabled by other starts.</summary>
    public static void RunStarts()
    {
        while (s_pendingStarts.Count > 0)
        {
            (s_pendingStarts, s_startsRunning) = (s_startsRunning, s_pendingStarts);
            foreach (var c in s_startsRunning)
            {
                // Cleared even when the start is skipped, so that the next enable can queue the
                // component again.
                c.StartPending = false;
                if (c.IsDestroyed || !c.EnabledInPlay || c.Started) continue;
                c.Started = true;
                Call(c, Callback.Start);
            }
            s_startsRunning.Clear();
        }
    }

    /// <summary>Calls the members the list held when the pass began; one disabled or destroyed earlier in the pass no longer runs.</summary>
    public static void RunPhase(PhaseList list, Callback which)
    {
        foreach (var c in list.Members())
        {
            if (c.EnabledInPlay && !c.IsDestroyed && c.Started) Call(c, which);
        }
    }

    /// <summary>
    /// Unlike RunPhase, this also reaches components whose start has not run.
    /// </summary>
    public static void RunQuit()
    {
        foreach (var c in QuitList.Members())
        {
            if (c.EnabledInPlay && !c.IsDestroyed) Call(c, Callback.Quit);
        }
    }

    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj is Transform)
        {
            EngineLog.OwnError("A transform cannot be destroyed; destroy its scene object instead.");
            return;
        }
        if (delaySeconds > 0)
        {
            s_delayedDestroys.Add((obj, Time.ScaledTime + delaySeconds));
            return;
        }
        MarkDestroyed(obj);
        s_destroyQueue.Add(obj);
    }

    /// <summary>
    /// Tests for removal, not for the destroyed mark, so an object already queued can still be
    /// removed early; RemoveNow then skips its queue entry.
    /// </summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsRemoved) return;
        if (obj is Transform)
        {
            EngineLog.OwnError("A transform cannot be destroyed; destroy its scene object instead.");
            return;
        }
        MarkDestroyed(obj);
        RemoveNow(obj);
    }

    /// <summary>
    /// Marks the whole subtree but leaves EnabledInPlay set, which is how RemoveComponent knows a
    /// disable callback is still owed.
    /// </summary>
    private static void MarkDestroyed(EngineObject obj)
    {
        obj.IsDestroyed = true;
        if (obj is not SceneObject so) return;
        foreach (var c in so._components) c.IsDestroyed = true;
        var t = so.Transform;
        for (var i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i).SceneObject);
    }

    /// <summary>End of frame: destructions that are due, in the order they were asked.</summary>
    public static void RunEndOfFrame()
    {
        for (var i = 0; i < s_delayedDestroys.Count; i++)
        {
            var (obj, due) = s_delayedDestroys[i];
            if (Time.ScaledTime + 1e-9 < due) continue;
            // Stepping back keeps the walk whole: after removing entry 2, the former entry 3 is
            // looked at next.
            s_delayedDestroys.RemoveAt(i--);
            if (!obj.IsDestroyed)
            {
                MarkDestroyed(obj);
                s_destroyQueue.Add(obj);
            }
        }
        // The count is read on each turn, so objects destroyed without delay by these callbacks
        // are removed in the same pass.
        for (var i = 0; i < s_destroyQueue.Count; i++) RemoveNow(s_destroyQueue[i]);
        s_destroyQueue.Clear();
    }

    private static void RemoveNow(EngineObject obj)
    {
        if (obj.IsRemoved) return;
        switch (obj)
        {
            case SceneObject so:
                RemoveObjectTree(so);
                // Detached only after the callbacks, which therefore still see the object under
                // its parent.
                so.Transform.DetachFromHierarchy();
                break;
            case Component c:
                RemoveComponent(c);
                c.SceneObject._components.Remove(c);
                c.SceneObject.ComponentRemoved();
                break;
            default:
                obj.IsRemoved = true;
                break;
        }
    }

    private static void RemoveObjectTree(SceneObject so)
    {
        var t = so.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--) RemoveObjectTree(t.GetChild(i).SceneObject);
        // Walks a copy because callbacks may change the list.
        foreach (var c in so._components.ToArray()) RemoveComponent(c);
        so.IsDestroyed = true;
        so.IsRemoved = true;
    }

    private static void RemoveComponent(Component c)
    {
        if (c.IsRemoved) return;
        c.IsDestroyed = true;
        // Set before the callbacks, so a DestroyImmediate on the component from inside them
        // returns at once.
        c.IsRemoved = true;
        if (c.EnabledInPlay) DisableComponent(c);
        Routines.StopAll(c);
        // A component that never woke, such as one on an object that was never in play, gets no
        // destroy callback.
        if (c.Awoken) Call(c, Callback.Destroy);
    }
}
