/*
 * Checks general web requests from files and over HTTP: results, error kinds, headers, timeouts
 * and disposal. Tests that need a server start a listener on a free loopback port and answer a
 * fixed number of requests in a background task, so the number of requests a test sends has to
 * match its loop. Each request is sent once and then polled until it is done; failures are read
 * from the request's properties, while misuse throws.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;

namespace Engine.Tests.Networking;

// Requests post their completion to the main-thread queue and count as background work: both are process-wide.
[Collection("Statics")]
public sealed class WebRequestTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("webrequest");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// Waits up to ten seconds for the end, whether success or failure, and returns the request so
    /// that calls can be chained.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        Eventually.Until(() => request.IsDone, TimeSpan.FromSeconds(10), sleepMs: 5);
        return request;
    }

    [Fact]
    public void Reads_a_file_address_and_reports_a_missing_one()
    {
        var path = Path.Combine(_dir.FullName, "a.txt");
        File.WriteAllText(path, "hello");
        var ok = Finish(WebRequest.Get(new Uri(path).AbsoluteUri).SendWebRequest());
        Assert.Null(ok.Error);
        Assert.Equal("hello", Encoding.UTF8.GetString(ok.Data!));

        // The file is missing from a folder that exists; the request still finishes, with an error
        // and no data.
        var missing = Finish(WebRequest.Get(new Uri(Path.Combine(_dir.FullName, "b.txt")).AbsoluteUri).SendWebRequest());
        Assert.NotNull(missing.Error);
        Assert.Null(missing.Data);
    }

    [Fact]
    public void Gets_over_http_reports_errors_and_times_out()
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var serving = Task.Run(async () =>
        {
            // Three rounds, one each for the ok, missing and slow paths requested below.
            for (var i = 0; i < 3; i++)
            {
                var ctx = await listener.GetContextAsync();
                if (ctx.Request.Url!.AbsolutePath == "/slow")
                {
                    // Holds the answer back for three seconds, longer than the client is willing
                    // to wait.
                    await Task.Delay(3000);
                }
                ctx.Response.StatusCode = ctx.Request.Url.AbsolutePath == "/missing" ? 404 : 200;
                var body = Encoding.UTF8.GetBytes("body");
                // The slow client has given up by the time its answer is written, and the
                // resulting error must not fail the task.
                try
                {
                    await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                }
                catch (HttpListenerException)
                {
                }
            }
        });

        var ok = Finish(WebRequest.Get($"http://127.0.0.1:{port}/ok").SendWebRequest());
        Assert.Equal(200, ok.ResponseCode);
        Assert.Equal("body", Encoding.UTF8.GetString(ok.Data!));

        var missing = Finish(WebRequest.Get($"http://127.0.0.1:{port}/missing").SendWebRequest());
        Assert.Equal(404, missing.ResponseCode);
        // The server sends a body with the 404 too, but a failed request exposes none of it.
        Assert.Null(missing.Data);
        Assert.NotNull(missing.Error);

        var slow = WebRequest.Get($"http://127.0.0.1:{port}/slow");
        // Set before sending, and has to run out before the server's delay does.
        slow.Timeout = 1;
        Finish(slow.SendWebRequest());
        Assert.Equal("Request timeout", slow.Error);
    }

    [Fact]
    public void Refuses_other_schemes_and_a_second_send()
    {
        // An unsupported scheme does not throw when sent; the request ends with an error.
        var r = Finish(WebRequest.Get("ftp://127.0.0.1/x").SendWebRequest());
        Assert.StartsWith("Unsupported protocol", r.Error);
        // One send is allowed per request, even when the first one failed.
        Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());
    }

    [Fact]
    public async Task Posts_raw_bytes_with_the_headers_set_and_tells_the_result_kind()
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Filled in by the server task before it answers, so they are complete once the request
        // has finished.
        string? method = null, contentType = null, custom = null;
        byte[]? received = null;
        var serving = Task.Run(async () =>
        {
            // Two rounds, for the post and the error path; the last request goes to another port
            // and never reaches this server.
            for (var i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                if (ctx.Request.Url!.AbsolutePath == "/post")
                {
                    method = ctx.Request.HttpMethod;
                    contentType = ctx.Request.ContentType;
                    custom = ctx.Request.Headers["X-Custom"];
                    using var ms = new MemoryStream();
                    await ctx.Request.InputStream.CopyToAsync(ms);
                    received = ms.ToArray();
                }
                ctx.Response.StatusCode = ctx.Request.Url.AbsolutePath == "/post" ? 200 : 500;
                // Two bytes in UTF-8, so the text check on the client shows that the body is
                // decoded and not read byte by byte.
                var body = Encoding.UTF8.GetBytes("é");
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        });

        // Bytes 0 and 255 would not survive a detour through text, so their arrival shows that the
        // body is sent raw.
        using var post = WebRequest.Post($"http://127.0.0.1:{port}/post", new byte[] { 0, 1, 255 });
        post.SetRequestHeader("content-type", "application/json;charset=utf-8");
        post.SetRequestHeader("X-Custom", "a");
        // Header names ignore case, and the later value replaces the earlier one: the server must
        // see "b" and not both.
        post.SetRequestHeader("x-custom", "b");
        Finish(post.SendWebRequest());
        Assert.Equal(WebRequestResult.Success, post.Result);
        Assert.Equal("é", post.Text);
        Assert.Equal("POST", method);
        Assert.Equal("application/json;charset=utf-8", contentType);
        Assert.Equal("b", custom);
        Assert.Equal(new byte[] { 0, 1, 255 }, received);
        // Headers are closed once the request has been sent.
        Assert.Throws<InvalidOperationException>(() => post.SetRequestHeader("late", "x"));

        using var failed = Finish(WebRequest.Get($"http://127.0.0.1:{port}/error").SendWebRequest());
        Assert.Equal(WebRequestResult.ProtocolError, failed.Result);
        // The error answer had the same body as the post, yet the text of a failed request is
        // empty.
        Assert.Equal("", failed.Text);

        // Nothing listens on a port just picked and released, so the connection fails and no
        // status code is ever received.
        using var dead = Finish(WebRequest.Get($"http://127.0.0.1:{FreePort()}/").SendWebRequest());
        Assert.Equal(WebRequestResult.ConnectionError, dead.Result);
        Assert.Equal(0, dead.ResponseCode);
        Assert.NotNull(dead.Error);
        // Brings out any exception from the server task, which would otherwise go unseen.
        await serving.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Disposing_a_running_request_ends_it()
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Accepts the request but never answers it, so it stays in progress until the test ends
        // it.
        _ = listener.GetContextAsync();

        var request = WebRequest.Get($"http://127.0.0.1:{port}/hang").SendWebRequest();
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        request.Dispose();
        // Disposal must still lead to a finished state, or code polling for the end would wait
        // forever.
        Finish(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // A second disposal is allowed, but a send afterwards throws the disposed error and not
        // the one for a second send.
        request.Dispose();
        Assert.Throws<ObjectDisposedException>(() => request.SendWebRequest());
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The socket closes on return, which leaves the
    /// port open for a listener or, in one test, unanswered.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
