namespace Engine.UI;

/// <summary>
/// An event of a UI control. Its listeners are the persistent ones saved in the template, which run first and
/// are copied with it, then the run-time ones, in the order they were added. A listener that throws is logged
/// and the rest still run; listeners added or removed during a call count from the next one.
/// </summary>
[Serializable]
public abstract class UIEventBase
{
    private List<PersistentCall> _persistentCalls = new();

    public int PersistentEventCount => _persistentCalls.Count;

    /// <summary>The target of the persistent listener at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no listener at the index.</exception>
    public EngineObject? GetPersistentTarget(int index) => _persistentCalls[index].Target;

    /// <exception cref="ArgumentOutOfRangeException">There is no listener at the index.</exception>
    public string GetPersistentMethodName(int index) => _persistentCalls[index].MethodName;

    /// <summary>Adds a listener as a template would hold it.</summary>
    public void AddPersistentListener(PersistentCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _persistentCalls.Add(call);
    }

    /// <summary>Removes every run-time listener; the persistent ones stay.</summary>
    public abstract void RemoveAllListeners();

    protected void InvokePersistent(Type? argumentType, object? argument)
    {
        for (var i = 0; i < _persistentCalls.Count; i++) _persistentCalls[i].Invoke(argumentType, argument);
    }

    protected static T[] With<T>(T[] listeners, T call) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new T[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = call;
        return next;
    }

    protected static T[] Without<T>(T[] listeners, T? call) where T : Delegate
    {
        if (call is null || Array.IndexOf(listeners, call) < 0) return listeners;
        return Array.FindAll(listeners, l => !l.Equals(call));
    }

    protected static void Report(Exception ex, Delegate listener) => EngineLog.LogException(ex, listener.Target as EngineObject);
}

/// <summary>A UI event without an argument.</summary>
[Serializable]
public class UIEvent : UIEventBase
{
    [NonSerialized] private Action[] _listeners = [];

    /// <summary>Run-time listeners.</summary>
    public int ListenerCount => _listeners.Length;

    public void AddListener(Action call) => _listeners = With(_listeners, call);

    /// <summary>Removes every run-time listener equal to <paramref name="call"/>; nothing when there is none.</summary>
    public void RemoveListener(Action? call) => _listeners = Without(_listeners, call);

    public override void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        InvokePersistent(null, null);
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception ex)
            {
                Report(ex, listeners[i]);
            }
        }
    }
}

/// <summary>A UI event with one argument.</summary>
[Serializable]
public class UIEvent<T> : UIEventBase
{
    [NonSerialized] private Action<T>[] _listeners = [];

    /// <summary>Run-time listeners.</summary>
    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> call) => _listeners = With(_listeners, call);

    /// <summary>Removes every run-time listener equal to <paramref name="call"/>; nothing when there is none.</summary>
    public void RemoveListener(Action<T>? call) => _listeners = Without(_listeners, call);

    public override void RemoveAllListeners() => _listeners = [];

    public void Invoke(T argument)
    {
        if (PersistentEventCount > 0) InvokePersistent(typeof(T), argument);
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](argument);
            }
            catch (Exception ex)
            {
                Report(ex, listeners[i]);
            }
        }
    }
}
