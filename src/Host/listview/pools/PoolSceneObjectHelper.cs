using System.Numerics;
using Engine;

namespace ZvListView;

/// <summary>
/// Pools keyed by an asset path over <see cref="ObjectPool"/>: a template registered under a path is spawned for
/// callers that name the path, recycled instances are reset, and a path pool that has had nothing spawned for
/// 600 seconds is destroyed with its template. Templates come by path from <see cref="SceneObjectCreateHelper"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static partial class PoolSceneObjectHelper
{
    public const int INVALID = -1;
    public const string templateEnd = "_po_template";

    private static BiDictionary<string, SceneObject> _createdPoolPath = new();
    private static HashSet<SceneObject> _emptyTimerPool = new();
    private static HashSet<SceneObject> _emptyFramePool = new();
    private static List<EmptySpawnedPool> _emptyTimerList = new();
    private static bool _isPathPoolInit;
    private static float _poolOutOfTime = 600;
    private static Dictionary<string, AsyncCreatorCallBack> _asyncCreator = new();

    /// <summary>When a path pool became empty.</summary>
    public struct EmptySpawnedPool
    {
        public float emptyTime;
        public string templatePath;

        public EmptySpawnedPool(float emptyTime, string templatePath)
        {
            this.emptyTime = emptyTime;
            this.templatePath = templatePath;
        }

        /// <summary>Whether more than <paramref name="outTime"/> seconds of the frame clock passed since it became empty.</summary>
        public readonly bool IsOutOfTime(float outTime) => emptyTime + outTime < (float)Time.ScaledTime;
    }

    /// <summary>One waiter of a pending load.</summary>
    public struct CallBackPair
    {
        public int callBackId;
        public Transform? parent;
        public Action<SceneObject?>? callback;
        public bool usePool;

        public CallBackPair(Transform? parent, Action<SceneObject?>? callback, bool usePool = true)
        {
            callBackId = INVALID;
            this.parent = parent;
            this.callback = callback;
            this.usePool = usePool;
        }
    }

    /// <summary>The pending load of one path and its waiters.</summary>
    public class AsyncCreatorCallBack
    {
        public static int StaticAsyncId;

        public SceneObjectCreateHelper creator = SceneObjectCreateHelper.Create();
        public string path = "";
        public List<CallBackPair> callBackList = new();
        public bool isStart;
        public bool hasUsePool;

        /// <summary>Numbers the waiter, appends it and returns its id.</summary>
        public int AddCallBackPair(CallBackPair pair)
        {
            pair.callBackId = StaticAsyncId;
            callBackList.Add(pair);
            hasUsePool |= pair.usePool;
            StaticAsyncId++;
            return pair.callBackId;
        }
    }

    private static void TryInit()
    {
        if (_isPathPoolInit) return;
        _isPathPoolInit = true;
        ObjectPoolExtensions.PoolDestroy = ClearAllPool;
        ObjectPoolExtensions.PoolTick = TryRemoveOutOfTimePool;
    }

    /// <summary>
    /// An instance of the path: from its pool when the path is registered and <paramref name="usePool"/>, else made
    /// by the loader (null when the loader has no such template). Null for an empty path.
    /// </summary>
    public static SceneObject? CreateSceneObject(string? path, Transform? parent, bool isCareUI2 = true, bool usePool = true)
    {
        TryInit();
        if (string.IsNullOrEmpty(path)) return null;
        if (usePool && _createdPoolPath.GetValue(path) is { } template && template.IsAlive()) return CreateSceneObjectInternal(template, parent, path);
        return SceneObjectCreateHelper.CreateUIChild(path, parent, isCareUI2);
    }

    private static SceneObject? CreateSceneObjectInternal(SceneObject? template, Transform? parent, string path)
    {
        if (!template.IsAlive()) return null;
        var t = template;
        parent ??= t.Transform.Parent;
        if (!t.HasPool()) t.CreatePool();
        var obj = t.Spawn(parent);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        obj.SetActive(true);
        if (string.IsNullOrEmpty(path))
        {
            _emptyFramePool.Remove(t);
        }
        else if (_emptyTimerPool.Remove(t))
        {
            _emptyTimerList.RemoveAll(r => r.templatePath == path);
        }
        return obj;
    }

    /// <summary>
    /// Asks for an instance of the path under <paramref name="parent"/>: at once (answering -1) when the path is
    /// registered or empty, else after its load (answering the waiter's id). -1 without calling anything for an
    /// absent parent.
    /// </summary>
    public static int CreateSceneObjectAsync(string? path, Transform? parent, Action<SceneObject?>? callBack = null, bool isCareUI2 = true, bool usePool = true)
    {
        TryInit();
        if (!parent.IsAlive()) return INVALID;
        if (string.IsNullOrEmpty(path))
        {
            callBack?.Invoke(null);
            return INVALID;
        }
        if (_createdPoolPath.GetValue(path) is { } template && template.IsAlive())
        {
            var obj = CreateSceneObject(path, parent, false, usePool);
            callBack?.Invoke(obj);
            return INVALID;
        }
        if (!_asyncCreator.TryGetValue(path, out var request)) _asyncCreator[path] = request = new AsyncCreatorCallBack();
        var id = request.AddCallBackPair(new CallBackPair(parent, callBack, usePool));
        if (!request.isStart)
        {
            request.path = path;
            request.isStart = true;
            request.creator.CreateSceneObject(path, OnAsyncCreateSceneObjectCallback, isCareUI2);
        }
        return id;
    }

    // A load finished: the template registered when a waiter pools, every waiter served from the last.
    private static void OnAsyncCreateSceneObjectCallback(SceneObject? loaded)
    {
        if (!loaded.IsAlive()) return;
        var path = loaded.Name;
        if (!_asyncCreator.TryGetValue(path, out var request)) return;
        request.isStart = false;
        var registered = false;
        var destroyed = false;
        if (_createdPoolPath.ContainsKey(path))
        {
            if (!ReferenceEquals(_createdPoolPath.GetValue(path), loaded))
            {
                EngineObject.Destroy(loaded);
                destroyed = true;
            }
        }
        else if (request.hasUsePool)
        {
            AddPathTemplate(path, loaded);
            registered = true;
        }
        var handedOut = false;
        var list = request.callBackList;
        var last = list.Count - 1;
        for (var i = last; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var waiter = list[i];
            SceneObject? obj;
            if (i == last && !registered && !destroyed)
            {
                loaded.Transform.SetParent(waiter.parent, false);
                loaded.Transform.LocalPosition = Vector3.Zero;
                loaded.Transform.LocalScale = Vector3.One;
                loaded.Name = path;
                loaded.SetActive(true);
                obj = loaded;
                handedOut = true;
            }
            else
            {
                obj = CreateSceneObject(path, waiter.parent, false, waiter.usePool);
            }
            // A callback may cancel other waiters: remove this one by its id.
            var at = list.FindIndex(w => w.callBackId == waiter.callBackId);
            if (at >= 0) list.RemoveAt(at);
            waiter.callback?.Invoke(obj);
        }
        if (!registered && !handedOut && !destroyed) EngineObject.Destroy(loaded);
        request.creator.CancelAllCreate();
    }

    private static void AddPathTemplate(string path, SceneObject template)
    {
        _createdPoolPath.Add(path, template);
        template.SetActive(false);
        template.Transform.SetParent(ObjectPool.instance.Transform, false);
        template.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Drops waiters by id: from every pending request for an empty path, else from the path's. Nothing for -1.</summary>
    public static void CancelAsyncCreate(int asyncId, string? path = "")
    {
        if (asyncId == INVALID) return;
        foreach (var request in RequestsOf(path)) request.callBackList.RemoveAll(w => w.callBackId == asyncId);
    }

    // Waiters under the parent (and, for an absent parent, those whose parent is gone) are dropped.
    private static void CancelAsyncCreateSceneObject(Transform? parent, string? path)
    {
        var absent = !parent.IsAlive();
        foreach (var request in RequestsOf(path))
        {
            var list = request.callBackList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var p = list[i].parent;
                if (ReferenceEquals(p, parent) || (absent && !p.IsAlive())) list.RemoveAt(i);
            }
        }
    }

    private static IEnumerable<AsyncCreatorCallBack> RequestsOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return _asyncCreator.Values;
        return _asyncCreator.TryGetValue(path, out var request) ? [request] : [];
    }

    public static void RecycleAll(Transform? parent, bool hasReSet = true, bool isNeedRecyleChild = true) => RecycleAll(parent, "", hasReSet, isNeedRecyleChild);

    /// <summary>Drops the parent's waiters of the path; then recycles its children of the path's template (all children when the path has none).</summary>
    public static void RecycleAll(Transform? parent, string? path, bool hasReSet = true, bool isNeedRecyleChild = true)
    {
        CancelAsyncCreateSceneObject(parent, path);
        if (!isNeedRecyleChild) return;
        var template = string.IsNullOrEmpty(path) ? null : _createdPoolPath.GetValue(path);
        RecycleAll(parent, template, hasReSet);
    }

    /// <summary>Recycles the parent's children, the last first: those spawned from <paramref name="template"/>, or all when it is absent.</summary>
    public static void RecycleAll(Transform? parent, SceneObject? template, bool hasReSet = true)
    {
        if (!parent.IsAlive()) return;
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            if (i >= parent.ChildCount) continue;
            var child = parent.GetChild(i).SceneObject;
            if (!template.IsAlive() || ReferenceEquals(child.GetPoolTemplate(), template)) Recycle(child, hasReSet);
        }
    }

    /// <summary>
    /// Back to its pool, reset; an object of no pool is deactivated when it is a reusable template instance and
    /// destroyed otherwise. A path pool emptied by it starts its expiry.
    /// </summary>
    public static void Recycle(SceneObject? instance, bool hasReSet = true)
    {
        var template = instance.GetPoolTemplate();
        if (template is null)
        {
            Recycle_SceneObject(instance);
            return;
        }
        instance!.GetComponent<IPooledComponent>()?.ResetPool();
        if (instance.Transform is RectTransform rect && template.Transform is RectTransform from)
        {
            rect.AnchorMax = from.AnchorMax;
            rect.AnchorMin = from.AnchorMin;
            rect.Pivot = from.Pivot;
        }
        ObjectPool.Recycle(instance);
        if (template.CountSpawned() != 0) return;
        var path = _createdPoolPath.GetKey(template);
        if (path is null)
        {
            _emptyFramePool.Add(template);
            return;
        }
        _emptyTimerPool.Add(template);
        _emptyTimerList.Add(new EmptySpawnedPool((float)Time.ScaledTime, path));
    }

    private static void Recycle_SceneObject(SceneObject? instance)
    {
        if (!instance.IsAlive()) return;
        if (instance.Name.EndsWith(templateEnd, StringComparison.Ordinal))
        {
            instance.SetActive(false);
            instance.GetComponent<IPooledComponent>()?.ResetPool();
            return;
        }
        EngineObject.Destroy(instance);
    }

    /// <summary>Destroys a registered path's pool and template and forgets the path; nothing while anything of it is spawned.</summary>
    public static void DestroyPathPool(string? path)
    {
        if (string.IsNullOrEmpty(path) || _createdPoolPath.GetValue(path) is not { } template) return;
        if (template.CountSpawned() > 0) return;
        ObjectPool.RecycleAndDestroyAll(template, true);
        _createdPoolPath.Remove(path);
    }

    /// <summary>
    /// A reusable instance of the template under the parent: an inactive child named after it with "_po_template",
    /// else a new copy. Null when either is absent.
    /// </summary>
    public static SceneObject? CreateSceneObject(SceneObject? template, Transform? parent)
    {
        if (!template.IsAlive() || !parent.IsAlive()) return null;
        var name = template.Name + templateEnd;
        SceneObject? found = null;
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i)?.SceneObject;
            if (!child.IsAlive() || ReferenceEquals(child, template) || child.ActiveSelf || child.Name != name) continue;
            found = child;
            break;
        }
        if (found is null)
        {
            found = EngineObject.Instantiate(template, parent, false);
            found.Name = template.Name;
            found.Transform.LocalPosition = Vector3.Zero;
            found.Name += templateEnd;
        }
        found.SetActive(true);
        return found;
    }

    /// <summary>Destroys the templates of every pool emptied by a recycle and not named by a path; the set is kept.</summary>
    public static void AfterProcessUIClose()
    {
        foreach (var template in _emptyFramePool) ObjectPool.RecycleAndDestroyAll(template, false);
    }

    /// <summary>Destroys every empty path pool at once.</summary>
    public static void OnReceiveLowMemory() => RemoveOutOfTimePool(true);

    private static void TryRemoveOutOfTimePool() => RemoveOutOfTimePool(false);

    private static void RemoveOutOfTimePool(bool isForce)
    {
        for (var i = _emptyTimerList.Count - 1; i >= 0; i--)
        {
            if (i >= _emptyTimerList.Count) continue;
            var record = _emptyTimerList[i];
            if (!isForce && !record.IsOutOfTime(_poolOutOfTime)) continue;
            if (_createdPoolPath.GetValue(record.templatePath) is { } template) _emptyTimerPool.Remove(template);
            DestroyPathPool(record.templatePath);
            _emptyTimerList.RemoveAt(i);
        }
    }

    // Installed as the pool's destroy hook: pending loads cancelled and forgotten, registered templates destroyed.
    private static void ClearAllPool()
    {
        ClearAsyncRequest();
        foreach (var template in _createdPoolPath.valueToKey.Keys)
        {
            if (template.IsAlive()) EngineObject.Destroy(template);
        }
        _createdPoolPath.Clear();
    }

    private static void ClearAsyncRequest()
    {
        foreach (var request in _asyncCreator.Values) request.creator.CancelAllCreate();
        _asyncCreator.Clear();
        AsyncCreatorCallBack.StaticAsyncId = 0;
    }

    internal static void ResetForTests()
    {
        _createdPoolPath = new BiDictionary<string, SceneObject>();
        _emptyTimerPool = new HashSet<SceneObject>();
        _emptyFramePool = new HashSet<SceneObject>();
        _emptyTimerList = new List<EmptySpawnedPool>();
        _isPathPoolInit = false;
        _poolOutOfTime = 600;
        _asyncCreator = new Dictionary<string, AsyncCreatorCallBack>();
        AsyncCreatorCallBack.StaticAsyncId = 0;
    }
}
