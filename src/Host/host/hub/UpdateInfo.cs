namespace REzivod.Base;

/// <summary>
/// One registration of a callback in an <see cref="UpdateContainer"/>. Records are pooled by their
/// <see cref="UpdateSystem"/> and reused for later registrations.
/// </summary>
public sealed class UpdateInfo
{
    // Bumped whenever the record starts a new registration, so an unregister action handed out
    // for an earlier one does nothing.
    private int generation;
    private Action? onOwnerDispose;

    /// <summary>The list that holds the record.</summary>
    public UpdateContainer? container { get; private set; }

    /// <summary>The callback.</summary>
    public Action? update { get; private set; }

    /// <summary>True while the registration lasts.</summary>
    public bool active { get; internal set; }

    /// <summary>Due time on the local wall clock; set by the delayed list only.</summary>
    public DateTime? callTime { get; private set; }

    public Action<Action>? addOnDisposeCallbackAction { get; private set; }

    public Action<Action>? removeOnDisposeCallbackAction { get; private set; }

    /// <summary>
    /// The unregister action of the current registration: removes the callback from its list while the
    /// registration lasts, and does nothing after. The same instance for the whole registration.
    /// </summary>
    public Action OnOwnerDispose => onOwnerDispose ??= MakeUnregister(generation);

    internal void Begin(UpdateContainer owner, Action callback, DateTime? dueTime,
        Action<Action>? addHook, Action<Action>? removeHook)
    {
        generation++;
        onOwnerDispose = null;
        container = owner;
        update = callback;
        active = true;
        callTime = dueTime;
        addOnDisposeCallbackAction = addHook;
        removeOnDisposeCallbackAction = removeHook;
    }

    /// <summary>Drops the references of an ended registration before the record goes to the pool.</summary>
    internal void Release()
    {
        onOwnerDispose = null;
        container = null;
        update = null;
        callTime = null;
        addOnDisposeCallbackAction = null;
        removeOnDisposeCallbackAction = null;
    }

    private Action MakeUnregister(int forGeneration) => () =>
    {
        if (forGeneration == generation && active && container is { } owner && update is { } callback)
            owner.Remove(callback);
    };
}
