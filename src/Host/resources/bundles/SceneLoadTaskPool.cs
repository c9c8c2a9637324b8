/*
 * Shares one static queue of scene load tasks; a recycled task loses its proxy and callbacks, so
 * read them before giving it back.
 */
namespace Core.AssetBundleInternal;

/// <summary>Scene load tasks for reuse, oldest first.</summary>
public static class SceneLoadTaskPool
{
    private static readonly LoadTaskQueue<SceneLoadTask> s_tasks = new();

    public static SceneLoadTask GetSceneLoadTask() => s_tasks.Get();

    public static void Recycle(SceneLoadTask? task) => s_tasks.Recycle(task);

    public static void Clear() => s_tasks.Clear();

    internal static void ResetForTests() => s_tasks.Forget();
}
