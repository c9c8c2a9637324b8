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
    internal PhaseSlots PhaseSlots;
    internal int RunningRoutines;

    // What the canvas update found this component to be, on its first look (None until then).
    internal UI.CanvasRole CanvasRole;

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

    internal void Invoke(Lifecycle.Callback which)
    {
        switch (which)
        {
            case Lifecycle.Callback.Wake: OnWake(); break;
            case Lifecycle.Callback.Enable: OnEnable(); break;
            case Lifecycle.Callback.Start: OnStart(); break;
            case Lifecycle.Callback.Update: OnUpdate(); break;
            case Lifecycle.Callback.FixedUpdate: OnFixedUpdate(); break;
            case Lifecycle.Callback.LateUpdate: OnLateUpdate(); break;
            case Lifecycle.Callback.Disable: OnDisable(); break;
            case Lifecycle.Callback.Destroy: OnDestroy(); break;
            case Lifecycle.Callback.Quit: OnApplicationQuit(); break;
        }
    }

    internal void InvokeCopiedFrom(Component source, Func<EngineObject?, EngineObject?> remap) => OnCopiedFrom(source, remap);

    // Callbacks, in the order a component first meets them.
    protected virtual void OnWake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Called on a copy after its fields were copied, before it wakes; engine components copy non-field state here.</summary>
    protected virtual void OnCopiedFrom(Component source, Func<EngineObject?, EngineObject?> remap) { }
}
