using Core.ResourcesInternal;
using Engine;
using REzivod;

namespace Core;

/// <summary>The back-ends that <see cref="ResourceManager.Inst"/> can create.</summary>
internal enum ResourceBackEnd
{
    /// <summary>Assets come from asset bundles described by the bundle mapping.</summary>
    AssetBundle,

    /// <summary>Assets come from the built-in resources folder.</summary>
    ResourcesFolder,
}

/// <summary>
/// The asset service of the host: every load of an asset, a scene or a script file by path goes through it.
/// The base class answers every operation; the back-ends override what they serve.
/// </summary>
public class ResourceManager
{
    private static ResourceManager? _inst;
    private static Func<ResourceBackEnd, ResourceManager> s_backEndFactory = CreateBackEnd;

    protected bool isDestroyed;

    /// <summary>Assets come from bundles; set by <see cref="Inst"/> when it creates the bundle back-end.</summary>
    public static bool IsBundleMode = false;

    /// <summary>Lua sources come from the script bundles.</summary>
    public static bool IsBundleModeForScript = false;

    /// <summary>The resources-folder back-end starts its plain and template loads only when this is false.</summary>
    public static bool IsDatabaseMode = true;

    /// <summary>When true, the bundle unload leaves out its unload log line.</summary>
    public bool DebugForceUnloadTrue = false;

    protected SceneObject? mAttachObject;

    private int mMaxLoadCount;
    private int mMaxUnLoadCount;

    public ResourceManager()
    {
        mMaxLoadCount = 10;
        mMaxUnLoadCount = 5;
    }

    /// <summary>The singleton; the first read chooses the back-end from what the package holds.</summary>
    public static ResourceManager Inst
    {
        get
        {
            if (_inst != null) return _inst;

            var scriptBundle = IsBundleModeForScript;
            var kind = ChooseBackEnd(Application.Platform, Application.StreamingAssetsPath, ResourceUtility.IsFileExist, ref scriptBundle);
            IsBundleModeForScript = scriptBundle;
            Log.Info("ResourceManager: Script Using Bundle Mode: {0}", IsBundleModeForScript);

            if (kind == ResourceBackEnd.AssetBundle) IsBundleMode = true;
            _inst = s_backEndFactory(kind);
            Log.Info("ResourceManager: Assets Using Bundle Mode: {0}", IsBundleMode);
            return _inst;
        }
    }

    public SceneObject? AttachObject => mAttachObject;

    /// <summary>Bundle back-end: most load tasks in flight (0 or less: no limit). Resources folder: most load tasks started per frame.</summary>
    public int MaxLoadCountPerFrame
    {
        get => mMaxLoadCount;
        set => mMaxLoadCount = value;
    }

    /// <summary>Most released reference records per frame (resources-folder back-end).</summary>
    public int MaxUnLoadCountPerFrame
    {
        get => mMaxUnLoadCount;
        set => mMaxUnLoadCount = value;
    }

    public static void CreateResourceManager(SceneObject? go, RMOutParam? param) => Inst.Init(go, param);

    /// <summary>
    /// Which back-end the package asks for. Scripts read as files (a "Script" folder on desktop, "Script/Lua/Main.lua"
    /// on Android) leave the asset mode to the bundle marker; otherwise the bundle marker puts scripts into bundle
    /// mode too, and without it <paramref name="scriptBundleMode"/> keeps its value.
    /// </summary>
    internal static ResourceBackEnd ChooseBackEnd(PlatformKind platform, string streamingAssetsPath,
        Func<string, bool> packageFileExists, ref bool scriptBundleMode)
    {
        bool mapping;
        bool scriptFiles;
        if (platform == PlatformKind.Android)
        {
            mapping = packageFileExists(Path.Combine(streamingAssetsPath, AssetBundleUtility.BundleFolderName, AssetBundleUtility.BundleMappingFileName));
            scriptFiles = packageFileExists(Path.Combine(streamingAssetsPath, "Script", "Lua", "Main.lua"));
        }
        else
        {
            mapping = Directory.Exists(Path.Combine(streamingAssetsPath, AssetBundleUtility.BundleFolderName));
            scriptFiles = Directory.Exists(Path.Combine(streamingAssetsPath, "Script"));
        }

        bool bundleMode;
        if (scriptFiles)
        {
            scriptBundleMode = false;
            bundleMode = mapping;
        }
        else if (mapping)
        {
            scriptBundleMode = true;
            bundleMode = true;
        }
        else
        {
            bundleMode = false;
        }

        return bundleMode ? ResourceBackEnd.AssetBundle : ResourceBackEnd.ResourcesFolder;
    }

