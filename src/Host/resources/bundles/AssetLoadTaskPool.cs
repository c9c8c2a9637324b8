/*
 * Lends out and takes back asset load tasks through one shared LoadTaskQueue, which holds all the
 * state; each method just forwards to it.
 */
namespace Core.AssetBundleInternal;

/// <summary>Asset load tasks for reuse, oldest first.</summary>
public static class AssetLoadTaskPool
{
    private static readonly LoadTaskQueue<AssetLoadTask> s_tasks = new();

    public static AssetLoadTask GetAssetProxyLoadTask() => s_tasks.Get();

    public static void Recycle(AssetLoadTask? task) => s_tasks.Recycle(task);

    public static void Clear() => s_tasks.Clear();

    internal static void ResetForTests() => s_tasks.Forget();
}
