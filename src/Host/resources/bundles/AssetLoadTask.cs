using Engine;

namespace Core.AssetBundleInternal;

/// <summary>One asynchronous asset request: polls its proxy each frame and calls back once the proxy has finished.</summary>
public class AssetLoadTask : IProxyLoadTask
{
    private AssetProxy? mAssetProxy;
    private int mProxyVersion;

    /// <summary>The proxy to wait for. A proxy that is recycled meanwhile no longer answers for this request.</summary>
    public AssetProxy? AssetProxy
    {
        get => mAssetProxy;
        set
        {
            mAssetProxy = value;
            mProxyVersion = value?.Version ?? 0;
        }
    }

    public OnCompletedAction? OnComplete;

    public bool IsDone { get; private set; }

    public void Init() => Reset();

    public void OnRecycle() => Reset();

    public void Clear() => Reset();

    private void Reset()
    {
        AssetProxy = null;
        OnComplete = null;
        IsDone = false;
    }

    /// <summary>Whether the proxy is still the one of this request, not recycled since (and perhaps serving another path).</summary>
    private bool ProxyIsCurrent => mAssetProxy != null && mAssetProxy.Version == mProxyVersion;

    public void Start()
    {
        if (ProxyIsCurrent) mAssetProxy!.LoadAsync();
    }

    public void Update()
    {
        if (IsDone) return;
        if (!ProxyIsCurrent)
        {
            Finish(null);
            return;
        }
        var proxy = mAssetProxy!;
        switch (proxy.UpdateState())
        {
            case AssetLoadState.Empty:
            case AssetLoadState.Fail:
                Finish(null);
                break;
            case AssetLoadState.Loaded:
                IsDone = true;
                var cb = OnComplete;
                if (cb == null) break;
                var asset = proxy.AssetObject;
                if (proxy.AssetType == typeof(SceneObject) && asset is SceneObject template) asset = EngineObject.Instantiate(template);
                cb(asset);
                break;
        }
    }

    private void Finish(EngineObject? asset) => Detach()?.Invoke(asset);

    /// <summary>Ends the request without looking at its proxy again and hands over its callback, not yet called.</summary>
    internal OnCompletedAction? Detach()
    {
        IsDone = true;
        var cb = OnComplete;
        OnComplete = null;
        mAssetProxy = null;
        return cb;
    }
}
