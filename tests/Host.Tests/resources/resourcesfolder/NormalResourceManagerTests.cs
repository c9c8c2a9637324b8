/*
 * Runs the resource manager's folder back-end against real files in a temporary folder and checks
 * what loads return, what is logged and how uses are counted. The constructor points the
 * application folders at that root, takes the manager, sets it up with a kept-alive start object
 * and starts the frame driver. A test then writes files through the Put helpers, makes requests
 * and steps frames, because asynchronous loads, unloads and record releases advance only in the
 * manager's update. Two counts run side by side: RequestCount follows the requests made for a
 * name, while RefCount belongs to the record of a loaded asset, and they can differ.
 */
using System.Text;
using Core;
using Core.ResourcesInternal;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using REzivod;

namespace Host.Tests.resources.resourcesfolder;

/// <summary>The resources-folder back-end over real files of the package's resources folder.</summary>
public sealed class NormalResourceManagerTests : HostTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own root and
    /// files of one case cannot be found by another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "nrm-" + Guid.NewGuid().ToString("N"));
    private readonly SceneObject _startObject;
    private readonly NormalResourceManager _rm;

    public NormalResourceManagerTests()
    {
        // The folders come first because Put and the loads resolve their paths through
        // Application.
        Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data"));
        _startObject = new SceneObject("Init");
        SceneManager.KeepAlive(_startObject);
        // The manager is read from Inst before CreateResourceManager runs, so the tests rely on
        // that call setting up this same instance instead of putting another in its place.
        _rm = Assert.IsType<NormalResourceManager>(ResourceManager.Inst);
        ResourceManager.CreateResourceManager(_startObject, new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
        LoaderFrameDriver.Start();
    }

    public override void Dispose()
    {
        base.Dispose();
        // A test that wrote no file may have no folder to delete. DirectoryNotFoundException is an
        // IOException, so that case and a file still in use both end quietly here.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static void Put(string file, string text) => Put(file, Encoding.UTF8.GetBytes(text));

    private static void Put(string file, byte[] bytes)
    {
        // Parent folders are made on demand, so "cfg/items.json" works in an empty root. Writing
        // the same path twice replaces the content, which the script file test uses.
        var full = Path.Combine(Application.ResourcesPath, file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Writes "path.txt" and answers the text asset the folder holds for it.</summary>
    private static TextAsset PutText(string path, string text)
    {
        Put(path + ".txt", text);
        // Tests compare this object by reference with what the manager returns later, so they
        // depend on Resources handing out the same asset again while it stays loaded.
        return Resources.Load<TextAsset>(path)!;
    }

    /// <summary>Writes "path.template" and answers the template the folder holds for it.</summary>
    private static SceneObject PutTemplate(string path)
    {
        // With two dollar signs, single braces are literal JSON and only the double ones insert a
        // value. The path "ui/Panel" therefore gives one object named "Panel".
        Put(path + ".template", $$"""{"objects":[{"name":"{{Path.GetFileName(path)}}"}]}""");
        return Resources.Load<SceneObject>(path)!;
    }

    /// <summary>A one-pixel 8-bit RGBA PNG.</summary>
    private static byte[] Png1x1()
    {
        var z = new MemoryStream();
        // A PNG row starts with a filter byte, so one RGBA pixel takes five bytes. The compressor
        // must be closed before the bytes are read, as it writes its last block on closing;
        // leaveOpen keeps the memory stream readable after that.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) zs.Write([0, 255, 255, 255, 255]);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", [0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0]);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();

        static void Chunk(Stream s, string type, byte[] data)
        {
            // PNG stores the length with the high byte first, and it counts the data alone,
            // without the four type bytes.
            s.Write([(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
            s.Write(Encoding.ASCII.GetBytes(type));
            s.Write(data);
            s.Write([0, 0, 0, 0]);
        }
    }

    /// <summary>A mono 16-bit PCM WAVE file at 2 samples per second.</summary>
    private static byte[] Wav16(short[] samples)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36, plus 2 per sample. Two samples give 40.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts decide how many bytes are written: a short takes 2 and a plain int takes 4.
        // Dropping one would shift every field after it.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(2);
        // Bytes per second: 2 samples of 2 bytes each.
        w.Write(4);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var x in samples) w.Write(x);
        return s.ToArray();
    }

    /// <summary>
    /// Matches the type and the whole message, so an expected count of 1 also shows that the line
    /// was not logged twice.
    /// </summary>
    private int Count(LogType type, string text) => Logs.Entries.Count(e => e.type == type && e.message == text);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Plain_and_template_loads_start_only_when_database_mode_is_off(bool databaseMode)
    {
        // The mode is set before the requests, because it decides whether their tasks may leave
        // the Ready state at all.
        ResourceManager.IsDatabaseMode = databaseMode;
        Put("cfg/items.json", """{"sword":1}""");
        var template = PutTemplate("ui/Panel");
        var got = new List<EngineObject?>();
        _rm.LoadAsync("cfg/items", EResourceType.Json, got.Add);
        _rm.LoadAsync("ui/Panel", EResourceType.Template, got.Add);

        Frames(5);

        if (databaseMode)
        {
            // The requests are kept, not refused: after five frames both tasks still wait, no
            // callback has run and no record exists.
            Assert.Empty(got);
            Assert.Equal(2, _rm.LoadRunner!.CountInState(ELoadState.Ready));
            Assert.Equal(0, _rm.RecordCount);
            return;
        }
        Assert.Equal(2, got.Count);
        // A Json request is served as a text asset.
        var text = Resources.Load<TextAsset>("cfg/items");
        Assert.Contains(text, got);
        // The two answers may arrive in either order, so the template's answer is found as the one
        // that is not the text.
        var instance = Assert.IsType<SceneObject>(got.Single(o => o != text));
        Assert.NotSame(template, instance);
        Assert.Equal("Panel(Clone)", instance.Name);
        Assert.NotNull(instance.Scene);
        // The caller gets a copy placed in a scene, while the record keeps the shared template and
        // counts one use of it.
        Assert.Equal(1, _rm.GetResource("ui/Panel")!.RefCount);
        Assert.Same(template, _rm.GetResource("ui/Panel")!.Asset);
        Assert.Equal(1, _rm.GetResource("cfg/items")!.RefCount);
        Assert.Equal(0, _rm.LoadRunner!.TaskCount);
    }

    [Theory]
    [InlineData(EResourceType.Text, typeof(TextAsset))]
    [InlineData(EResourceType.Json, typeof(TextAsset))]
    [InlineData(EResourceType.Image, typeof(Sprite))]
    [InlineData(EResourceType.Texture2D, typeof(Texture2D))]
    [InlineData(EResourceType.Audio, typeof(AudioClip))]
    [InlineData(EResourceType.Material, typeof(Material))]
    [InlineData(EResourceType.AnyObject, typeof(Material))]
    public void Each_plain_kind_loads_asynchronously_as_its_engine_type(EResourceType kind, Type expected)
    {
        ResourceManager.IsDatabaseMode = false;
        // Four files share the path "a/icon", so only the requested kind can tell them apart. For
        // AnyObject the name order puts icon.mat before icon.png, icon.txt and icon.wav, which is
        // why a Material is expected.
        Put("a/icon.png", Png1x1());
        Put("a/icon.txt", "text");
        Put("a/icon.mat", """{"color":[1,1,1,1]}""");
        Put("a/icon.wav", Wav16([0, 1]));
        EngineObject? got = null;
        // Any object: the first file of the path in name order.

        _rm.LoadAsync("a/icon", kind, o => got = o);
        Frames(3);

        Assert.IsType(expected, got);
        // Plain kinds are not copied: the callback receives the very object that the record holds.
        Assert.Same(got, _rm.GetResource("a/icon")!.Asset);
    }

    [Fact]
    public void Callbacks_of_one_step_run_from_the_newest_request_to_the_oldest()
    {
        ResourceManager.IsDatabaseMode = false;
        foreach (var name in new[] { "a", "b", "c" }) PutText(name, name);
        var order = new List<string>();
        // All three fit under the default start limit of 10, so they start and finish together.
        // Requested as a, b, c, they answer as c, b, a, so a caller must not rely on first come,
        // first served.
        foreach (var name in new[] { "a", "b", "c" }) _rm.LoadAsync(name, EResourceType.Text, o => order.Add(o!.Name));

        Frames(3);

        Assert.Equal(new[] { "c", "b", "a" }, order);
    }

    [Fact]
    public void Loads_that_cannot_start_do_not_count_against_the_start_limit()
    {
        ResourceManager.IsDatabaseMode = false;
        _rm.MaxLoadCountPerFrame = 1;
        PutText("a", "a");
        var got = new List<EngineObject?>();
        // No scene of this name exists, so its task can never start. With a limit of 1, counting
        // the failed attempt would use up the step's only start and "a" might never load.
        _rm.LoadSceneAsync("Nowhere", null, null, LoadSceneMode.Additive);
        _rm.LoadAsync("a", EResourceType.Text, got.Add);

        Frames(3);

        Assert.Single(got);
        // The attempt is repeated and logged on each step, and the scene task is the one still in
        // the list at the end.
        Assert.True(Count(LogType.Warning, "mResRequest is null") >= 3);
        Assert.Equal(1, _rm.LoadRunner!.TaskCount);
    }

    [Fact]
    public void The_start_limit_caps_the_loads_started_per_step()
    {
        ResourceManager.IsDatabaseMode = false;
        for (var i = 0; i < 5; i++) PutText("t" + i, "x");
        var got = new List<EngineObject?>();
        for (var i = 0; i < 5; i++) _rm.LoadAsync("t" + i, EResourceType.Text, got.Add);

        // Steps by hand: a limit of 0 still starts the first task of the list; then two more start.
        _rm.MaxLoadCountPerFrame = 0;
        _rm.Update();
        Assert.Equal(1, _rm.LoadRunner!.CountInState(ELoadState.Loading));
        _rm.MaxLoadCountPerFrame = 2;
        // No frame passes between the two updates, so the first load is still under way: 1 + 2 = 3
        // are loading. The frames below then start the last two and finish all five.
        _rm.Update();
        Assert.Equal(3, _rm.LoadRunner.CountInState(ELoadState.Loading));
        Frames(3);
        Assert.Equal(5, got.Count);
    }

    [Fact]
    public void Unreferenced_records_are_released_at_most_the_unload_limit_per_frame()
    {
        for (var i = 0; i < 7; i++)
        {
            // Adding a reference creates the record with a count of 1 but counts no request. The
            // unload therefore logs that it does not have the name, yet still lowers the record to
            // 0 and makes it due for release.
            _rm.AddResourceRef("r" + i, EResourceType.Text, PutText("r" + i, "x"));
            _rm.UnLoadAsync("r" + i, false);
        }
        Assert.Equal(7, Logs.Entries.Count(e => e.message.StartsWith("NormalResMgr: UnloadAsync: does not have res: r", StringComparison.Ordinal)));

        // The default unload limit is 5, so of seven records the first update releases r0 to r4
        // and leaves r5 and r6 for the second.
        _rm.Update();
        Assert.Equal(2, _rm.RecordCount);
        Assert.Null(_rm.GetResource("r4"));
        Assert.NotNull(_rm.GetResource("r5"));
        _rm.Update();
        Assert.Equal(0, _rm.RecordCount);

        // The released records come back from the pool for their kind.
        _rm.AddResourceRef("again", EResourceType.Text, null);
        // A record that is used again has to show the new name and kind and start at a count of 1,
        // with nothing left from its former use.
        Assert.Equal(("again", EResourceType.Text, 1), (_rm.GetResource("again")!.Name, _rm.GetResource("again")!.ResType, _rm.GetResource("again")!.RefCount));
    }

    [Fact]
    public void UnLoad_moves_only_the_request_counter_and_UnLoadAsync_also_lowers_the_record()
    {
        ResourceManager.IsDatabaseMode = false;
        PutText("a", "a");
        _rm.LoadAsync("a", EResourceType.Text, null);
        _rm.LoadAsync("a", EResourceType.Text, null);
        Frames(2);
        // The pairs are (requests, record references). Two loads give (2, 2), UnLoad gives (1, 2)
        // and UnLoadAsync gives (0, 1).
        Assert.Equal((2, 2), (_rm.RequestCount("a"), _rm.GetResource("a")!.RefCount));

        _rm.UnLoad("a", true);
        Assert.Equal((1, 2), (_rm.RequestCount("a"), _rm.GetResource("a")!.RefCount));
        _rm.UnLoadAsync("a", false);
        Assert.Equal((0, 1), (_rm.RequestCount("a"), _rm.GetResource("a")!.RefCount));

        _rm.UnLoad("a", false);
        Assert.Equal(1, Count(LogType.Error, "NormalResMgr: Unload does not contain: a"));
        // With no request left, both calls log an error. The first still lowers the record from 1
        // to 0, and the second leaves it at 0, so the count does not go negative.
        _rm.UnLoadAsync("a", false);
        _rm.UnLoadAsync("a", false);
        Assert.Equal(2, Count(LogType.Error, "NormalResMgr: UnloadAsync: does not have res: a"));
        Assert.Equal(0, _rm.GetResource("a")!.RefCount);
        // Reaching 0 does not remove the record at once; the next frame's update does.
        Frames(1);
        Assert.Null(_rm.GetResource("a"));
    }

    [Theory]
    [InlineData(EResourceType.Audio)]
    [InlineData(EResourceType.Json)]
    [InlineData(EResourceType.Font)]
    [InlineData(EResourceType.Scene)]
    public void Load_refuses_the_kinds_it_does_not_serve(EResourceType kind)
    {
        PutText("a", "a");

        Assert.Null(_rm.Load("a", kind));

        Assert.Equal(1, Count(LogType.Error, $"NormalResourceManager: Load : Not Implement ResourceType: {kind}, resName: a"));
        // A refused kind is not counted as a request, so no unload is owed for it.
        Assert.Equal(0, _rm.RequestCount("a"));
        // Scene stops here because scenes are requested through LoadSceneAsync. For the other
        // kinds only the creation of a task is checked; no frame runs to finish it.
        if (kind == EResourceType.Scene) return;
        // The same kinds load asynchronously.
        ResourceManager.IsDatabaseMode = false;
        _rm.LoadAsync("a", kind, null);
        Assert.Equal(1, _rm.LoadRunner!.TaskCount);
    }

    [Fact]
    public void Load_copies_templates_loads_images_as_scene_objects_and_counts_only_what_came_back()
    {
        var template = PutTemplate("ui/Panel");
        var text = PutText("cfg/a", "a");
        Put("ui/Panel.png", Png1x1());

        var instance = Assert.IsType<SceneObject>(_rm.Load("ui/Panel", EResourceType.Template));
        Assert.NotSame(template, instance);
        Assert.NotNull(instance.Scene);
        // The template stays outside any scene, so later copies start from an untouched object.
        Assert.Null(template.Scene);
        Assert.IsType<Texture2D>(_rm.Load("ui/Panel", EResourceType.Texture2D));
        // An image request takes the template, not the picture of the same path.
        Assert.Same(template, _rm.Load("ui/Panel", EResourceType.Image));
        Assert.Same(text, _rm.Load("cfg/a", EResourceType.Text));
        // The path exists, but not as a picture, so the answer is null and the request is not
        // counted.
        Assert.Null(_rm.Load("cfg/a", EResourceType.Texture2D));
        Assert.Null(_rm.LoadWithObjectType("cfg/a", null));
        Assert.Same(text, _rm.LoadWithObjectType("cfg/a", typeof(TextAsset)));

        // The template, texture and image requests make three. For "cfg/a" only the text request
        // counts: the failed one does not, and neither does LoadWithObjectType, even when it
        // returns the asset.
        Assert.Equal(3, _rm.RequestCount("ui/Panel"));
        Assert.Equal(1, _rm.RequestCount("cfg/a"));
        // Synchronous loads raise the request count but create no record.
        Assert.Null(_rm.GetResource("ui/Panel"));
    }

    [Fact]
    public void A_kind_without_load_task_is_answered_at_once_with_null()
    {
        var got = new List<EngineObject?>();
        _rm.LoadAsync("ui/icons", EResourceType.Atlas, got.Add);
        _rm.LoadAsync("", EResourceType.Text, got.Add);

        // No frame has run, so both callbacks were called inside LoadAsync itself. Callers must be
        // ready for an answer before the call returns.
        Assert.Equal(new EngineObject?[] { null, null }, got);
        Assert.Equal(1, Count(LogType.Error, "CreateTask: resource type  Not ImplementAtlas"));
        Assert.Equal(1, Count(LogType.Error, "LoadAsync: 指定的assetPath为空"));
        Assert.Equal(0, _rm.LoadRunner!.TaskCount);
    }

    [Fact]
    public void A_failed_load_answers_null_and_makes_no_record()
    {
        ResourceManager.IsDatabaseMode = false;
        var got = new List<EngineObject?>();
        _rm.LoadAsync("missing", EResourceType.Text, got.Add);
        _rm.LoadAsync("missing.template", EResourceType.Template, got.Add);

        Frames(3);

        Assert.Equal(new EngineObject?[] { null, null }, got);
        // The log level depends on the kind: a missing text is an error, while a missing template
        // is only an ordinary log line.
        Assert.Equal(1, Count(LogType.Error, "load failed: missing"));
        Assert.Equal(1, Count(LogType.Log, "load failed: missing.template"));
        Assert.Equal(0, _rm.RecordCount);
        // Unlike Load, LoadAsync counts a request even when nothing comes back, so the count does
        // not prove that an asset exists.
        Assert.Equal(2, _rm.RequestCount("missing") + _rm.RequestCount("missing.template"));
    }

    [Fact]
    public void A_scene_unload_calls_its_completion_once_when_it_has_finished()
    {
        SceneManager.RegisterScene("Extra", s => new SceneObject("extra"));
        SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
        var calls = new List<int>();
        _rm.UnLoadSceneAsync("Extra", _ => calls.Add(Time.FrameCount));

        Frames(1);
        // The unload takes more than one frame, and the scene can still be found until it is done.
        Assert.Empty(calls);
        Assert.NotNull(SceneManager.GetSceneByName("Extra"));
        Frames(3);
        Assert.Single(calls);
        Assert.Null(SceneManager.GetSceneByName("Extra"));

        // A scene that cannot be unloaded never completes; the attempt is repeated and logged.
        calls.Clear();
        _rm.UnLoadSceneAsync("NotLoaded", _ => calls.Add(Time.FrameCount));
        Frames(3);
        Assert.Empty(calls);
        Assert.Equal(3, Count(LogType.Error, "mAsyncOp is null"));
        // The task is never dropped: three frames gave three attempts, three errors and one task
        // still in the list.
        Assert.Equal(1, _rm.UnLoadRunner!.TaskCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_of_the_folder_loads_with_progress_and_completes_once_whatever_the_database_mode(bool databaseMode)
    {
        ResourceManager.IsDatabaseMode = databaseMode;
        Put("scenes/Level.scene", """{"objects":[{"name":"Ground"}]}""");
        var progress = new List<float>();
        var completions = 0;

        _rm.LoadSceneAsync("Level", progress.Add, _ => completions++, LoadSceneMode.Additive);
        // Scene loads ignore database mode, unlike the plain and template loads, which wait while
        // it is on.
        Frames(6);

        Assert.Equal(1, completions);
        Assert.Equal("Level", SceneObject.Find("/Ground")!.Scene!.Name);
        Assert.Equal(1f, progress[^1]);
        Assert.Contains(0f, progress);
        // Comparing with a sorted copy lets a value repeat but not fall back. Together with the
        // checks above, progress includes 0, never drops and ends at 1.
        Assert.True(progress.SequenceEqual(progress.Order()));
        Assert.Equal(0, _rm.LoadRunner!.TaskCount);
    }

    [Theory]
    [InlineData("net.client.main", ".lua", "net/client/main.lua", true)]
    [InlineData("net/client/main", ".lua", "net/client/main.lua", true)]
    [InlineData("net.client.main", ".lua", "net.client/main.lua", false)]
    [InlineData("main", ".txt", "main.lua", false)]
    public void IsScriptFileExist_turns_dots_into_folders_in_the_module_path_only(string module, string suffix, string file, bool expected)
    {
        // The data folder itself has a dot in its name.
        Application.ConfigureFolders(Path.Combine(_root, "content"), Path.Combine(_root, "data.v2"));
        // In the third case the file lies in a folder really named "net.client"; the dot becomes a
        // separator, so net/client/main.lua is looked for and not found. The fourth case shows
        // that the suffix is respected. Replacing dots in the full path would also split "data.v2"
        // and fail the first two cases.
        var full = Path.Combine(Application.DataPath, "Codes", "Lua", file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, "return {}");

        Assert.Equal(expected, _rm.IsScriptFileExist(module, suffix));
    }

    [Fact]
    public void Script_files_come_from_text_assets_of_the_resources_folder()
    {
        var text = PutText("Lua/main", "return 1");

        Assert.Equal("return 1"u8.ToArray(), _rm.LoadFileInScriptFolder("Lua/main"));
        // Only the bytes are handed out. The text asset behind them is unloaded, so references to
        // it held elsewhere go dead.
        Assert.False(text.IsAlive());
        Assert.Null(_rm.LoadFileInScriptFolder("Lua/none"));

        // The unloaded asset is read again from its file.
        ResourceManager.IsDatabaseMode = false;
        // The content changes so that the answer shows its source: "return 1" would mean that an
        // old asset was served.
        Put("Lua/main.txt", "return 2");
        EngineObject? got = null;
        _rm.LoadFileInScriptFolderAsync("Lua/main", o => got = o);
        Frames(2);
        Assert.Equal("return 2", Assert.IsType<TextAsset>(got).Text);
    }

    [Fact]
    public void Unused_assets_are_released_once_no_record_holds_them()
    {
        ResourceManager.IsDatabaseMode = false;
        // PutText is avoided because it would load the asset here, and a reference left in this
        // method could keep it in memory.
        Put("a.txt", "a");
        var weak = LoadAndRelease();
        // This frame releases the record, whose count is already 0. Until then the record itself
        // holds the asset, and the clean-up could not free it.
        Frames(1);

        _rm.CleanUnusedAssets();
        Frames(1);

        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Inlining could let the local reference live on in the calling test, and the asset would then
    /// survive the clean-up. As a separate call, its strong references end on return.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference LoadAndRelease()
    {
        EngineObject? got = null;
        _rm.LoadAsync("a", EResourceType.Text, o => got = o);
        Frames(2);
        _rm.UnLoadAsync("a", false);
        return new WeakReference(got);
    }

    [Fact]
    public void The_rest_of_the_facade_answers_as_this_back_end_does()
    {
        // The answer is true for a name that was never written, so it says nothing about whether
        // the asset exists.
        Assert.True(_rm.IsAssetExist("anything"));
        Assert.Equal(1, Count(LogType.Error, " NormalResourceManager: NotImplement: IsAssetExist"));
        _rm.WarmUpShaders();
        _rm.WarmUpShadersProgressively(3);
        Assert.Equal(2, Count(LogType.Log, " Skip WarmupShaders In Resources Mode"));
        // A fixed number is returned for a name that was never loaded; it must not be read as a
        // real count.
        Assert.Equal(-99999, _rm.GetAssetRefCount("anything"));
        Assert.Equal((10, 5), (new NormalResourceManager().MaxLoadCountPerFrame, new NormalResourceManager().MaxUnLoadCountPerFrame));

        var record = new Resource { Name = "own", RefCount = 4 };
        _rm.AddResource("own", record);
        // A second record under a taken name is ignored and the first one stays. The next call
        // adds a reference to it, raising 4 to 5.
        _rm.AddResource("own", new Resource());
        Assert.Same(record, _rm.GetResource("own"));
        _rm.AddResourceRef("own", EResourceType.Text, null);
        Assert.Equal(5, record.RefCount);
    }

    [Fact]
    public void Close_stops_the_runners_and_the_next_Inst_is_a_new_back_end()
    {
        ResourceManager.IsDatabaseMode = false;
        PutText("a", "a");
        var got = new List<EngineObject?>();
        _rm.LoadAsync("a", EResourceType.Text, got.Add);
        // Kept before closing, because the property is null afterwards. The runner object itself
        // outlives Close, but it no longer answers the pending load.
        var runner = _rm.LoadRunner;

        _rm.Close();
        // Closing twice must do no harm.
        _rm.Close();
        Frames(3);

        Assert.Empty(got);
        Assert.True(runner.IsAlive());
        Assert.Null(_rm.LoadRunner);
        // After Close the two unload calls differ: UnLoadAsync logs no such error, while UnLoad
        // warns that its counter is gone.
        _rm.UnLoadAsync("a", false);
        Assert.Equal(0, Count(LogType.Error, "NormalResMgr: UnloadAsync: does not have res: a"));
        _rm.UnLoad("a", false);
        Assert.Equal(1, Count(LogType.Warning, "mDebugRefCounter is null"));
        Assert.NotSame(_rm, ResourceManager.Inst);
    }

    [Fact]
    public void Without_a_start_up_object_requests_are_answered_with_null()
    {
        var rm = new NormalResourceManager();
        rm.Init(null, new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
        var got = new List<EngineObject?>();

        rm.LoadAsync("a", EResourceType.Text, got.Add);
        rm.LoadSceneAsync("Level", null, got.Add, LoadSceneMode.Single);
        rm.Update();

        // Two requests share this list but only one null arrives, so a caller cannot count on an
        // answer to each kind of request.
        Assert.Equal(new EngineObject?[] { null }, got);
        Assert.Equal(1, rm.RequestCount("a"));
    }

    [Fact]
    public void The_asset_loader_serves_instances_from_the_resources_folder()
    {
        ResourceManager.IsDatabaseMode = false;
        var template = PutTemplate("ui/Panel");
        var got = new List<SceneObject?>();
        var handle = Game.AssetLoader.LoadInstance("ui/Panel", got.Add, 0);

        Frames(4);

        var instance = Assert.Single(got);
        Assert.NotSame(template, instance);
        Assert.Null(template.Scene);
        // One request to the manager covers the template, whatever number of copies the loader
        // makes from it.
        Assert.Equal(1, _rm.RequestCount("ui/Panel"));
        Game.AssetLoader.Unload("ui/Panel", instance, handle);
        // The instance given back is handed out again first. With none left, the next call makes a
        // new copy, still without another request to the manager.
        Assert.Same(instance, Game.AssetLoader.LoadInstanceSync("ui/Panel", out _));
        Assert.NotSame(instance, Game.AssetLoader.LoadInstanceSync("ui/Panel", out _));
        Assert.Equal(1, _rm.RequestCount("ui/Panel"));
    }
}
