using Engine;

namespace REzivod.Base;

/// <summary>One pooled instance and the seconds it has left.</summary>
public sealed class SceneObjectCache
{
    private static readonly Queue<SceneObjectCache> Pool = new();

    public SceneObject? sceneObject;
    public float cacheTime;
    private Action? m_DisposeCallback;

    private SceneObjectCache()
    {
    }

    public bool isExpired => cacheTime <= 0;

    internal static SceneObjectCache Create(SceneObject obj, float cacheTime, Action? disposeCallback)
    {
        var cache = Pool.Count > 0 ? Pool.Dequeue() : new SceneObjectCache();
        cache.sceneObject = obj;
        cache.cacheTime = cacheTime;
        cache.m_DisposeCallback = disposeCallback;
        return cache;
    }

    /// <summary>Destroys the instance when it is alive and calls the dispose action.</summary>
    internal void Dispose()
    {
        if (sceneObject.IsAlive()) EngineObject.Destroy(sceneObject);
        m_DisposeCallback?.Invoke();
    }

    /// <summary>Calls only the dispose action: the instance is already gone.</summary>
    internal void DisposeLost() => m_DisposeCallback?.Invoke();

    internal void Recycle()
    {
        sceneObject = null;
        cacheTime = 0;
        m_DisposeCallback = null;
        Pool.Enqueue(this);
    }

    internal static void ResetForTests() => Pool.Clear();
}
