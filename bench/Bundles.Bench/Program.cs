using Bench;
using Core;
using Core.AssetBundleInternal;
using Engine;
using Engine.Assets.Building;

// The bundle back-end, each case against a baseline measured in the same run:
// (1) the expiry tick (a frame in which a second of frame time has gathered) with 10,000 released asset proxies
//     and their 1,000 bundles counting down, against the same tick with every proxy still referenced;
// (2) opening a bundle and loading one asset from it through the back-end (and through the engine alone),
//     against File.ReadAllBytes of the same file.
// Usage: dotnet run -c Release --project bench/Bundles.Bench
const int BundleCount = 1_000;
const int AssetsPerBundle = 10;

var root = Path.Combine(Path.GetTempPath(), "bundles-bench-" + Guid.NewGuid().ToString("N"));
try
{
    Application.ConfigureFolders(Path.Combine(root, "content"), Path.Combine(root, "data"));
    var source = Path.Combine(root, "source");
    var folder = Path.Combine(Application.StreamingAssetsPath, AssetBundleUtility.BundleFolderName);
    WriteContent(source);
    var built = BundleBuilder.Build(source, folder);
    if (!built.Succeeded) throw new InvalidOperationException(string.Join("\n", built.Errors));
    EngineLog.Handler = new SilentLog();
    CommonUtility.GenStreamingAssetsMD5File();

    var manager = (AssetBundleManager)ResourceManager.Inst;
    manager.Init(null, new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });

    // 1. The expiry tick.
    var paths = new List<string>();
    for (var b = 0; b < BundleCount; b++)
    {
        for (var a = 0; a < AssetsPerBundle; a++)
        {
            var path = AssetName(b, a);
            if (manager.Load(path, EResourceType.Text) is null) throw new InvalidOperationException("load failed: " + path);
            paths.Add(path);
        }
    }
    if (BundleProxyManager.Instance.GetBundleProxyDict().Count < BundleCount) throw new InvalidOperationException("bundle count");

    var released = false;
    void Release(bool release)
    {
        if (released == release) return;
        foreach (var path in paths)
        {
            if (release) manager.UnLoad(path, false);
            else manager.Load(path, EResourceType.Text);
        }
        released = release;
    }
    // Each measured Update runs one tick: a second of frame time has gathered. Released proxies are taken again
    // and let go before every tick, so that they keep counting down and none expires.
    void TickFrame() => EngineLoop.Step(1f);
    void Refresh()
    {
        Release(false);
        Release(true);
        TickFrame();
    }
    Console.WriteLine($"expiry tick of the bundle back-end, {paths.Count:N0} asset proxies over {BundleCount:N0} bundles");
    Row.Next($"the bundle back-end's expiry tick with {paths.Count:N0} released asset proxies and their {BundleCount:N0} bundles counting down", Goal.Under(50e3), unit: "a tick");
    Paired.Report(
        new Side($"Update with the {paths.Count:N0} asset proxies and their bundles counting down", manager.Update, Refresh),
        new Side("Update with every proxy referenced", manager.Update, () => { Release(false); TickFrame(); }),
        passesPerRound: 10, rounds: 21);
    Release(false);
    if (manager.GetAssetRefCount(paths[0]) != 1) throw new InvalidOperationException("a proxy expired");

    // 2. Open and load one asset, then close again, through the back-end and through the engine alone.
    manager.CleanAfterPatchFinish();
    foreach (var (label, bundleName, assetPath) in new[]
             {
                 ("ten small texts", "b0000.bundle", AssetName(0, 3)),
                 ("one 4 MiB text", "big.bundle", "Assets/res/big/big.txt"),
             })
    {
        var file = Path.Combine(folder, bundleName);
        Console.WriteLine($"open a bundle and load one asset: {label} ({new FileInfo(file).Length / 1024.0:F1} KiB)");
        var read = new Side("File.ReadAllBytes", () => GC.KeepAlive(File.ReadAllBytes(file)));
        var size = $"{new FileInfo(file).Length / 1024.0:F1} KiB";
        Row.Next($"open a bundle ({label}, {size}) and load one asset through the back-end, and release it", Goal.Within(3, "`File.ReadAllBytes`"));
        Paired.Report(new Side("back-end Load and release", () =>
        {
            if (manager.Load(assetPath, EResourceType.Text) is null) throw new InvalidOperationException("load failed");
            manager.UnLoad(assetPath, true);
            manager.CleanAfterPatchFinish();
        }), read, passesPerRound: 20);
        Row.Next($"open a bundle ({label}, {size}) and load one asset through the engine alone", Goal.Report("none (the back-end's row has the goal)"));
        Paired.Report(new Side("engine open and load", () =>
        {
            var bundle = Engine.Assets.AssetBundle.LoadFromFile(file) ?? throw new InvalidOperationException("open failed");
            if (bundle.LoadAsset<Engine.Assets.TextAsset>(assetPath) is null) throw new InvalidOperationException("load failed");
            bundle.Unload(true);
        }), read, passesPerRound: 20);
    }
}
finally
{
    Directory.Delete(root, recursive: true);
}

static string AssetName(int bundle, int asset) => $"Assets/res/b{bundle:D4}/a{asset}.txt";

static void WriteContent(string source)
{
    Directory.CreateDirectory(source);
    var bundles = new List<string>();
    for (var b = 0; b < BundleCount; b++)
    {
        bundles.Add($$"""{"name":"b{{b:D4}}.bundle","assets":["Assets/res/b{{b:D4}}/**"]}""");
        var dir = Path.Combine(source, "Assets", "res", $"b{b:D4}");
        Directory.CreateDirectory(dir);
        for (var a = 0; a < AssetsPerBundle; a++) File.WriteAllText(Path.Combine(dir, $"a{a}.txt"), new string((char)('a' + a), 200 + 37 * a));
    }
    bundles.Add("""{"name":"big.bundle","assets":["Assets/res/big/**"]}""");
    Directory.CreateDirectory(Path.Combine(source, "Assets", "res", "big"));
    File.WriteAllText(Path.Combine(source, "Assets", "res", "big", "big.txt"), new string('x', 4 << 20));
    File.WriteAllText(Path.Combine(source, "bundles.json"), "{\"bundles\":[" + string.Join(",", bundles) + "]}");
}

sealed class SilentLog : ILogHandler
{
    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) { }
    public void LogException(Exception exception, EngineObject? context) { }
}
