/*
 * Takes one asset path to a loaded object by first opening its bundles through BundleProxyManager
 * and then asking its own bundle for the asset. Init must come first; LoadAsync then starts the
 * work and repeated UpdateState calls carry it through WaitingAssetBundle and Loading to Loaded or
 * Fail, while LoadSync does it in one call. Two kinds of references are kept apart: those of
 * callers decide whether the proxy waits in the expiry queue, and those on bundles are held from
 * the start of a load until UnloadAssetProxy. Clear ends this life of the proxy and makes it ready
 * for another Init.
 */
using Engine;
using Engine.Assets;
using REzivod;

namespace Core.AssetBundleInternal;

/// <summary>
/// One asset path of the bundle back-end: its own bundle and dependency closure, one reference on each of those
/// bundles while it is in use, the loaded asset, and the references that callers hold on it.
/// </summary>
public class AssetProxy : IExpiring
{
    /// <summary>
    /// Leaves Empty only through a load and returns there through UnloadAssetProxy or Reset, so a
    /// Fail is not retried until the proxy has been unloaded.
    /// </summary>
    public AssetLoadState State { get; private set; }

    /// <summary>The loaded asset; null unless <see cref="AssetLoadState.Loaded"/>.</summary>
    public EngineObject? AssetObject { get; set; }

    private Type? mAssetType;
    private AssetBundleProxyGroupLoadTask? mBundleProxyGroupLoadTask;
    private AssetBundleRequest? mAssetBundleRequest;

    public string? AssetPath { get; private set; }

    public int RefCount { get; private set; }

    /// <summary>Ticks left once <see cref="RefCount"/> is 0; it stands still while the proxy has references.</summary>
    public int ExpirationCountdown
    {
        get => mExpiryQueue?.CountdownOf(this) ?? mExpiry.Countdown;
        set
        {
            if (mExpiryQueue != null) mExpiryQueue.SetCountdown(this, value);
            else mExpiry.Countdown = value;
        }
    }

    private bool mInited;
    private string? mAssetBundlePath;
    private readonly List<string?> mDependentAssetBundlePaths = new();
    private bool mHasAddBundleRef;
    private readonly List<string?> mAddedRefAssetBundle = new();
    /// <summary>
    /// Remembered from the last ReduceRef that reached 0, because the bundle references are given
    /// back later, in UnloadAssetProxy, and must follow the same choice.
    /// </summary>
    private bool mUnloadImmediately;

    /// <summary>Counts the proxy's lives: it changes whenever the proxy is cleared, so a task can tell its proxy was reused.</summary>
    internal int Version { get; private set; }

    /// <summary>The back-end's queue of proxies without references, while the proxy is in the back-end's table.</summary>
    private ExpiryQueue<AssetProxy>? mExpiryQueue;
    private ExpiryState mExpiry;

    ref ExpiryState IExpiring.Expiry => ref mExpiry;

    /// <summary>Full path of the asset's own bundle.</summary>
    public string? BundlePath => mAssetBundlePath;

    /// <summary>The type to load. Set once: an asset path keeps the type of its first request until the proxy is recycled.</summary>
    public Type? AssetType
    {
        get => mAssetType;
        set
        {
            // Setting the same type again is accepted silently; a different one is only logged and
            // the first type stays in force.
            if (mAssetType == null)
                mAssetType = value;
            else if (mAssetType != value)
                Log.Error("不支持更改已有Asset Path对应的Asset Type");
        }
    }

    public void Init(string assetPath)
    {
        if (mInited)
        {
            Log.Error("AssetProxy 多次调用Init");
            return;
        }
        Reset();
        mInited = true;
        AssetPath = assetPath;
        // The local refers to the same list as the field, which is readonly and so cannot be
        // passed by ref itself; entries added through it land in the field.
        var paths = (List<string?>?)mDependentAssetBundlePaths;
        if (!AssetBundleUtility.GetAssetBundlesPath(assetPath, ref mAssetBundlePath, ref paths))
            Log.Info("No Asset Bundle found for Asset: " + AssetPath);
    }

    private void Reset()
    {
        State = AssetLoadState.Empty;
        AssetObject = null;
        AssetPath = null;
        mAssetType = null;
        mAssetBundlePath = null;
        mDependentAssetBundlePaths.Clear();
        mAddedRefAssetBundle.Clear();
        mHasAddBundleRef = false;
        mUnloadImmediately = false;
        mBundleProxyGroupLoadTask = null;
        mAssetBundleRequest = null;
        RefCount = 0;
        ExpirationCountdown = 0;
    }

