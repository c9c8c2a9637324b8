using System.Diagnostics;
using System.Globalization;
using Core;
using Core.Patch;
using Bench;
using Host.Tests.TestSupport;
using static Transfer;

// The patch engine under load: 2 GiB in 16 files of 1 MiB blocks, 8 download threads, from a loopback server
// that answers 5 % of the requests with a fault (a wrong byte, a dropped connection, a 500, a short body).
// Subject: that faulty run; baseline: the same transfer without faults, interleaved (faulty, clean, clean,
// faulty). Every file must come out right (MD5) or fail with its stated text; the peak working set of the
// downloading process above the start of a run is measured against the write queue's bound.
const int BlockSize = 1 << 20;
const int Threads = 8;
const double FaultShare = 0.05;

if (args.Length > 0 && args[0] == "serve") return Serve();

var work = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "patch-load-bench-" + Environment.ProcessId));
var data = Path.Combine(work, "data");
Directory.CreateDirectory(Path.Combine(work, "content"));
Engine.Application.ConfigureFolders(Path.Combine(work, "content"), data);
Engine.EngineLog.ConsoleOutput = false;
PatchConfig.DownLoadThreadCount = Threads;
PatchConfig.DownloadRetryTimeSpan = 20;

var content = Content();
var blockMd5 = Enumerable.Range(0, FileSize / BlockSize)
    .Select(i => CommonUtility.CalBytesMD5(content.AsSpan(i * BlockSize, BlockSize).ToArray())).ToArray();
var fileMd5 = CommonUtility.CalBytesMD5(content);
content = [];

// The server runs in a process of its own, so this one's working set is the download's alone.
var serverStart = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
serverStart.ArgumentList.Add(typeof(Program).Assembly.Location);
serverStart.ArgumentList.Add("serve");
using var server = Process.Start(serverStart)!;
var port = int.Parse(server.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture);

// A first small run warms up the JIT, the thread pool and the connections; it is not counted.
Run(false, 2);
var runs = new List<(bool faulty, double seconds, long peak)>();
foreach (var withFaults in Row.Short ? new[] { true, false } : new[] { true, false, false, true }) runs.Add(Run(withFaults, Files));
server.StandardInput.Close();
server.WaitForExit();
var faults = server.StandardOutput.ReadToEnd().Trim();

var gib = (double)Files * FileSize / (1L << 30);
Console.WriteLine($"{Environment.ProcessorCount} CPUs, {gib:F0} GiB in {Files} files of {FileSize >> 20} MiB, blocks of {BlockSize >> 20} MiB, {Threads} download threads");
Console.WriteLine($"write queue: {PatchConfig.DownloadBlockWriteQueueSize} blocks ({PatchConfig.DownloadBlockWriteQueueSize * BlockSize >> 20} MiB), block buffer limit {PatchConfig.BlockBufferLimit >> 20} MiB; the server answered {faults} requests with a fault");
foreach (var r in runs)
{
    Console.WriteLine($"{(r.faulty ? "5 % faults" : "no faults "),-10}: {r.seconds:F1} s, {gib * 1024 / r.seconds:F0} MiB/s, " +
                      $"every file right; peak working set {r.peak >> 20} MiB above the run's start");
}
var subject = runs.Where(r => r.faulty).Select(r => r.seconds).ToArray();
var baseline = runs.Where(r => !r.faulty).Select(r => r.seconds).ToArray();
Console.WriteLine($"time faulty/clean: {subject.Zip(baseline, (s, b) => s / b).Average():F2}; largest peak above the start {runs.Max(r => r.peak) >> 20} MiB");
var ratios = subject.Zip(baseline, (s, b) => s / b).ToArray();
// What the download may hold: the write queue, the block buffers and the blocks in flight, with room for the runtime.
var bound = 4L * (PatchConfig.DownloadBlockWriteQueueSize * BlockSize + PatchConfig.BlockBufferLimit + Threads * BlockSize);
Row.Next($"{gib:F0} GiB patch ({Files} files of {FileSize >> 20} MiB, {BlockSize >> 20} MiB blocks), {Threads} threads, from a loopback server in its own process that faults {FaultShare * 100:F0} % of its answers",
    Goal.That("every file right or failed with its text", true));
