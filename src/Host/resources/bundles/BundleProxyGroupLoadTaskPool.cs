/*
 * Keeps spare bundle group load tasks in one static queue; Recycle calls OnRecycle on a task
 * before storing it, while ResetForTests drops the spares without touching them.
 */
namespace Core.AssetBundleInternal;

/// <summary>Bundle group load tasks for reuse, oldest first.</summary>
public static class BundleProxyGroupLoadTaskPool
{
    private static readonly LoadTaskQueue<AssetBundleProxyGroupLoadTask> s_tasks = new();

    public static AssetBundleProxyGroupLoadTask Get() => s_tasks.Get();

    public static void Recycle(AssetBundleProxyGroupLoadTask? task) => s_tasks.Recycle(task);

    public static void Clear() => s_tasks.Clear();

    internal static void ResetForTests() => s_tasks.Forget();
}
