namespace Core.AssetBundleInternal;

/// <summary>Bundle group load tasks for reuse, oldest first.</summary>
public static class BundleProxyGroupLoadTaskPool
{
    private static readonly Queue<AssetBundleProxyGroupLoadTask> mCache = new();

    public static AssetBundleProxyGroupLoadTask Get()
    {
        if (mCache.Count > 0) return mCache.Dequeue();
        var task = new AssetBundleProxyGroupLoadTask();
        task.Init();
        return task;
    }

    public static void Recycle(AssetBundleProxyGroupLoadTask? task)
    {
        if (task == null) return;
        task.OnRecycle();
        mCache.Enqueue(task);
    }

    public static void Clear()
    {
        foreach (var task in mCache) task.Clear();
        mCache.Clear();
    }

    internal static void ResetForTests() => mCache.Clear();
}
