/*
 * Carries one scene from path lookup to loaded state. Init resolves the bundle paths, LoadAsync
 * takes the bundle references and starts a group load, and repeated UpdateState calls move the
 * state from WaitingAssetBundle through Loading to Loaded, or to Fail. UnloadSceneProxy returns
 * the references and goes back to Empty, which LoadAsync requires. Clear does the same and also
 * ends the Init, so the object can be used for another path.
 */
using System.Globalization;
using Engine;
using Engine.Assets;
using REzivod;

namespace Core.AssetBundleInternal;

/// <summary>
/// One scene request of the bundle back-end: the scene's bundle and dependency closure, one reference on each of
/// those bundles while it is in use, the engine's scene load, and the references that callers hold on it.
/// </summary>
public class SceneProxy
{
    public SceneState State { get; private set; }

    private AssetBundleProxyGroupLoadTask? mBundleProxyGroupLoadTask;
    private AsyncOperation? mAsyncOperation;

    public string? Path { get; private set; }

    /// <summary>
    /// Counts the callers of this proxy only; the references on bundles are tracked apart, by
    /// mHasAddBundleRef and mAddedRefAssetBundle.
    /// </summary>
    public int RefCount { get; private set; }

    /// <summary>Ticks left once <see cref="RefCount"/> is 0.</summary>
    public int ExpirationCountdown { get; set; }

    /// <summary>
    /// Read when the bundles are ready and the engine load starts, so a change after that has no
    /// effect on the running load.
    /// </summary>
    public LoadSceneMode LoadSceneMode { get; set; }

    public float Progress { get; private set; }

    private bool mInited;
    private string? mAssetBundlePath;
    private readonly List<string?> mDependentAssetBundlePaths = new();
    private bool mHasAddBundleRef;
    /// <summary>
    /// A copy of the paths whose references were taken, so that exactly these are given back.
    /// </summary>
    private readonly List<string?> mAddedRefAssetBundle = new();

    public void Init(string path)
    {
        if (mInited)
        {
            Log.Warning("SceneProxy 多次调用Init");
            return;
        }
        Reset();
        mInited = true;
        Path = path;
        // The field is readonly and cannot be passed by ref, so a local does; the field sees only
        // entries added to this same list.
        var paths = (List<string?>?)mDependentAssetBundlePaths;
        if (!AssetBundleUtility.GetAssetBundlesPath(path, ref mAssetBundlePath, ref paths))
            Log.Error("No Asset Bundle found for Scene: " + Path);
    }

    /// <summary>
    /// Drops the reference records without giving anything back, so UnloadSceneProxy must run first
    /// when bundles are held.
    /// </summary>
    private void Reset()
    {
        State = SceneState.Empty;
        mBundleProxyGroupLoadTask = null;
        mAsyncOperation = null;
        Path = null;
        RefCount = 0;
        ExpirationCountdown = 0;
        LoadSceneMode = LoadSceneMode.Single;
        Progress = 0;
        mAssetBundlePath = null;
        mDependentAssetBundlePaths.Clear();
        mHasAddBundleRef = false;
        mAddedRefAssetBundle.Clear();
    }

    public void AddRef()
    {
        if (!mInited)
        {
            Log.Error("SceneProxy: addRef not init: " + Path);
            return;
        }
        RefCount++;
    }

    /// <summary>Gives back one reference; at 0 the countdown starts. Scenes have no immediate release.</summary>
    public void ReduceRef()
    {
        if (!mInited)
        {
            Log.Error("SceneProxy: ReduceRef: Not Init : " + Path);
            return;
        }
        if (RefCount <= 0)
        {
            Log.Error("AssetProxy: 未成对调用ReduceRef -> scene: {0}  RefCount: {1}", Path ?? string.Empty, RefCount);
            return;
        }
        RefCount--;
        if (RefCount == 0) ExpirationCountdown = AssetBundleUtility.BundleExpirationTime;
    }

    /// <summary>
    /// A scene whose lookup left no bundle path or an empty dependency list goes straight to Fail
    /// in LoadAsync, before any reference is taken.
    /// </summary>
    private bool PathsValid => !string.IsNullOrEmpty(Path) && !string.IsNullOrEmpty(mAssetBundlePath) && mDependentAssetBundlePaths.Count > 0;

