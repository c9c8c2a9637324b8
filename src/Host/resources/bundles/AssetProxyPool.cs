namespace Core.AssetBundleInternal;

/// <summary>Asset proxies for reuse, oldest first.</summary>
public static class AssetProxyPool
{
    private static readonly Queue<AssetProxy> mCache = new();

    public static AssetProxy Get() => mCache.Count > 0 ? mCache.Dequeue() : new AssetProxy();

    /// <summary>Clears the proxy, which gives back its bundle references, and keeps it.</summary>
    public static void Recycle(AssetProxy? proxy)
    {
        if (proxy == null) return;
        proxy.Clear();
        mCache.Enqueue(proxy);
    }

    public static void Clear() => mCache.Clear();

    internal static void ResetForTests() => mCache.Clear();
}
