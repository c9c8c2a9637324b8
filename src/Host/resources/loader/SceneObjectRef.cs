using Engine;

namespace REzivod.Base;

/// <summary>
/// The shared template of one asset path and its reference count: one reference for each live instance made from
/// it (handed out or pooled), one for each request waiting for it and one for an asynchronous load in flight.
/// </summary>
public sealed class SceneObjectRef
{
    private static int g_Version;
    private static readonly Queue<SceneObjectRef> Pool = new();

    /// <summary>The template; null until loaded, and when the load failed or gave no scene object.</summary>
    public SceneObject? source;

    private int m_RefCount;
    private int m_Version;

    // The path the record is mapped under, and the resource-manager references it holds on that path.
    internal string m_Addr = string.Empty;
    internal int m_LoadRefs;

    private SceneObjectRef()
    {
    }

    public int version => m_Version;

    public int refCount => m_RefCount;

    /// <summary>A recycled or new record, stamped with a new version.</summary>
    internal static SceneObjectRef Create(string addr)
    {
        var record = Pool.Count > 0 ? Pool.Dequeue() : new SceneObjectRef();
        record.m_Version = ++g_Version;
        record.m_Addr = addr;
        return record;
    }

    public void OnAssetLoaded(SceneObject? loaded) => source = loaded;

    public void AddRef()
    {
        if (m_RefCount < 0)
        {
            Log.Error("refCount value error, {0} : {1}", source, m_RefCount);
            return;
        }
        m_RefCount++;
    }

    public void ReduceRef()
    {
        if (m_RefCount <= 0)
        {
            Log.Error("refCount value error, {0} : {1}", source, m_RefCount);
            return;
        }
        m_RefCount--;
    }

    /// <summary>Clears the record and puts it back in its queue.</summary>
    public void Dispose()
    {
        source = null;
        m_RefCount = 0;
        m_Version = 0;
        m_Addr = string.Empty;
        m_LoadRefs = 0;
        Pool.Enqueue(this);
    }

    internal static void ResetForTests()
    {
        g_Version = 0;
        Pool.Clear();
    }
}
