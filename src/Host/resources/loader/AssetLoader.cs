using Core;
using Engine;

namespace REzivod.Base;

/// <summary>
/// The asset front end of scripts and widgets: plain asset loads forwarded to the resource manager, and instances
/// of templates through integer handles, served a few per frame from a priority list and a normal list, reusing
/// released instances that wait in a timed pool. Main thread only.
/// </summary>
public class AssetLoader
{
    private const string PoolName = "SceneObjectPool";

    private SceneObjectPool m_SceneObjectPool;

    /// <summary>Instantiations one <see cref="DoUpdate"/> may make.</summary>
    public int MAX_INSTANTIATE_NUM = 10;

    private int m_HandleKey;
    private SceneObjectLoadTask m_PriorityTaskHead = new();
    private SceneObjectLoadTask m_NormalTaskHead;
    private SceneObjectLoadTask m_NormalTaskTail;
    private readonly Dictionary<int, SceneObjectLoadTask> m_HandleToLoadTask = new();
    private readonly Dictionary<string, SceneObjectRef> m_AddrToSceneObjectHandle = new(StringComparer.Ordinal);
    private readonly HashSet<int> m_ValidHandleKeys = new();
    private bool recordAssetLoaded;
    private readonly HashSet<string> assetLoaded = new(StringComparer.OrdinalIgnoreCase);

    // Records whose count fell to 0 or that were made without a reference: the candidates of the template release.
    private readonly HashSet<SceneObjectRef> m_UnreferencedRecords = new();
    private readonly Action<string> m_OnSceneObjectDispose;

    public AssetLoader()
    {
        m_OnSceneObjectDispose = OnSceneObjectDispose;
        m_SceneObjectPool = new SceneObjectPool(PoolName, m_OnSceneObjectDispose);
        m_NormalTaskHead = new SceneObjectLoadTask();
        m_NormalTaskTail = m_NormalTaskHead;
    }

    // ---- plain assets ----

