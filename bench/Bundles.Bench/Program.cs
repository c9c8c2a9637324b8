using System.Diagnostics;
using Core;
using Core.AssetBundleInternal;
using Engine;
using Engine.Assets.Building;

// 1. The bundle back-end's per-frame step with 10,000 loaded asset proxies over 1,000 bundle proxies, none expiring.
// 2. Opening a bundle and loading one asset from it, against File.ReadAllBytes of the same file.
const int BundleCount = 1_000;
const int AssetsPerBundle = 10;
const int Frames = 6_000;
const int Samples = 41;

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

    // 1. The per-frame step.
    for (var b = 0; b < BundleCount; b++)
    {
        for (var a = 0; a < AssetsPerBundle; a++)
        {
            if (manager.Load(AssetName(b, a), EResourceType.Text) is null) throw new InvalidOperationException("load failed: " + AssetName(b, a));
        }
    }
    if (BundleProxyManager.Instance.GetBundleProxyDict().Count != BundleCount) throw new InvalidOperationException("bundle count");

    var perFrame = new double[Frames];
    var tickFrames = new List<double>();
    var sw = new Stopwatch();
    var second = 0;
    for (var f = 0; f < Frames; f++)
    {
        EngineLoop.Step(1f / 60);
        sw.Restart();
        manager.Update();
        sw.Stop();
        perFrame[f] = sw.Elapsed.TotalMicroseconds;
        // Roughly the frames on which the expiry ticks run: a whole second of frame time has gathered.
        var now = (int)Time.ScaledTime;
        if (now != second && f >= 600) tickFrames.Add(perFrame[f]);
        second = now;
    }
    var measured = perFrame[600..];
    Array.Sort(measured);
    Console.WriteLine($"Update with {BundleCount * AssetsPerBundle} asset proxies, {BundleCount} bundle proxies, none expiring ({Frames} frames of 1/60 s, first 600 left out)");
    Console.WriteLine($"  mean {measured.Average(),8:F3} µs  median {measured[measured.Length / 2],8:F3} µs  p99 {measured[(int)(measured.Length * 0.99)],8:F3} µs  max {measured[^1],8:F3} µs");
    Console.WriteLine($"  frames near an expiry tick: {tickFrames.Count}, mean {tickFrames.DefaultIfEmpty().Average(),8:F3} µs");

    // 2. Open and load one asset, then close again, through the back-end and through the engine alone.
    manager.CleanAfterPatchFinish();
    foreach (var (label, bundleName, assetPath) in new[]
             {
                 ("10 small texts", "b0000.bundle", AssetName(0, 3)),
                 ("one 4 MiB text", "big.bundle", "Assets/res/big/big.txt"),
             })
    {
        var file = Path.Combine(folder, bundleName);
        void ReadAll() => GC.KeepAlive(File.ReadAllBytes(file));
        void BackEnd()
        {
            if (manager.Load(assetPath, EResourceType.Text) is null) throw new InvalidOperationException("load failed");
            manager.UnLoad(assetPath, true);
            manager.CleanAfterPatchFinish();
        }
        void EngineOnly()
        {
            var bundle = Engine.Assets.AssetBundle.LoadFromFile(file) ?? throw new InvalidOperationException("open failed");
            if (bundle.LoadAsset<Engine.Assets.TextAsset>(assetPath) is null) throw new InvalidOperationException("load failed");
            bundle.Unload(true);
        }
        var (read, road, ratio) = Measure(ReadAll, BackEnd);
        var (_, engine, engineRatio) = Measure(ReadAll, EngineOnly);
        Console.WriteLine($"open + load one asset, {label} ({new FileInfo(file).Length / 1024.0:F1} KiB)");
        Console.WriteLine($"  File.ReadAllBytes {read,10:F2} µs   back-end Load+release {road,10:F2} µs ({ratio:F2}×)   engine open+load {engine,10:F2} µs ({engineRatio:F2}×)");
    }
}
finally
{
    Directory.Delete(root, recursive: true);
}

// Fastest of many runs of each, alternated; the ratio is the median of paired runs.
static (double baseline, double subject, double medianRatio) Measure(Action baseline, Action subject)
{
    var warm = Stopwatch.StartNew();
    while (warm.ElapsedMilliseconds < 2000) { baseline(); subject(); }
    var a = new double[Samples];
    var b = new double[Samples];
    var ratios = new double[Samples];
    for (var s = 0; s < Samples; s++)
    {
        a[s] = Run(baseline);
        b[s] = Run(subject);
        ratios[s] = b[s] / a[s];
    }
    Array.Sort(ratios);
    return (a.Min(), b.Min(), ratios[Samples / 2]);
}

static double Run(Action action)
{
    const int Repeats = 20;
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < Repeats; i++) action();
    return sw.Elapsed.TotalMicroseconds / Repeats;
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
