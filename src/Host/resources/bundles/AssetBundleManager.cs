/*
 * Serves asset, scene and script file requests from bundles that the shared BundleProxyManager
 * keeps open. A request takes a reference on a proxy and wraps it in a pooled task, which starts
 * at once or waits in a queue while too many are in flight. Init must run before any load, because
 * it reads the mapping and opens the fixed bundles. After that Update has to be called repeatedly:
 * it polls the running tasks, fills free slots from the queue and ages proxies without references.
 * Synchronous loads skip the tasks but share the same proxies, so they too must be paired with an
 * unload.
 */
using Engine;
using Engine.Assets;
using REzivod;
using AsyncOperation = Engine.Assets.AsyncOperation;

namespace Core.AssetBundleInternal;

/// <summary>
/// The back-end of <see cref="ResourceManager"/> that loads assets and scenes from asset bundles: one asset proxy
/// per path and one scene proxy per scene request, load tasks under an in-flight limit, expiry of unreferenced
/// proxies on one-second ticks, and script and data files from the two text bundles. Main thread only.
/// </summary>
public class AssetBundleManager : ResourceManager
{
    private const string ShaderVariantsPath = "Assets/res/shader/svc/l_svc.shadervariants";

    /// <summary>
    /// Keyed by asset path alone, so requests for one path share a proxy whatever type they ask
    /// for.
    /// </summary>
    private readonly Dictionary<string, AssetProxy> mAssetProxyDict = new();
    /// <summary>
    /// In request order; two entries may have the same path, because each scene request adds its
    /// own proxy.
    /// </summary>
    private readonly List<SceneProxy> mSceneProxyList = new();
    /// <summary>
    /// Asset and scene tasks share this queue and the list of running tasks, and so share one
    /// limit.
    /// </summary>
    private readonly Queue<IProxyLoadTask> mWaitingTaskQueue = new();
    private readonly List<IProxyLoadTask> mCurLoadingTaskList = new();
    /// <summary>
    /// Seconds gathered towards the next expiry tick; what exceeds a full second is carried over.
    /// </summary>
    private float mCountTime;
    /// <summary>
    /// While this or the scene unload below is unfinished, Update returns at once: no task is
    /// polled or started and nothing expires.
    /// </summary>
    private AsyncOperation? mUnloadOperation;
    private AsyncOperation? mUnloadSceneOperation;
    private OnCompletedAction? OnSceneUnloadComplete;
    protected RMOutParam? mOutParam;
    private string? mBytesBundlePath;
    private string? mBytesPatchPath;
    private readonly List<string?> mPreloadBundlePathList = new();
    private string? mInitBundlePath;

    /// <summary>The proxies of the table whose count is 0, by due tick: the expiry tick takes out only those due.</summary>
    private readonly ExpiryQueue<AssetProxy> mUnreferencedAssetProxies = new();

    /// <summary>
    /// Scratch list for CheckOutdatedAssetProxy, kept to avoid an allocation per tick and emptied
    /// after use so that it holds no recycled proxy.
    /// </summary>
    private readonly List<AssetProxy> mDueAssetProxies = new();

    public AssetBundleManager()
    {
        // Limits the tasks in flight, not the starts in one frame; zero or less means no limit.
        // With 10, a burst of 25 requests starts 10 and queues 15.
        MaxLoadCountPerFrame = 10;
        MaxUnLoadCountPerFrame = 5;
    }

    /// <summary>Asset load tasks waiting for a free slot, then those in flight; for tests.</summary>
    internal int WaitingTaskCount => mWaitingTaskQueue.Count;

    /// <summary>
    /// Finished or detached tasks count as well until the next walk in UpdateLoadTask removes them.
    /// </summary>
    internal int LoadingTaskCount => mCurLoadingTaskList.Count;

    internal AssetProxy? FindAssetProxy(string assetPath) => GetAssetProxy(assetPath, false);

    internal IReadOnlyList<SceneProxy> SceneProxies => mSceneProxyList;

    public override void Init(SceneObject? attachObj, RMOutParam? param)
    {
        base.Init(attachObj, param);
        BundleProxyManager.Instance.mCountTime = 0;
        mCountTime = 0;
        mOutParam = param;
        ResetResources();
    }

