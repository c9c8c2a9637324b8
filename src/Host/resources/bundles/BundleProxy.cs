/*
 * Opens one bundle file and holds it until told to close it. LoadAsync starts a request that
 * UpdateState polls to its end, while LoadSync opens the file in the same call or takes over the
 * running request; both ways end in Opened, which settles on Loaded or Fail. References neither
 * open nor close the file: a count that reaches or leaves 0 only moves the proxy into or out of
 * the manager's expiry queue, and UnloadBundle does the closing. Init comes first, and
 * UnloadBundle before Clear.
 */
using Engine.Assets;
using REzivod;

namespace Core.AssetBundleInternal;

/// <summary>
/// One bundle file: opens it synchronously or asynchronously, counts the references of the proxies that use it and
/// unloads it. Owned by <see cref="BundleProxyManager"/>, which unloads it some ticks after its last reference goes.
/// </summary>
public class BundleProxy : IExpiring
{
    public AssetBundleState State { get; private set; }

    /// <summary>The open bundle; null unless <see cref="AssetBundleState.Loaded"/>.</summary>
    public AssetBundle? TargetAssetBundle { get; private set; }

    /// <summary>
    /// Held from LoadAsync until TakeRequestedBundle; while it is set, UpdateState reads Progress
    /// from it.
    /// </summary>
    private AssetBundleCreateRequest? mAssetBundleCreateRequest;

    /// <summary>The file name of <see cref="BundlePath"/>, as the mapping and the location registry name it.</summary>
    public string? BundleShortName { get; private set; }

    /// <summary>Full path of the bundle file; the key of the manager's table.</summary>
    public string? BundlePath { get; private set; }

    public int RefCount { get; private set; }

    public float Progress { get; private set; }

    /// <summary>Ticks left once <see cref="RefCount"/> is 0; it stands still while the proxy has references.</summary>
    public int ExpirationCountdown
    {
        get => mBundleProxyMgr?.Expiry.CountdownOf(this) ?? mExpiry.Countdown;
        set
        {
            if (mBundleProxyMgr != null) mBundleProxyMgr.Expiry.SetCountdown(this, value);
            else mExpiry.Countdown = value;
        }
    }

    private bool mInited;
    private BundleProxyManager? mBundleProxyMgr;

    /// <summary>This proxy's place in its manager's queue of proxies without references.</summary>
    private ExpiryState mExpiry;

    ref ExpiryState IExpiring.Expiry => ref mExpiry;

    public void Init(string bundlePath, BundleProxyManager? bundleProxyManager)
    {
        if (mInited)
        {
            Log.Error("BundleProxy 多次调用Init");
            return;
        }
        BundlePath = bundlePath;
        mInited = true;
        State = AssetBundleState.Empty;
        BundleShortName = Path.GetFileName(bundlePath);
        mBundleProxyMgr = bundleProxyManager;
        RefCount = 0;
        // A new proxy has no references, so it starts out in the manager's queue and leaves it
        // with its first AddRef.
        mBundleProxyMgr?.OnUnreferenced(this);
    }

    public void AddRef()
    {
        if (!mInited)
        {
            Log.Error("Bundle Proxy Not init: " + BundlePath);
            return;
        }
        RefCount++;
        if (RefCount == 1) mBundleProxyMgr?.OnReferenced(this);
    }

    public void ReduceRef(bool unloadImmediately)
    {
        if (!mInited)
        {
            Log.Error("Bundle Proxy Not init: " + BundlePath);
            return;
        }
        if (RefCount <= 0)
        {
            Log.Error("BundleProxy: 未成对调用ReduceRef -> bundle: {0} RefCount: {1} ", BundlePath ?? string.Empty, RefCount);
            return;
        }
        RefCount--;
        if (RefCount != 0) return;
        ExpirationCountdown = unloadImmediately ? 0 : AssetBundleUtility.BundleExpirationTime;
        // A bundle that others depend on gets one more tick than a dependent released at the same
        // moment: an immediate unload gives it 1 instead of 0.
        if (AssetBundleUtility.IsDependencyByOtherBundle(BundleShortName!)) ExpirationCountdown++;
        mBundleProxyMgr?.OnUnreferenced(this);
    }

    public void LoadAsync()
    {
        // Progress drops to 0 even when the bundle is already open; the next UpdateState sets it
        // back to 1.
        Progress = 0;
        if (!mInited)
        {
            Log.Error("BundleProxy: LoadAsync: not init: " + BundlePath);
            return;
        }
        // Repeated calls start no second request, and a Fail stays until UnloadBundle returns the
        // proxy to Empty.
        if (State != AssetBundleState.Empty) return;
        if (string.IsNullOrEmpty(BundlePath))
        {
            TargetAssetBundle = null;
            mAssetBundleCreateRequest = null;
            State = AssetBundleState.Fail;
            return;
        }
        mAssetBundleCreateRequest = AssetBundle.LoadFromFileAsync(BundlePath, Offset());
        State = AssetBundleState.Loading;
    }

