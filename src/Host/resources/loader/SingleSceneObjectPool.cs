using Engine;

namespace REzivod.Base;

/// <summary>The pooled instances of one asset path, oldest first.</summary>
public sealed class SingleSceneObjectPool
{
    private static readonly Queue<SingleSceneObjectPool> Pool = new();

    private string m_Addr = string.Empty;
    private float m_CacheTime;
    private readonly Queue<SceneObjectCache> m_Caches = new();
    private Action? m_DisposeCallback;
    private Action<string>? m_OuterDisposeCallback;
    private readonly Action m_CallOuterDispose;

    private SingleSceneObjectPool()
    {
        m_CallOuterDispose = () => m_OuterDisposeCallback?.Invoke(m_Addr);
    }

    public int Count => m_Caches.Count;

    internal static SingleSceneObjectPool Create(string addr, float cacheTime, Action<string>? disposeCallback)
    {
        var pool = Pool.Count > 0 ? Pool.Dequeue() : new SingleSceneObjectPool();
        pool.m_Addr = addr;
        pool.m_CacheTime = cacheTime;
        pool.m_OuterDisposeCallback = disposeCallback;
        pool.m_DisposeCallback = disposeCallback == null ? null : pool.m_CallOuterDispose;
        return pool;
    }

    /// <summary>Adds an instance with this pool's lifetime.</summary>
    public void Push(SceneObject obj) => m_Caches.Enqueue(SceneObjectCache.Create(obj, m_CacheTime, m_DisposeCallback));

    /// <summary>
    /// The oldest live instance, or null. An instance destroyed while it waited gives its reference back through the
    /// dispose action, and the next one is tried.
    /// </summary>
    public SceneObject? Get()
    {
        while (m_Caches.Count > 0)
        {
            var cache = m_Caches.Dequeue();
            var obj = cache.sceneObject;
            if (obj.IsAlive())
            {
                cache.Recycle();
                return obj;
            }
            cache.DisposeLost();
            cache.Recycle();
        }
        return null;
    }

    /// <summary>Ages every entry, then disposes the expired ones from the oldest on.</summary>
    public void Update(float deltaTime)
    {
        foreach (var cache in m_Caches) cache.cacheTime -= deltaTime;
        while (m_Caches.Count > 0 && m_Caches.Peek().isExpired)
        {
            var cache = m_Caches.Dequeue();
            cache.Dispose();
            cache.Recycle();
        }
    }

    internal void Recycle()
    {
        while (m_Caches.Count > 0) m_Caches.Dequeue().Recycle();
        m_Addr = string.Empty;
        m_CacheTime = 0;
        m_DisposeCallback = null;
        m_OuterDisposeCallback = null;
        Pool.Enqueue(this);
    }

    internal static void ResetForTests() => Pool.Clear();
}
