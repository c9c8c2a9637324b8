/*
 * Forwards to PoolSceneObjectHelper and holds no state, so pending loads, waiter ids and
 * registered templates are shared with pooling callers.
 */
using Engine;

namespace ZvListView;

/// <summary>The path-pool facade without pooling: instances are made by the loader and destroyed when recycled.</summary>
public static class SceneObjectHelper
{
    public static int CreateSceneObjectAsync(string? path, Transform? parent, Action<SceneObject?>? callBack = null, bool isCareUI2 = true)
        => PoolSceneObjectHelper.CreateSceneObjectAsync(path, parent, callBack, isCareUI2, false);

    /// <summary>
    /// With false, only the parent's pending waiters are dropped and its children stay.
    /// </summary>
    public static void RecycleAll(Transform? parent, bool isNeedRecyleChild = true) => PoolSceneObjectHelper.RecycleAll(parent, true, isNeedRecyleChild);

    /// <summary>
    /// A path without a registered template narrows only the waiters; every child is then recycled.
    /// </summary>
    public static void RecycleAll(Transform? parent, string? path, bool isNeedRecyleChild = true)
        => PoolSceneObjectHelper.RecycleAll(parent, path, true, isNeedRecyleChild);

    public static void CancelAsyncCreate(int asyncId, string? path = "") => PoolSceneObjectHelper.CancelAsyncCreate(asyncId, path);
}
