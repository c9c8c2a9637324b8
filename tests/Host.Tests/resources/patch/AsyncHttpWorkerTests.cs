/*
 * Tests AsyncHttpDownloader and AsyncHttpPoster against a local LoopbackHttpServer, looking at
 * both the requests it receives and the results handed back. A test sets the server's Handler,
 * queues requests and calls PollUntil, which polls both workers on the test thread; the callbacks
 * run inside those polls and fill _gets and _posts. WaitForRequests waits without polling, so a
 * test can look at the state before delivery. Retry count and pause are static PatchConfig
 * settings and have to be set before the request is queued.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Core.Patch;
using Host.Tests.TestSupport;
using static Host.Tests.resources.patch.LoopbackHttpServer;

namespace Host.Tests.resources.patch;

public sealed class AsyncHttpWorkerTests : HostTest
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly LoopbackHttpServer _server = new();
    private readonly AsyncHttpDownloader _getter = new();
    private readonly AsyncHttpPoster _poster = new();
    /// <summary>
    /// Taken while the test object is built, on the thread that later calls Poll. The callbacks
    /// compare against it to prove that results are not delivered from a worker thread.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Both lists go without a lock because the callbacks run within Poll on the test thread.
    /// </summary>
    private readonly List<(bool ret, string content, string err)> _gets = new();
    private readonly List<(bool ret, string? flag, string content, string err)> _posts = new();

    public AsyncHttpWorkerTests()
    {
        PatchConfig.DownloadRetryTimeSpan = 10;
        PatchConfig.RequestTimeOutWait = 5000;
    }

    public override void Dispose()
    {
        // The workers stop before the server goes away, so no request is left running against a
        // closed server.
        _getter.Stop();
        _poster.Stop();
        _server.Dispose();
        base.Dispose();
    }

    private void OnGet(bool ret, string content, string err)
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        _gets.Add((ret, content, err));
    }

    private void OnPost(bool ret, string? flag, string content, string err)
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        _posts.Add((ret, flag, content, err));
    }

    /// <summary>Polls both workers until <paramref name="count"/> callbacks have come.</summary>
    private void PollUntil(Func<int> calls, int count)
    {
        // The count is the total since the test began, not the number of new callbacks. If it is
        // already reached, no poll is made.
        var watch = Stopwatch.StartNew();
        while (calls() < count)
        {
            _getter.Poll();
            _poster.Poll();
            Assert.True(watch.Elapsed < Wait, "callbacks did not come");
            Thread.Sleep(2);
        }
        // One round of polls may deliver several callbacks, so a surplus in the last round is
        // caught here; one that would come later is not.
        Assert.Equal(count, calls());
    }

    private void WaitForRequests(int count)
    {
        var watch = Stopwatch.StartNew();
        // A counted request has arrived at the server, but its answer may not have been processed
        // yet. Tests that need the answer to be waiting in the worker add a short sleep.
        while (_server.Requests.Count < count)
        {
            Assert.True(watch.Elapsed < Wait, "requests did not arrive");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Clone detaches the element from its document, so it does not depend on the document's
    /// lifetime.
    /// </summary>
    private static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement.Clone();

    // ---- GET ----

    public static TheoryData<string, byte[]> Bodies => new()
    {
        { "utf-8", Encoding.UTF8.GetBytes("版本 1.2\nok") },
        { "utf-8 with mark", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("版本 1.2\nok")).ToArray() },
        { "utf-16 with mark", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("版本 1.2\nok")).ToArray() },
    };

    /// <summary>
    /// All three bodies must give the same text. Without a byte order mark the bytes are read as
    /// UTF-8; with one, the mark selects the encoding and does not appear in the text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_get_hands_back_the_text_only_through_the_poll(string kind, byte[] body)
    {
        _ = kind; // names the case
        _server.Handler = _ => new Reply(200, body);
        _getter.AsyncDownload(_server.Url("list.json?token=abc"), OnGet);
        WaitForRequests(1);
        // The answer gets time to arrive, so an empty list afterwards shows that delivery waits
        // for the poll and is not just slow.
        Thread.Sleep(50);
        Assert.Empty(_gets);

        PollUntil(() => _gets.Count, 1);
        Assert.Equal((true, "版本 1.2\nok", ""), _gets[0]);
        var request = _server.Requests.Single();
        Assert.Equal(("GET", "/list.json?token=abc"), (request.Method, request.Path));
        Assert.Contains("no-cache", request.Header("Cache-Control"));
        Assert.Contains("no-store", request.Header("Cache-Control"));
    }

    [Fact]
    public void Requests_are_served_one_after_the_other_in_order()
    {
        // The server echoes the path, which lets the order of the callbacks be compared with the
        // order in which the requests arrived.
        _server.Handler = r => Reply.Text(r.Path);
        for (var i = 0; i < 4; i++) _getter.AsyncDownload(_server.Url("n" + i), OnGet);
        PollUntil(() => _gets.Count, 4);
        Assert.Equal(new[] { "/n0", "/n1", "/n2", "/n3" }, _gets.Select(g => g.content));
        Assert.Equal(new[] { "/n0", "/n1", "/n2", "/n3" }, _server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void A_get_that_fails_once_succeeds_with_the_earlier_error_kept()
    {
        _server.Handler = r => r.Number == 1 ? Reply.Text("down", 500) : Reply.Text("fine");
        _getter.AsyncDownload(_server.Url("a"), OnGet);
        PollUntil(() => _gets.Count, 1);
        var (ret, content, err) = _gets[0];
        Assert.True(ret);
        Assert.Equal("fine", content);
        // A success can carry the error of an earlier attempt, so a caller has to judge by ret and
        // not by an empty err.
        Assert.Contains("500", err);
        Assert.Equal(2, _server.Requests.Count);
    }

    /// <summary>
    /// Here the setting is the total number of attempts, unlike the zipper's retry count: 2 gives 2
    /// requests. With 0 or -1 nothing is sent, yet the callback still comes, with ret false and
    /// both texts empty.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void A_get_that_keeps_failing_uses_every_attempt_and_hands_back_the_last_error(int retries, int requests)
    {
        PatchConfig.DownloadRetryNum = retries;
        _server.Handler = _ => Reply.Text("down", 500);
        _getter.AsyncDownload(_server.Url("a"), OnGet);
        PollUntil(() => _gets.Count, 1);
        var (ret, content, err) = _gets[0];
        Assert.False(ret);
        Assert.Equal("", content);
        Assert.Equal(requests, _server.Requests.Count);
        if (requests == 0) Assert.Equal("", err);
        else Assert.Contains("500", err);
    }

    [Fact]
    public void A_refused_connection_fails_with_the_client_error()
    {
        PatchConfig.DownloadRetryNum = 2;
        // The first address has no listener behind its port and the second uses a scheme that is
        // not HTTP. Both failures must reach the callback as error text instead of ending the
        // worker, or the second callback would not come.
        _getter.AsyncDownload($"http://127.0.0.1:{RangeServer.FreePort()}/x", OnGet);
        _getter.AsyncDownload("file:///etc/hostname", OnGet);
        PollUntil(() => _gets.Count, 2);
        Assert.All(_gets, g => Assert.False(g.ret));
        Assert.All(_gets, g => Assert.StartsWith("\nMessage:", g.err));
        Assert.Contains("file", _gets[1].err);
    }

    [Fact]
    public void Start_drops_queued_requests_and_unpolled_results()
    {
        _server.Handler = _ => Reply.Text("x");
        _getter.AsyncDownload(_server.Url("a"), OnGet);
        WaitForRequests(1);
        // By now the answer should be waiting in the worker. Start has to discard it, so neither
        // the poll after Start nor the one after Stop may deliver anything.
        Thread.Sleep(100);
        _getter.Start();
        _getter.Poll();
        _getter.Stop();
        _getter.Poll();
        Assert.Empty(_gets);

        // A stopped worker starts again on the next request.
        _getter.AsyncDownload(_server.Url("b"), OnGet);
        PollUntil(() => _gets.Count, 1);
        Assert.True(_gets[0].ret);
    }

    [Fact]
    public void A_stop_during_the_retry_pause_returns_at_once()
    {
        // The 20 second pause is far above the 5 second limit, so the test passes only if Stop
        // interrupts it. The aborted request gets no callback, not even a failed one, and no
        // second attempt.
        PatchConfig.DownloadRetryTimeSpan = 20_000;
        _server.Handler = _ => Reply.Text("down", 500);
        _getter.AsyncDownload(_server.Url("a"), OnGet);
        WaitForRequests(1);
        var watch = Stopwatch.StartNew();
        _getter.Stop();
        Assert.True(watch.ElapsedMilliseconds < 5_000, "the stop waited for the pause");
        _getter.Poll();
        Assert.Empty(_gets);
        Assert.Single(_server.Requests);
    }

    // ---- POST ----

    [Fact]
    public void A_post_sends_the_body_and_hands_back_headers_and_body_as_compact_json()
    {
        _server.Handler = _ => new Reply(200, Encoding.UTF8.GetBytes("{\"code\":0,\"msg\":\"好\"}"),
            new Dictionary<string, string> { ["X-Reply"] = "yes", ["Content-Type"] = "application/json; charset=utf-8" });
        // The fourth-from-last argument is the header text, written as name:value; the callback
        // gets the same text back as its flag, which lets a caller match an answer to its request.
        _poster.AsyncPost(_server.Url("report?sig=1"), "X-Game:demo", "{\"名\":1}", OnPost, "application/json");
        WaitForRequests(1);
        Thread.Sleep(50);
        Assert.Empty(_posts);
        PollUntil(() => _posts.Count, 1);

        var request = _server.Requests.Single();
        Assert.Equal(("POST", "/report?sig=1"), (request.Method, request.Path));
        Assert.Equal("{\"名\":1}", request.BodyText);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("application/json", request.Header("Accept"));
        Assert.Equal("close", request.Header("Connection"));
        Assert.Contains("no-cache", request.Header("Cache-Control"));

        var (ret, flag, content, err) = _posts[0];
        Assert.True(ret, err);
        Assert.Equal("X-Game:demo", flag);
        Assert.Equal("", err);
        // The result is one line of JSON with the members headers and body, in that order.
        Assert.DoesNotContain("\n", content);
        var result = Parse(content);
        Assert.Equal(new[] { "headers", "body" }, result.EnumerateObject().Select(m => m.Name));
        var headers = result.GetProperty("headers");
        Assert.Equal("yes", headers.GetProperty("X-Reply").GetString());
        Assert.Equal("application/json; charset=utf-8", headers.GetProperty("Content-Type").GetString());
        // The body is a JSON string and not a nested object, so a caller has to parse it a second
        // time to reach "code".
        Assert.Equal("{\"code\":0,\"msg\":\"好\"}", result.GetProperty("body").GetString());
    }

    /// <summary>
    /// A 204 without content and a 200 with zero bytes both give an empty string, not a null or a
    /// missing member.
    /// </summary>
    [Theory]
    [InlineData(204, null)]
    [InlineData(200, "")]
    public void A_post_answer_without_a_body_gives_an_empty_body(int status, string? body)
    {
        _server.Handler = _ => new Reply(status, body == null ? null : Encoding.UTF8.GetBytes(body));
        _poster.AsyncPost(_server.Url("p"), "", "x", OnPost, "");
        PollUntil(() => _posts.Count, 1);
        Assert.True(_posts[0].ret, _posts[0].err);
        Assert.Equal("", Parse(_posts[0].content).GetProperty("body").GetString());
        // An empty content type argument means that no Content-Type header is sent, although the
        // request has a body.
        Assert.Null(_server.Requests.Single().Header("Content-Type"));
    }

    public static TheoryData<string, bool, string[]> HeaderTexts => new()
    {
        // header text, succeeds, expected "name=value" pairs at the server
        { "", true, new string[0] },
        { "X-A:1;X-B:two", true, new[] { "X-A=1", "X-B=two" } },
        { "X-Time:12:30:05", true, new[] { "X-Time=12" } },
        { "X-A:1;X-B:two;", false, new string[0] },
        { "X-A", false, new string[0] },
        { "X-A:1\r\nX-Injected:1", false, new string[0] },
        { "Content-Language:zh", true, new[] { "Content-Language=zh" } },
    };

    /// <summary>
    /// Entries are separated by ";" and name and value by ":". The value ends at a second colon, so
    /// "X-Time:12:30:05" sends 12. A trailing ";" or an entry without a colon fails the whole post,
    /// and so does a line break inside a value.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeaderTexts))]
    public void Post_header_texts_become_request_headers_or_fail_every_attempt(string header, bool ok, string[] expected)
    {
        PatchConfig.DownloadRetryNum = 3;
        _server.Handler = _ => Reply.Text("ok");
        _poster.AsyncPost(_server.Url("p"), header, "secret-body", OnPost, "text/plain");
        PollUntil(() => _posts.Count, 1);

        var (ret, flag, content, err) = _posts[0];
        Assert.Equal(ok, ret);
        Assert.Equal(header, flag);
        if (!ok)
        {
            Assert.Equal("", content);
            // A malformed header text is reported through the callback like a failed request, and
            // the error must not repeat the injected text.
            Assert.NotEqual("", err);
            Assert.DoesNotContain(_server.Requests, r => r.Headers.ContainsKey("X-Injected"));
            Assert.DoesNotContain("Injected", err);
            return;
        }
        var request = _server.Requests.Single();
        foreach (var pair in expected)
        {
            // Splits at the first "=", so "X-A=1" becomes the name X-A and the value 1.
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            Assert.Equal(value, request.Header(name)?.Trim());
        }
        Assert.Equal("ok", Parse(content).GetProperty("body").GetString());
    }

    [Fact]
    public void A_post_to_a_failing_server_retries_and_never_logs_headers_or_bodies()
    {
        PatchConfig.DownloadRetryNum = 3;
        // Number runs on across both posts: requests 1 and 2 fail, 3 completes the first post and
        // 4 serves the second at once, which makes the total of 4 below.
        _server.Handler = r => r.Number < 3 ? Reply.Text("no", 500) : Reply.Text("yes");
        _poster.AsyncPost(_server.Url("p?key=hidden"), "Authorization:Bearer-s3cr3t", "password=hunter2", OnPost, "");
        _poster.AsyncPost(_server.Url("q"), "Authorization:Bearer-s3cr3t", "password=hunter2", OnPost, "");
        PollUntil(() => _posts.Count, 2);

        Assert.True(_posts[0].ret);
        Assert.Contains("500", _posts[0].err);
        Assert.Equal("yes", Parse(_posts[0].content).GetProperty("body").GetString());
        Assert.True(_posts[1].ret);
        Assert.Equal("", _posts[1].err);
        Assert.Equal(4, _server.Requests.Count);
        // Retries must carry the same header as the first attempt.
        Assert.All(_server.Requests, r => Assert.Equal("Bearer-s3cr3t", r.Header("Authorization")));
        lock (Logs.Entries)
        {
            // The three words stand for the header value, the body and the query string of the
            // address; none may show up in a log entry, even though two attempts failed.
            Assert.DoesNotContain(Logs.Entries, e => e.message.Contains("s3cr3t") || e.message.Contains("hunter2") || e.message.Contains("hidden"));
        }
    }
}
