/*
 * Serves loads from the resources folder and keeps two separate tallies by name. Init builds the
 * tables and runners that the asynchronous requests need. mDebugRefCounter counts requests: Load
 * and LoadAsync raise it, UnLoad and UnLoadAsync lower it. mResDicts holds the records that
 * finished asynchronous loads add through AddResourceRef and that UnLoadAsync lowers. Asynchronous
 * requests become pooled tasks which a runner starts in a later step. Update steps both runners,
 * then recycles records whose count is 0.
 */
using Engine;
using Engine.Assets;
using REzivod;

namespace Core.ResourcesInternal;

/// <summary>
/// The back-end of <see cref="ResourceManager"/> that loads every asset by path from the engine's built-in
/// resources folder: pooled load and unload tasks driven by two runners, one reference record per asynchronously
/// loaded name, and a request counter per name. Main thread only.
/// </summary>
public class NormalResourceManager : ResourceManager
{
    private ResLoadTaskManager? mResLoadMgr;
    private ResUnLoadTaskManager? mResUnLoadMgr;
    /// <summary>
    /// Names collected while unloadResource walks the records and removed after the walk; empty
    /// again when that method ends.
    /// </summary>
    private List<string>? mKeysToRemovePerFrame;
    private Dictionary<string, int>? mDebugRefCounter;
    private Dictionary<string, Resource>? mResDicts;

    public NormalResourceManager()
    {
        // The load runner reads this limit anew in each step, so a changed value applies from the
        // next step on.
        MaxLoadCountPerFrame = 10;
        MaxUnLoadCountPerFrame = 5;
    }

    internal ResLoadTaskManager? LoadRunner => mResLoadMgr;

    internal ResUnLoadTaskManager? UnLoadRunner => mResUnLoadMgr;

    /// <summary>Requests of the name not yet released; 0 when none.</summary>
    internal int RequestCount(string name) => mDebugRefCounter?.GetValueOrDefault(name) ?? 0;

    internal int RecordCount => mResDicts?.Count ?? 0;

    public override void Init(SceneObject? attachObj, RMOutParam? param)
    {
        base.Init(attachObj, param);
        if (attachObj != null)
        {
            mResLoadMgr = attachObj.AddComponent<ResLoadTaskManager>();
            // Set before the runner is stepped, because it takes its start limit from Owner and
            // falls back to ResourceManager.Inst without one.
            mResLoadMgr.Owner = this;
            mResLoadMgr.Init();
        }
        mResDicts = new Dictionary<string, Resource>();
        mResUnLoadMgr = new ResUnLoadTaskManager();
        mResUnLoadMgr.Init();
        mKeysToRemovePerFrame = new List<string>();
        mDebugRefCounter = new Dictionary<string, int>();
    }

    /// <summary>
    /// Requests still listed are cleared by the runners without their callbacks being called. The
    /// tables become null, which the other methods test before they use them.
    /// </summary>
    public override void Close()
    {
        if (isDestroyed) return;
        mResDicts?.Clear();
        mResDicts = null;
        mResLoadMgr?.Close();
        mResLoadMgr = null;
        mResUnLoadMgr?.Close();
        mResUnLoadMgr = null;
        mDebugRefCounter?.Clear();
        mDebugRefCounter = null;
        base.Close();
    }

    public override void Update()
    {
        // The runner is a component of the start-up object, so it is tested for being alive and
        // not just for null.
        if (mResLoadMgr.IsAlive()) mResLoadMgr.Update();
        mResUnLoadMgr?.Update();
        // Runs after the runners, so a load that finished in this step has already raised its
        // record. A record at 0 that is loaded again goes to 1 and is kept.
        unloadResource();
    }

    /// <summary>Releases at most <see cref="ResourceManager.MaxUnLoadCountPerFrame"/> records whose count is exactly 0.</summary>
    private void unloadResource()
    {
        if (mResDicts == null || mKeysToRemovePerFrame == null || mResDicts.Count == 0) return;
        var limit = MaxUnLoadCountPerFrame;
        foreach (var (name, record) in mResDicts)
        {
            if (record.RefCount != 0) continue;
            ResourcePool.Inst.RecyleResourceObject(record);
            mKeysToRemovePerFrame.Add(name);
            // With a limit of 5, twelve records at 0 are released as 5, 5 and 2 over three
            // updates.
            if (mKeysToRemovePerFrame.Count >= limit) break;
        }
        foreach (var name in mKeysToRemovePerFrame) mResDicts.Remove(name);
        mKeysToRemovePerFrame.Clear();
    }

