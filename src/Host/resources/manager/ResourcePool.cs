namespace Core.ResourcesInternal;

/// <summary>Process-wide recycling pool of <see cref="Resource"/> records, filed by kind.</summary>
public class ResourcePool
{
    private static ResourcePool? _inst;

    private Dictionary<EResourceType, Queue<Resource>>? mResPools;

    public static ResourcePool Inst => _inst ??= new ResourcePool();

    /// <summary>Starts with a new, empty pool.</summary>
    public void Init()
    {
        mResPools = new Dictionary<EResourceType, Queue<Resource>>();
    }

    public void Clear()
    {
        mResPools?.Clear();
        mResPools = null;
    }

    /// <summary>A recycled record of that kind, or a new one.</summary>
    public Resource GetResourceObject(EResourceType t)
    {
        if (mResPools != null && mResPools.TryGetValue(t, out var queue) && queue.Count > 0)
            return queue.Dequeue();
        return new Resource { ResType = t };
    }

    /// <summary>Clears the record and files it under the kind it had.</summary>
    public void RecyleResourceObject(Resource? r)
    {
        if (r == null) return;
        var kind = r.ResType;
        r.Clear();
        if (mResPools == null) return;
        if (!mResPools.TryGetValue(kind, out var queue))
        {
            queue = new Queue<Resource>();
            mResPools[kind] = queue;
        }
        queue.Enqueue(r);
    }

    public static void ResetGlobalsStatus()
    {
        _inst = null;
    }

    internal static void ResetForTests() => ResetGlobalsStatus();
}
