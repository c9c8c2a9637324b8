/*
 * Starts a real nginx for tests that need an HTTP server and owns both its process and its
 * temporary folder. The constructor finds the executable, writes a configuration for a free port,
 * starts the process and returns only once the port accepts connections; a failed start is killed
 * and tried again on another port. After that Port and UrlOf give the address, and Dispose ends
 * the process and removes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Host.Tests.TestSupport;

/// <summary>
/// nginx serving one folder on a free 127.0.0.1 port, run as the test's own user in the foreground from a
/// temporary configuration; killed on dispose.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly string _prefix;
    private readonly Process _process;

    public int Port { get; }

    public NginxServer(string rootFolder)
    {
        var nginx = Find() ?? throw new InvalidOperationException("nginx is not installed; scripts/setup.sh installs it");
        _prefix = Path.Combine(Path.GetTempPath(), "nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_prefix);
        string? errors = null;
        // A free port can be taken by another process before nginx binds it, so each of the 5
        // attempts picks a new one and rewrites the configuration.
        for (var i = 0; i < 5; i++)
        {
            var port = RangeServer.FreePort();
            var conf = Path.Combine(_prefix, "nginx.conf");
            File.WriteAllText(conf, Config(_prefix, Path.GetFullPath(rootFolder), port));
            var info = new ProcessStartInfo(nginx)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // Without -e, errors raised before the configuration is read would go to nginx's
            // default log, not to the one ReadErrors opens.
            foreach (var arg in new[] { "-e", Path.Combine(_prefix, "error.log"), "-p", _prefix + "/", "-c", conf })
                info.ArgumentList.Add(arg);
            var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start nginx");
            // The empty handlers drain both redirected streams; a full pipe would block nginx once
            // it had written enough.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (WaitListening(process, port))
            {
                _process = process;
                Port = port;
                return;
            }
            Kill(process);
            errors = ReadErrors();
        }
        throw new InvalidOperationException("nginx did not start: " + errors);
    }

    /// <summary>
    /// The name goes into the URL as it is, so characters that need escaping must be escaped by the
    /// caller.
    /// </summary>
    public string UrlOf(string name) => $"http://127.0.0.1:{Port}/{name}";

    /// <summary>The nginx executable on the search path (or in the usual system folders), null when missing.</summary>
    public static string? Find()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Concat(["/usr/sbin", "/usr/local/sbin", "/sbin"]);
        foreach (var dir in dirs)
        {
            // An empty entry would turn the candidate into plain "nginx", looked up in the current
            // directory.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, "nginx");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // A single foreground process: no master, so no change of user and nothing left behind.
    private static string Config(string prefix, string root, int port) => string.Format(CultureInfo.InvariantCulture, """
        daemon off;
        master_process off;
        worker_processes 1;
        pid {0}/nginx.pid;
        error_log {0}/error.log warn;
        events {{ worker_connections 256; }}
        http {{
            access_log off;
            client_body_temp_path {0}/client_body;
            proxy_temp_path {0}/proxy;
            fastcgi_temp_path {0}/fastcgi;
            uwsgi_temp_path {0}/uwsgi;
            scgi_temp_path {0}/scgi;
            default_type application/octet-stream;
            sendfile on;
            keepalive_requests 100000;
            server {{
                listen 127.0.0.1:{2};
                root {1};
                location / {{ }}
            }}
        }}
        """, prefix, root, port);

    /// <summary>
    /// Tries to connect every 20 ms for up to 10 seconds. An exit of the process ends the wait at
    /// once, so a bad configuration or a taken port does not cost the whole time.
    /// </summary>
    private static bool WaitListening(Process process, int port)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited) return false;
            try
            {
                using var client = new TcpClient();
                client.Connect("127.0.0.1", port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    /// <summary>
    /// Gives the log's text for the exception message. A log that is missing or cannot be read
    /// gives an empty string, so the failure to start stays the error that is reported.
    /// </summary>
    private string ReadErrors()
    {
        try
        {
            return File.ReadAllText(Path.Combine(_prefix, "error.log"));
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// Waits at most 5 seconds for the process to end. Exceptions are swallowed because it may exit
    /// between the check and the kill, and cleanup must not hide a test's own result.
    /// </summary>
    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (Exception)
        {
        }
        process.Dispose();
    }

    public void Dispose()
    {
        // The process goes first, so nginx no longer has its log and pid files open in the folder
        // being deleted. A folder that still cannot be deleted is left in place without failing
        // the test.
        Kill(_process);
        try
        {
            Directory.Delete(_prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
