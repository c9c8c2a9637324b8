using System.Numerics;
using Engine;

namespace ZvListView;

/// <summary>
/// The pool's facade for table views and cells, one to one onto <see cref="ObjectPool"/>, with the two hooks a
/// second pooling layer plugs into: <see cref="PoolTick"/> runs every frame of the pool, <see cref="PoolDestroy"/>
/// after the pool emptied everything.
/// </summary>
public static class ObjectPoolExtensions
{
    public static Action? PoolDestroy;
    public static Action? PoolTick;

    public static void CreatePool(this SceneObject template) => ObjectPool.CreatePool(template, 0);

    /// <summary>A copy at local position zero with no rotation under <paramref name="parent"/>.</summary>
    public static SceneObject Spawn(this SceneObject template, Transform? parent) => ObjectPool.Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    /// <summary>A cell copy for <paramref name="data"/> under <paramref name="parent"/>, unrotated, at local scale one.</summary>
    public static SceneObject SpawnTableViewCell(this SceneObject template, Transform? parent, object? data, bool isSetDefaultPosition)
    {
        var obj = ObjectPool.SpawnTableViewCell(template, data, parent, isSetDefaultPosition, Quaternion.Identity);
        obj.Transform.LocalScale = Vector3.One;
        return obj;
    }

    public static void InternalCreate(this SceneObject template) => ObjectPool.InternalCreate(template);

    public static void Recycle(this SceneObject? instance) => ObjectPool.Recycle(instance);

    public static void InternalRecycle(this SceneObject? instance, SceneObject template) => ObjectPool.InternalRecycle(instance, template);

    public static int CountPooled(this SceneObject? template) => ObjectPool.CountPooled(template);

    public static int CountSpawned(this SceneObject? template) => ObjectPool.SpawnedCount(template);

    public static int AllPoolObj(this SceneObject? template) => ObjectPool.AllPoolObj(template);

    public static void DestroyAll(this SceneObject? template) => ObjectPool.DestroyAll(template);

    public static bool IsSpawned(this SceneObject? instance) => ObjectPool.IsSpawned(instance);

    public static SceneObject? GetPoolTemplate(this SceneObject? instance) => ObjectPool.GetSpawnTemplate(instance);

    public static bool HasPool(this SceneObject? template) => ObjectPool.HasPool(template);

    public static List<SceneObject>? GetSpawnedObjs(this SceneObject? template) => ObjectPool.GetSpawnedObjs(template);

    public static void RecycleAndDestroyAll(this SceneObject? template, bool isDestroyTemplate) => ObjectPool.RecycleAndDestroyAll(template, isDestroyTemplate);

    /// <summary>Empties every pool, then runs <see cref="PoolDestroy"/> when set.</summary>
    public static void RecycleAndDestroyAll()
    {
        ObjectPool.RecycleAndDestroyAll();
        PoolDestroy?.Invoke();
    }

    internal static void ResetForTests()
    {
        PoolDestroy = null;
        PoolTick = null;
    }
}
