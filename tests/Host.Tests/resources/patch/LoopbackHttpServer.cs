/*
 * Serves HTTP on a loopback port so tests can script answers and inspect what a client sent. The
 * constructor starts an accept loop that passes each request to a pool task, which reads it fully,
 * numbers and stores it under a lock on the request list, then calls Handler and writes its Reply.
 * Handler therefore runs on pool threads, possibly several at once, and a stored request may still
 * be unanswered.
 */
using System.Net;
using System.Text;
using Host.Tests.TestSupport;

namespace Host.Tests.resources.patch;

/// <summary>
/// An HTTP server on a free 127.0.0.1 port that records every request (method, path, headers, body) and answers
/// with whatever the test's handler returns.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(int Number, string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
        public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>An answer; <c>Body</c> null sends none.</summary>
    public sealed record Reply(int Status, byte[]? Body = null, IReadOnlyDictionary<string, string>? Headers = null)
    {
        public static Reply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
    }

    private readonly HttpListener _listener;
    private readonly List<Request> _requests = new();
    private readonly Task _acceptLoop;

    public Func<Request, Reply> Handler { get; set; } = _ => Reply.Text("");

    public int Port { get; }

    public LoopbackHttpServer()
    {
        (_listener, Port) = RangeServer.StartListener();
        _acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The argument has no leading slash, while the recorded path does: Url("held") is requested as
    /// Path "/held".
    /// </summary>
    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}/{pathAndQuery}";

    public IReadOnlyList<Request> Requests
    {
        get
        {
            // Copies under the lock, so a test can enumerate the result while requests still
            // arrive.
            lock (_requests) return _requests.ToArray();
        }
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Stopping the listener in Dispose makes the pending accept throw, which is how
                // the loop ends.
                return;
            }
            // Not awaited, so a handler that blocks on one request does not hold up the next
            // accept.
            _ = Task.Run(() => Handle(context));
        }
    }

    private void Handle(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            using var body = new MemoryStream();
            context.Request.InputStream.CopyTo(body);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? name in context.Request.Headers)
            {
                if (name != null) headers[name] = context.Request.Headers[name] ?? "";
            }
            Request request;
            // Count and Add share one lock, so numbers run 1, 2, 3 in list order even for parallel
            // requests.
            lock (_requests)
            {
                request = new Request(_requests.Count + 1, context.Request.HttpMethod, context.Request.Url!.PathAndQuery, headers, body.ToArray());
                _requests.Add(request);
            }

            var reply = Handler(request);
            response.StatusCode = reply.Status;
            foreach (var (name, value) in reply.Headers ?? new Dictionary<string, string>()) response.Headers[name] = value;
            if (reply.Body != null)
            {
                response.ContentLength64 = reply.Body.Length;
                response.OutputStream.Write(reply.Body);
            }
            response.Close();
        }
        catch (Exception)
        {
            try
            {
                // A handler that throws reaches the client as a dropped connection, not as an
                // error status.
                response.Abort();
            }
            catch (Exception)
            {
            }
        }
    }

    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (Exception)
        {
        }
        _acceptLoop.Wait(TimeSpan.FromSeconds(5));
    }
}