    /// <summary>
    /// Loads a plain asset through the resource manager; <paramref name="callback"/> gets the object, or null when
    /// the load fails. The caller gives the reference back with <c>Unload(assetPath, null, -1)</c>.
    /// </summary>
    public int LoadAsset(string assetPath, Action<EngineObject?>? callback, EResourceType eType)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("LoadAsset: 指定的assetPath为空");
            callback?.Invoke(null);
            return -1;
        }
        if (eType == EResourceType.Unknow) eType = GetETypeFromPath(assetPath);
        ResourceManager.Inst.LoadAsync(assetPath, eType, callback == null ? null : new OnCompletedAction(callback));
        Record(assetPath);
        return 0;
    }

    public EngineObject? LoadAssetSync(string assetPath, EResourceType eType)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("LoadAssetSync: 指定的assetPath为空");
            return null;
        }
        if (eType == EResourceType.Unknow) eType = GetETypeFromPath(assetPath);
        var obj = ResourceManager.Inst.Load(assetPath, eType);
        Record(assetPath);
        return obj;
    }

    /// <summary>The asset type of a path by its extension, compared exactly.</summary>
    public static EResourceType GetETypeFromPath(string path)
    {
        if (path == null) return EResourceType.AnyObject;
        if (path.EndsWith(".template", StringComparison.Ordinal)) return EResourceType.Template;
        if (path.EndsWith(".mat", StringComparison.Ordinal)) return EResourceType.Material;
        if (path.EndsWith(".controller", StringComparison.Ordinal)) return EResourceType.AnimationController;
        if (path.EndsWith(".png", StringComparison.Ordinal)) return EResourceType.Texture2D;
        return EResourceType.AnyObject;
    }

    public void ToggleRecordAssetLoaded(bool isOpen) => recordAssetLoaded = isOpen;

    public List<string> GetAssetLoadedList() => new(assetLoaded);

    private void Record(string assetPath)
    {
        if (recordAssetLoaded) assetLoaded.Add(assetPath);
    }

    // ---- instances ----

    /// <summary>
    /// Asks for an instance of a template; the handle comes back at once, the instance reaches
    /// <paramref name="callback"/> in a later <see cref="DoUpdate"/>. Priority 1 or more is served first, ahead of
    /// waiting requests of equal priority; 0 or less joins the end of the normal list.
    /// </summary>
    public int LoadInstance(string assetPath, Action<SceneObject?>? callback, int priority)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("LoadInstance: 指定的assetPath为空");
            callback?.Invoke(null);
            return -1;
        }
        var handle = ++m_HandleKey;
        m_ValidHandleKeys.Add(handle);
        var task = SceneObjectLoadTask.Create(handle, assetPath, callback, priority);
        if (priority <= 0)
        {
            m_NormalTaskTail.next = task;
            m_NormalTaskTail = task;
        }
        else
        {
            var at = m_PriorityTaskHead;
            while (at.next != null && at.next.priority > priority) at = at.next;
            task.next = at.next;
            at.next = task;
        }
        m_HandleToLoadTask[handle] = task;
        return handle;
    }

    /// <summary>An instance now: a pooled one, or a copy of the template loaded synchronously; null when there is no template.</summary>
    public SceneObject? LoadInstanceSync(string assetPath, out int handle)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("LoadInstanceSync: 指定的assetPath为空");
            handle = -1;
            return null;
        }
        handle = ++m_HandleKey;
        m_ValidHandleKeys.Add(handle);
        var pooled = m_SceneObjectPool.Get(assetPath);
        if (pooled != null) return pooled;

        var record = GetOrCreateSceneObjectHandle(assetPath, true, true)!;
        if (!record.source.IsAlive())
        {
            // Nothing to copy: the handle is taken back; the record goes at the end of the next update.
            Log.Error("LoadInstanceSync: load failed: " + assetPath);
            m_ValidHandleKeys.Remove(handle);
            handle = -1;
            return null;
        }
        record.AddRef();
        return EngineObject.Instantiate(record.source!);
    }

    /// <summary>
    /// Releases a handle, pooling its instance or cancelling its request; with handle -1 destroys
    /// <paramref name="obj"/> and gives back one resource-manager reference on <paramref name="assetPath"/>.
    /// </summary>
    public void Unload(string assetPath, SceneObject? obj, int handle)
    {
        if (handle != -1)
        {
            if (m_ValidHandleKeys.Remove(handle))
            {
                if (m_HandleToLoadTask.Remove(handle, out var task))
                {
                    task.isValid = false;
                    return;
                }
                if (obj is null) return;
                if (obj.IsAlive()) m_SceneObjectPool.Push(assetPath, obj, SceneObjectPool.DefaultCacheTime);
                else OnSceneObjectDispose(assetPath);
                return;
            }
            Log.Error("invalid handle: {0}", handle);
        }
        if (obj.IsAlive()) EngineObject.Destroy(obj);
        ResourceManager.Inst.UnLoad(assetPath, false);
    }

    /// <summary>Puts a copy of <paramref name="obj"/> into the pool of the path; the copy holds a reference like any pooled instance.</summary>
    public void CloneToSceneObjectPool(string assetPath, SceneObject? obj)
    {
        if (!obj.IsAlive() || string.IsNullOrEmpty(assetPath)) return;
        var record = GetOrCreateSceneObjectHandle(assetPath, false, true)!;
        record.AddRef();
        m_SceneObjectPool.Push(assetPath, EngineObject.Instantiate(obj!), SceneObjectPool.DefaultCacheTime);
    }

    /// <summary>The pool's dispose callback: an expired or lost instance gives back its reference on the path's record.</summary>
    public void OnSceneObjectDispose(string addr)
    {
        if (addr != null && m_AddrToSceneObjectHandle.TryGetValue(addr, out var record)) ReduceRef(record);
        else Log.Error("handle is null:" + addr);
    }

    // ---- per frame ----

    /// <summary>Serves requests within the instantiation budget, runs their callbacks, ages the pool and releases unreferenced templates.</summary>
    public void DoUpdate()
    {
        var budget = MAX_INSTANTIATE_NUM;
        var handles = ListPool<int>.Get();
        var tasks = ListPool<SceneObjectLoadTask>.Get();
        ServeList(m_PriorityTaskHead, false, ref budget, handles, tasks);
        ServeList(m_NormalTaskHead, true, ref budget, handles, tasks);

        for (var i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (m_HandleToLoadTask.Remove(handles[i]))
            {
                try
                {
                    task.DoCallback();
                }
                catch (Exception ex)
                {
                    Log.Error(ex);
                }
            }
            else if (task.go.IsAlive())
            {
                // Released by an earlier callback of this update: the instance waits in the pool with its reference.
                m_SceneObjectPool.Push(task.addr, task.go, SceneObjectPool.DefaultCacheTime);
            }
            task.Recycle();
        }
        ListPool<int>.Release(handles);
        ListPool<SceneObjectLoadTask>.Release(tasks);

        m_SceneObjectPool.Update(Time.DeltaTime);
        ReleaseUnreferencedTemplates();
    }

    private void ServeList(SceneObjectLoadTask head, bool normal, ref int budget, List<int> handles, List<SceneObjectLoadTask> tasks)
    {
        var prev = head;
        var task = head.next;
        while (task != null)
        {
            if (budget <= 0) return;
            var next = task.next;
            if (!task.isValid)
            {
                Unlink(prev, task, normal);
                if (task.State == SceneObjectLoadTask.TaskState.Loading && m_AddrToSceneObjectHandle.TryGetValue(task.addr, out var held))
                    ReduceRef(held);
                task.Recycle();
                task = next;
                continue;
            }

            var pooled = m_SceneObjectPool.Get(task.addr);
            if (pooled != null)
            {
                // The pooled instance carries its own reference.
                if (task.State == SceneObjectLoadTask.TaskState.Loading && m_AddrToSceneObjectHandle.TryGetValue(task.addr, out var held))
                    ReduceRef(held);
                task.OnFinish(pooled);
            }
            else
            {
                var record = GetOrCreateSceneObjectHandle(task.addr, false, true)!;
                if (task.State == SceneObjectLoadTask.TaskState.None)
                {
                    task.Begin();
                    record.AddRef();
                }
                if (!record.source.IsAlive())
                {
                    prev = task;
                    task = next;
                    continue;
                }
                budget--;
                task.OnFinish(EngineObject.Instantiate(record.source!));
            }
            handles.Add(task.handle);
            tasks.Add(task);
            Unlink(prev, task, normal);
            task = next;
        }
    }

    private void Unlink(SceneObjectLoadTask prev, SceneObjectLoadTask task, bool normal)
    {
        prev.next = task.next;
        task.next = null;
        if (normal && task == m_NormalTaskTail) m_NormalTaskTail = prev;
    }

    private void ReleaseUnreferencedTemplates()
    {
        if (m_UnreferencedRecords.Count == 0) return;
        var released = ListPool<SceneObjectRef>.Get();
        foreach (var record in m_UnreferencedRecords)
        {
            if (record.refCount <= 0) released.Add(record);
        }
        m_UnreferencedRecords.Clear();
        foreach (var record in released)
        {
            var addr = record.m_Addr;
            var loads = record.m_LoadRefs;
            if (m_AddrToSceneObjectHandle.TryGetValue(addr, out var mapped) && mapped == record) m_AddrToSceneObjectHandle.Remove(addr);
            record.Dispose();
            for (var i = 0; i < loads; i++) ResourceManager.Inst.UnLoad(addr, false);
        }
        ListPool<SceneObjectRef>.Release(released);
    }

    private void ReduceRef(SceneObjectRef record)
    {
        record.ReduceRef();
        if (record.refCount <= 0) m_UnreferencedRecords.Add(record);
    }

    /// <summary>
    /// The template record of a path. Without <paramref name="sync"/> a new record starts an asynchronous load and
    /// holds a reference while it is in flight; with it, a record without template loads it now.
    /// </summary>
    private SceneObjectRef? GetOrCreateSceneObjectHandle(string addr, bool sync, bool createIfMissing)
    {
        if (m_AddrToSceneObjectHandle.TryGetValue(addr, out var record))
        {
            if (record.source.IsAlive() || !sync) return record;
            return LoadTemplateNow(record);
        }
        if (!createIfMissing) return null;

        record = SceneObjectRef.Create(addr);
        m_AddrToSceneObjectHandle[addr] = record;
        if (sync)
        {
            m_UnreferencedRecords.Add(record);
            return LoadTemplateNow(record);
        }
        record.AddRef();
        var version = record.version;
        ResourceManager.Inst.LoadAsync(addr, EResourceType.AnyObject, obj => OnTemplateLoaded(record, version, addr, obj));
        return record;
    }

    private static SceneObjectRef LoadTemplateNow(SceneObjectRef record)
    {
        var obj = ResourceManager.Inst.Load(record.m_Addr, EResourceType.AnyObject);
        record.m_LoadRefs++;
        record.OnAssetLoaded(obj as SceneObject);
        return record;
    }

    private void OnTemplateLoaded(SceneObjectRef record, int version, string addr, EngineObject? obj)
    {
        if (record.version != version)
        {
            // The record was released and may serve another path now: only the load's own reference goes back.
            ResourceManager.Inst.UnLoad(addr, false);
            return;
        }
        ReduceRef(record);
        if (record.source.IsAlive())
        {
            // A synchronous load delivered the template meanwhile.
            ResourceManager.Inst.UnLoad(addr, false);
            return;
        }
        record.m_LoadRefs++;
        record.OnAssetLoaded(obj as SceneObject);
    }

    /// <summary>
    /// Drops every request, handle and template record and starts a new pool. Waiting requests get no callback and
    /// nothing is given back to the resource manager; the old pool's root stays in the scene with its instances.
    /// </summary>
    public void Clear()
    {
        m_PriorityTaskHead = new SceneObjectLoadTask();
        m_NormalTaskHead = new SceneObjectLoadTask();
        m_NormalTaskTail = m_NormalTaskHead;
        m_HandleToLoadTask.Clear();
        // Recycled with a new version on reuse, so loads still in flight give their own reference back.
        foreach (var record in m_AddrToSceneObjectHandle.Values) record.Dispose();
        m_AddrToSceneObjectHandle.Clear();
        m_UnreferencedRecords.Clear();
        m_ValidHandleKeys.Clear();
        m_SceneObjectPool = new SceneObjectPool(PoolName, m_OnSceneObjectDispose);
    }

    // ---- for tests ----

    internal SceneObjectRef? FindRecord(string addr) => m_AddrToSceneObjectHandle.GetValueOrDefault(addr);

    internal SceneObjectPool ScenePool => m_SceneObjectPool;

    internal bool IsHandleLive(int handle) => m_ValidHandleKeys.Contains(handle);

    internal static void ResetForTests()
    {
        SceneObjectRef.ResetForTests();
        SceneObjectLoadTask.ResetForTests();
        SceneObjectPool.ResetForTests();
    }
}
