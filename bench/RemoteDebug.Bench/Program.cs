/*
 * Runs four measurements one after another against a debug server hosted in this process, after
 * the settings and the server address have been put in place for the components they create. Each
 * section adds its component to a scene object of its own and destroys it at the end, so that it
 * takes no part in the next section's numbers. Results go to the console and to the row opened by
 * Row.Next. The first section compares times of an outside curl process, the second times
 * in-process passes, and the last two count allocated bytes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bench;
using Engine;
using Host.Tests.TestSupport;
using RemoteDebugger;

// 1. "getlogfile" of a 256 MiB log over loopback against nginx serving the same file, both fetched by curl, in turn.
// 2. 10,000 log messages in one second of game time through the debug-server client's OnLogMessage, against
//    formatting and appending the same lines alone.
// 3. Bytes the frame loop allocates with the client at rest: ten seconds of frames without a message.
// 4. Bytes a post's routine allocates from its send to its end when it looks at the answer the moment it is there
//    (as a frame may), against looking 5 ms later, in turn.
// Usage: dotnet run -c Release --project bench/RemoteDebug.Bench [work folder]
const long FileSize = 256L << 20;
const int Runs = 11;
const string Token = "bench-token";

var work = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "remote-debug-bench-" + Environment.ProcessId));
var data = Path.Combine(work, "data");
var www = Path.Combine(work, "www");
Directory.CreateDirectory(www);
Directory.CreateDirectory(Path.Combine(work, "content"));
Application.ConfigureFolders(Path.Combine(work, "content"), data);
EngineLog.ConsoleOutput = false;
Application.IsDebugBuild = true;
RemoteDebugSettings.BindAddress = "127.0.0.1";
RemoteDebugSettings.Token = Token;
// A port picked by the system lets runs side by side avoid meeting on one fixed discovery port.
RemoteDebugSettings.DiscoveryPort = FreeUdpPort();
// The baseline in LogMessages formats the time with the current culture, and some row titles do so
// with their numbers, so this keeps both the same on every machine.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
using var debugServer = new RemoteDebugTool.DebugServer(IPAddress.Loopback, RangeServer.FreePort());
RemoteDebugger.RemoteDebugger.SetDebugAddr("127.0.0.1:" + debugServer.Port);

LogFileTransfer();
LogMessages();
RestingFrames();
PostEnds();
// A folder of its own each run, so that runs side by side do not share the log; a folder given is kept.
if (args.Length == 0) Directory.Delete(work, recursive: true);

void LogFileTransfer()
{
    var logs = Path.Combine(data, "ClientLogs");
    Directory.CreateDirectory(logs);
    var log = Path.Combine(logs, "big.log");
    // In a kept work folder a log of the right length is used again, which saves writing 256 MiB.
    if (!File.Exists(log) || new FileInfo(log).Length != FileSize) WriteLog(log);
    var served = Path.Combine(www, "big.log");
    // The link makes nginx read the very file the debug service reads, so both draw on the same
    // cached pages.
    if (!File.Exists(served)) File.CreateSymbolicLink(served, log);

    var service = new SceneObject("debug service").AddComponent<NetworkDiscoveryBeacon>();
    using var nginx = new NginxServer(www);
    var ours = $"http://127.0.0.1:{service.Discovery!.GameServerPort}/?gm=getlogfile&logname=big.log";
    var theirs = nginx.UrlOf("big.log");

    var oursRuns = new List<double>();
    var nginxRuns = new List<double>();
    var ratios = new List<double>();
    for (var run = -1; run < Runs; run++) // run -1 warms up the page cache, the JIT and both servers
    {
        // Each round fetches both, the first one in turn, and gives one ratio of speeds.
        var oursFirst = run % 2 == 0;
        var o = oursFirst ? Curl(ours, true) : 0;
        var n = Curl(theirs, false);
        if (!oursFirst) o = Curl(ours, true);
        if (run < 0) continue;
        oursRuns.Add(o);
        nginxRuns.Add(n);
        // Times are inverse to speeds: 0.2 s for the service and 0.1 s for nginx give 0.5, half of
        // nginx's speed.
        ratios.Add(n / o);
    }
    EngineObject.DestroyImmediate(service.SceneObject);

    var mib = FileSize / (1024.0 * 1024);
    var om = Paired.Median(oursRuns.ToArray());
    var nm = Paired.Median(nginxRuns.ToArray());
    var r = ratios.ToArray();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"getlogfile of {mib:F0} MiB by curl, medians of {Runs} rounds: debug service {om * 1000:F0} ms ({mib / om:F0} MiB/s), nginx {nm * 1000:F0} ms ({mib / nm:F0} MiB/s); service at {Paired.Median(r):F2}x of nginx's speed (quartiles {Paired.Quantile(r, 0.25):F2}–{Paired.Quantile(r, 0.75):F2})"));
    // The row takes a ratio of times, the other way round from the speed ratio printed above, so
    // here a larger number means a slower service.
    var times = oursRuns.Zip(nginxRuns, (o, n) => o / n).ToArray();
    Row.Next($"\"getlogfile\" of a {mib:F0} MiB log over loopback, fetched by `curl`", Goal.SpeedOf(0.8, "nginx"));
    // PairedResult gets nanoseconds, hence the 1e9 on seconds; NaN fills the values not measured
    // here.
    Row.Add(new PairedResult("debug service", "nginx serving the same file", om * 1e9, nm * 1e9, Paired.Median(times), Paired.Quantile(times, 0.25),
        Paired.Quantile(times, 0.75), double.NaN, double.NaN, double.NaN));
    Row.Note(string.Create(CultureInfo.InvariantCulture, $"{mib / om:F0} MiB/s against nginx's {mib / nm:F0} MiB/s"));
}

void LogMessages()
{
    var clock = new ManualClock();
    // The clock is not put back at the end; RestingFrames sets a new one, and PostEnds runs on
    // that.
    Time.Clock = clock;
    var client = new SceneObject("remote debugger").AddComponent<RemoteDebugger.RemoteDebugger>();
    const int perSecond = 10_000;
    // The texts are built beforehand so that making them is not timed. One in ten is a short
    // repeated line, the others vary in numbers and length.
    var texts = Enumerable.Range(0, perSecond)
        .Select(i => i % 10 == 0 ? "ui: panel opened" : $"battle: unit {i} moved to ({i % 97}, {i % 31}) after {i % 7} turns, hp {i % 500}")
        .ToArray();
    var batch = new StringBuilder();
    Row.Next($"{perSecond:N0} log messages in one second through the debug-server client's `OnLogMessage`, batch close and post included",
        Goal.Under(2e3, "a message"), per: perSecond, unit: "a message");
    var result = Paired.Measure(
        new Side("OnLogMessage, 10,000 messages in a second", () =>
        {
            foreach (var text in texts)
            {
                client.OnLogMessage(text, "", LogType.Log);
                // 10,000 steps of 1/10,000 s make one second of game time a pass, however long the
                // pass really takes. The baseline advances its clock too, so that cost falls on
                // both sides.
                clock.Advance(1.0 / perSecond);
            }
        }),
        new Side("the same lines formatted and appended", () =>
        {
            // Emptying the builder keeps the text from piling up over the passes.
            batch.Clear();
            foreach (var text in texts)
            {
                batch.Append('\n').Append(Time.Now.ToString(CultureInfo.CurrentCulture)).Append("  ").Append(text).Append('\n');
                clock.Advance(1.0 / perSecond);
            }
        }),
        passesPerRound: 3, rounds: 15);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{result.Subject}: {result.SubjectNs / perSecond:F0} ns a message | {result.Baseline}: {result.BaselineNs / perSecond:F0} ns a line | ratio {result.Ratio:F2}"));
    EngineObject.DestroyImmediate(client.SceneObject);
}

void RestingFrames()
{
    var clock = new ManualClock();
    Time.Clock = clock;
    var client = new SceneObject("remote debugger").AddComponent<RemoteDebugger.RemoteDebugger>();
    // Started, registered, connected and its first batch posted.
    var batches = debugServer.Batches.Count;
    // The limit is real time, not game time, because the client's exchange with the server goes
    // over real sockets; the short sleep below gives it time to proceed.
    var warm = Stopwatch.StartNew();
    // The server may already hold batches from LogMessages, so the wait is for the count to
    // change, not for it to be above zero.
    while ((debugServer.Batches.Count == batches || debugServer.Devices.Count == 0) && warm.Elapsed < TimeSpan.FromSeconds(10))
    {
        EngineLoop.Step(1f / 60);
        Thread.Sleep(1);
    }
    if (debugServer.Devices.Count == 0) throw new InvalidOperationException("the client did not connect to the debug server");
    // Two more seconds of game time let the work of starting up end before bytes are counted.
    for (var i = 0; i < 120; i++) EngineLoop.Step(1f / 60);
    var withClient = Allocated(600);
    EngineObject.DestroyImmediate(client.SceneObject);
    // The same 600 frames after the client is gone show what the loop allocates by itself.
    var without = Allocated(600);
    Console.WriteLine($"600 frames (10 s) without messages: {withClient} bytes with the client, {without} bytes without it");
    Row.Next("the frame loop with the debug-server client at rest, 600 frames without a message", Goal.NoBytes("with the client at rest"), per: 600, unit: "a frame");
    Row.Add(new PairedResult("with the client", "without it", double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, withClient, without, double.NaN));

    static long Allocated(int frames)
    {
        // The counter covers the calling thread, which runs the frames; what other threads
        // allocate is not in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) EngineLoop.Step(1f / 60);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

void PostEnds()
{
    var client = new SceneObject("remote debugger").AddComponent<RemoteDebugger.RemoteDebugger>();
    var rounds = Row.Short ? 10 : 200;
    long atOnce = 0, later = 0;
    for (var i = -2; i < 2 * rounds; i++) // the first two warm up
    {
        // The bit test also works below zero: -2 looks at once and -1 waits, so the warm-up covers
        // each kind once. A remainder would give -1 for odd negative numbers.
        var waits = (i & 1) == 1;
        var post = client.DoHttpPost("update_log", "x");
        post.MoveNext(); // sends
        // Read after the first MoveNext, so the bytes spent on sending stay out of the count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (true)
        {
            // Without the sleep the loop spins and meets the answer as soon as it arrives; with
            // it, the answer has normally been there for a while at the next look.
            if (waits) Thread.Sleep(5);
            if (!post.MoveNext()) break;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (i < 0) continue;
        if (waits) later += bytes;
        else atOnce += bytes;
    }
    EngineObject.DestroyImmediate(client.SceneObject);
    Console.WriteLine($"{rounds} posts each: {atOnce} bytes looking at the answer at once, {later} bytes looking later");
    Row.Next("a post's routine from its send to its end, looking at the answer the moment it is there", Goal.NoBytes("a post"), per: rounds, unit: "a post");
    Row.Add(new PairedResult("at once", "looking later", double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, atOnce, later, double.NaN));
}

// Returns curl's own total time in seconds, which leaves out starting the process. The -w format
// prints that time and the byte count, such as "0.25 268435456", and -f turns an HTTP error into a
// failing exit code.
double Curl(string url, bool withToken)
{
    var info = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-s", "-f", "-o", "/dev/null", "-w", "%{time_total} %{size_download}" }) info.ArgumentList.Add(a);
    if (withToken)
    {
        info.ArgumentList.Add("-H");
        info.ArgumentList.Add("X-Debug-Token: " + Token);
    }
    info.ArgumentList.Add(url);
    using var curl = Process.Start(info)!;
    var output = curl.StandardOutput.ReadToEnd();
    curl.WaitForExit();
    var parts = output.Split(' ');
    // The size must match as well as the exit code, so a short answer cannot pass as a fast one.
    if (curl.ExitCode != 0 || parts.Length != 2 || long.Parse(parts[1], CultureInfo.InvariantCulture) != FileSize)
        throw new InvalidOperationException($"curl {url} failed ({curl.ExitCode}): {output} {curl.StandardError.ReadToEnd()}");
    return double.Parse(parts[0], CultureInfo.InvariantCulture);
}

static void WriteLog(string path)
{
    var line = Encoding.UTF8.GetBytes("12/26/2026 20:16:18 log: battle: unit 42 moved to (3, 7) after 2 turns, 日志\n");
    using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
    long written = 0;
    while (written < FileSize)
    {
        // The last line is cut so that the file has exactly FileSize bytes, which both the reuse
        // check and Curl compare against. Lengths are in UTF-8 bytes, not characters.
        var n = (int)Math.Min(line.Length, FileSize - written);
        file.Write(line, 0, n);
        written += n;
    }
}

static int FreeUdpPort()
{
    // Port 0 asks the system for a free port; the socket closes on return, which leaves the port
    // open for the discovery service to bind.
    using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
    return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
}
