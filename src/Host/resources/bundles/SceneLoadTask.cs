/*
 * Drives one SceneProxy: set the fields, call Start, then call Update each frame until IsDone;
 * recycling resets the fields.
 */
namespace Core.AssetBundleInternal;

/// <summary>One scene request: polls its proxy each frame, reports progress, and ends with progress 1 and a null completion.</summary>
public class SceneLoadTask : IProxyLoadTask
{
    public SceneProxy? SceneProxy;
    public OnCompletedAction? OnComplete;
    public OnProgressAction? OnProgress;

    public bool IsDone { get; private set; }

    public void Init() => Reset();

    public void OnRecycle() => Reset();

    public void Clear() => Reset();

    private void Reset()
    {
        SceneProxy = null;
        OnComplete = null;
        OnProgress = null;
        IsDone = false;
    }

    public void Start() => SceneProxy?.LoadAsync();

    public void Update()
    {
        if (IsDone) return;
        var proxy = SceneProxy;
        proxy?.UpdateState();
        OnProgress?.Invoke(proxy?.Progress ?? 0);
        // A missing proxy, Loaded and Fail all end the task the same way, so only the proxy's
        // State tells success from failure.
        if (proxy != null && proxy.State is SceneState.WaitingAssetBundle or SceneState.Loading) return;
        // Set before the callbacks, so an Update called from inside one returns at once.
        IsDone = true;
        OnProgress?.Invoke(1);
        OnComplete?.Invoke(null);
    }
}
