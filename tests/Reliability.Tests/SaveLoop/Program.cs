using System.Security.Cryptography;
using Core;
using Core.Patch;
using Engine;
using REzivod;
using static Core.ExchangeDefine;

// The kill test's child. It saves files over and over and says on standard output what it finished, so the
// parent can kill it at any moment and then check what is on disk:
//   SaveLoop files DATA FIRST [once]   the location registry, client settings, patch MD5 cache and an asset-group
//                                      file, generation FIRST, FIRST+1, ...; "<file> <generation>" after each save
//   SaveLoop download DATA URL [once]  the packs "pack0.bin" .. "pack2.bin" from URL, in blocks, checked, copied into
//                                      the content-pack folder and registered; "registered <pack>" after each
var mode = args[0];
var data = Path.GetFullPath(args[1]);
Application.ConfigureFolders(Path.Combine(data, "..", "content"), data);
Directory.CreateDirectory(Application.StreamingAssetsPath);
var once = args[^1] == "once";
var output = Console.Out;

return mode switch
{
    "files" => SaveFiles(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)),
    "download" => Download(args[2]),
    _ => 2,
};

int SaveFiles(int first)
{
    ResourceUtility.SetOutParam(new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
    var cacheFolder = Path.Combine(data, "Patch", "files");
    Directory.CreateDirectory(cacheFolder);
    for (var i = 0; i < 8; i++) File.WriteAllBytes(Path.Combine(cacheFolder, $"part{i}.bin"), RandomNumberGenerator.GetBytes(32 * 1024));
    var cachePath = Path.Combine(data, "Patch", "md5_cache.txt");
    var groupPath = RuntimeAssetGroupHandler.GetGroupFullPath("Terrain");
    Directory.CreateDirectory(Path.GetDirectoryName(groupPath)!);
    output.WriteLine("ready");
    output.Flush();

    for (var n = first; ; n++)
    {
        var registry = new Dictionary<string, StringPair?>(StringComparer.Ordinal)
        {
            ["generation"] = new StringPair { firstStr = n.ToString(System.Globalization.CultureInfo.InvariantCulture), secondStr = "" },
        };
        for (var i = 0; i < 300; i++) registry[$"file{i}.bundle"] = new StringPair { firstStr = Path.Combine(data, "Patch", $"file{i}.bundle"), secondStr = $"{n:x8}{i:x24}" };
        ResourceUtility.sResLocationCache = registry;
        ResourceUtility.SaveResLocation();
        Saved("registry", n);

        ClientConfig.Data.cameraScaleSpeed = n;
        ClientConfig.SaveConfig();
        Saved("settings", n);

        foreach (var old in Directory.EnumerateFiles(cacheFolder, "gen-*")) File.Delete(old);
        File.WriteAllText(Path.Combine(cacheFolder, $"gen-{n}.txt"), "generation");
        var generator = new AsyncMD5CacheGenerator();
        var job = generator.AsyncGenMD5Cache(cacheFolder, cachePath, calBlock: true);
        while (!job.IsFinished)
        {
            generator.Poll();
            Thread.Sleep(1);
        }
        if (job.HasError) throw new InvalidOperationException(job.ErrStr);
        Saved("cache", n);

        var lines = new List<string> { "Group:", "  m_Name: Terrain", "  m_SerializeEntries:" };
        for (var i = 0; i < 200; i++)
            lines.AddRange([$"  - m_GUID: {i:x32}", $"    m_Address: Assets/res/tile{i}.png", "    m_ReadOnly: 0"]);
        lines.AddRange([$"  - m_GUID: {n:x32}", $"    m_Address: gen-{n}", "  m_ReadOnly: 0", "  m_Settings: {fileID: 0}"]);
        RuntimeAssetGroupHandler.WriteFile(groupPath, lines);
        Saved("group", n);

        if (once) return 0;
    }
}

int Download(string url)
{
    // A built-in list, so the registry can be made; the packs are added to it as they arrive.
    // Made once: a list made anew would read as a reinstall, which builds the registry again from the folders.
    if (!File.Exists(Path.Combine(Application.StreamingAssetsPath, CommonConfig.BuiltInMD5CacheName)))
    {
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "built-in.txt"), "built in");
        CommonUtility.GenStreamingAssetsMD5File();
    }
    ResourceUtility.SetOutParam(new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
    ResourceUtility.GetResLocation("built-in.txt");
    // The downloader hands over written blocks every 2 s of engine time: the loop's clock runs ahead.
    var clock = new ManualClock();
    Time.Clock = clock;
    PatchConfig.DownloadRetryTimeSpan = 10;
    output.WriteLine("ready");
    output.Flush();

    for (var round = 0; ; round++)
    {
        var pack = round % Packs.Count;
        var name = Packs.Name(pack);
        var content = Packs.Content(pack);
        const int blockSize = 64 * 1024;
        var down = Path.Combine(data, "Patch", "down", name);
        var blocks = new List<DownloadBlockDesc>();
        for (var offset = 0; offset < content.Length; offset += blockSize)
        {
            var size = Math.Min(blockSize, content.Length - offset);
            blocks.Add(new DownloadBlockDesc(new FileBlock
            {
                downUrl = url + name, savePath = down, offset = offset, size = size,
                md5 = CommonUtility.CalBytesMD5(content.AsSpan(offset, size).ToArray()),
            }));
        }
        var downloader = new AsyncPatchBlockDownloader();
        var checker = new AsyncDLCChecker();
        var downloading = downloader.AsyncDownload(blocks);
        var file = new FileTransform(down, Path.Combine(data, "DLC", "pack", name), blocks.Count, 0, false, false, CommonUtility.CalBytesMD5(content), content.Length);
        var checking = checker.AsyncCheck([file], downloader)!;
        while (!checking.IsFinished)
        {
            clock.Advance(2.5);
            downloader.Poll();
            checker.Poll();
            if (downloading.IsFinished && downloading.HasError) throw new InvalidOperationException(downloading.ErrStr);
            Thread.Sleep(1);
        }
        checker.Stop();
        downloader.Stop();
        if (checking.HasError) throw new InvalidOperationException(checking.ErrStr);
        output.WriteLine("registered " + pack);
        output.Flush();
        if (once && pack == Packs.Count - 1) return 0;
    }
}

void Saved(string file, int generation)
{
    output.WriteLine(file + " " + generation);
    output.Flush();
}