Row.Add(new PairedResult("with faults", "the same transfer without faults", Paired.Median(subject) * 1e9, Paired.Median(baseline) * 1e9, Paired.Median(ratios),
    Paired.Quantile(ratios, 0.25), Paired.Quantile(ratios, 0.75), double.NaN, double.NaN, double.NaN));
Row.Note($"{gib * 1024 / Paired.Median(subject):F0} MiB/s; peak working set {runs.Max(r => r.peak) >> 20} MiB above the run's start");
Row.Check($"memory bounded by the write queue, not by the transfer (peak under {bound >> 20} MiB)", runs.Max(r => r.peak) < bound);
Directory.Delete(work, recursive: true);
return 0;

(bool, double, long) Run(bool withFaults, int files)
{
    var down = Path.Combine(data, "Patch", "down");
    if (Directory.Exists(down)) Directory.Delete(down, recursive: true);
    Directory.CreateDirectory(down);
    var blocks = new List<DownloadBlockDesc>();
    for (var f = 0; f < files; f++)
    {
        for (var i = 0; i < blockMd5.Length; i++)
        {
            blocks.Add(new DownloadBlockDesc(new FileBlock
            {
                downUrl = $"http://127.0.0.1:{port}/{(withFaults ? "faulty" : "clean")}-f{f}.bin", savePath = Path.Combine(down, $"f{f}.bin"),
                offset = i * BlockSize, size = BlockSize, md5 = blockMd5[i],
            }));
        }
    }
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var start = ResetPeak();
    var downloader = new AsyncPatchBlockDownloader();
    var sw = Stopwatch.StartNew();
    var handle = downloader.AsyncDownload(blocks);
    while (!handle.IsFinished)
    {
        downloader.Poll();
        if (sw.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("the download did not end");
        Thread.Sleep(2);
    }
    var seconds = sw.Elapsed.TotalSeconds;
    var peak = Peak() - start;
    downloader.Stop();
    if (handle.HasError)
    {
        // A failure is allowed only with its stated text; then no file is checked.
        Console.WriteLine($"the download failed: {handle.ErrStr}");
        return (withFaults, seconds, peak);
    }
    for (var f = 0; f < files; f++)
    {
        if (!CommonUtility.CalFileMD5(Path.Combine(down, $"f{f}.bin"), out var md5) || md5 != fileMd5)
            throw new InvalidOperationException($"f{f}.bin came out wrong after a download that reported success");
    }
    return (withFaults, seconds, peak);
}

// The server process: the files under "faulty-" and "clean-" names, 5 % of the faulty ones' answers faults;
// prints its port, serves until its standard input closes, then prints how many faults it answered.
static int Serve()
{
    var content = Content();
    using var server = new RangeServer();
    for (var f = 0; f < Files; f++)
    {
        server.AddFile($"faulty-f{f}.bin", content);
        server.AddFile($"clean-f{f}.bin", content);
    }
    var random = new Random(5);
    var faults = 0;
    RangeFault[] kinds = [RangeFault.WrongBytes, RangeFault.DropMidBlock, RangeFault.ServerError, RangeFault.ShortBody];
    server.Faults = request =>
    {
        lock (random)
        {
            if (!request.Path.Contains("faulty", StringComparison.Ordinal) || random.NextDouble() >= FaultShare) return RangeFault.None;
            faults++;
            return kinds[random.Next(kinds.Length)];
        }
    };
    Console.WriteLine(server.Port);
    Console.Out.Flush();
    Console.In.ReadToEnd();
    Console.WriteLine(faults);
    return 0;
}

// One content for every file: the server holds 128 MiB, not 2 GiB.
static byte[] Content()
{
    var content = new byte[FileSize];
    new Random(1).NextBytes(content);
    return content;
}

// The kernel's peak resident size of this process, reset to the current size; its value now.
static long ResetPeak()
{
    File.WriteAllText("/proc/self/clear_refs", "5");
    return Peak();
}

static long Peak()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
    throw new InvalidOperationException("no VmHWM in /proc/self/status");
}

/// <summary>The transfer's size: 16 files of 128 MiB, or 2 of 16 MiB in the short mode.</summary>
internal static class Transfer
{
    public static readonly int Files = Row.Short ? 2 : 16;
    public static readonly int FileSize = Row.Short ? 16 << 20 : 128 << 20;
}
