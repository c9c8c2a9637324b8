namespace Core.AssetBundleInternal;

/// <summary>Scene load tasks for reuse, oldest first.</summary>
public static class SceneLoadTaskPool
{
    private static readonly Queue<SceneLoadTask> mCache = new();

    public static SceneLoadTask GetSceneLoadTask()
    {
        if (mCache.Count > 0) return mCache.Dequeue();
        var task = new SceneLoadTask();
        task.Init();
        return task;
    }

    public static void Recycle(SceneLoadTask? task)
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
