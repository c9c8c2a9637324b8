using System.Numerics;
using Engine;

namespace ZvListView;

/// <summary>
/// The process-wide pool of scene-object copies per template: inactive copies wait under the pool object, first in
/// first out, and every copy handed out is recorded with its template. Table views take their cells from it,
/// preferring a copy that still shows the same datum.
/// </summary>
/// <remarks>
/// Main thread only. Absent templates and instances make the operations do nothing and answer false, 0 or none;
/// nothing is logged. The pool is found in the loaded scenes or made under "UIRoot" on first use.
/// </remarks>
public class ObjectPool : Component
{
    public const string PoolObjectName = "ObjectPool";
    public const string UIRootName = "UIRoot";

    /// <summary>When the start-up pools are built.</summary>
    public enum StartupPoolMode
    {
        AtCreation = 0,
        BeforeFirstFrame = 1,
        CallManually = 2,
    }

    /// <summary>A pool built at start-up: <see cref="size"/> copies of <see cref="template"/>.</summary>
    [Serializable]
    public class StartupPool
    {
        public int size;
        public SceneObject? template;
    }

    /// <summary>Inactive copies per template, oldest first.</summary>
    public class PooledObjects
    {
        public Dictionary<SceneObject, List<SceneObject>> pooledSceneObjectObjects = new();
    }

    /// <summary>The copies handed out and not yet returned: each with its template, and per template in spawn order.</summary>
    public class SpawnedObjects
    {
        public Dictionary<SceneObject, SceneObject> spawnedSceneObjects = new();
        public Dictionary<SceneObject, List<SceneObject>> spawnedCount = new();
    }

    private static ObjectPool? _instance;

    [NonSerialized] public PooledObjects pooledObjects;
    [NonSerialized] public SpawnedObjects spawnedObjects;
    public StartupPoolMode startupPoolMode = StartupPoolMode.AtCreation;
    public StartupPool[] startupPools = Array.Empty<StartupPool>();
    [NonSerialized] public bool startupPoolsCreated;

    public ObjectPool()
    {
        pooledObjects = new PooledObjects();
        spawnedObjects = new SpawnedObjects();
    }

