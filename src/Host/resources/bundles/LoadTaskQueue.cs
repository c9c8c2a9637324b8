namespace Core.AssetBundleInternal;

/// <summary>Spare load tasks of one kind, reused oldest first; a task is reset when it comes back.</summary>
internal sealed class LoadTaskQueue<T> where T : class, IProxyLoadTask, new()
{
    private readonly Queue<T> _cache = new();

    public T Get()
    {
        if (_cache.Count > 0) return _cache.Dequeue();
        var task = new T();
        task.Init();
        return task;
    }

    public void Recycle(T? task)
    {
        if (task == null) return;
        task.OnRecycle();
        _cache.Enqueue(task);
    }

    public void Clear()
    {
        foreach (var task in _cache) task.Clear();
        _cache.Clear();
    }

    /// <summary>Forgets the spares without touching them.</summary>
    public void Forget() => _cache.Clear();
}
