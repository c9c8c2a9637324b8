using Core;
using Core.AssetBundleInternal;
using Engine;
using Engine.Assets;
using Engine.Assets.Building;

namespace Host.Tests.resources.bundles;

/// <summary>
/// Real bundles built into a temporary package, with the location registry and the bundle back-end over them.
/// Content: "solo.bundle" (texts s0..s10, nothing depends on it), "common.bundle" (a text and the Label template,
/// which "ui.bundle" depends on), "ui.bundle" (Panel and Other, both naming Label), "scenes.bundle" (Main and Extra,
/// naming Panel), and the fixed text bundles and start-up bundle.
/// </summary>
public abstract class BundleBackEndTest : HostTest
{
    protected const string Label = "Assets/res/common/Label.template";
    protected const string CommonText = "Assets/res/common/common.txt";
    protected const string Panel = "Assets/res/ui/Panel.template";
    protected const string Other = "Assets/res/ui/Other.template";
    protected const string MainScene = "Assets/res/scenes/Main.scene";
    protected const string ExtraScene = "Assets/res/scenes/Extra.scene";

    protected readonly string Root = Path.Combine(Path.GetTempPath(), "abm-" + Guid.NewGuid().ToString("N"));
    private AssetBundleManager? _manager;

    protected BundleBackEndTest()
    {
        Application.ConfigureFolders(Path.Combine(Root, "content"), Path.Combine(Root, "data"));
        Directory.CreateDirectory(BundleFolder);

        Write("bundles.json", """
            {"bundles":[
              {"name":"solo.bundle","assets":["Assets/res/solo/**"]},
              {"name":"common.bundle","node":"common","assets":["Assets/res/common/**"]},
              {"name":"ui.bundle","node":"ui","assets":["Assets/res/ui/**"]},
              {"name":"scenes.bundle","assets":["Assets/res/scenes/**"]},
              {"name":"bytes-all.bundle","assets":["Lua/**","Data/**"]},
              {"name":"aaec9b839791d1bf306a7fd95e6a0f53.bundle","assets":["Assets/res/shader/**"]}]}
            """);
        for (var i = 0; i <= 10; i++) Write($"Assets/res/solo/s{i}.txt", $"solo {i}");
        Write(CommonText, "common");
        var holder = typeof(AssetHolder).FullName;
        Write(Label, $$"""{"objects":[{"name":"Label","components":[{"type":"{{holder}}","fields":{"text":{"asset":"{{CommonText}}"} } }]}]}""");
        Write(Panel, $$"""{"objects":[{"name":"Panel","components":[{"type":"{{holder}}","fields":{"child":{"asset":"{{Label}}"} } }]}]}""");
        Write(Other, $$"""{"objects":[{"name":"Other","components":[{"type":"{{holder}}","fields":{"child":{"asset":"{{Label}}"} } }]}]}""");
        Write(MainScene, $$"""{"objects":[{"name":"World","components":[{"type":"{{holder}}","fields":{"child":{"asset":"{{Panel}}"} } }]}]}""");
        Write(ExtraScene, """{"objects":[{"name":"Extra"}]}""");
        Write("Lua/game.start.lua", "all start");
        Write("Lua/only.all.lua", "all only");
        Write("Data/x.txt.bytes", "x data");
        Write("Assets/res/shader/svc/l_svc.shadervariants",
            """{"variants":[{"shader":"a","keywords":[]},{"shader":"b","keywords":["K"]},{"shader":"c","keywords":[]}]}""");
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    protected string Source => Path.Combine(Root, "source");
    protected static string BundleFolder => Path.Combine(Application.StreamingAssetsPath, AssetBundleUtility.BundleFolderName);
    protected static string PatchFolder => Path.Combine(Application.PersistentDataPath, "Patch");
    protected static string BundlePath(string name) => Path.Combine(BundleFolder, name);

    protected AssetBundleManager Manager => _manager ?? throw new InvalidOperationException("Start() first");
    protected static BundleProxyManager Bundles => BundleProxyManager.Instance;

    protected void Write(string path, string text) => WriteFile(Source, path, text);

    protected static void WriteFile(string folder, string path, string text)
    {
        var full = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Builds one "bytes-patch.bundle" holding the given script files into the patch folder.</summary>
    protected void WritePatchBundle(params (string path, string text)[] files)
    {
        var source = Path.Combine(Root, "patch-source-" + Guid.NewGuid().ToString("N"));
        var output = Path.Combine(Root, "patch-out-" + Guid.NewGuid().ToString("N"));
        WriteFile(source, "bundles.json", """{"bundles":[{"name":"bytes-patch.bundle","assets":["**"]}]}""");
        foreach (var (path, text) in files) WriteFile(source, path, text);
        var result = BundleBuilder.Build(source, output);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        Directory.CreateDirectory(PatchFolder);
        // A new file in place of the old one, as the patch copier writes it.
        var target = Path.Combine(PatchFolder, "bytes-patch.bundle");
        File.Move(Path.Combine(output, "bytes-patch.bundle"), target, overwrite: true);
    }

    /// <summary>Builds the package, writes its file list and starts the back-end as the start-up does.</summary>
    protected AssetBundleManager Start(Action? beforeInit = null)
    {
        var result = BundleBuilder.Build(Source, BundleFolder);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        CommonUtility.GenStreamingAssetsMD5File();
        beforeInit?.Invoke();
        _manager = Assert.IsType<AssetBundleManager>(ResourceManager.Inst);
        _manager.Init(null, new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
        if (beforeInit == null) Assert.Empty(Errors);
        return _manager;
    }

    /// <summary>One engine frame, then the back-end's step, as the frame loop runs them.</summary>
    protected void Frame(float dt = 1)
    {
        EngineLoop.Step(dt);
        Manager.Update();
    }

    protected void Steps(int count, float dt = 1)
    {
        for (var i = 0; i < count; i++) Frame(dt);
    }

    /// <summary>Frames until <paramref name="done"/> holds; fails after 20.</summary>
    protected void FramesUntil(Func<bool> done, float dt = 1)
    {
        for (var i = 0; i < 20 && !done(); i++) Frame(dt);
        Assert.True(done(), "not done after 20 frames");
    }

    protected IEnumerable<string> Errors => Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message);

    protected IEnumerable<string> Infos => Logs.Entries.Where(e => e.type == LogType.Log).Select(e => e.message);

    protected static string Solo(int i) => $"Assets/res/solo/s{i}.txt";

    /// <summary>A request's callback results, in order.</summary>
    protected sealed class Answers
    {
        public List<EngineObject?> Results { get; } = new();
        public void Take(EngineObject? o) => Results.Add(o);
        public EngineObject? Single => Assert.Single(Results);
    }

    /// <summary>Loads a path and waits for its callback.</summary>
    protected EngineObject? LoadNow(string path, EResourceType type)
    {
        var answers = new Answers();
        Manager.LoadAsync(path, type, answers.Take);
        FramesUntil(() => answers.Results.Count > 0);
        return answers.Single;
    }
}

public sealed class AssetHolder : Component
{
    public SceneObject? child;
    public TextAsset? text;
}