    /// <summary>Replaces the own bundle and the bundle list; for files that the mapping does not hold.</summary>
    public void SetAssetBundlePath(string? assetBundlePath, string?[]? dependentAssetBundlePaths)
    {
        mAssetBundlePath = assetBundlePath;
        mDependentAssetBundlePaths.Clear();
        if (dependentAssetBundlePaths != null) mDependentAssetBundlePaths.AddRange(dependentAssetBundlePaths);
    }

    public void AddRef()
    {
        if (!mInited)
        {
            Log.Error("Asset Proxy Not init addref: " + AssetPath);
            return;
        }
        RefCount++;
        // Only the step from 0 to 1 takes the proxy out of the expiry queue; later references find
        // it already out.
        if (RefCount == 1) Referenced();
    }

    public void ReduceRef(bool unloadImmediately)
    {
        if (!mInited)
        {
            Log.Error("Asset Proxy Not init reduceref: " + AssetPath);
            return;
        }
        if (RefCount <= 0)
        {
            Log.Error("AssetProxy: 未成对调用ReduceRef -> Assetproxy: {0}  RefCount: {1}", AssetPath ?? string.Empty, RefCount);
            return;
        }
        RefCount--;
        if (RefCount == 0)
        {
            // The countdown is written before the proxy enters the queue. Nothing is unloaded
            // here, even for a countdown of 0.
            ExpirationCountdown = unloadImmediately ? 0 : AssetBundleUtility.BundleExpirationTime;
            mUnloadImmediately = unloadImmediately;
            Unreferenced();
        }
        // While references remain, the wish for an immediate unload has no effect beyond this
        // message: going from 2 to 1 leaves the asset and the countdown as they are.
        if (unloadImmediately && RefCount > 0)
            Log.Error("Error UnloadImmediately: template: {0} : ref: {1}", AssetPath, RefCount);
    }

    /// <summary>
    /// A load needs all three. When one is missing, LoadAsync moves to Fail, whereas LoadSync
    /// returns null and leaves State alone.
    /// </summary>
    private bool PathsValid => !string.IsNullOrEmpty(AssetPath) && !string.IsNullOrEmpty(mAssetBundlePath) && mDependentAssetBundlePaths.Count > 0;

    private void AddAssetBundleRef()
    {
        if (mHasAddBundleRef) return;
        // The paths are copied so that ReduceAssetBundleRef gives back exactly what was added
        // here, even if SetAssetBundlePath changes the list in between.
        mAddedRefAssetBundle.Clear();
        mAddedRefAssetBundle.AddRange(mDependentAssetBundlePaths);
        BundleProxyManager.Instance.AddReference(mAddedRefAssetBundle);
        mHasAddBundleRef = true;
    }

    private void ReduceAssetBundleRef()
    {
        if (!mHasAddBundleRef) return;
        BundleProxyManager.Instance.ReduceReference(mAddedRefAssetBundle, mUnloadImmediately);
        mAddedRefAssetBundle.Clear();
        mHasAddBundleRef = false;
    }

    public void LoadAsync()
    {
        if (!mInited)
        {
            Log.Error("AssetProxy LoadAsync: Not Init: " + AssetPath);
            return;
        }
        if (State != AssetLoadState.Empty) return;
        if (PathsValid)
        {
            AddAssetBundleRef();
            // Only the listed bundles are opened, so the asset's own bundle has to be in the list,
            // or be open already, for OwnBundle to find it later.
            mBundleProxyGroupLoadTask = BundleProxyManager.Instance.LoadAssetBundleAsync(mDependentAssetBundlePaths);
            State = AssetLoadState.WaitingAssetBundle;
        }
        else
        {
            Failed();
        }
    }

    public AssetLoadState UpdateState()
    {
        if (!mInited) return AssetLoadState.Fail;
        if (State == AssetLoadState.WaitingAssetBundle)
        {
            var group = mBundleProxyGroupLoadTask!;
            group.Update();
            if (group.IsDone)
            {
                // The asset is requested only when the whole group is open. Succ is read before
                // the task goes back to its pool, where it may be handed to another load.
                var bundle = group.Succ ? OwnBundle() : null;
                if (bundle != null && mAssetType != null)
                {
                    mAssetBundleRequest = bundle.LoadAssetAsync(AssetPath!, mAssetType);
                    State = AssetLoadState.Loading;
                }
                else
                {
                    State = AssetLoadState.Fail;
                }
                BundleProxyGroupLoadTaskPool.Recycle(group);
                mBundleProxyGroupLoadTask = null;
            }
        }
        // This is deliberately not an else branch: a request that is done at once is picked up in
        // the same call that created it.
        if (State == AssetLoadState.Loading && mAssetBundleRequest is { IsDone: true } request)
        {
            AssetObject = request.Asset;
            State = AssetObject != null ? AssetLoadState.Loaded : AssetLoadState.Fail;
            mAssetBundleRequest = null;
        }
        return State;
    }

