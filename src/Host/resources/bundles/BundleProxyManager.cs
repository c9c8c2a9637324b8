using System.Text;
using Engine;
using Engine.Assets;
using REzivod;

namespace Core.AssetBundleInternal;

/// <summary>
/// The bundle proxies by full bundle path: references for lists of bundles, synchronous and group loads, and the
/// expiry tick that unloads bundles without references. Main thread only.
/// </summary>
public class BundleProxyManager
{
    private static BundleProxyManager? mInstance;

    /// <summary>The forced expiry subtracts ten times this from bundle countdowns.</summary>
    public int AssetExpirationTime { get; set; } = 1;

    private readonly Dictionary<string, BundleProxy> mBundleProxyDict = new();

    /// <summary>The proxies of the table whose count is 0, by due tick: the expiry tick takes out only those due.</summary>
    internal ExpiryQueue<BundleProxy> Expiry { get; } = new();

    private readonly List<BundleProxy> mDueProxies = new();

    /// <summary>Seconds gathered toward the next expiry tick.</summary>
    internal float mCountTime;

    public static BundleProxyManager Instance => mInstance ??= new BundleProxyManager();

    public BundleProxy? GetBundleProxy(string? assetBundlePath)
        => assetBundlePath != null && mBundleProxyDict.TryGetValue(assetBundlePath, out var proxy) ? proxy : null;

    public BundleProxy GetOrCreateBundleProxy(string bundlePath)
    {
        if (mBundleProxyDict.TryGetValue(bundlePath, out var proxy)) return proxy;
        proxy = BundleProxyPool.Get();
        proxy.Init(bundlePath, this);
        mBundleProxyDict[bundlePath] = proxy;
        return proxy;
    }

    public AssetBundle? GetAssetBundle(string? assetBundlePath) => GetBundleProxy(assetBundlePath)?.TargetAssetBundle;

    public void AddReference(IReadOnlyList<string?>? assetBundlePaths)
    {
        if (assetBundlePaths == null) return;
        for (var i = 0; i < assetBundlePaths.Count; i++) GetOrCreate(assetBundlePaths[i])?.AddRef();
    }

    public void ReduceReference(IReadOnlyList<string?>? assetBundlePaths, bool unloadImmediately)
    {
        if (assetBundlePaths == null) return;
        for (var i = 0; i < assetBundlePaths.Count; i++) GetBundleProxy(assetBundlePaths[i])?.ReduceRef(unloadImmediately);
    }

    /// <summary>Opens the bundles now, in order; false at the first that does not open (later ones are not touched).</summary>
    public bool LoadAssetBundle(IReadOnlyList<string?>? assetBundlePaths, bool forceAddRef)
    {
        if (assetBundlePaths == null) return true;
        for (var i = 0; i < assetBundlePaths.Count; i++)
        {
            var proxy = GetOrCreate(assetBundlePaths[i]);
            if (proxy?.LoadSync() == null) return false;
            if (forceAddRef) proxy.AddRef();
        }
        return true;
    }

    public AssetBundleProxyGroupLoadTask LoadAssetBundleAsync(IReadOnlyList<string?> assetBundlePaths)
    {
        var task = BundleProxyGroupLoadTaskPool.Get();
        for (var i = 0; i < assetBundlePaths.Count; i++) task.bundleProxyList.Add(GetOrCreate(assetBundlePaths[i]));
        task.Start();
        return task;
    }

    /// <summary>
    /// A list entry that the location registry did not know is null: it has no file, so it stands for a bundle
    /// that cannot be opened and fails the group or list it is in.
    /// </summary>
    private BundleProxy? GetOrCreate(string? path) => path == null ? null : GetOrCreateBundleProxy(path);

    /// <summary>
    /// One expiry tick per second of scaled frame time: every bundle without references counts down, and those
    /// that reach 0 are unloaded. <paramref name="skipCountDownTime"/> ticks at once by ten times
    /// <see cref="AssetExpirationTime"/>.
    /// </summary>
    public void UpdateOutdatedBundle(bool skipCountDownTime)
    {
        mCountTime += Time.DeltaTime;
        int step;
        if (skipCountDownTime)
        {
            step = AssetExpirationTime * 10;
        }
        else
        {
            if (mCountTime < 1) return;
            mCountTime -= 1;
            step = 1;
        }

        mDueProxies.Clear();
        Expiry.Tick(step, mDueProxies);
        foreach (var due in mDueProxies)
        {
            if (!mBundleProxyDict.Remove(due.BundlePath!, out var proxy)) continue;
            proxy.UnloadBundle(false);
            BundleProxyPool.Recycle(proxy);
        }
        mDueProxies.Clear();
    }

    public void UnloadBundleByName(string? bundleFullPath, bool forceUnloadTrue)
    {
        if (bundleFullPath == null || !mBundleProxyDict.TryGetValue(bundleFullPath, out var proxy)) return;
        proxy.UnloadBundle(forceUnloadTrue);
        BundleProxyPool.Recycle(proxy);
        mBundleProxyDict.Remove(bundleFullPath);
    }

    public void UnloadAllBundles(bool forUnloadTrue)
    {
        foreach (var proxy in TakeAll())
        {
            proxy.UnloadBundle(forUnloadTrue);
            BundleProxyPool.Recycle(proxy);
        }
    }

    public void Shutdown()
    {
        BundleProxyGroupLoadTaskPool.Clear();
        foreach (var proxy in TakeAll())
        {
            proxy.UnloadBundle(false);
            BundleProxyPool.Recycle(proxy);
        }
        BundleProxyPool.Clear();
    }

    /// <summary>Empties the table first, so an unload that reaches back into the manager finds it consistent.</summary>
    private BundleProxy[] TakeAll()
    {
        var all = new BundleProxy[mBundleProxyDict.Count];
        mBundleProxyDict.Values.CopyTo(all, 0);
        mBundleProxyDict.Clear();
        return all;
    }

    public void DumpAllUsingBundleNames()
    {
        Log.Info("BundleProxyManager: Curring Using Bundle List: ");
        var text = new StringBuilder("--- BundleName List Begin ---");
        foreach (var proxy in mBundleProxyDict.Values)
        {
            text.Append('\n').Append(' ').Append(proxy.BundlePath).Append("  ").Append(proxy.RefCount);
        }
        text.Append('\n').Append("--- BundleName List End ---");
        Log.Info(text.ToString());
    }

    public Dictionary<string, BundleProxy> GetBundleProxyDict() => mBundleProxyDict;

    public void Initialize() => mCountTime = 0;

    internal void OnUnreferenced(BundleProxy proxy) => Expiry.Enter(proxy);

    internal void OnReferenced(BundleProxy proxy) => Expiry.Leave(proxy);

    internal static void ResetForTests() => mInstance = null;
}
