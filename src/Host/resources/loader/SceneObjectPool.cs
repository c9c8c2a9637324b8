using System.Numerics;
using Engine;

namespace REzivod.Base;

/// <summary>Released instances by asset path, kept inactive under one root object that survives scene loads.</summary>
public sealed class SceneObjectPool
{
    public static float DefaultCacheTime = 20f;

    private readonly SceneObject m_PoolRoot;
    private readonly Transform m_PoolTrans;
    private readonly Dictionary<string, SingleSceneObjectPool> m_Pools = new(StringComparer.Ordinal);
    private readonly Action<string>? m_DisposeCallback;
    private readonly Action<SceneObject>? m_ResetSceneObjectOp;
    private readonly Action<SceneObject>? m_RecoverSceneObjectOp;
    private readonly List<string> m_EmptyPools = new();

    public SceneObjectPool(string? poolName, Action<string>? disposeCallback,
        Action<SceneObject>? resetSceneObjectOp = null, Action<SceneObject>? recoverSceneObjectOp = null)
    {
        m_PoolRoot = new SceneObject(poolName ?? "Pool");
        SceneManager.KeepAlive(m_PoolRoot);
        m_PoolTrans = m_PoolRoot.Transform;
        m_DisposeCallback = disposeCallback;
        m_ResetSceneObjectOp = resetSceneObjectOp;
        m_RecoverSceneObjectOp = recoverSceneObjectOp;
    }

    /// <summary>The object the pooled instances wait under.</summary>
    internal SceneObject PoolRoot => m_PoolRoot;

    /// <summary>Instances waiting for <paramref name="addr"/>.</summary>
    internal int GetCount(string addr) => m_Pools.TryGetValue(addr, out var pool) ? pool.Count : 0;

    /// <summary>The oldest waiting instance of the path, reactivated; null when none waits.</summary>
    public SceneObject? Get(string addr)
    {
        if (addr == null || !m_Pools.TryGetValue(addr, out var pool)) return null;
        var obj = pool.Get();
        if (obj == null) return null;
        if (m_RecoverSceneObjectOp != null) m_RecoverSceneObjectOp(obj);
        else obj.SetActive(true);
        return obj;
    }

    /// <summary>Parks an instance under the pool root; a new path's pool gets <paramref name="cacheTime"/> as its lifetime.</summary>
    public void Push(string addr, SceneObject? obj, float cacheTime)
    {
        if (addr == null || !obj.IsAlive())
        {
            Log.Error("addr or sceneObect is null");
            return;
        }
        var t = obj.Transform;
        t.SetParent(m_PoolTrans, false);
        if (m_ResetSceneObjectOp != null)
        {
            m_ResetSceneObjectOp(obj);
        }
        else
        {
            obj.SetActive(false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }
        if (!m_Pools.TryGetValue(addr, out var pool))
        {
            pool = SingleSceneObjectPool.Create(addr, cacheTime, m_DisposeCallback);
            m_Pools[addr] = pool;
        }
        pool.Push(obj);
    }

    /// <summary>Ages every pooled instance by <paramref name="deltaTime"/>; expired ones are destroyed, empty pools dropped.</summary>
    public void Update(float deltaTime)
    {
        foreach (var (addr, pool) in m_Pools)
        {
            pool.Update(deltaTime);
            if (pool.Count == 0) m_EmptyPools.Add(addr);
        }
        if (m_EmptyPools.Count == 0) return;
        foreach (var addr in m_EmptyPools)
        {
            if (m_Pools.Remove(addr, out var pool)) pool.Recycle();
        }
        m_EmptyPools.Clear();
    }

    internal static void ResetForTests()
    {
        DefaultCacheTime = 20f;
        SingleSceneObjectPool.ResetForTests();
        SceneObjectCache.ResetForTests();
    }
}
