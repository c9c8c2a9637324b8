/*
 * Plays one long scenario against a real App process, in which every stage relies on the one
 * before it. The debug server listens first, because the App is given its address at launch. A
 * beacon answering the probe then supplies the port for the device client, so the last checks also
 * prove that discovery announces a usable port. StartApp launches the process and gathers its
 * output, and Until polls for a condition while watching that process, putting the gathered output
 * into any failure message.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using RemoteDebugger;
using RemoteDebugTool;

namespace Desktop.Tests;

/// <summary>
/// Runs the App as a debug build whose scripts switch remote debugging on against a debug server on 127.0.0.1, and
/// drives the three services over loopback: registration and log batches with a command coming back, a discovery
/// probe, and the device service's log list behind its token.
/// </summary>
[Collection(AppRunsCollection.Name)]
public sealed class RemoteDebugSmokeTests : IDisposable
{
    private const string Token = "smoke-test-token";
    /// <summary>
    /// Applies to each Until call on its own, not to the test as a whole.
    /// </summary>
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    private readonly TempFolder _temp = new("remote-debug-smoke-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task A_debug_run_registers_uploads_its_log_takes_commands_answers_probes_and_serves_its_logs_to_the_token_holder()
    {
        using var server = new DebugServer(IPAddress.Loopback, FreeTcpPort());
        var discoveryPort = FreeUdpPort();
        var data = Path.Combine(_temp.Dir, "data");
        // Filled by the process's output callbacks on other threads while the test reads it, hence
        // a concurrent queue.
        var output = new ConcurrentQueue<string>();
        // The large frame count keeps the App running until the finally block below kills it.
        using var app = StartApp(output, $"127.0.0.1:{server.Port}",
            "--frames", "100000", "--data", data, "--debug", "--debug-bind", "127.0.0.1", "--debug-token", Token,
            "--debug-discovery-port", discoveryPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            // Registration, connection and upload arrive independently, so all three are awaited
            // before a command is sent.
            await Until(() => !server.Registrations.IsEmpty && server.Devices.Count == 1 && !server.Batches.IsEmpty, app, output,
                "the App did not register, connect and upload a batch");
            Assert.Contains("\"Name\":\"Desktop-", server.Registrations.First());

            await server.SendAsync("paint");
            await Until(() => server.Batches.Any(b => b.Contains("  main: debug command paint\n", StringComparison.Ordinal)), app, output,
                "the command did not come back in a batch");

            var answers = new ConcurrentQueue<DiscoveryInfo>();
            var probe = NetworkDiscovery.CreateProbe(new IPEndPoint(IPAddress.Loopback, discoveryPort));
            // Subscribed before the probe starts, so that an early beacon is not missed.
            probe.ONDiscoverBeacon += answers.Enqueue;
            probe.StartProbe(autoProbe: true, broadcast_span: 1);
            try
            {
                await Until(() => !answers.IsEmpty, app, output, "no beacon answered the probe");
            }
            finally
            {
                probe.Destroy();
            }
            // The result can be ignored: Until has just seen an entry and nothing takes entries
            // out.
            answers.TryPeek(out var answer);
            ushort port = 0;
            Assert.True(answer.TryGetGameServerPort(ref port));

            using var client = new DeviceClient("127.0.0.1:" + port, Token);
            var list = await client.LogListAsync();
            Assert.Equal(200, list.Status);
            // The data folder is new for this test, so exactly one log file, this run's, can be in
            // it.
            var thisRun = Path.GetFileName(Assert.Single(Directory.GetFiles(Path.Combine(data, "ClientLogs"), "*.log")));
            Assert.Contains(thisRun, list.Text.Split(';'));
            using var stranger = new DeviceClient("127.0.0.1:" + port, null);
            Assert.Equal(403, (await stranger.LogListAsync()).Status);
        }
        finally
        {
            // Under xvfb-run the started process is only a wrapper, so the whole tree has to go.
            // Waiting for the exit comes before Dispose deletes the folder the App writes to.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            await app.WaitForExitAsync();
        }
    }

    private static Process StartApp(ConcurrentQueue<string> output, string debugServer, params string[] appArgs)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
        start.WorkingDirectory = Path.GetDirectoryName(AppRunner.AppDll())!;
        start.Environment["GAME_DEBUG_SERVER"] = debugServer;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.True(AppRunner.OnPath("xvfb-run"), "there is no display and xvfb-run is missing (apt-get install xvfb)");
            start.FileName = "xvfb-run";
            // ArgumentList passes each entry as one argument, which keeps the screen specification
            // whole for -s; -a lets xvfb-run pick a free display number.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(AppRunner.AppDll());
        foreach (var a in appArgs) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // A null line marks the end of the stream. Both streams are drained, since a full pipe
        // would block the App.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task Until(Func<bool> condition, Process app, ConcurrentQueue<string> output, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // The message is built on every round, even when the assertion holds, and ExitCode
            // throws while the process runs; hence the inner check.
            Assert.False(app.HasExited, $"the App exited with {(app.HasExited ? app.ExitCode : 0)}: {what}\n{string.Join("\n", output)}");
            Assert.True(watch.Elapsed < s_timeout, $"{what} within {s_timeout.TotalSeconds} s\n{string.Join("\n", output.TakeLast(60))}");
            await Task.Delay(50);
        }
    }

    private static int FreeTcpPort()
    {
        // Port 0 lets the system choose; the listener is stopped so that the server can bind the
        // number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