    /// <summary>The registered pool; else the first active one in the loaded scenes; else a new "ObjectPool" under "UIRoot" (or at the root).</summary>
    public static ObjectPool instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            _instance = SceneManager.FindFirstActiveComponent<ObjectPool>();
            if (_instance is not null) return _instance;
            var obj = new SceneObject(PoolObjectName);
            if (SceneObject.Find(UIRootName) is { } root) obj.Transform.SetParent(root.Transform, true);
            obj.Transform.LocalPosition = Vector3.Zero;
            obj.Transform.LocalRotation = Quaternion.Identity;
            obj.Transform.LocalScale = Vector3.One;
            _instance = obj.AddComponent<ObjectPool>();
            return _instance;
        }
    }

    /// <summary>Builds the start-up pools once per pool, in array order.</summary>
    public static void CreateStartupPools()
    {
        var pool = instance;
        if (pool.startupPoolsCreated) return;
        pool.startupPoolsCreated = true;
        foreach (var entry in pool.startupPools)
        {
            if (entry is not null) CreatePool(entry.template, entry.size);
        }
    }

    /// <summary>Registers a pool for the template and fills it with <paramref name="initialPoolSize"/> inactive copies that have not woken; nothing when it has one.</summary>
    public static void CreatePool(SceneObject? template, int initialPoolSize)
    {
        if (!template.IsAlive() || HasPool(template)) return;
        var pool = instance;
        var list = new List<SceneObject>();
        pool.pooledObjects.pooledSceneObjectObjects[template] = list;
        if (initialPoolSize <= 0) return;
        var active = template.ActiveSelf;
        template.SetActive(false);
        while (list.Count < initialPoolSize) list.Add(EngineObject.Instantiate(template, pool.Transform, true));
        template.SetActive(active);
    }

    public static bool HasPool(SceneObject? template) => template.IsAlive() && instance.pooledObjects.pooledSceneObjectObjects.ContainsKey(template);

    /// <summary>Adds one copy to an existing pool: it wakes as an active copy, then waits inactive under the pool object.</summary>
    public static void InternalCreate(SceneObject? template)
    {
        if (!template.IsAlive() || !TryGetPool(template, out var list)) return;
        var pool = instance;
        var active = template.ActiveSelf;
        template.SetActive(true);
        var copy = EngineObject.Instantiate(template);
        copy.SetActive(false);
        copy.Transform.SetParent(pool.Transform, true);
        list.Add(copy);
        template.SetActive(active);
    }

    /// <summary>
    /// A copy for a cell of <paramref name="data"/>: preferably a pooled one that still shows that very datum, else
    /// the longest-idle one, else a new copy made under <paramref name="parent"/> (recorded only when the template has a pool).
    /// </summary>
    public static SceneObject SpawnTableViewCell(SceneObject template, object? data, Transform? parent, bool isSetDefaultPosition, Quaternion rotation)
    {
        if (TryGetPool(template, out var list) && list.Count > 0)
        {
            var entry = TakeShowing(list, data) ?? TakeLive(list);
            if (entry is not null)
            {
                entry.Transform.SetParent(parent, true);
                if (isSetDefaultPosition) entry.Transform.LocalPosition = Vector3.Zero;
                entry.Transform.LocalRotation = rotation;
                entry.SetActive(true);
                RecordSpawned(entry, template);
                return entry;
            }
        }
        var copy = EngineObject.Instantiate(template, parent);
        if (isSetDefaultPosition) copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = rotation;
        if (HasPool(template)) RecordSpawned(copy, template);
        return copy;
    }

    /// <summary>A pooled copy (the longest idle) or a new one, put under <paramref name="parent"/> at a local position and rotation; a copy of a template without a pool is not recorded.</summary>
    public static SceneObject Spawn(SceneObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var hasPool = TryGetPool(template, out var list);
        var entry = hasPool && list.Count > 0 ? TakeLive(list) : null;
        var obj = entry ?? EngineObject.Instantiate(template);
        obj.Transform.SetParent(parent, true);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        if (entry is not null) entry.SetActive(true);
        if (hasPool) RecordSpawned(obj, template);
        return obj;
    }

    /// <summary>A copy the pool handed out goes back to its template's pool; any other object is destroyed.</summary>
    public static void Recycle(SceneObject? instance)
    {
        if (!instance.IsAlive()) return;
        if (GetSpawnTemplate(instance) is { } template) InternalRecycle(instance, template);
        else EngineObject.Destroy(instance);
    }

    /// <summary>Appends the copy to the template's pool (made when the template has none), forgets it as spawned, deactivates it and parks it under the pool object.</summary>
    public static void InternalRecycle(SceneObject? instance, SceneObject template)
    {
        if (!instance.IsAlive()) return;
        var pool = ObjectPool.instance;
        if (!TryGetPool(template, out var list))
        {
            // The template must have a pool; one that has none gets an empty one now.
            CreatePool(template, 0);
            if (!TryGetPool(template, out list)) return;
        }
        list.Add(instance);
        ForgetSpawned(instance);
        instance.SetActive(false);
        instance.Transform.SetParent(pool.Transform, true);
    }

    /// <summary>Recycles every copy of the template handed out, the latest first; copies destroyed meanwhile are forgotten.</summary>
    public static void RecycleAll(SceneObject? template)
    {
        if (GetSpawnedObjs(template) is not { } spawned) return;
        for (var i = spawned.Count - 1; i >= 0; i--)
        {
            if (i >= spawned.Count) continue;
            var instance = spawned[i];
            if (instance.IsAlive()) Recycle(instance);
            else ForgetSpawned(instance);
        }
    }

    /// <summary>The template's copies handed out, in spawn order; null when it never spawned.</summary>
    public static List<SceneObject>? GetSpawnedObjs(SceneObject? template)
        => template is not null && instance.spawnedObjects.spawnedCount.TryGetValue(template, out var list) ? list : null;

    public static bool IsSpawned(SceneObject? instance) => instance.IsAlive() && ObjectPool.instance.spawnedObjects.spawnedSceneObjects.ContainsKey(instance);

    public static SceneObject? GetSpawnTemplate(SceneObject? instance)
        => instance is not null && ObjectPool.instance.spawnedObjects.spawnedSceneObjects.TryGetValue(instance, out var template) ? template : null;

    public static int SpawnedCount(SceneObject? template) => GetSpawnedObjs(template)?.Count ?? 0;

    public static int CountPooled(SceneObject? template) => template is not null && TryGetPool(template, out var list) ? list.Count : 0;

    public static int AllPoolObj(SceneObject? template) => SpawnedCount(template) + CountPooled(template);

    /// <summary>Destroys the template's pooled copies; the pool stays, empty.</summary>
    public static void DestroyPooled(SceneObject? template)
    {
        if (template is null || !TryGetPool(template, out var list)) return;
        foreach (var obj in list) EngineObject.Destroy(obj);
        list.Clear();
    }

    /// <summary>Recycles and destroys the template's copies; a template destroyed meanwhile leaves no record behind.</summary>
    public static void DestroyAll(SceneObject? template)
    {
        RecycleAll(template);
        DestroyPooled(template);
        if (template is null || template.IsAlive()) return;
        var pool = instance;
        pool.pooledObjects.pooledSceneObjectObjects.Remove(template);
        pool.spawnedObjects.spawnedCount.Remove(template);
    }

    /// <summary>Recycles and destroys the copies of every pool, then destroys every pooled template and forgets the pools.</summary>
    public static void RecycleAndDestroyAll()
    {
        var pools = instance.pooledObjects.pooledSceneObjectObjects;
        var templates = new List<SceneObject>(pools.Keys);
        foreach (var template in templates)
        {
            RecycleAll(template);
            DestroyPooled(template);
        }
        foreach (var template in templates) EngineObject.Destroy(template);
        pools.Clear();
    }

    /// <summary>Recycles and destroys the template's copies, removes its pool and, when asked, destroys the template.</summary>
    public static void RecycleAndDestroyAll(SceneObject? template, bool isDestroyTemplate)
    {
        RecycleAll(template);
        DestroyPooled(template);
        if (!template.IsAlive()) return;
        instance.pooledObjects.pooledSceneObjectObjects.Remove(template);
        if (isDestroyTemplate) EngineObject.Destroy(template);
    }

    protected override void OnWake()
    {
        _instance = this;
        if (startupPoolMode == StartupPoolMode.AtCreation) CreateStartupPools();
    }

    protected override void OnStart()
    {
        if (startupPoolMode == StartupPoolMode.BeforeFirstFrame) CreateStartupPools();
    }

    protected override void OnUpdate() => ObjectPoolExtensions.PoolTick?.Invoke();

    private static bool TryGetPool(SceneObject template, out List<SceneObject> list)
        => instance.pooledObjects.pooledSceneObjectObjects.TryGetValue(template, out list!);

    // The first live entry whose cell shows that very datum, taken out; dead entries are passed over.
    private static SceneObject? TakeShowing(List<SceneObject> list, object? data)
    {
        if (data is null) return null;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (!entry.IsAlive() || !ReferenceEquals(entry.GetComponent<TableViewProCell>()?.__cellData, data)) continue;
            list.RemoveAt(i);
            return entry;
        }
        return null;
    }

    // Entries from the front until a live one; dead ones are dropped.
    private static SceneObject? TakeLive(List<SceneObject> list)
    {
        while (list.Count > 0)
        {
            var entry = list[0];
            list.RemoveAt(0);
            if (entry.IsAlive()) return entry;
        }
        return null;
    }

    private static void RecordSpawned(SceneObject obj, SceneObject template)
    {
        var spawned = instance.spawnedObjects;
        spawned.spawnedSceneObjects[obj] = template;
        if (!spawned.spawnedCount.TryGetValue(template, out var list)) spawned.spawnedCount[template] = list = new List<SceneObject>();
        list.Add(obj);
    }

    private static void ForgetSpawned(SceneObject obj)
    {
        var spawned = instance.spawnedObjects;
        if (!spawned.spawnedSceneObjects.Remove(obj, out var template)) return;
        if (spawned.spawnedCount.TryGetValue(template, out var list)) list.Remove(obj);
    }

    internal static void ResetForTests() => _instance = null;
}
