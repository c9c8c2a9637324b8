namespace Engine.UI;

/// <summary>
/// Remembers whether a transform's world pose (or rect) changed since the canvas update last read it, so that a UI
/// tree at rest is walked without recomputing what it already knows.
/// </summary>
internal sealed class PoseWatch : ITransformWatcher
{
    private Transform? _watched;

    /// <summary>True until <see cref="Take"/>; set again by every change of the watched pose.</summary>
    public bool Changed { get; private set; } = true;

    public void TransformChanged() => Changed = true;

    public void Watch(Transform transform)
    {
        if (ReferenceEquals(_watched, transform)) return;
        Unwatch();
        _watched = transform;
        transform.AddWatcher(this);
        Changed = true;
    }

    public void Unwatch()
    {
        _watched?.RemoveWatcher(this);
        _watched = null;
        Changed = true;
    }

    /// <summary>Whether the pose changed since the last call.</summary>
    public bool Take()
    {
        if (!Changed) return false;
        Changed = false;
        return true;
    }
}
