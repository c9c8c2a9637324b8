using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Host.Tests.TestSupport;

/// <summary>What the server does with one request.</summary>
public enum RangeFault
{
    None,
    /// <summary>The right length with one byte changed.</summary>
    WrongBytes,
    /// <summary>Announces the whole range, sends half of it and drops the connection.</summary>
    DropMidBlock,
    /// <summary>Status 500.</summary>
    ServerError,
    /// <summary>Announces the whole range, sends half and then nothing until the server's stall limit.</summary>
    Stall,
    /// <summary>Status 200 with the whole file.</summary>
    IgnoreRange,
    /// <summary>A 206 that announces and sends only half of the range.</summary>
    ShortBody,
    /// <summary>Waits until <see cref="RangeServer.ReleaseHeld"/> (or the stall limit), then answers normally.</summary>
    Hold,
}

/// <summary>
/// An HTTP server on a free 127.0.0.1 port that serves in-memory files with byte ranges, records every request
/// and lets a test choose a fault per request.
/// </summary>
public sealed class RangeServer : IDisposable
{
    /// <summary>One request as it arrived; <c>Attempt</c> counts requests for the same path and first byte, from 1.</summary>
    public sealed record Request(string Path, string? Range, long From, long To, int Attempt, string? CacheControl, string? Pragma);

    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _closing = new();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly List<Request> _requests = new();
    private readonly Dictionary<(string, long), int> _attempts = new();
    private readonly SemaphoreSlim _held = new(0);
    private readonly Task _acceptLoop;

    /// <summary>Chooses the fault of each request; none when unset.</summary>
    public Func<Request, RangeFault>? Faults { get; set; }

    /// <summary>Longest time a stalled or held request waits.</summary>
    public TimeSpan StallLimit { get; set; } = TimeSpan.FromSeconds(15);

    public int Port { get; }

    public RangeServer()
    {
        (_listener, Port) = StartListener();
        _acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>An HTTP listener started on a free 127.0.0.1 port (a few tries, as ports can be taken meanwhile).</summary>
    public static (HttpListener listener, int port) StartListener()
    {
        HttpListenerException? last = null;
        for (var i = 0; i < 10; i++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException e)
            {
                last = e;
                listener.Close();
            }
        }
        throw new InvalidOperationException("no free loopback port for the test server", last);
    }

    public string UrlOf(string name) => $"http://127.0.0.1:{Port}/{name}";

    public void AddFile(string name, byte[] content)
    {
        lock (_files) _files[name] = content;
    }

    public IReadOnlyList<Request> Requests
    {
        get
        {
            lock (_requests) return _requests.ToArray();
        }
    }

    public int AttemptsAt(string name, long from)
    {
        lock (_requests) return _attempts.TryGetValue((name, from), out var n) ? n : 0;
    }

    /// <summary>Lets every held request (and the next <paramref name="count"/> minus those) go on.</summary>
    public void ReleaseHeld(int count = 64) => _held.Release(count);

    /// <summary>A port that was free on 127.0.0.1 a moment ago.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_closing.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var name = context.Request.Url!.AbsolutePath.TrimStart('/');
            byte[]? content;
            lock (_files) _files.TryGetValue(name, out content);
            if (content == null)
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }

            var rangeText = context.Request.Headers["Range"];
            long from = 0, to = content.Length - 1;
            var ranged = rangeText != null && TryParseRange(rangeText, out from, out to);
            Request request;
            lock (_requests)
            {
                _attempts.TryGetValue((name, from), out var n);
                _attempts[(name, from)] = ++n;
                request = new Request(name, rangeText, from, to, n, context.Request.Headers["Cache-Control"], context.Request.Headers["Pragma"]);
                _requests.Add(request);
            }

            var fault = Faults?.Invoke(request) ?? RangeFault.None;
            if (fault == RangeFault.Hold)
            {
                await _held.WaitAsync(StallLimit, _closing.Token).ConfigureAwait(false);
                fault = RangeFault.None;
            }
            if (fault == RangeFault.ServerError)
            {
                response.StatusCode = 500;
                response.Close();
                return;
            }
            if (!ranged || fault == RangeFault.IgnoreRange)
            {
                response.StatusCode = 200;
                response.ContentLength64 = content.Length;
                await response.OutputStream.WriteAsync(content).ConfigureAwait(false);
                response.Close();
                return;
            }
            if (from >= content.Length)
            {
                response.StatusCode = 416;
                response.Headers["Content-Range"] = "bytes */" + content.Length.ToString(CultureInfo.InvariantCulture);
                response.Close();
                return;
            }

            to = Math.Min(to, content.Length - 1);
            var slice = content.AsSpan((int)from, (int)(to - from + 1)).ToArray();
            response.StatusCode = 206;
            response.Headers["Accept-Ranges"] = "bytes";
            response.Headers["Content-Range"] = string.Format(CultureInfo.InvariantCulture, "bytes {0}-{1}/{2}", from, to, content.Length);
            switch (fault)
            {
                case RangeFault.WrongBytes:
                    slice[slice.Length / 2] ^= 0x5A;
                    break;
                case RangeFault.ShortBody:
                    slice = slice[..(slice.Length / 2)];
                    break;
                case RangeFault.DropMidBlock:
                case RangeFault.Stall:
                    response.ContentLength64 = slice.Length;
                    await response.OutputStream.WriteAsync(slice.AsMemory(0, slice.Length / 2)).ConfigureAwait(false);
                    await response.OutputStream.FlushAsync().ConfigureAwait(false);
                    if (fault == RangeFault.Stall)
                    {
                        try
                        {
                            await Task.Delay(StallLimit, _closing.Token).ConfigureAwait(false);
                        }
                        catch (OperationCanceledException)
                        {
                        }
                    }
                    response.Abort();
                    return;
            }
            response.ContentLength64 = slice.Length;
            await response.OutputStream.WriteAsync(slice).ConfigureAwait(false);
            response.Close();
        }
        catch (Exception)
        {
            // The client went away or the server is closing.
            try
            {
                response.Abort();
            }
            catch (Exception)
            {
            }
        }
    }

    private static bool TryParseRange(string text, out long from, out long to)
    {
        from = 0;
        to = long.MaxValue;
        if (!text.StartsWith("bytes=", StringComparison.Ordinal)) return false;
        var parts = text["bytes=".Length..].Split('-');
        if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from)) return false;
        if (parts[1].Length > 0 && !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out to)) return false;
        return to >= from;
    }

    public void Dispose()
    {
        _closing.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (Exception)
        {
        }
        _acceptLoop.Wait(TimeSpan.FromSeconds(5));
        _held.Dispose();
        _closing.Dispose();
    }
}
