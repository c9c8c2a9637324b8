namespace Core.AssetBundleInternal;

/// <summary>Asset load tasks for reuse, oldest first.</summary>
public static class AssetLoadTaskPool
{
    private static readonly Queue<AssetLoadTask> mLoadTaskCache = new();

    public static AssetLoadTask GetAssetProxyLoadTask()
    {
        var task = mLoadTaskCache.Count > 0 ? mLoadTaskCache.Dequeue() : new AssetLoadTask();
        task.Init();
        return task;
    }

    public static void Recycle(AssetLoadTask? task)
    {
        if (task == null) return;
        task.OnRecycle();
        mLoadTaskCache.Enqueue(task);
    }

    public static void Clear()
    {
        foreach (var task in mLoadTaskCache) task.Clear();
        mLoadTaskCache.Clear();
    }

    internal static void ResetForTests() => mLoadTaskCache.Clear();
}
