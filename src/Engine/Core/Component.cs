using System.Collections;

namespace Engine;

/// <summary>
/// A part of a scene object. Subclasses override the callbacks they need; the engine calls only those.
/// An exception in a callback is reported through the log handler and the loop goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    // Lifecycle state, owned by Lifecycle.
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledInPlay;
    internal bool StartPending;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>A component shares its object's name.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set
        {
            if (_sceneObject is not null) _sceneObject.Name = value;
        }
    }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    /// <summary>Enabled components of active objects receive callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is null || IsDestroyed || !_sceneObject.IsInPlay) return;
            if (value) Lifecycle.ActivateComponent(this);
            else Lifecycle.DisableComponent(this);
        }
    }

    /// <summary>Sets the flag without callbacks, for copies that are not in play yet.</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is { IsInPlay: true };

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a resumable routine: it runs to its first yield now, then in the frame's routine phase.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Routines.StopAll(this);

    // Callbacks, in the order a component first meets them.
    protected internal virtual void OnWake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a copy after its fields were copied, before it wakes; engine components copy non-field state here.</summary>
    protected internal virtual void OnCopiedFrom(Component source, Func<EngineObject?, EngineObject?> remap) { }
}