    public override void ResetResources()
    {
        // Each call also repeats PreloadBundles, which locates the fixed bundles afresh and takes
        // a further reference on each.
        AssetBundleUtility.ReadMappingConfig(AssetBundleUtility.BundleMappingFileName);
        PreloadBundles();
    }

    /// <summary>Opens the fixed bundles and takes one reference on each that is never given back.</summary>
    private void PreloadBundles()
    {
        mPreloadBundlePathList.Clear();
        // The path fields are set whether or not the file exists; only the preload list is
        // filtered. That is why PatchBundleExists asks the disk again later.
        mBytesBundlePath = Locate(AssetBundleUtility.BytesBundleName);
        mBytesPatchPath = Locate(AssetBundleUtility.BytesPatchName);
        if (ResourceUtility.IsFileExist(mBytesBundlePath)) mPreloadBundlePathList.Add(mBytesBundlePath);
        if (ResourceUtility.IsFileExist(mBytesPatchPath)) mPreloadBundlePathList.Add(mBytesPatchPath);
        mInitBundlePath = Locate(AssetBundleUtility.InitBundleName);
        if (ResourceUtility.IsFileExist(mInitBundlePath)) mPreloadBundlePathList.Add(mInitBundlePath);
        var manager = BundleProxyManager.Instance;
        manager.LoadAssetBundle(mPreloadBundlePathList, false);
        manager.AddReference(mPreloadBundlePathList);
    }

    /// <summary>
    /// Null when no location is found for the name.
    /// </summary>
    private static string? Locate(string fileName) => ResourceUtility.GetResLocation(fileName)?.firstStr;

    public override void Update()
    {
        if (mUnloadOperation != null && !mUnloadOperation.IsDone) return;
        if (mUnloadSceneOperation != null && !mUnloadSceneOperation.IsDone) return;
        BundleProxyManager.Instance.UpdateOutdatedBundle(false);
        UpdateLoadTask();
        CheckOutdatedAssetProxy(false);
    }

    private void UpdateLoadTask()
    {
        var list = mCurLoadingTaskList;
        // Walks backwards so that removing an entry does not shift those still to be visited.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            // A callback may have emptied the list (Close) or added to its end.
            if (i >= list.Count) continue;
            var task = list[i];
            task.Update();
            if (!task.IsDone) continue;
            // A callback run by Update may have moved the task, so its position is looked up
            // again. A task that the list no longer holds is left alone, which keeps it from
            // entering the pool twice.
            var at = ReferenceEquals(list[i], task) ? i : list.IndexOf(task);
            if (at < 0) continue;
            // Leaves the list before it is recycled, so that a pooled task, soon reused for
            // another request, is not polled under its old entry.
            list.RemoveAt(at);
            RecycleTask(task);
        }

