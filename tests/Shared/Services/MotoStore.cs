/*
 * Runs a local S3-compatible server as a python3 child process and gives tests a small HTTP client
 * for it. The constructor picks a port, starts the server and returns only once it answers;
 * Dispose ends the process and then removes its temporary folder. To inspect requests, call
 * StartRecording, let the code under test run, then call RecordedRequests. Whether the server can
 * run here is checked once per test process, and both the constructor and the two test attributes
 * use that result.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace TestSupport;

/// <summary>
/// A local S3-compatible object store: moto's server mode (<c>python3 -m moto.server</c>) on a free 127.0.0.1
/// port, a child process ended by its id on dispose. Requests are recorded, so tests can read what was signed.
/// </summary>
public sealed class MotoStore : IDisposable
{
    /// <summary>
    /// The check starts python, which is slow, so Lazy runs it on first use and keeps the answer;
    /// threads that ask meanwhile wait for the same run.
    /// </summary>
    private static readonly Lazy<string?> s_missing = new(FindMissing);
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly Process _process;
    /// <summary>
    /// A fresh name for each store keeps the recordings and working files of stores running side by
    /// side apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "moto-" + Guid.NewGuid().ToString("N"));

    /// <summary>Null when moto's server mode can run here; otherwise why not.</summary>
    public static string? MissingReason => s_missing.Value;

    /// <param name="environment">Extra environment variables of the server process.</param>
    public MotoStore(IReadOnlyDictionary<string, string>? environment = null)
    {
        if (MissingReason is { } missing) throw new InvalidOperationException(missing);
        Directory.CreateDirectory(_folder);
        string? failure = null;
        // FreePort releases its port before the server binds it, so another process can take it in
        // between. Each attempt therefore picks a new port, and after five failures the last
        // attempt's output goes into the exception.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var port = FreePort();
            var start = new ProcessStartInfo("python3")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = _folder,
            };
            foreach (var a in new[] { "-m", "moto.server", "-H", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            start.Environment["MOTO_RECORDER_FILEPATH"] = Path.Combine(_folder, "recording");
            // Applied last, so a caller's variable replaces an inherited one or the recorder path
            // set above.
            foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
            var process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
            var output = new StringBuilder();
            // Both pipes must be drained for as long as the server lives, or it would block once
            // one filled up. The callbacks arrive on other threads, hence the lock around the
            // builder.
            process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (WaitServing(process, port))
            {
                _process = process;
                Port = port;
                return;
            }
            Stop(process);
            lock (output) failure = output.ToString();
        }
        throw new InvalidOperationException("the moto server did not start:\n" + failure);
    }

    public int Port { get; }

    /// <summary>The store's service URL.</summary>
    public string Url => $"http://127.0.0.1:{Port}";

    /// <summary>A bucket (two plain PUTs): created, and with <paramref name="publicRead"/> readable without signing.</summary>
    public void CreateBucket(string bucket, bool publicRead = true)
    {
        Send(HttpMethod.Put, "/" + bucket, null);
        if (!publicRead) return;
        var policy = JsonSerializer.Serialize(new
        {
            Version = "2012-10-17",
            Statement = new[] { new { Effect = "Allow", Principal = "*", Action = "s3:GetObject", Resource = $"arn:aws:s3:::{bucket}/*" } },
        });
        Send(HttpMethod.Put, $"/{bucket}?policy", new StringContent(policy, Encoding.UTF8, "application/json"));
    }

    /// <summary>The object's bytes by an unsigned GET; null for a 404.</summary>
    public byte[]? GetObject(string bucket, string key)
    {
        using var response = s_http.Send(new HttpRequestMessage(HttpMethod.Get, $"{Url}/{bucket}/{key}"));
        // Tested before EnsureSuccessStatusCode, so a missing object gives null while any other
        // failure, such as a 403, throws.
        if (response.StatusCode == HttpStatusCode.NotFound) return null;
        response.EnsureSuccessStatusCode();
        using var body = response.Content.ReadAsStream();
        using var copy = new MemoryStream();
        body.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Forgets what was recorded and starts recording the requests the store gets.</summary>
    public void StartRecording()
    {
        Send(HttpMethod.Post, "/moto-api/recorder/reset-recording", null);
        Send(HttpMethod.Post, "/moto-api/recorder/start-recording", null);
    }

    /// <summary>A request the store got while recording.</summary>
    public sealed record RecordedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers);

    /// <summary>Stops recording; the recorded requests whose path starts with <paramref name="pathPrefix"/>, in order.</summary>
    public IReadOnlyList<RecordedRequest> RecordedRequests(string pathPrefix)
    {
        // Stopping first fixes the set of requests before it is downloaded.
        Send(HttpMethod.Post, "/moto-api/recorder/stop-recording", null);
        using var response = s_http.Send(new HttpRequestMessage(HttpMethod.Get, Url + "/moto-api/recorder/download-recording"));
        using var reader = new StreamReader(response.Content.ReadAsStream());
        var found = new List<RecordedRequest>();
        while (reader.ReadLine() is { } line)
        {
            // The recording holds one JSON object per line, so each line is parsed by itself and
            // blank ones are skipped.
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            var path = new Uri(doc.RootElement.GetProperty("url").GetString() ?? "").AbsolutePath;
            if (!path.StartsWith(pathPrefix, StringComparison.Ordinal)) continue;
            // HTTP header names ignore case, so lookups do too; if a name comes twice, the later
            // value stays.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var header in doc.RootElement.GetProperty("headers").EnumerateObject()) headers[header.Name] = header.Value.ToString();
            found.Add(new RecordedRequest(doc.RootElement.GetProperty("method").GetString() ?? "", path, headers));
        }
        return found;
    }

    public void Dispose()
    {
        // The server works inside the folder, so it has to end before the folder is deleted. An
        // IOException from the delete is ignored and does not fail the test.
        Stop(_process);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Send(HttpMethod method, string pathAndQuery, HttpContent? content)
    {
        using var request = new HttpRequestMessage(method, Url + pathAndQuery) { Content = content };
        using var response = s_http.Send(request);
        // Setup calls fail loudly here, so a test does not go on with a bucket or recording that
        // was refused.
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{method} {pathAndQuery}: the store answered {(int)response.StatusCode}");
    }

    private static string? FindMissing()
    {
        try
        {
            var check = new ProcessStartInfo("python3") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-c", "import moto.server, flask" }) check.ArgumentList.Add(a);
            using var process = Process.Start(check)!;
            process.StandardOutput.ReadToEnd();
            var errors = process.StandardError.ReadToEnd();
            if (!process.WaitForExit(60_000))
            {
                process.Kill();
                return "python3 -c \"import moto.server\" did not finish";
            }
            // A failed import makes python exit with a nonzero code, and the last line of its
            // traceback names the cause, so only that line goes into the skip reason.
            return process.ExitCode == 0 ? null : "the local object store needs moto's server mode (pip install \"moto[server]\"): " + errors.Trim().Split('\n')[^1];
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when the executable cannot be found or started.
            return "the local object store needs python3 with moto's server mode, and python3 is missing";
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system to choose an unused port, which is read back after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool WaitServing(Process process, int port)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // A server that has already exited, for instance because its port was taken, ends the
            // wait at once instead of after 30 s.
            if (process.HasExited) return false;
            try
            {
                // Any HTTP response counts as serving, whatever its status; a refused connection
                // throws HttpRequestException and is tried again after 50 ms.
                using var response = s_http.Send(new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/moto-api/"));
                return true;
            }
            catch (HttpRequestException)
            {
                Thread.Sleep(50);
            }
        }
        return false;
    }

    private static void Stop(Process process)
    {
        try
        {
            // Kill returns before the process is gone, so the wait gives it up to 10 s to let go
            // of its port and files. One that has already exited is only disposed.
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}

/// <summary>A test that needs <see cref="MotoStore"/>: skipped, with the reason, where moto's server mode cannot run.</summary>
public sealed class StoreFactAttribute : FactAttribute
{
    public StoreFactAttribute()
    {
        // The test framework reports a test as skipped when Skip is not null. The first such
        // attribute constructed pays for the python check.
        if (MotoStore.MissingReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that needs <see cref="MotoStore"/>; skipped like <see cref="StoreFactAttribute"/>.</summary>
public sealed class StoreTheoryAttribute : TheoryAttribute
{
    public StoreTheoryAttribute()
    {
        // Skip set here applies to the whole table of cases, not to single rows.
        if (MotoStore.MissingReason is { } reason) Skip = reason;
    }
}