    public override bool IsAssetExist(string assetPath)
    {
        Log.Error(" NormalResourceManager: NotImplement: IsAssetExist");
        return true;
    }

    public override void CleanUnusedAssets() => Resources.UnloadUnusedAssets();

    public override byte[]? LoadFileInScriptFolder(string assetPath)
    {
        // Gives null both when nothing was loaded and when the loaded object is no text asset.
        if (Load(assetPath, EResourceType.Text) is not TextAsset text) return null;
        // Taken before the asset is unloaded, so that nothing reads the asset afterwards.
        var bytes = text.Bytes;
        Resources.UnloadAsset(text);
        return bytes;
    }

    /// <summary>Whether DataPath/Codes/Lua/<paramref name="path"/> + <paramref name="suffix"/> exists; dots of the module path are folder separators.</summary>
    public override bool IsScriptFileExist(string path, string suffix)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var folder = Path.Combine(Application.DataPath, "Codes", "Lua");
        var module = path.Replace('.', Path.DirectorySeparatorChar);
        // The suffix is added after the dots were replaced, so its own dot stays: "ui.main" with
        // ".lua" is looked up as ui/main.lua below the Lua folder.
        return File.Exists(Path.GetFullPath(Path.Combine(folder, module) + suffix));
    }

    public override void LoadFileInScriptFolderAsync(string assetPath, OnCompletedAction? cb) => LoadAsync(assetPath, EResourceType.Text, cb);

    /// <summary>
    /// Loads at once and raises the request count, but makes no reference record. Kinds not listed
    /// in the switch are logged and give null.
    /// </summary>
    public override EngineObject? Load(string resName, EResourceType rt)
    {
        var type = ResourceUtility.GetAssetType(rt, resName);
        EngineObject? obj;
        switch (rt)
        {
            case EResourceType.Texture2D:
            case EResourceType.Text:
            case EResourceType.Atlas:
            case EResourceType.Material:
            case EResourceType.AnimationController:
            case EResourceType.AnyObject:
                obj = LoadWithObjectType(resName, type);
                break;
            case EResourceType.Image:
                // Loaded as a scene object, as the resources folder has always served it.
                obj = LoadWithObjectType(resName, typeof(SceneObject));
                break;
            case EResourceType.Template:
                // The caller gets a new instance on each call, not the loaded template itself; an
                // object that is no SceneObject gives null.
                obj = LoadWithObjectType(resName, type) is SceneObject template ? EngineObject.Instantiate(template) : null;
                break;
            default:
                Log.Error("NormalResourceManager: Load : Not Implement ResourceType: {0}, resName: {1}", rt, resName);
                return null;
        }
        // Only a load that gave an object is counted. Two loads of one name make 2, the first
        // UnLoad makes 1, and the second removes the entry.
        if (obj != null && mDebugRefCounter != null) mDebugRefCounter[resName] = RequestCount(resName) + 1;
        return obj;
    }

    public override EngineObject? LoadWithObjectType(string assetPath, Type? assetType)
    {
        if (string.IsNullOrEmpty(assetPath) || assetType == null) return null;
        return Resources.Load(assetPath, assetType);
    }

    /// <summary>
    /// Lowers the request count only: no asset is unloaded here, the reference record is left
    /// alone, and unloadImmediate is not read.
    /// </summary>
    public override void UnLoad(string resName, bool unloadImmediate)
    {
        if (mDebugRefCounter == null)
        {
            Log.Warning("mDebugRefCounter is null");
            return;
        }
        if (resName == null || !mDebugRefCounter.TryGetValue(resName, out var count))
        {
            Log.Error("NormalResMgr: Unload does not contain: " + resName);
            return;
        }
        // The entry goes with its last request, so stored counts stay at 1 or more and one release
        // too many ends in the error above.
        if (count <= 1) mDebugRefCounter.Remove(resName);
        else mDebugRefCounter[resName] = count - 1;
    }

    public override void LoadAsync(string resName, EResourceType rt, OnCompletedAction? cb)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Log.Error("LoadAsync: 指定的assetPath为空");
            cb?.Invoke(null);
            return;
        }
        // Counted when the request is made, before its result is known, unlike Load, which counts
        // after success.
        if (mDebugRefCounter != null) mDebugRefCounter[resName] = RequestCount(resName) + 1;
        if (mResLoadMgr == null)
        {
            // Without a start-up object there is no runner to serve the request.
            Log.Error("NormalResourceManager: LoadAsync: no load runner: " + resName);
            cb?.Invoke(null);
            return;
        }
        var task = mResLoadMgr.GetTask(rt, resName);
        if (task == null)
        {
            cb?.Invoke(null);
            return;
        }
        // A task from the pool arrives cleared and Idle; validCheck lets it start only when it is
        // Ready and has a name.
        task.LoadState = ELoadState.Ready;
        task.ResName = resName;
        task.OnCompleted = cb;
        // The runner files the finished task in its pool by this kind, so it must be the kind that
        // GetTask was asked for.
        task.ResType = rt;
        // This only lists the task; the load starts in a runner step, and the callback comes from
        // there.
        mResLoadMgr.AddTask(task);
    }

    /// <summary>
    /// Lowers the request count and the reference record, each if present. A record that reaches 0
    /// is not released here but by a later Update. After two finished loads of a name its record is
    /// at 2, and two calls bring it to 0.
    /// </summary>
    public override void UnLoadAsync(string resName, bool unloadImmediate)
    {
        if (isDestroyed || mDebugRefCounter == null) return;
        if (resName != null && mDebugRefCounter.TryGetValue(resName, out var count))
        {
            if (count <= 1) mDebugRefCounter.Remove(resName);
            else mDebugRefCounter[resName] = count - 1;
        }
        else
        {
            Log.Error("NormalResMgr: UnloadAsync: does not have res: " + resName);
        }
        // Never below 0, so a surplus release cannot keep the record from being released.
        if (GetResource(resName!) is { RefCount: > 0 } record) record.RefCount--;
    }

    /// <summary>
    /// Scenes take part in neither tally; the task carries both callbacks, and the runner drives it
    /// like other loads.
    /// </summary>
    public override void LoadSceneAsync(string resName, OnProgressAction? progressCb, OnCompletedAction? completedCb, LoadSceneMode loadSceneMode)
    {
        if (mResLoadMgr == null) return;
        var task = mResLoadMgr.GetTask(EResourceType.Scene, resName);
        if (task == null) return;
        task.LoadState = ELoadState.Ready;
        task.ResName = resName;
        task.ResType = EResourceType.Scene;
        task.OnCompleted = completedCb;
        task.OnPregress = progressCb;
        // Clear does not reset SceneMode, so a reused task would keep the mode of its previous
        // scene if this were not set for each request.
        task.SceneMode = (int)loadSceneMode;
        mResLoadMgr.AddTask(task);
    }

    /// <summary>
    /// The unload runner starts the work in its next step and calls completedCb after the operation
    /// has ended.
    /// </summary>
    public override void UnLoadSceneAsync(string strSceneName, OnCompletedAction? completedCb)
    {
        if (mResUnLoadMgr == null) return;
        var task = mResUnLoadMgr.GetTask(EResourceType.Scene, strSceneName);
        if (task == null) return;
        task.UnLoadState = EUnLoadState.Ready;
        task.ResName = strSceneName;
        task.ResType = EResourceType.Scene;
        task.OnCompleted = completedCb;
        mResUnLoadMgr.AddTask(task);
    }

    /// <summary>
    /// Called by the load tasks when their asset has arrived, once for each finished request. The
    /// first call for a name creates its record with a count of 1.
    /// </summary>
    public override void AddResourceRef(string resNmae, EResourceType resType, EngineObject? asset)
    {
        if (mResDicts == null) return;
        if (mResDicts.TryGetValue(resNmae, out var record))
        {
            // The record keeps the asset it was first given; the one passed now is not stored.
            record.RefCount++;
            return;
        }
        record = ResourcePool.Inst.GetResourceObject(resType);
        record.ResType = resType;
        record.Asset = asset;
        record.Name = resNmae;
        record.RefCount = 1;
        mResDicts[resNmae] = record;
    }

    public override void WarmUpShaders() => Log.Info(" Skip WarmupShaders In Resources Mode");

    public override void WarmUpShadersProgressively(int variantCount) => Log.Info(" Skip WarmupShaders In Resources Mode");

    /// <summary>The reference record of the name, or null.</summary>
    public virtual Resource? GetResource(string strName)
        => strName != null && mResDicts != null && mResDicts.TryGetValue(strName, out var record) ? record : null;

    /// <summary>Adds the record when the name has none; an existing entry stays.</summary>
    public virtual void AddResource(string strName, Resource r)
    {
        // The record's RefCount is taken as it is, so a record added at 0 can be released by the
        // next Update.
        if (strName == null || r == null || mResDicts == null) return;
        mResDicts.TryAdd(strName, r);
    }
}
