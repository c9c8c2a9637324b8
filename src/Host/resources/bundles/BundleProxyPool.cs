/*
 * Hands out bundle proxies from a static queue, creating one only when it is empty; the taker must
 * then Init it.
 */
namespace Core.AssetBundleInternal;

/// <summary>Bundle proxies for reuse, oldest first.</summary>
public static class BundleProxyPool
{
    private static readonly Queue<BundleProxy> mCache = new();

    public static BundleProxy Get() => mCache.Count > 0 ? mCache.Dequeue() : new BundleProxy();

    public static void Recycle(BundleProxy? proxy)
    {
        if (proxy == null) return;
        // Clear runs before queueing, so Get hands out reused proxies only after their reset.
        proxy.Clear();
        mCache.Enqueue(proxy);
    }

    public static void Clear() => mCache.Clear();

    internal static void ResetForTests() => mCache.Clear();
}