    /// <summary>Loads now, finishing or replacing a load in progress; null on failure.</summary>
    public EngineObject? LoadSync()
    {
        if (!mInited || !PathsValid) return null;
        EngineObject? asset = null;
        switch (State)
        {
            case AssetLoadState.Empty:
                // The references are added before the bundles open and are kept even if the load
                // fails; mHasAddBundleRef makes sure they are given back once, on unloading.
                AddAssetBundleRef();
                if (LoadBundlesSync() is { } bundle && mAssetType != null) asset = bundle.LoadAsset(AssetPath!, mAssetType);
                break;
            case AssetLoadState.WaitingAssetBundle:
                // Abort only ends the waiting. The bundles still have the references that
                // LoadAsync added, so none are added here.
                mBundleProxyGroupLoadTask?.Abort();
                mBundleProxyGroupLoadTask = null;
                if (LoadBundlesSync() is { } own && mAssetType != null)
                    asset = own.LoadAsset(Path.GetFileNameWithoutExtension(AssetPath!), mAssetType);
                break;
            case AssetLoadState.Loading:
                asset = mAssetBundleRequest?.Asset;
                mAssetBundleRequest = null;
                break;
            case AssetLoadState.Loaded:
                return AssetObject;
        }
        if (asset != null)
        {
            AssetObject = asset;
            State = AssetLoadState.Loaded;
            return asset;
        }
        Failed();
        return null;
    }

    private AssetBundle? LoadBundlesSync()
        => BundleProxyManager.Instance.LoadAssetBundle(mDependentAssetBundlePaths, false) ? OwnBundle() : null;

    private AssetBundle? OwnBundle() => BundleProxyManager.Instance.GetAssetBundle(mAssetBundlePath);

    private void Failed()
    {
        AssetObject = null;
        mAssetBundleRequest = null;
        State = AssetLoadState.Fail;
    }

    /// <summary>Gives back the bundle references and forgets the asset; the asset itself goes with its bundle.</summary>
    public void UnloadAssetProxy()
    {
        // An Empty proxy holds no bundle references, because a load that adds them has moved to
        // another state by the time it returns.
        if (!mInited || State == AssetLoadState.Empty) return;
        ReduceAssetBundleRef();
        switch (State)
        {
            case AssetLoadState.Loaded:
                AssetObject = null;
                break;
            case AssetLoadState.Loading:
                AssetObject = null;
                mAssetBundleRequest = null;
                break;
            case AssetLoadState.WaitingAssetBundle:
                mBundleProxyGroupLoadTask?.Abort();
                mBundleProxyGroupLoadTask = null;
                break;
        }
        State = AssetLoadState.Empty;
    }

    public void Clear()
    {
        if (!mInited)
        {
            Log.Error("AssetProxy 多次调用Clear");
            return;
        }
        // The order matters. Unloading needs the reference list and flag that Reset wipes, and
        // leaving the table first lets Reset write the countdown to the proxy's own field. The
        // raised Version makes an AssetLoadTask still waiting on this proxy finish with null.
        UnloadAssetProxy();
        DetachFromTable();
        Reset();
        mInited = false;
        Version++;
    }

    /// <summary>The back-end puts the proxy into its table; from then on a proxy without references waits in the table's expiry queue.</summary>
    internal void AttachToTable(ExpiryQueue<AssetProxy> expiryQueue)
    {
        DetachFromTable();
        mExpiryQueue = expiryQueue;
        if (RefCount == 0) Unreferenced();
    }

    internal void DetachFromTable()
    {
        // Leaving the queue has to happen while mExpiryQueue is still set; afterwards changes of
        // RefCount no longer touch a queue.
        Referenced();
        mExpiryQueue = null;
    }

    private void Unreferenced() => mExpiryQueue?.Enter(this);

    private void Referenced() => mExpiryQueue?.Leave(this);
}