    public AssetBundle? LoadSync()
    {
        Progress = 0;
        if (!mInited || string.IsNullOrEmpty(BundlePath)) return null;
        switch (State)
        {
            case AssetBundleState.Empty:
                Opened(Open(BundlePath));
                break;
            case AssetBundleState.Loading:
                Opened(TakeRequestedBundle());
                break;
        }
        // A Progress of 1 means finished, not succeeded: after a Fail the returned bundle is null.
        Progress = 1;
        return TargetAssetBundle;
    }

    public AssetBundleState UpdateState()
    {
        if (!mInited) return AssetBundleState.Fail;
        var request = mAssetBundleCreateRequest;
        if (request != null)
        {
            Progress = request.Progress;
        }
        else if (State == AssetBundleState.Empty)
        {
            Progress = 0;
            return AssetBundleState.Empty;
        }
        else
        {
            Progress = 1;
        }
        if (State == AssetBundleState.Loading && request != null && request.IsDone) Opened(TakeRequestedBundle());
        return State;
    }

    /// <summary>Closes the bundle, whatever its state, and returns to <see cref="AssetBundleState.Empty"/>.</summary>
    public bool UnloadBundle(bool forceUnloadTrue)
    {
        // The result is false when there is nothing to close or the proxy has no manager. With a
        // manager it is true even after a Fail, where there is no bundle to unload.
        if (!mInited || State == AssetBundleState.Empty) return false;
        bool unloaded;
        if (State == AssetBundleState.Loading)
        {
            // The bundle of the running request is taken and closed as well; dropping just the
            // request would lose the only handle to it.
            var bundle = TakeRequestedBundle();
            unloaded = CheckToUnloadBundle(bundle, forceUnloadTrue);
            Log.Info("BundleProxy: unload Loading: " + BundlePath);
        }
        else
        {
            unloaded = CheckToUnloadBundle(TargetAssetBundle, forceUnloadTrue);
        }
        TargetAssetBundle = null;
        State = AssetBundleState.Empty;
        return unloaded;
    }

    private bool CheckToUnloadBundle(AssetBundle? bundle, bool forceUnloadTrue)
    {
        var name = AssetBundleUtility.GetBundlePathByHash(BundleShortName!);
        // The manager's presence decides how the bundle closes: Unload(false) without one, which
        // leaves loaded assets alive, and Unload(true) with one, which takes them along. The two
        // force flags only affect what is logged.
        if (mBundleProxyMgr == null)
        {
            Log.Info("BundleProxy: Unload False Bundle: " + name);
            bundle?.Unload(false);
            return false;
        }
        if (forceUnloadTrue)
            Log.Info("BundleProxy: Unload True Bundle: " + name);
        else if (!ResourceManager.Inst.DebugForceUnloadTrue)
            Log.Info("BundleProxy: Unload var: {0} Bundle: {1}", true, name);
        bundle?.Unload(true);
        return true;
    }

    /// <summary>Back to the pooled state. The bundle must have been unloaded first.</summary>
    public void Clear()
    {
        if (!mInited)
        {
            Log.Error("BundleProxy 多次调用Clear");
            return;
        }
        // No reference is added here; the call takes the proxy out of the expiry queue and must
        // come before mBundleProxyMgr is set to null.
        mBundleProxyMgr?.OnReferenced(this);
        mInited = false;
        State = AssetBundleState.Empty;
        BundlePath = null;
        BundleShortName = null;
        mBundleProxyMgr = null;
        RefCount = 0;
    }

    private AssetBundle? TakeRequestedBundle()
    {
        // The field is emptied as the request is taken, so each request is used once and
        // UpdateState then goes by State alone.
        var request = mAssetBundleCreateRequest;
        mAssetBundleCreateRequest = null;
        return request?.AssetBundle;
    }

    private void Opened(AssetBundle? bundle)
    {
        TargetAssetBundle = bundle;
        State = bundle != null ? AssetBundleState.Loaded : AssetBundleState.Fail;
    }

    private AssetBundle? Open(string path) => AssetBundle.LoadFromFile(path, Offset());

    /// <summary>
    /// A negative offset is raised to 0, because a cast to ulong would wrap it to a huge number: -1
    /// becomes 0, while 16 stays 16.
    /// </summary>
    private ulong Offset() => (ulong)Math.Max(0, ResourceUtility.GetAssetBundleOffset(BundleShortName!));
}
