using System.Globalization;
using System.Text.Json;
using Core;
using Engine;
using Engine.Serialization;
using Host.Tests.TestSupport;
using REzivod;

namespace Reliability.Tests.Kill;

/// <summary>
/// Saved files under a kill at any moment: a child process saves them over and over and is killed with SIGKILL;
/// each file then reads back as the old or the new content, never torn or empty, and the next save clears the
/// temporary files a kill left.
/// </summary>
[Collection("Statics")]
public sealed class KillTests : StaticsTest
{
    private const int Lanes = 4;
    private const int KillsPerLane = 50;

    private static readonly StaticResets s_resets = new(typeof(EngineLoop).Assembly, typeof(Game).Assembly);

    private static readonly string[] s_files = ["registry", "settings", "cache", "group"];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kill-" + Guid.NewGuid().ToString("N"));

    public KillTests() : base(s_resets) { }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Files_saved_over_and_over_read_back_as_the_old_or_the_new_content_after_200_kills()
    {
        var lanes = Enumerable.Range(0, Lanes).Select(i => Path.Combine(_root, "lane" + i, "data")).ToArray();
        var leftovers = new int[Lanes];
        var generations = new int[Lanes];
        Parallel.For(0, Lanes, lane => (leftovers[lane], generations[lane]) = KillOverAndOver(lanes[lane], new Random(lane)));
        Assert.True(generations.Min() > KillsPerLane, "the children saved too little between the kills");

        // At least one kill caught a save between its temporary file and the rename.
        Assert.True(leftovers.Sum() > 0, "no kill left a temporary file");
        foreach (var data in lanes)
        {
            using var child = new SaveLoopChild("files", data, "1000000", "once");
            Assert.True(child.WaitForExit() == 0, child.Errors);
            foreach (var file in s_files) Assert.Equal(1000000, Generation(data, file));
            Assert.Empty(TemporaryFiles(data));
        }
    }

    /// <summary>Kills the child at random moments; how many kills left temporary files behind, and the generations saved.</summary>
    private static (int leftovers, int generations) KillOverAndOver(string data, Random random)
    {
        var last = s_files.ToDictionary(f => f, _ => 0);
        var first = 1;
        var leftovers = 0;
        for (var kill = 0; kill < KillsPerLane; kill++)
        {
            using var child = new SaveLoopChild("files", data, first.ToString(CultureInfo.InvariantCulture));
            child.WaitUntilReady();
            // The kill falls after a random number of the child's saves, at a random moment of the next round (four
            // saves take about 20 ms once the child runs warm), however slowly a loaded machine runs the child.
            child.WaitForLines(1 + random.Next(0, 4 * 8));
            Thread.Sleep(random.Next(0, 20));
            child.Kill();

            var saved = new Dictionary<string, int>();
            foreach (var line in child.Lines.Skip(1))
            {
                var parts = line.Split(' ');
                saved[parts[0]] = int.Parse(parts[1], CultureInfo.InvariantCulture);
            }
            foreach (var file in s_files)
            {
                var generation = Generation(data, file);
                // The file is what was saved last, or what the child was saving when it died.
                int[] allowed = saved.TryGetValue(file, out var done) ? [done, done + 1] : [last[file], first];
                if (!allowed.Contains(generation))
                    throw new Xunit.Sdk.XunitException($"after kill {kill} the {file} file holds generation {generation}, not one of {string.Join(", ", allowed)}");
                last[file] = generation;
            }
            if (TemporaryFiles(data).Any()) leftovers++;
            first = (saved.Count == 0 ? first : saved.Values.Max()) + 1;
        }
        return (leftovers, first - 1);
    }

