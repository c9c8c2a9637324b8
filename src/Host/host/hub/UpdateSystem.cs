/*
 * Runs callbacks from three UpdateContainer lists that differ in the pass DoUpdate gives them: on
 * every tick, once at the next pass, or once when due. The callback itself is the key for removal,
 * so a list holds it once, though it may sit in several lists at the same time.
 */
namespace REzivod.Base;

/// <summary>
/// Callback scheduler: per-tick callbacks, next-tick calls and delayed calls, run by <see cref="DoUpdate"/>.
/// Main thread only.
/// </summary>
public sealed class UpdateSystem
{
    /// <summary>
    /// Shared by the three lists, so a record ended in one can serve a later registration in
    /// another.
    /// </summary>
    internal readonly List<UpdateInfo> updateInfoPool = new(32);
    internal readonly UpdateContainer updateContainer;
    internal readonly UpdateContainer callNextFrameContainer;
    internal readonly UpdateContainer delayCallContainer;

    public UpdateSystem()
    {
        updateContainer = new UpdateContainer(updateInfoPool);
        callNextFrameContainer = new UpdateContainer(updateInfoPool);
        delayCallContainer = new UpdateContainer(updateInfoPool);
    }

    public void AddUpdate(Action update, Action<Action>? addOnDisposeCallbackAction = null,
        Action<Action>? removeOnDisposeCallbackAction = null)
        => updateContainer.Add(update, null, addOnDisposeCallbackAction, removeOnDisposeCallbackAction);

    public void AddUpdateManualRemove(Action update) => updateContainer.AddWithoutOwner(update);

    public void RemoveUpdate(Action update) => updateContainer.Remove(update);

    public void CallNextFrame(Action update, Action<Action>? addOnDisposeCallbackAction = null,
        Action<Action>? removeOnDisposeCallbackAction = null)
        => callNextFrameContainer.Add(update, null, addOnDisposeCallbackAction, removeOnDisposeCallbackAction);

    public void CallNextFrameManualRemove(Action update) => callNextFrameContainer.AddWithoutOwner(update);

    public void CancelCallNextFrame(Action update) => callNextFrameContainer.Remove(update);

    /// <summary>Calls <paramref name="update"/> once, <paramref name="delay"/> seconds of wall-clock time from now.</summary>
    public void DelayCall(Action update, float delay, Action<Action>? addOnDisposeCallbackAction = null,
        Action<Action>? removeOnDisposeCallbackAction = null)
        => delayCallContainer.Add(update, DueTime(delay), addOnDisposeCallbackAction, removeOnDisposeCallbackAction);

    /// <summary>
    /// A callback already waiting keeps its first due time: a delay of 5 seconds followed by one of
    /// 1 second still waits the 5.
    /// </summary>
    public void DelayCallManualRemove(Action update, float delay)
        => delayCallContainer.AddWithoutOwner(update, DueTime(delay));

    public void CancelDelayCall(Action update) => delayCallContainer.Remove(update);

    /// <summary>Per-tick pass, then next-tick pass, then delayed pass.</summary>
    public void DoUpdate()
    {
        // A next-frame call queued during the per-tick pass runs in this same DoUpdate; one queued
        // during the next-frame pass waits for the following DoUpdate, because that snapshot is
        // already taken.
        updateContainer.DoUpdate();
        callNextFrameContainer.DoUpdateAndRemove();
        delayCallContainer.DoUpdateCheckTime();
    }

    public void Clear()
    {
        // Called from inside a pass, this also stops the callbacks that pass has not reached, as
        // their records turn inactive.
        updateContainer.RemoveAll();
        callNextFrameContainer.RemoveAll();
        delayCallContainer.RemoveAll();
    }

    // Now plus the delay to the millisecond; a delay beyond the calendar's range saturates.
    private static DateTime DueTime(float delay)
    {
        // NaN fails both range comparisons below and would reach the cast, so it is rejected here.
        if (float.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay), "delay is not a number");
        var now = Engine.Time.Now;
        // 1.5 seconds gives 1500 ms. A negative delay gives a past time, due at the next delayed
        // pass.
        double ms = Math.Round((double)delay * 1000.0);
        double maxMs = (DateTime.MaxValue.Ticks - now.Ticks) / (double)TimeSpan.TicksPerMillisecond;
        double minMs = -now.Ticks / (double)TimeSpan.TicksPerMillisecond;
        // Infinite delays end here or on the next line, before the cast and AddTicks could
        // overflow.
        if (ms >= maxMs) return DateTime.SpecifyKind(DateTime.MaxValue, now.Kind);
        if (ms <= minMs) return DateTime.SpecifyKind(DateTime.MinValue, now.Kind);
        return now.AddTicks((long)ms * TimeSpan.TicksPerMillisecond);
    }
}