    public void LoadAsync()
    {
        Progress = 0;
        if (!mInited)
        {
            Log.Error("Not Init : " + Path);
            return;
        }
        // Fail counts as not Empty too: a retry needs UnloadSceneProxy first.
        if (State != SceneState.Empty)
        {
            Log.Error("Scene Load Async: State Not Empty: state {0}  path : {1}", State.ToString(), Path);
            return;
        }
        if (PathsValid)
        {
            if (!mHasAddBundleRef)
            {
                mAddedRefAssetBundle.Clear();
                mAddedRefAssetBundle.AddRange(mDependentAssetBundlePaths);
                // Taken before the load starts, so the expiry tick does not count these bundles as
                // unreferenced while the scene waits for them.
                BundleProxyManager.Instance.AddReference(mAddedRefAssetBundle);
                mHasAddBundleRef = true;
            }
            mBundleProxyGroupLoadTask ??= BundleProxyManager.Instance.LoadAssetBundleAsync(mDependentAssetBundlePaths);
            State = SceneState.WaitingAssetBundle;
        }
        else
        {
            mAsyncOperation = null;
            State = SceneState.Fail;
        }
    }

    public SceneState UpdateState()
    {
        Progress = 0;
        if (!mInited) return SceneState.Fail;
        if (State == SceneState.WaitingAssetBundle)
        {
            var group = mBundleProxyGroupLoadTask!;
            group.Update();
            // Bundles fill the first half of the progress and the scene the second: group progress
            // 0.6 gives 0.3, and operation progress 0.6 gives 0.8.
            Progress = group.Progress * 0.5f;
            if (group.IsDone)
            {
                // Null when the group failed or the scene's own bundle is not open; both end in
                // Fail, and the bundle references stay held until UnloadSceneProxy.
                var bundle = group.Succ ? BundleProxyManager.Instance.GetAssetBundle(mAssetBundlePath) : null;
                if (bundle != null)
                {
                    var scenes = bundle.GetAllScenePaths();
                    for (var i = 0; i < scenes.Length; i++) Log.Info("scenes {0}: {1}", i, scenes[i]);
                    mAsyncOperation = SceneLoader.LoadSceneAsync(Path!, LoadSceneMode);
                    // The engine refuses a scene that no open bundle holds.
                    State = mAsyncOperation != null ? SceneState.Loading : SceneState.Fail;
                }
                else
                {
                    State = SceneState.Fail;
                }
                BundleProxyGroupLoadTaskPool.Recycle(group);
                // The pool may now hand this task to another request, so keeping the field would
                // let a later Abort hit that request's load.
                mBundleProxyGroupLoadTask = null;
            }
        }
        else if (State == SceneState.Loading)
        {
            var operation = mAsyncOperation!;
            Progress = operation.Progress * 0.5f + 0.5f;
            Log.Info("SceneLoadTask: " + Path + " Update isDone false: scene progress" + Number(Progress));
            if (operation.IsDone)
            {
                Log.Info("SceneLoadTask: " + Path + " Update isDone True: scene progress" + Number(operation.Progress));
                Progress = 1;
                State = SceneState.Loaded;
                mAsyncOperation = null;
            }
        }
        return State;
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Gives back the bundle references; the scene itself stays loaded.</summary>
    public void UnloadSceneProxy()
    {
        if (!mInited)
        {
            Log.Error("Not Init : " + Path);
            return;
        }
        // References are taken only on the way out of Empty, so in Empty there is nothing to
        // return.
        if (State == SceneState.Empty) return;
        if (mHasAddBundleRef)
        {
            // With false the bundles are not unloaded at once; those left without references wait
            // for their countdown.
            BundleProxyManager.Instance.ReduceReference(mAddedRefAssetBundle, false);
            mAddedRefAssetBundle.Clear();
            mHasAddBundleRef = false;
        }
        // Only lets go of the operation; no call here stops the engine's load.
        if (State == SceneState.Loading) mAsyncOperation = null;
        if (State == SceneState.WaitingAssetBundle)
        {
            mBundleProxyGroupLoadTask?.Abort();
            mBundleProxyGroupLoadTask = null;
        }
        State = SceneState.Empty;
    }

    /// <summary>
    /// Every bundle was unloaded under this proxy: the references it held went with them, so it must not give them
    /// back later (they would be taken from proxies opened since), and a wait for those bundles ends in failure.
    /// </summary>
    internal void ForgetUnloadedBundles()
    {
        if (!mInited) return;
        mAddedRefAssetBundle.Clear();
        mHasAddBundleRef = false;
        // Loading and Loaded keep their state, since they no longer depend on the group task.
        if (State != SceneState.WaitingAssetBundle) return;
        mBundleProxyGroupLoadTask?.Abort();
        mBundleProxyGroupLoadTask = null;
        // Fail rather than Empty, so a SceneLoadTask polling this proxy finishes on its next
        // Update and calls its completion.
        State = SceneState.Fail;
    }

    public void Clear()
    {
        if (!mInited)
        {
            Log.Error("SceneProxy 多次调用Clear");
            return;
        }
        // The order matters: unloading needs mInited still true and the reference list still
        // filled, and Reset wipes that list.
        UnloadSceneProxy();
        Reset();
        mInited = false;
    }
}
