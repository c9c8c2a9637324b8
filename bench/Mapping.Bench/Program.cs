using System.Text.Json;
using Bench;
using Core;
using Engine;

// Loading a mapping of 100,000 assets in 5,000 bundles through AssetBundleUtility against a bare
// JsonDocument parse of the same file, measured in one run, interleaved. Both sides read the file from disk.
// Usage: dotnet run -c Release --project bench/Mapping.Bench
const int Bundles = 5_000;
const int AssetsPerBundle = 20;

var root = Path.Combine(Path.GetTempPath(), "mapping-bench-" + Guid.NewGuid().ToString("N"));
try
{
    Application.ConfigureFolders(Path.Combine(root, "content"), Path.Combine(root, "data"));
    var folder = Path.Combine(Application.StreamingAssetsPath, AssetBundleUtility.BundleFolderName);
    Directory.CreateDirectory(folder);
    var mappingPath = Path.Combine(folder, AssetBundleUtility.BundleMappingFileName);
    WriteMapping(mappingPath);
    EngineLog.Handler = new SilentLog();
    // The mapping is found through the location registry, built here from the package's file list.
    CommonUtility.GenStreamingAssetsMD5File();
    ResourceUtility.SetOutParam(new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });

    void LoadMapping() => AssetBundleUtility.ReadMappingConfig(AssetBundleUtility.BundleMappingFileName);

    void ParseDocument()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(mappingPath));
        GC.KeepAlive(doc.RootElement.ValueKind);
    }

    LoadMapping();
    if (!AssetBundleUtility.IsAssetExistInMapping(AssetName(Bundles - 1, AssetsPerBundle - 1)))
        throw new InvalidOperationException("mapping did not load");

    Console.WriteLine($"mapping file {new FileInfo(mappingPath).Length / 1024.0 / 1024.0:F2} MiB, {Bundles:N0} bundles, {Bundles * AssetsPerBundle:N0} assets; both read the file from disk");
    // A full collection before each pass, untimed, so that neither side pays for the other's garbage.
    Row.Next($"reading a bundle mapping of {Bundles * AssetsPerBundle:N0} assets and {Bundles:N0} bundles ({new FileInfo(mappingPath).Length / 1024.0 / 1024.0:F1} MiB)",
        Goal.Within(2, "reading the file and `JsonDocument.Parse`"));
    Paired.Report(new Side("AssetBundleUtility.ReadMappingConfig", LoadMapping, Collect), new Side("File.ReadAllBytes and JsonDocument.Parse", ParseDocument, Collect),
        passesPerRound: 3, rounds: 21, warmupMs: 3000);
}
finally
{
    Directory.Delete(root, recursive: true);
}

static void Collect()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
}

static string AssetName(int bundle, int asset) => $"Assets/res/group{bundle % 97:D2}/item_{bundle:D4}_{asset:D2}.prefab";

// The plain-record form the build writes, every field present. Bundles depend on shared bundles, which
// depend on a few base bundles; base bundles depend on each other, cycles included.
static void WriteMapping(string path)
{
    var random = new Random(1234);
    using var stream = File.Create(path);
    using var json = new Utf8JsonWriter(stream);
    json.WriteStartObject();
    json.WriteStartArray("ab");
    for (int b = 0; b < Bundles; b++)
    {
        json.WriteStartObject();
        json.WriteNumber("id", b);
        json.WriteString("name", Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) + ".bundle");
        json.WriteString("asset_node", $"res/group{b % 97:D2}/pack{b}");
        json.WriteStartArray("assets");
        for (int a = 0; a < AssetsPerBundle; a++)
        {
            json.WriteStartObject();
            json.WriteString("name", AssetName(b, a));
            json.WriteStartArray("dependencies");
            for (int k = random.Next(3); k > 0; k--) json.WriteNumberValue(random.Next(Bundles));
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("bundle_deps");
        var (count, from, to) = b < 50 ? (random.Next(3), 0, 50) : b < 500 ? (1 + random.Next(3), 0, 50) : (random.Next(5), 50, 500);
        for (int k = count; k > 0; k--) json.WriteNumberValue(random.Next(from, to));
        json.WriteEndArray();
        json.WriteNumber("size", random.Next(1 << 20));
        json.WriteEndObject();
    }
    json.WriteEndArray();
    json.WriteEndObject();
}

sealed class SilentLog : ILogHandler
{
    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) { }
    public void LogException(Exception exception, EngineObject? context) { }
}
