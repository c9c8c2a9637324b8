using Bench;
using Host.Tests.TestSupport;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Core;
using Core.Patch;

// Ranged block download of one 512 MiB file in 1 MiB blocks from nginx on 127.0.0.1: the patch downloader with its
// default 4 threads and MD5 check of every block, against aria2c -x4 -s4 on the same server, in paired runs that
// alternate which goes first (needs nginx and aria2c).
// Usage: dotnet run -c Release --project bench/Patch.Bench [work folder]
const int BlockSize = 1 << 20;
// The short mode moves 32 MiB once.
var fileSize = Row.Short ? 32 << 20 : 512 << 20;
var runs = Row.Short ? 1 : 5;

var work = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "patch-bench-" + Environment.ProcessId));
var www = Path.Combine(work, "www");
var data = Path.Combine(work, "data");
Directory.CreateDirectory(www);
Directory.CreateDirectory(Path.Combine(work, "content"));
Engine.Application.ConfigureFolders(Path.Combine(work, "content"), data);
Engine.EngineLog.ConsoleOutput = false;

var source = Path.Combine(www, "patch.bin");
var (blockMd5, sourceMd5) = WriteSource(source, fileSize);

if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "aria2c"))))
    throw new InvalidOperationException("aria2c is required for the comparison (apt-get install aria2)");
using var nginx = new NginxServer(www);
var url = $"http://127.0.0.1:{nginx.Port}/patch.bin";

var ours = Path.Combine(data, "Patch", "patch.bin");
Directory.CreateDirectory(Path.GetDirectoryName(ours)!);
var ariaDir = Path.Combine(data, "aria");
Directory.CreateDirectory(ariaDir);
var theirs = Path.Combine(ariaDir, "patch.bin");

var downloader = new AsyncPatchBlockDownloader();
var oursRuns = new List<(double wall, double cpu)>();
var ariaRuns = new List<(double wall, double cpu)>();
for (var run = -1; run < runs; run++) // run -1 warms up the page cache, the JIT and both clients
{
    (double wall, double cpu) o, a;
    // Each goes first in turn, so that whatever else the machine does falls on both alike.
    if (run % 2 == 0)
    {
        o = Ours();
        a = Aria();
    }
    else
    {
        a = Aria();
        o = Ours();
    }
    if (run < 0) continue;
    oursRuns.Add(o);
    ariaRuns.Add(a);
}

(double wall, double cpu) Ours()
{
    File.Delete(ours);
    var r = DownloadOurs();
    Verify(ours);
    return r;
}

(double wall, double cpu) Aria()
{
    File.Delete(theirs);
    var r = DownloadAria();
    Verify(theirs);
    return r;
}

double mib = fileSize / (1024.0 * 1024);
var oursWall = Median(oursRuns.Select(r => r.wall));
var ariaWall = Median(ariaRuns.Select(r => r.wall));
var oursCpu = Median(oursRuns.Select(r => r.cpu));
var ariaCpu = Median(ariaRuns.Select(r => r.cpu));
Console.WriteLine($"{Environment.ProcessorCount} CPUs, {mib:F0} MiB in {fileSize / BlockSize} blocks of {BlockSize >> 20} MiB, median of {runs} runs");
Console.WriteLine($"host downloader (4 threads, MD5 per block): {oursWall * 1000:F0} ms, {mib / oursWall:F0} MiB/s, CPU {oursCpu * 1000 / mib:F2} ms/MiB");
Console.WriteLine($"aria2c -x4 -s4:                            {ariaWall * 1000:F0} ms, {mib / ariaWall:F0} MiB/s, CPU {ariaCpu * 1000 / mib:F2} ms/MiB");
var ratios = oursRuns.Zip(ariaRuns, (o, a) => a.wall / o.wall).OrderBy(r => r).ToArray();
Console.WriteLine($"throughput host/aria2c: median of paired runs {ratios[ratios.Length / 2]:F2} (runs {ratios[0]:F2}–{ratios[^1]:F2})");
// The row's ratio is of times, as every row's: the host's over aria2c's.
var times = oursRuns.Zip(ariaRuns, (o, a) => o.wall / a.wall).ToArray();
Row.Next($"{mib:F0} MiB patch of {BlockSize >> 20} MiB blocks from nginx on 127.0.0.1, 4 threads, MD5 of every block", Goal.SpeedOf(0.8, "aria2c -x4 -s4"));
Row.Add(new PairedResult("host downloader", "aria2c -x4 -s4", oursWall * 1e9, ariaWall * 1e9, Paired.Median(times), Paired.Quantile(times, 0.25),
    Paired.Quantile(times, 0.75), double.NaN, double.NaN, double.NaN));
Row.Note($"{mib / oursWall:F0} MiB/s, {oursCpu * 1000 / mib:F2} ms CPU per MiB against aria2c's {mib / ariaWall:F0} MiB/s, {ariaCpu * 1000 / mib:F2} ms");

Directory.Delete(work, recursive: true);

(double wall, double cpu) DownloadOurs()
{
    var blocks = new List<DownloadBlockDesc>();
    for (var i = 0; i < blockMd5.Count; i++)
        blocks.Add(new DownloadBlockDesc(new FileBlock { downUrl = url, savePath = ours, offset = i * BlockSize, size = BlockSize, md5 = blockMd5[i] }));
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var sw = Stopwatch.StartNew();
    var handle = downloader.AsyncDownload(blocks);
    // The scripts poll once per frame; a short poll interval keeps the measured end close to the real one.
    while (!handle.IsFinished)
    {
        downloader.Poll();
        if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("download did not end");
        Thread.Sleep(1);
    }
    var wall = sw.Elapsed.TotalSeconds;
    var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
    if (handle.HasError) throw new InvalidOperationException("download failed: " + handle.ErrStr);
    return (wall, used);
}

(double wall, double cpu) DownloadAria()
{
    // The shell's "times" gives the user and system time of the finished aria2c.
    var command = $"aria2c -x4 -s4 --quiet=true --allow-overwrite=true --auto-file-renaming=false -d '{ariaDir}' -o patch.bin '{url}' && times";
    var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
    info.ArgumentList.Add("-c");
    info.ArgumentList.Add(command);
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(info)!;
    var output = p.StandardOutput.ReadToEnd();
    if (!p.WaitForExit(300_000)) throw new TimeoutException("aria2c did not end");
    var wall = sw.Elapsed.TotalSeconds;
    if (p.ExitCode != 0) throw new InvalidOperationException("aria2c failed: " + p.ExitCode);
    var children = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
    var cpu = Regex.Matches(children, @"(\d+)m([\d.]+)s").Sum(m =>
        int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 60 + double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    return (wall, cpu);
}

void Verify(string path)
{
    if (!CommonUtility.CalFileMD5(path, out var md5) || md5 != sourceMd5) throw new InvalidOperationException("downloaded file differs: " + path);
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.OrderBy(v => v).ToArray();
    return sorted[sorted.Length / 2];
}

static (List<string> blocks, string whole) WriteSource(string path, int fileSize)
{
    var md5 = new List<string>();
    using var whole = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
    var random = new Random(1);
    var buffer = new byte[BlockSize];
    using var fs = File.Create(path);
    for (var done = 0; done < fileSize; done += BlockSize)
    {
        random.NextBytes(buffer);
        fs.Write(buffer);
        md5.Add(CommonUtility.CalBytesMD5(buffer));
        whole.AppendData(buffer);
    }
    return (md5, Convert.ToHexStringLower(whole.GetHashAndReset()));
}