    /// <summary>Creates the back-end of that kind.</summary>
    private static ResourceManager CreateBackEnd(ResourceBackEnd kind) => kind switch
    {
        ResourceBackEnd.AssetBundle => new AssetBundleInternal.AssetBundleManager(),
        ResourceBackEnd.ResourcesFolder => new ResourcesInternal.NormalResourceManager(),
        _ => new ResourceManager(),
    };

    public virtual void Init(SceneObject? attachObj, RMOutParam? param)
    {
        if (param == null) throw new ArgumentNullException(null, "OutParam can't be null!");
        mAttachObject = attachObj;
        ResourcePool.Inst.Init();
        ResourceUtility.SetOutParam(param);
    }

    public virtual void Close()
    {
        isDestroyed = true;
        ResourcePool.Inst.Clear();
        _inst = null;
    }

    public virtual void Update()
    {
    }

    public virtual bool IsAssetExist(string assetPath)
    {
        Log.Error("ResourceManager: Not Implement: IsAssetExist");
        return false;
    }

    public virtual void CleanUnusedAssets()
    {
        Log.Warning("ResourceManager： Not Implement: UnloadUnusedAssets");
    }

    public virtual void CleanAfterPatchFinish()
    {
        Log.Warning("ResourceManager： Not Implement: CleanAfterPatchFinish");
    }

    public virtual void ResetResources()
    {
        Log.Warning("ResourceManager： Not Implement: ResetResources");
    }

    public virtual byte[]? LoadFileInScriptFolder(string assetPath)
    {
        Log.Warning("ResourceManager： Not Implement: LoadFileInScriptFolder");
        return null;
    }

    public virtual bool IsScriptFileExist(string path, string suffix) => false;

    public virtual void LoadFileInScriptFolderAsync(string assetPath, OnCompletedAction? cb)
    {
        Log.Warning("ResourceManager： Not Implement: LoadFileInScriptFolder");
    }

    public virtual void DumpResourceInfo()
    {
        Log.Warning("ResourceManager： Not Implement: DumpResourceInfo");
    }

    public virtual EngineObject? Load(string resName, EResourceType rt) => null;

    public virtual EngineObject? LoadWithObjectType(string assetPath, Type? assetType) => null;

    public virtual void ProcessPanelDepsAtlas(string panelName, bool isLoadAction)
    {
    }

    public virtual void CleanAfterPatchCopyed()
    {
    }

    public virtual void UnLoad(string resName, bool unloadImmediate)
    {
    }

    public virtual void LoadAsync(string resName, EResourceType rt, OnCompletedAction? cb)
    {
    }

    public virtual void UnLoadAsync(string resName, bool unloadImmediate)
    {
    }

    public virtual void LoadSceneAsync(string resName, OnProgressAction? progressCb, OnCompletedAction? completedCb, LoadSceneMode loadSceneMode)
    {
    }

    public virtual void UnLoadSceneAsync(string strSceneName, OnCompletedAction? completedCb)
    {
        Log.Error("Not Implement: UnLoadSceneAsync");
    }

    public virtual void DebugLogAssetRef(string assetName)
    {
    }

    public virtual void ReduceAssetRef(string assetName)
    {
    }

    public virtual void AddResourceRef(string resNmae, EResourceType resType, EngineObject? asset)
    {
    }

    public virtual int GetAssetRefCount(string assetName) => -99999;

    public virtual void WarmUpShaders()
    {
    }

    public virtual void WarmUpShadersProgressively(int variantCount)
    {
    }

    /// <summary>Replaces the back-end factory; null restores the built-in one.</summary>
    internal static void SetBackEndFactoryForTests(Func<ResourceBackEnd, ResourceManager>? factory)
        => s_backEndFactory = factory ?? CreateBackEnd;

    internal static void ResetForTests()
    {
        _inst = null;
        s_backEndFactory = CreateBackEnd;
        IsBundleMode = false;
        IsBundleModeForScript = false;
        IsDatabaseMode = true;
    }
}