    /// <summary>The generation a saved file holds, read as the host reads it; 0 when it was never saved.</summary>
    private static int Generation(string data, string file)
    {
        switch (file)
        {
            case "registry":
            {
                var path = Path.Combine(data, "Patch", "res_loc.json");
                if (!File.Exists(path)) return 0;
                var text = CommonUtility.DecodeFileByAesCore(path, CommonConfig.AesKey);
                if (!text.IsOK) throw new Xunit.Sdk.XunitException("the registry does not decipher: " + text.ErrStr);
                using var doc = JsonDocument.Parse(text.RetStr!);
                return int.Parse(doc.RootElement.GetProperty("generation").GetProperty("firstStr").GetString()!, CultureInfo.InvariantCulture);
            }
            case "settings":
            {
                var path = Path.Combine(data, "config", "client.conf");
                if (!File.Exists(path)) return 0;
                var settings = new ClientConfigData();
                PlainJson.Overwrite(File.ReadAllText(path), settings);
                return (int)settings.cameraScaleSpeed;
            }
            case "cache":
            {
                var path = Path.Combine(data, "Patch", "md5_cache.txt");
                if (!File.Exists(path)) return 0;
                var text = CommonUtility.DecodeFileByAesCore(path, CommonConfig.AesKey);
                if (!text.IsOK) throw new Xunit.Sdk.XunitException("the MD5 cache does not decipher: " + text.ErrStr);
                using var doc = JsonDocument.Parse(text.RetStr!);
                var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
                if (names.Count != 9) throw new Xunit.Sdk.XunitException("the MD5 cache lists " + names.Count + " files, not 9");
                var gen = names.Single(n => n.StartsWith("gen-", StringComparison.Ordinal));
                return int.Parse(gen["gen-".Length..^".txt".Length], CultureInfo.InvariantCulture);
            }
            default:
            {
                var path = Path.Combine(data, "Data", "AssetPackageData", "AssetGroups", "Terrain.asset");
                if (!File.Exists(path)) return 0;
                var lines = File.ReadAllLines(path);
                if (lines.Length != 3 + 200 * 3 + 4 || lines[^1] != "  m_Settings: {fileID: 0}")
                    throw new Xunit.Sdk.XunitException($"the group file is torn: {lines.Length} lines");
                return int.Parse(lines[^3]["    m_Address: gen-".Length..], CultureInfo.InvariantCulture);
            }
        }
    }

    private static IEnumerable<string> TemporaryFiles(string data)
        => Directory.Exists(data) ? Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories) : [];

    [Fact]
    public void Block_downloads_killed_mid_job_restart_and_never_register_a_damaged_file()
    {
        using var server = new RangeServer();
        for (var pack = 0; pack < Packs.Count; pack++) server.AddFile(Packs.Name(pack), Packs.Content(pack));
        // Now and then a block comes with a wrong byte or a dropped connection: the block is fetched again.
        var faults = new Random(7);
        server.Faults = _ => faults.Next(20) switch { 0 => RangeFault.WrongBytes, 1 => RangeFault.DropMidBlock, _ => RangeFault.None };
        var data = Path.Combine(_root, "download", "data");
        var url = server.UrlOf("");
        var random = new Random(11);
        var registered = 0;
        for (var kill = 0; kill < 12; kill++)
        {
            using var child = new SaveLoopChild("download", data, url);
            child.WaitUntilReady();
            Thread.Sleep(random.Next(0, 1200));
            child.Kill();
            registered += child.Lines.Count(l => l.StartsWith("registered", StringComparison.Ordinal));
            AssertRegistryHoldsOnlyWholePacks(data);
        }
        Assert.True(registered > 0, "no download finished between the kills");

        using (var child = new SaveLoopChild("download", data, url, "once"))
        {
            Assert.True(child.WaitForExit() == 0, child.Errors);
        }
        Assert.Equal(Packs.Count, AssertRegistryHoldsOnlyWholePacks(data));
    }

    /// <summary>Every pack the registry names is whole, with its MD5; the number of packs it names.</summary>
    private static int AssertRegistryHoldsOnlyWholePacks(string data)
    {
        var path = Path.Combine(data, "Patch", "res_loc.json");
        if (!File.Exists(path)) return 0;
        var text = CommonUtility.DecodeFileByAesCore(path, CommonConfig.AesKey);
        Assert.True(text.IsOK, "the registry does not decipher: " + text.ErrStr);
        using var doc = JsonDocument.Parse(text.RetStr!);
        var packs = 0;
        for (var pack = 0; pack < Packs.Count; pack++)
        {
            if (!doc.RootElement.TryGetProperty(Packs.Name(pack), out var entry)) continue;
            packs++;
            var file = entry.GetProperty("firstStr").GetString()!;
            var md5 = CommonUtility.CalBytesMD5(Packs.Content(pack));
            Assert.Equal(md5, entry.GetProperty("secondStr").GetString());
            Assert.Equal(Path.Combine(data, "DLC", "pack", Packs.Name(pack)), file);
            Assert.Equal(md5, CommonUtility.CalBytesMD5(File.ReadAllBytes(file)));
        }
        return packs;
    }
}
