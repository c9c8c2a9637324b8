namespace REzivod.Base;

/// <summary>
/// One list of an <see cref="UpdateSystem"/>: registered callbacks in run order, iterated through a
/// snapshot that is rebuilt only when the list changed.
/// </summary>
public sealed class UpdateContainer
{
    internal readonly List<UpdateInfo> updates = new();
    internal UpdateInfo[] realUpdates = Array.Empty<UpdateInfo>();

    // The callbacks of realUpdates, taken with it: while the list has not changed since the snapshot, every
    // record in it is active, so the per-tick pass calls these without touching the records.
    private Action[] realCallbacks = Array.Empty<Action>();
    internal readonly List<UpdateInfo> removedUpdateInfos = new();
    internal readonly Dictionary<Action, UpdateInfo> updatesDict = new();
    internal readonly List<UpdateInfo> updateInfoPool;
    internal bool dirty = true;

    /// <param name="updateInfoPool">The owning scheduler's spare records, shared by its lists.</param>
    public UpdateContainer(List<UpdateInfo> updateInfoPool)
    {
        ArgumentNullException.ThrowIfNull(updateInfoPool);
        this.updateInfoPool = updateInfoPool;
    }

    /// <summary>
    /// Registers <paramref name="update"/>. A callback already registered keeps its record, due time and
    /// hooks and only moves to the end of the run order.
    /// </summary>
    public void Add(Action update, DateTime? callTime, Action<Action>? addOnDisposeCallbackAction = null,
        Action<Action>? removeOnDisposeCallbackAction = null)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (updatesDict.TryGetValue(update, out var info))
        {
            info.active = true;
            updates.Remove(info);
            updates.Add(info);
            dirty = true;
            return;
        }

        int last = updateInfoPool.Count - 1;
        if (last >= 0)
        {
            info = updateInfoPool[last];
            updateInfoPool.RemoveAt(last);
        }
        else
        {
            info = new UpdateInfo();
        }

        info.Begin(this, update, callTime, addOnDisposeCallbackAction, removeOnDisposeCallbackAction);
        updates.Add(info);
        updatesDict.Add(update, info);
        dirty = true;
        // The hook runs once the record is in place, so it may unregister or register at once.
        addOnDisposeCallbackAction?.Invoke(info.OnOwnerDispose);
    }

    public void AddWithoutOwner(Action update, DateTime? callTime = null) => Add(update, callTime);

    /// <summary>Unregisters <paramref name="update"/>; nothing happens when it is not registered here.</summary>
    public void Remove(Action update)
    {
        if (update is null || !updatesDict.Remove(update, out var info)) return;
        info.active = false;
        updates.Remove(info);
        removedUpdateInfos.Add(info);
        dirty = true;
        info.removeOnDisposeCallbackAction?.Invoke(info.OnOwnerDispose);
    }

    /// <summary>Unregisters every callback, calling each remove hook in run order.</summary>
    public void RemoveAll()
    {
        List<(Action<Action> hook, Action unregister)>? hooks = null;
        foreach (var info in updates)
        {
            info.active = false;
            removedUpdateInfos.Add(info);
            if (info.removeOnDisposeCallbackAction is { } hook)
                (hooks ??= new()).Add((hook, info.OnOwnerDispose));
        }
        updates.Clear();
        updatesDict.Clear();
        dirty = true;

        if (hooks is null) return;
        foreach (var (hook, unregister) in hooks) hook(unregister);
    }

    /// <summary>Per-tick pass: calls every active callback of the snapshot, in order.</summary>
    public void DoUpdate()
    {
        var snapshot = GetArray();
        var callbacks = realCallbacks;
        for (int i = 0; i < callbacks.Length; i++)
        {
            // Only a change during this pass (which sets dirty) can make a record of the snapshot inactive.
            if (dirty && !snapshot[i].active) continue;
            callbacks[i]();
        }
        RecycleRemoved();
    }

    /// <summary>Next-tick pass: unregisters every active callback of the snapshot, then calls it.</summary>
    public void DoUpdateAndRemove()
    {
        var snapshot = GetArray();
        for (int i = 0; i < snapshot.Length; i++)
        {
            var info = snapshot[i];
            if (!info.active) continue;
            var callback = info.update!;
            Remove(callback);
            callback();
        }
        RecycleRemoved();
    }

    /// <summary>Delayed pass: unregisters and calls the active callbacks whose due time has come, in run order.</summary>
    public void DoUpdateCheckTime()
    {
        var now = Engine.Time.Now;
        var snapshot = GetArray();
        for (int i = 0; i < snapshot.Length; i++)
        {
            var info = snapshot[i];
            if (!info.active || (info.callTime is { } due && now < due)) continue;
            var callback = info.update!;
            Remove(callback);
            callback();
        }
        RecycleRemoved();
    }

    /// <summary>The snapshot of the run order, copied afresh only when the list changed.</summary>
    public UpdateInfo[] GetArray()
    {
        if (dirty)
        {
            realUpdates = updates.ToArray();
            var callbacks = new Action[realUpdates.Length];
            for (int i = 0; i < callbacks.Length; i++) callbacks[i] = realUpdates[i].update!;
            realCallbacks = callbacks;
            dirty = false;
        }
        return realUpdates;
    }

    public bool IsDirty() => dirty;

    public IReadOnlyList<UpdateInfo> GetUpdateInfos() => updates;

    public IReadOnlyList<UpdateInfo> GetRemovedUpdateInfos() => removedUpdateInfos;

    // Ended records go back to the pool only after a pass in which the list changed; the next pass
    // then takes a new snapshot, so no pass meets a reused record.
    private void RecycleRemoved()
    {
        if (!dirty || removedUpdateInfos.Count == 0) return;
        foreach (var info in removedUpdateInfos) info.Release();
        updateInfoPool.AddRange(removedUpdateInfos);
        removedUpdateInfos.Clear();
    }
}
