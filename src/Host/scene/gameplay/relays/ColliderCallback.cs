using Engine;

namespace REzivod;

/// <summary>Two script callbacks that templates, events or scripts call by name, each given the own transform and <see cref="ID"/>.</summary>
public sealed class ColliderCallback : Component
{
    public Action<Transform, string?>? enterCallback;
    public Action<Transform, string?>? exitCallback;
    public string? ID;

    /// <summary>Kept for the scripts; the component does not read it.</summary>
    [NonSerialized] public object? owner;

    public void OnEnterCollider() => enterCallback?.Invoke(Transform, ID);

    public void OnExitCollider() => exitCallback?.Invoke(Transform, ID);

    protected override void OnDestroy()
    {
        enterCallback = null;
        exitCallback = null;
    }
}