        // Fills the slots just freed, oldest request first. With a limit of 10, 7 in flight and 5
        // waiting, three start and two stay queued.
        var limit = MaxLoadCountPerFrame;
        while (mWaitingTaskQueue.Count > 0 && (limit <= 0 || list.Count < limit))
        {
            var task = mWaitingTaskQueue.Dequeue();
            task.Start();
            list.Add(task);
        }
    }

    private static void RecycleTask(IProxyLoadTask task)
    {
        // Each kind must return to its own pool, since the pools hand out tasks of one type.
        if (task is AssetLoadTask asset) AssetLoadTaskPool.Recycle(asset);
        else if (task is SceneLoadTask scene) SceneLoadTaskPool.Recycle(scene);
    }

    /// <summary>
    /// Looks at running tasks only; the length of the waiting queue plays no part.
    /// </summary>
    private bool LimitReached => MaxLoadCountPerFrame > 0 && mCurLoadingTaskList.Count >= MaxLoadCountPerFrame;

    private void CheckOutdatedAssetProxy(bool skipCountDownTime)
    {
        // At most one tick is made per normal call. After 0.7 s and 0.5 s the sum is 1.2: one tick
        // runs and 0.2 stays. A single frame of 3.5 s also gives one tick, and the 2.5 s left over
        // are worked off by the following calls.
        mCountTime += Time.DeltaTime;
        int step;
        if (skipCountDownTime)
        {
            // Ten expiry times pass in one step, so that unreferenced proxies need not wait out
            // their ticks. The gathered time is not reduced here.
            step = AssetBundleUtility.BundleExpirationTime * 10;
        }
        else
        {
            if (mCountTime < 1) return;
            mCountTime -= 1;
            step = 1;
        }

        mDueAssetProxies.Clear();
        mUnreferencedAssetProxies.Tick(step, mDueAssetProxies);
        foreach (var due in mDueAssetProxies)
        {
            // Only a proxy actually taken out of the table is recycled; a path that is no longer
            // listed is passed over.
            if (mAssetProxyDict.Remove(due.AssetPath!, out var proxy)) AssetProxyPool.Recycle(proxy);
        }
        mDueAssetProxies.Clear();

        // The index moves on only past a scene that stays. After a removal the next scene has slid
        // into the same position and is examined there.
        for (var i = 0; i < mSceneProxyList.Count;)
        {
            var scene = mSceneProxyList[i];
            if (scene.RefCount == 0)
            {
                // Only scenes without references are aged; the countdown of a referenced scene is
                // not touched here.
                scene.ExpirationCountdown -= step;
                if (scene.ExpirationCountdown <= 0)
                {
                    // Scene proxies are created with new for each request, so they are cleared and
                    // dropped rather than pooled.
                    scene.Clear();
                    mSceneProxyList.RemoveAt(i);
                    continue;
                }
            }
            i++;
        }
    }

    private AssetProxy? GetAssetProxy(string assetPath, bool createWhenNotExist)
    {
        if (mAssetProxyDict.TryGetValue(assetPath, out var proxy)) return proxy;
        if (!createWhenNotExist) return null;
        proxy = AssetProxyPool.Get();
        proxy.Init(assetPath);
        mAssetProxyDict[assetPath] = proxy;
        // Links the proxy to the expiry queue once it is in the table. The caller must add its own
        // reference, as each load path does straight after this method returns.
        proxy.AttachToTable(mUnreferencedAssetProxies);
        return proxy;
    }

    public override bool IsAssetExist(string assetPath) => AssetBundleUtility.IsAssetExistInMapping(assetPath);

    public override void LoadAsync(string assetPath, EResourceType rt, OnCompletedAction? onComplete)
    {
        // An empty path or an unknown type is answered with null before this method returns. No
        // reference is taken then, so the caller has nothing to unload.
        var type = ResourceUtility.GetAssetType(rt, assetPath);
        if (string.IsNullOrEmpty(assetPath) || type == null)
        {
            Log.Error("LoadAsync: 指定的assetPath或assetType不合法");
            onComplete?.Invoke(null);
            return;
        }
        var proxy = GetAssetProxy(assetPath, true)!;
        // Also replaces the type set by an earlier request for the same path.
        proxy.AssetType = type;
        // The reference is taken on request, not on completion, so a proxy whose task is still
        // queued cannot expire before its load starts.
        proxy.AddRef();
        StartAssetTask(proxy, onComplete);
    }

    private void StartAssetTask(AssetProxy proxy, OnCompletedAction? onComplete)
    {
        // Shared by mapped assets and script files; the proxy must already have its type, its
        // bundle if set by hand, and its reference, because the task may start right here.
        var task = AssetLoadTaskPool.GetAssetProxyLoadTask();
        task.AssetProxy = proxy;
        task.OnComplete = onComplete;
        if (LimitReached)
        {
            mWaitingTaskQueue.Enqueue(task);
            return;
        }
        task.Start();
        mCurLoadingTaskList.Add(task);
    }

    /// <summary>Only the <see cref="EResourceType.Template"/> kind comes back as a new instance; other kinds give the loaded object itself.</summary>
    public override EngineObject? Load(string assetPath, EResourceType resType)
    {
        var obj = LoadSyncHeld(assetPath, ResourceUtility.GetAssetType(resType, assetPath));
        // The copy belongs to the caller: UnLoad works by path and only gives back the proxy's
        // reference, so it does not destroy the instance.
        return resType == EResourceType.Template && obj is SceneObject template ? EngineObject.Instantiate(template) : obj;
    }

    public override EngineObject? LoadWithObjectType(string assetPath, Type? assetType)
    {
        var obj = LoadSyncHeld(assetPath, assetType);
        // Here the loaded object decides, not the requested kind: any SceneObject is copied, while
        // Load copies one only for Template.
        return obj is SceneObject template ? EngineObject.Instantiate(template) : obj;
    }

    /// <summary>The loaded object of the path, with one reference on its proxy held until the caller's <see cref="UnLoad"/>.</summary>
    private EngineObject? LoadSyncHeld(string assetPath, Type? assetType)
    {
        if (string.IsNullOrEmpty(assetPath) || assetType == null)
        {
            Log.Error("Load: 指定的 assetPath 或 assetType 不合法, Path: {0}, resType: {1}", assetPath, assetType);
            return null;
        }
        var proxy = GetAssetProxy(assetPath, true)!;
        proxy.AssetType = assetType;
        // Counted before loading and not taken back here when LoadSync gives null.
        proxy.AddRef();
        return proxy.LoadSync();
    }

    public override void UnLoad(string assetPath, bool unloadImmediate)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("Unload: 指定的assetPath或assetType不合法");
            return;
        }
        // Looks up without creating, so unloading an unknown path logs an error instead of leaving
        // an empty proxy in the table.
        var proxy = GetAssetProxy(assetPath, false);
        if (proxy == null)
            Log.Error("AssetBundleManager: Unload: No AssetProxy found: " + assetPath);
        else
            proxy.ReduceRef(unloadImmediate);
    }

    /// <summary>
    /// Does the same work as UnLoad, before it returns; no task is queued.
    /// </summary>
    public override void UnLoadAsync(string assetPath, bool unloadImmediate)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("指定的 assetPath 或 assetType 不合法");
            return;
        }
        var proxy = GetAssetProxy(assetPath, false);
        if (proxy == null)
            Log.Error("AssetBundleManager: UnLoadAsync: No AssetProxy found: " + assetPath);
        else
            proxy.ReduceRef(unloadImmediate);
    }

    public override void ReduceAssetRef(string assetName)
    {
        // A null name is treated like an unknown one, since the dictionary lookup would throw on a
        // null key.
        var proxy = assetName == null ? null : GetAssetProxy(assetName, false);
        if (proxy == null)
        {
            Log.Error("AssetBundleProxy: ReduceAssetRef: " + assetName + " No asetproxy exist");
            return;
        }
        // Stops at zero, so a surplus call is logged and changes nothing.
        if (proxy.RefCount == 0)
        {
            Log.Error("AssetBundleProxy: ReduceAssetRef: {0} error ref count: {1}", assetName, 0);
            return;
        }
        proxy.ReduceRef(false);
    }

    /// <summary>
    /// -1 means no proxy for the name; 0 means one that is still in the table, unreferenced and
    /// waiting to expire.
    /// </summary>
    public override int GetAssetRefCount(string assetName)
        => (assetName == null ? null : GetAssetProxy(assetName, false))?.RefCount ?? -1;

    public override void LoadSceneAsync(string scenePath, OnProgressAction? progressHandler, OnCompletedAction? completeHandler, LoadSceneMode loadSceneMode)
    {
        if (string.IsNullOrEmpty(scenePath))
        {
            Log.Error("指定的scenePath不合法");
            // On a bad path both handlers still run at once, completion first and then progress 1,
            // so a caller waiting on either is released.
            completeHandler?.Invoke(null);
            progressHandler?.Invoke(1);
            return;
        }
        var proxy = new SceneProxy();
        proxy.Init(scenePath);
        mSceneProxyList.Add(proxy);
        // Taken before the task is queued or started, because the expiry walk removes scene
        // proxies whose count is 0.
        proxy.AddRef();
        proxy.LoadSceneMode = loadSceneMode;

        var task = SceneLoadTaskPool.GetSceneLoadTask();
        task.SceneProxy = proxy;
        task.OnComplete = completeHandler;
        task.OnProgress = progressHandler;
        if (LimitReached)
        {
            mWaitingTaskQueue.Enqueue(task);
            return;
        }
        // With a free slot the proxy is started directly; a scene task that had to wait is started
        // through its Start in UpdateLoadTask.
        proxy.LoadAsync();
        Log.Info("Load Scene prog: {0}", proxy.Progress);
        mCurLoadingTaskList.Add(task);
    }

    public override void UnLoadSceneAsync(string sceneName, OnCompletedAction? completedCb)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error("UnLoadSceneAsync: 指定的 sceneName 不合法: " + sceneName);
            return;
        }
        SceneProxy? proxy = null;
        foreach (var p in mSceneProxyList)
        {
            // Takes the oldest proxy of that scene still referenced. If a scene was loaded twice,
            // the first call releases the first proxy and the next call, finding its count at 0,
            // goes on to the second.
            if (p.Path == sceneName && p.RefCount > 0)
            {
                proxy = p;
                break;
            }
        }
        if (proxy == null)
        {
            Log.Error("AssetBundleManager: UnLoadSceneAsync Not Found Scene: " + sceneName);
            return;
        }
        // Only an additively loaded scene is unloaded through the engine. For another mode just
        // the reference is given back, and completedCb is not called.
        if (proxy.LoadSceneMode == LoadSceneMode.Additive)
        {
            // The engine answers null (and logs why) for a scene it cannot unload; there is then nothing to wait for.
            var operation = SceneLoader.UnloadSceneAsync(sceneName, UnloadSceneOptions.UnloadAllEmbeddedSceneObjects);
            mUnloadSceneOperation = operation;
            if (operation != null)
            {
                OnSceneUnloadComplete = completedCb;
                operation.Completed += onSceneUnloadCompleted;
            }
        }
        proxy.ReduceRef();
    }

    private void onSceneUnloadCompleted(AsyncOperation operation)
    {
        // The field is emptied before the call, so that a callback which starts another scene
        // unload can store its own handler without losing it on return.
        var cb = OnSceneUnloadComplete;
        OnSceneUnloadComplete = null;
        cb?.Invoke(null);
    }

    /// <summary>The open bundle of that path, opened now (with one reference) when it is not open.</summary>
    private static AssetBundle? FindAssetBundle(string? bundlePath)
    {
        var manager = BundleProxyManager.Instance;
        var bundle = manager.GetAssetBundle(bundlePath);
        // A null path ends here with null; only a real path is worth opening.
        if (bundle != null || bundlePath == null) return bundle;
        manager.LoadAssetBundle([bundlePath], true);
        return manager.GetAssetBundle(bundlePath);
    }

    /// <summary>
    /// Asks the disk on each use, so a patch bundle that appears or vanishes at the known path is
    /// noticed without a new Init.
    /// </summary>
    private bool PatchBundleExists => mBytesPatchPath != null && File.Exists(mBytesPatchPath);

    public override bool IsScriptFileExist(string path, string suffix)
    {
        // Script names are looked up without their suffix, other files with it: "a/b" with ".lua"
        // stays "a/b", with ".txt" it becomes "a/b.txt".
        if (suffix != ".lua") path += suffix;
        // The patch bundle is asked first so that a patched file hides the packaged one;
        // LoadFileInScriptFolder keeps the same order.
        if (PatchBundleExists && FindAssetBundle(mBytesPatchPath) is { } patch && patch.Contains(path)) return true;
        return FindAssetBundle(mBytesBundlePath)?.Contains(path) ?? false;
    }

    public override byte[]? LoadFileInScriptFolder(string assetPath)
    {
        TextAsset? asset = null;
        if (PatchBundleExists && FindAssetBundle(mBytesPatchPath) is { } patch && patch.Contains(assetPath))
        {
            asset = patch.LoadAsset<TextAsset>(assetPath);
        }
        else
        {
            var all = FindAssetBundle(mBytesBundlePath);
            // A missing packaged bundle is logged as an error, while a file missing from it gives
            // a quiet null.
            if (all == null)
            {
                Log.Error("AssetBundleManager: ReadBytesFiles: Not Found Bundle: " + mBytesBundlePath);
                return null;
            }
            if (!all.Contains(assetPath)) return null;
            asset = all.LoadAsset<TextAsset>(assetPath);
        }
        if (asset == null) return null;
        // The bytes must be read before the asset is unloaded. No proxy is involved, so the caller
        // has no reference to give back.
        var bytes = asset.Bytes;
        Resources.UnloadAsset(asset);
        return bytes;
    }

    public override void LoadFileInScriptFolderAsync(string assetPath, OnCompletedAction? onComplete)
    {
        if (!PatchBundleExists)
        {
            LoadFileInScriptAsync(mBytesBundlePath, assetPath, onComplete);
            return;
        }
        // A null from CleanAfterPatchFinish, which ends running loads that way, also leads to the
        // second attempt below, and onComplete then waits for its result.
        LoadFileInScriptAsync(mBytesPatchPath, assetPath, o =>
        {
            if (o == null)
            {
                // Not in the patch bundle: that proxy leaves the table and the packaged file is read instead.
                if (!string.IsNullOrEmpty(assetPath) && mAssetProxyDict.Remove(assetPath, out var proxy)) proxy.DetachFromTable();
                // With the old entry gone, a new proxy is made under the same path, bound to the
                // packaged bundle and with its own reference.
                LoadFileInScriptAsync(mBytesBundlePath, assetPath, onComplete);
            }
            else
            {
                onComplete?.Invoke(o);
            }
        });
    }

    private void LoadFileInScriptAsync(string? bundlePath, string assetPath, OnCompletedAction? onComplete)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("LoadAsync: 指定的assetPath或assetType不合法");
            onComplete?.Invoke(null);
            return;
        }
        var proxy = GetAssetProxy(assetPath, true)!;
        // The bundle is named explicitly, before the task can start, because the same asset path
        // may exist in both the patch and the packaged bundle.
        proxy.SetAssetBundlePath(bundlePath, [bundlePath]);
        proxy.AssetType = typeof(TextAsset);
        proxy.AddRef();
        StartAssetTask(proxy, onComplete);
    }

    public override void WarmUpShaders()
    {
        // Relies on PreloadBundles having opened the init bundle; unlike FindAssetBundle, this
        // does not open it on demand, and a missing bundle just skips the work.
        var bundle = BundleProxyManager.Instance.GetAssetBundle(mInitBundlePath);
        Log.Info("WarmUpShaders");
        if (bundle != null && bundle.LoadAsset<ShaderVariantCollection>(ShaderVariantsPath) != null) Log.Info("WarmUpShaders done");
    }

    public override void WarmUpShadersProgressively(int variantCount)
    {
        var bundle = BundleProxyManager.Instance.GetAssetBundle(mInitBundlePath);
        Log.Info("WarmUpShaders");
        if (bundle == null) return;
        var collection = bundle.LoadAsset<ShaderVariantCollection>(ShaderVariantsPath);
        if (collection == null) return;
        // Makes one step of the given size, so the caller repeats the call to work through a
        // larger collection.
        collection.WarmUpProgressively(variantCount);
        Log.Info("WarmUpShaders Progressively");
    }

    public override void CleanUnusedAssets()
    {
        if (mUnloadOperation != null && !mUnloadOperation.IsDone) return;
        Log.Info("AssetBundleManager CleanUnusedAssets");
        // The order matters: expired asset proxies go first, then outdated bundles, then the
        // engine's unused objects, as each step can free what the next one collects.
        CheckOutdatedAssetProxy(true);
        BundleProxyManager.Instance.UpdateOutdatedBundle(true);
        mUnloadOperation = Resources.UnloadUnusedAssets();
    }

    /// <summary>
    /// Drops every asset proxy and unloads every bundle, so that patched files are read. Asset loads still waiting
    /// or in flight end with null first: their proxies are recycled here and may serve other paths next.
    /// </summary>
    public override void CleanAfterPatchFinish()
    {
        List<OnCompletedAction>? abandoned = null;
        try
        {
            // Tasks are detached before their proxies are recycled, so that no task reports the
            // result of a proxy already serving another path.
            abandoned = EndAssetTasks();
            foreach (var proxy in TakeAssetProxies()) AssetProxyPool.Recycle(proxy);
            BundleProxyManager.Instance.UnloadAllBundles(true);
            // Scene proxies survive the cleanup, so they must let go of bundles that have just
            // been unloaded.
            foreach (var scene in mSceneProxyList) scene.ForgetUnloadedBundles();
        }
        catch (Exception e)
        {
            Log.Error("AssetBundleManager: CleanAfterPatchFinish: " + e.Message + "/n" + e.StackTrace);
        }
        // Null only if ending the tasks failed; a failure in a later step still lets the collected
        // callbacks run.
        if (abandoned == null) return;
        // The callbacks come last because they may start new loads, which must find the tables
        // already emptied. Each has its own try, so one that throws does not keep the others from
        // being told.
        foreach (var cb in abandoned)
        {
            try
            {
                cb(null);
            }
            catch (Exception e)
            {
                Log.Error(e);
            }
        }
    }

    /// <summary>Ends every asset task, waiting or in flight, and returns their callbacks, not called yet.</summary>
    private List<OnCompletedAction> EndAssetTasks()
    {
        var callbacks = new List<OnCompletedAction>();
        foreach (var task in mCurLoadingTaskList)
        {
            // Ended tasks stay in the list: the next walk recycles them, also when this runs inside that walk.
            if (task is AssetLoadTask { IsDone: false } asset && asset.Detach() is { } cb) callbacks.Add(cb);
        }
        // The count is fixed beforehand because scene tasks go back to the end of the same queue.
        // From asset A, scene S, asset B, scene T, four turns leave S, T in their old order;
        // looping until the queue is empty would never end.
        var count = mWaitingTaskQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var task = mWaitingTaskQueue.Dequeue();
            if (task is AssetLoadTask asset)
            {
                if (asset.Detach() is { } cb) callbacks.Add(cb);
                // Can be recycled here, unlike a running task, because it is already out of the
                // queue and no walk refers to it.
                AssetLoadTaskPool.Recycle(asset);
            }
            else
            {
                mWaitingTaskQueue.Enqueue(task);
            }
        }
        return callbacks;
    }

    private AssetProxy[] TakeAssetProxies()
    {
        // Copies the proxies out and empties the table first, so the caller can recycle them
        // without walking a dictionary that may change.
        var all = new AssetProxy[mAssetProxyDict.Count];
        mAssetProxyDict.Values.CopyTo(all, 0);
        mAssetProxyDict.Clear();
        return all;
    }

    public override void CleanAfterPatchCopyed()
    {
        try
        {
            // Closes just the two script bundles and keeps their paths, so the next script read
            // opens them again through FindAssetBundle.
            BundleProxyManager.Instance.UnloadBundleByName(mBytesPatchPath, true);
            BundleProxyManager.Instance.UnloadBundleByName(mBytesBundlePath, true);
        }
        catch (Exception e)
        {
            Log.Error("AssetBundleManager: CleanAfterPatchCopyed: " + e.Message + "/n" + e.StackTrace);
        }
    }

    public override void DumpResourceInfo() => BundleProxyManager.Instance.DumpAllUsingBundleNames();

    /// <summary>Drops every task, proxy and bundle; no callback runs. The back-end stays usable with empty tables.</summary>
    public override void Close()
    {
        while (mWaitingTaskQueue.Count > 0) RecycleTask(mWaitingTaskQueue.Dequeue());
        // Running tasks are recycled before the proxies they refer to.
        foreach (var task in mCurLoadingTaskList) RecycleTask(task);
        mCurLoadingTaskList.Clear();
        foreach (var proxy in TakeAssetProxies()) AssetProxyPool.Recycle(proxy);
        foreach (var scene in mSceneProxyList) scene.Clear();
        mSceneProxyList.Clear();
        // The pools are emptied only now, since the steps above have just put tasks and proxies
        // back into them.
        AssetLoadTaskPool.Clear();
        AssetProxyPool.Clear();
        mUnloadOperation = null;
        // Comes last, after the asset and scene proxies have been let go.
        BundleProxyManager.Instance.Shutdown();
    }

    /// <summary>
    /// Does nothing; bundle locations are looked up in PreloadBundles.
    /// </summary>
    public void ResetSearchPath()
    {
    }
}
