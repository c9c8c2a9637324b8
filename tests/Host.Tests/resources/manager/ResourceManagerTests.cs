/*
 * Tests the ResourceManager facade: which kind of back-end Inst asks for, and what Init, Close and
 * the base operations do. The constructor points Application at a temporary root and installs a
 * factory that records the requested kind in _created and returns a TestBackEnd. Inst keeps its
 * choice until Close, so a test must put its marker files and flags in place before it first reads
 * Inst. Tests of the base behaviour construct a plain ResourceManager instead and bypass the
 * factory.
 */
using Core;
using Core.ResourcesInternal;
using Engine;

namespace Host.Tests.resources;

public sealed class ResourceManagerTests : HostTest
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rm-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the folders as they
    /// were before ConfigureFolders replaces them, and Dispose can put them back.
    /// </summary>
    private readonly string _previousContent = Application.ContentPath;
    private readonly string _previousData = Application.PersistentDataPath;
    /// <summary>
    /// Gets one entry per factory call, so it shows how often a back-end was chosen as well as
    /// which kind.
    /// </summary>
    private readonly List<ResourceBackEnd> _created = new();

    public ResourceManagerTests()
    {
        Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data"));
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        ResourceManager.SetBackEndFactoryForTests(kind =>
        {
            _created.Add(kind);
            return new TestBackEnd();
        });
    }

    public override void Dispose()
    {
        Application.ConfigureFolders(_previousContent, _previousData);
        try { Directory.Delete(_root, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>Overrides what a back-end must, keeping the contract: Init calls the base first, loads answer in a later frame.</summary>
    private sealed class TestBackEnd : ResourceManager
    {
        private readonly List<(string path, OnCompletedAction? cb)> _pending = new();
        /// <summary>
        /// Copy of AttachObject taken as soon as the base Init returns, which shows that an
        /// override can already rely on it at that point.
        /// </summary>
        public SceneObject? AttachedAfterBaseInit;
        public bool Destroyed => isDestroyed;

        public override void Init(SceneObject? attachObj, RMOutParam? param)
        {
            base.Init(attachObj, param);
            AttachedAfterBaseInit = AttachObject;
        }

        public override void LoadAsync(string resName, EResourceType rt, OnCompletedAction? cb)
        {
            // These two kinds are answered with null before LoadAsync returns; every other kind
            // waits in _pending for Update.
            if (rt is EResourceType.Unknow or EResourceType.Scene)
            {
                cb?.Invoke(null);
                return;
            }
            _pending.Add((resName, cb));
        }

        public override void Update()
        {
            // The list is copied and cleared before any callback runs, so a callback may call
            // LoadAsync again: its request joins the emptied list and is answered by the next
            // Update, without disturbing this loop.
            var due = _pending.ToArray();
            _pending.Clear();
            // The answer carries the requested path as its name, so a test can tell which load it
            // belongs to.
            foreach (var (path, cb) in due) cb?.Invoke(new TextAsset(path));
        }
    }

    private sealed class TextAsset : EngineObject
    {
        public TextAsset(string name) => Name = name;
    }

    /// <summary>
    /// Creates a marker under the streaming folder: a file with the given text, or an empty
    /// directory when the text is null.
    /// </summary>
    private void Write(string relativePath, string? text = "x")
    {
        var full = Path.Combine(Application.StreamingAssetsPath, relativePath);
        if (text == null)
        {
            Directory.CreateDirectory(full);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Counts the script mode line, which is logged once per choice of back-end, so the count tells
    /// how often Inst has chosen.
    /// </summary>
    private int ModeLines() => Logs.Entries.Count(e => e.message.StartsWith("ResourceManager: Script Using Bundle Mode: ", StringComparison.Ordinal));

    // Markers: "lua" = the script marker of the platform, "map" = the bundle marker of the platform,
    // "dirs" = the desktop folders on Android (which looks for files instead).
    [Theory]
    [InlineData(PlatformKind.Android, "lua map", false, false, true, false, true)]
    [InlineData(PlatformKind.Android, "lua map", true, false, true, false, true)]
    [InlineData(PlatformKind.Android, "lua", true, false, false, false, false)]
    [InlineData(PlatformKind.Android, "map", false, false, true, true, true)]
    [InlineData(PlatformKind.Android, "", false, false, false, false, false)]
    [InlineData(PlatformKind.Android, "", true, true, false, true, true)]
    [InlineData(PlatformKind.Android, "dirs", false, false, false, false, false)]
    [InlineData(PlatformKind.WindowsPlayer, "lua map", false, false, true, false, true)]
    [InlineData(PlatformKind.WindowsPlayer, "map", false, false, true, true, true)]
    [InlineData(PlatformKind.WindowsEditor, "lua", true, false, false, false, false)]
    [InlineData(PlatformKind.WindowsEditor, "", true, false, false, true, false)]
    [InlineData(PlatformKind.OSXEditor, "dirs", false, false, true, false, true)]
    public void Inst_chooses_the_back_end_from_the_mode_markers(PlatformKind platform, string markers,
        bool scriptBundleBefore, bool bundleBefore, bool bundleBackEnd, bool scriptBundleAfter, bool bundleAfter)
    {
        // The rows show that "map" selects the bundle back-end and turns the asset flag on, while
        // "lua" turns the script flag off. With "map" alone the script flag ends up on: Android
        // with both flags false gives true and true. With no marker both flags keep their values
        // and the resources folder is used, even when the asset flag was true before.
        var android = platform == PlatformKind.Android;
        // On Android the marker is a file with content; on the other platforms the folder alone is
        // enough, hence the null text.
        if (markers.Contains("lua")) Write(android ? "Script/Lua/Main.lua" : "Script", android ? "return {}" : null);
        if (markers.Contains("map")) Write(android ? "Assetbundle/ab_mapping.json" : "Assetbundle", android ? "{\"ab\":[]}" : null);
        // Makes folders only, whatever the platform. The OSXEditor row accepts them as both
        // markers, while the Android row must end as if nothing were there.
        if (markers.Contains("dirs"))
        {
            Write("Script/Lua", null);
            Write("Assetbundle", null);
        }
        // Platform and flags have to be set before the next read of Inst, because that read makes
        // the choice.
        Application.Platform = platform;
        ResourceManager.IsBundleModeForScript = scriptBundleBefore;
        ResourceManager.IsBundleMode = bundleBefore;

        var inst = ResourceManager.Inst;

        Assert.IsType<TestBackEnd>(inst);
        // Comparing the whole list also proves that the factory was called exactly once.
        Assert.Equal(new[] { bundleBackEnd ? ResourceBackEnd.AssetBundle : ResourceBackEnd.ResourcesFolder }, _created);
        Assert.Equal(scriptBundleAfter, ResourceManager.IsBundleModeForScript);
        Assert.Equal(bundleAfter, ResourceManager.IsBundleMode);
        Assert.Contains((LogType.Log, $"ResourceManager: Script Using Bundle Mode: {scriptBundleAfter}"), Logs.Entries);
        Assert.Contains((LogType.Log, $"ResourceManager: Assets Using Bundle Mode: {bundleAfter}"), Logs.Entries);
    }

    [Fact]
    public void Inst_chooses_once_until_the_base_close_clears_it()
    {
        var first = ResourceManager.Inst;
        Assert.Same(first, ResourceManager.Inst);
        Assert.Equal(1, ModeLines());
        Assert.Single(_created);

        // TestBackEnd does not override Close, so this runs the inherited one, which sets the
        // destroyed flag and makes the next read of Inst choose again.
        first.Close();
        Assert.True(((TestBackEnd)first).Destroyed);

        var second = ResourceManager.Inst;
        Assert.NotSame(first, second);
        Assert.Equal(2, ModeLines());
    }

    [Fact]
    public void Init_without_out_param_raises_and_changes_nothing()
    {
        var go = new SceneObject("Init");
        // A plain instance reaches the base Init directly; the second half repeats the check
        // through the static entry point.
        var rm = new ResourceManager();

        var error = Assert.ThrowsAny<Exception>(() => rm.Init(go, null));
        Assert.Equal("OutParam can't be null!", error.Message);
        // No attached object and no Patch folder mean that the exception came before either step
        // of Init.
        Assert.Null(rm.AttachObject);
        Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, "Patch")));

        var viaStatic = Assert.ThrowsAny<Exception>(() => ResourceManager.CreateResourceManager(go, null));
        Assert.Equal("OutParam can't be null!", viaStatic.Message);
        Assert.Null(ResourceManager.Inst.AttachObject);
    }

    [Fact]
    public void Init_attaches_the_object_renews_the_record_pool_and_hands_over_the_folders()
    {
        // Plants a known record in the pool. A recycled record is handed out again for its kind,
        // so if CreateResourceManager did not renew the pool, the request after it would return
        // this same record.
        var stale = ResourcePool.Inst.GetResourceObject(EResourceType.Image);
        ResourcePool.Inst.Init();
        ResourcePool.Inst.RecyleResourceObject(stale);
        var go = new SceneObject("Init");

        ResourceManager.CreateResourceManager(go, new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });

        var inst = (TestBackEnd)ResourceManager.Inst;
        Assert.Same(go, inst.AttachObject);
        Assert.Same(go, inst.AttachedAfterBaseInit);
        Assert.NotSame(stale, ResourcePool.Inst.GetResourceObject(EResourceType.Image));
        // Init creates the patch folder under the data folder, but the DLC folder must not appear
        // although its name is passed in.
        Assert.True(Directory.Exists(Path.Combine(Application.PersistentDataPath, "Patch")));
        Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, "DLC")));
    }

    [Fact]
    public void Base_close_drops_the_record_pool()
    {
        var rm = new ResourceManager();
        // A null attach object is accepted here; only the missing parameter object makes Init
        // throw.
        rm.Init(null, new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
        var record = ResourcePool.Inst.GetResourceObject(EResourceType.Text);
        ResourcePool.Inst.RecyleResourceObject(record);
        // Control step: before Close the pool does return the recycled record, so a different one
        // afterwards can only come from Close.
        Assert.Same(record, ResourcePool.Inst.GetResourceObject(EResourceType.Text));
        // The record has to go back first. If it were still checked out, the pool could not return
        // it and the last assertion would pass even if Close did nothing.
        ResourcePool.Inst.RecyleResourceObject(record);

        rm.Close();

        Assert.NotSame(record, ResourcePool.Inst.GetResourceObject(EResourceType.Text));
    }

    [Fact]
    public void A_back_end_answers_loads_in_a_later_frame_and_inherits_the_rest()
    {
        var inst = ResourceManager.Inst;
        var results = new List<EngineObject?>();

        inst.LoadAsync("Assets/res/a.txt", EResourceType.Text, results.Add);
        // Nothing may arrive before Update, even though the request is already queued.
        Assert.Empty(results);
        inst.Update();
        Assert.Equal("Assets/res/a.txt", Assert.Single(results)!.Name);

        inst.LoadAsync("Assets/res/b.scene", EResourceType.Scene, results.Add);
        // The scene load adds its null without another Update, as the second result after the text
        // asset.
        Assert.Null(results[1]);

        // TestBackEnd does not override these two operations, so the base answers them: -99999 as
        // the count, and false with an error log.
        Assert.Equal(-99999, inst.GetAssetRefCount("Assets/res/a.txt"));
        Assert.False(inst.IsAssetExist("Assets/res/a.txt"));
        Assert.Contains((LogType.Error, "ResourceManager: Not Implement: IsAssetExist"), Logs.Entries);
    }

    /// <summary>
    /// Each row holds the operation, the log type, the message and the expected result. A null log
    /// type means that nothing at all may be logged, and a null result also stands for operations
    /// that return nothing. Messages are compared in full, so the wide colon in the warnings
    /// matters, as do names that differ from the operation, such as UnloadUnusedAssets for
    /// CleanUnusedAssets.
    /// </summary>
    public static TheoryData<string, LogType?, string?, object?> BaseOperations => new()
    {
        { "Update", null, null, null },
        { "IsAssetExist", LogType.Error, "ResourceManager: Not Implement: IsAssetExist", false },
        { "CleanUnusedAssets", LogType.Warning, "ResourceManager： Not Implement: UnloadUnusedAssets", null },
        { "CleanAfterPatchFinish", LogType.Warning, "ResourceManager： Not Implement: CleanAfterPatchFinish", null },
        { "ResetResources", LogType.Warning, "ResourceManager： Not Implement: ResetResources", null },
        { "LoadFileInScriptFolder", LogType.Warning, "ResourceManager： Not Implement: LoadFileInScriptFolder", null },
        { "IsScriptFileExist", null, null, false },
        { "LoadFileInScriptFolderAsync", LogType.Warning, "ResourceManager： Not Implement: LoadFileInScriptFolder", null },
        { "DumpResourceInfo", LogType.Warning, "ResourceManager： Not Implement: DumpResourceInfo", null },
        { "Load", null, null, null },
        { "LoadWithObjectType", null, null, null },
        { "ProcessPanelDepsAtlas", null, null, null },
        { "CleanAfterPatchCopyed", null, null, null },
        { "UnLoad", null, null, null },
        { "LoadAsync", null, null, null },
        { "UnLoadAsync", null, null, null },
        { "LoadSceneAsync", null, null, null },
        { "UnLoadSceneAsync", LogType.Error, "Not Implement: UnLoadSceneAsync", null },
        { "DebugLogAssetRef", null, null, null },
        { "ReduceAssetRef", null, null, null },
        { "AddResourceRef", null, null, null },
        { "GetAssetRefCount", null, null, -99999 },
        { "WarmUpShaders", null, null, null },
        { "WarmUpShadersProgressively", null, null, null },
    };

    [Theory]
    [MemberData(nameof(BaseOperations))]
    public void Base_operations_answer_with_their_not_implemented_behaviour(string operation, LogType? logType, string? message, object? expected)
    {
        var rm = new ResourceManager();
        // Shared by both callbacks, so that any completion or progress call from any operation
        // shows up.
        var calls = 0;
        OnCompletedAction done = _ => calls++;
        OnProgressAction progress = _ => calls++;
        const string path = "Assets/res/ui/panel.template";

        // Every name in BaseOperations needs an arm here; a row without one throws instead of
        // passing unnoticed.
        object? result = operation switch
        {
            "Update" => Run(rm.Update),
            "IsAssetExist" => rm.IsAssetExist(path),
            "CleanUnusedAssets" => Run(rm.CleanUnusedAssets),
            "CleanAfterPatchFinish" => Run(rm.CleanAfterPatchFinish),
            "ResetResources" => Run(rm.ResetResources),
            "LoadFileInScriptFolder" => rm.LoadFileInScriptFolder(path),
            "IsScriptFileExist" => rm.IsScriptFileExist("main", ".lua"),
            "LoadFileInScriptFolderAsync" => Run(() => rm.LoadFileInScriptFolderAsync(path, done)),
            "DumpResourceInfo" => Run(rm.DumpResourceInfo),
            "Load" => rm.Load(path, EResourceType.Template),
            "LoadWithObjectType" => rm.LoadWithObjectType(path, typeof(SceneObject)),
            "ProcessPanelDepsAtlas" => Run(() => rm.ProcessPanelDepsAtlas("panel", true)),
            "CleanAfterPatchCopyed" => Run(rm.CleanAfterPatchCopyed),
            "UnLoad" => Run(() => rm.UnLoad(path, true)),
            "LoadAsync" => Run(() => rm.LoadAsync(path, EResourceType.Template, done)),
            "UnLoadAsync" => Run(() => rm.UnLoadAsync(path, false)),
            "LoadSceneAsync" => Run(() => rm.LoadSceneAsync("Assets/res/scene/map.scene", progress, done, LoadSceneMode.Additive)),
            "UnLoadSceneAsync" => Run(() => rm.UnLoadSceneAsync("map", done)),
            "DebugLogAssetRef" => Run(() => rm.DebugLogAssetRef(path)),
            "ReduceAssetRef" => Run(() => rm.ReduceAssetRef(path)),
            "AddResourceRef" => Run(() => rm.AddResourceRef(path, EResourceType.Template, new SceneObject("t"))),
            "GetAssetRefCount" => rm.GetAssetRefCount(path),
            "WarmUpShaders" => Run(rm.WarmUpShaders),
            "WarmUpShadersProgressively" => Run(() => rm.WarmUpShadersProgressively(8)),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        // An extra update and three frames give a delayed callback time to arrive, so the zero
        // below also rules out late answers. The same step requires Update itself to log nothing,
        // or every row would fail.
        rm.Update();
        Frames(3);

        Assert.Equal(expected, result);
        Assert.Equal(0, calls);
        if (logType is null) Assert.Empty(Logs.Entries);
        else Assert.Equal(new[] { (logType.Value, message!) }, Logs.Entries);
    }

    /// <summary>
    /// Lets operations without a result fit the switch, giving null to match the expected value in
    /// their rows.
    /// </summary>
    private static object? Run(Action action)
    {
        action();
        return null;
    }
}
