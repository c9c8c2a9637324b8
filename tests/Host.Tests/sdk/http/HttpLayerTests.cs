/*
 * Drives the SDK's two HTTP paths against a loopback server: the sender behind ZVCHttp and the
 * ZVCHttpRequest component. Their results come through callbacks while frames run, so the helpers
 * Send and Request start a call, step frames until the callback has stored its result, and hand
 * that back as a tuple. Tests that care about the reply set the server's Handler before sending,
 * and read its Requests afterwards to see what went over the wire.
 */
using System.Text;
using Engine;
using Host.Tests.resources.patch;
using Host.Tests.TestSupport;
using ZolVane.SDK.ZVC;
using HttpMethod = ZolVane.SDK.ZVC.HttpMethod;
using Reply = Host.Tests.resources.patch.LoopbackHttpServer.Reply;

namespace Host.Tests.sdk.http;

public sealed class HttpLayerTests : SdkTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so Requests starts empty and an
    /// index such as Requests[0] counts only the running test's calls.
    /// </summary>
    private readonly LoopbackHttpServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Runs one request to its end and checks the life of its WWWHttp component on the shared scene
    /// object: one right after the call, none a frame after the callback, with the object itself
    /// still alive. A second request running at the same time would break the count.
    /// </summary>
    private (bool ok, ZVCHttpResponseData response) Send(ZVCHttpRequestData request)
    {
        (bool, ZVCHttpResponseData)? result = null;
        ZVCHttp.GetInstance().getHttpAPI().Send(request, (ok, response) => result = (ok, response));
        Assert.Single(ZVCComponentFactory.ZVCSceneObject.GetComponents<WWWHttp>());
        StepUntil(() => result is not null);
        // The callback may run while its component is still attached, so the component is looked
        // for again only a frame later.
        Frames(1);
        Assert.Empty(ZVCComponentFactory.ZVCSceneObject.GetComponents<WWWHttp>());
        Assert.True(ZVCComponentFactory.ZVCSceneObject.IsAlive());
        return result!.Value;
    }

    [Fact]
    public void The_sender_posts_content_with_the_default_header_unless_the_request_has_its_own()
    {
        _server.Handler = r => Reply.Text("got " + r.BodyText);
        // The method field says Get, but the content makes it a POST. The é takes two bytes in
        // UTF-8, so a wrong encoding on either way would show in the echoed text.
        var (ok, response) = Send(new ZVCHttpRequestData { url = _server.Url("a"), method = HttpMethod.Get, requestContent = Encoding.UTF8.GetBytes("é") });
        Assert.True(ok);
        Assert.Equal(200, response.responseCode);
        Assert.Equal("got é", Encoding.UTF8.GetString(response.responseContent));
        Assert.Equal(_server.Url("a"), response.url);

        var own = new ZVCHttpRequestData { url = _server.Url("b"), requestContent = new byte[] { 1 } };
        own.headersDict["X-Own"] = "1";
        Send(own);

        var first = _server.Requests[0];
        Assert.Equal("POST", first.Method);
        Assert.Equal("application/json", first.Header("Content-Type"));
        var second = _server.Requests[1];
        Assert.Equal("1", second.Header("X-Own"));
        // One header of its own is enough to drop the default: the two are not merged, and the
        // request arrives with no Content-Type at all.
        Assert.Null(second.Header("Content-Type"));
    }

    [Fact]
    public void No_content_makes_a_get_whatever_the_method_says()
    {
        Send(new ZVCHttpRequestData { url = _server.Url("g"), method = HttpMethod.Post });
        Assert.Equal("GET", _server.Requests.Single().Method);
    }

    [Fact]
    public void An_error_status_or_a_dead_port_gives_false_and_500_and_an_empty_body_gives_true()
    {
        _server.Handler = r => r.Path == "/missing" ? Reply.Text("nope", 404) : new Reply(200);
        var (ok, response) = Send(new ZVCHttpRequestData { url = _server.Url("missing") });
        Assert.False(ok);
        // The server really answered 404 with a body, but the sender gives its caller 500 and
        // empty content for a failure.
        Assert.Equal(500, response.responseCode);
        Assert.Empty(response.responseContent);

        (ok, response) = Send(new ZVCHttpRequestData { url = $"http://127.0.0.1:{RangeServer.FreePort()}/", requestContent = Array.Empty<byte>() });
        Assert.False(ok);
        Assert.Equal(500, response.responseCode);

        (ok, response) = Send(new ZVCHttpRequestData { url = _server.Url("empty"), requestContent = Array.Empty<byte>() });
        Assert.True(ok);
        Assert.Equal(200, response.responseCode);
        Assert.Empty(response.responseContent);
    }

    [Fact]
    public void The_sender_keeps_proxy_settings_without_using_them()
    {
        var api = ZVCHttp.GetInstance().getHttpAPI();
        // Settings live on one shared object, so those changed below are the ones Send goes out
        // with.
        Assert.Same(api, ZVCHttp.GetInstance().getHttpAPI());
        Assert.False(api.IsThreadSupported);
        Assert.False(api.EnableProxy);
        Assert.Equal(("127.0.0.1", 8888), (api.ProxyIP, api.ProxyPort));
        api.EnableProxy = true;
        // The proxy port is one that nothing is meant to listen on: a request sent through it
        // would fail instead of reaching the server.
        api.ProxyPort = RangeServer.FreePort();
        var (ok, _) = Send(new ZVCHttpRequestData { url = _server.Url("direct") });
        Assert.True(ok);
        Assert.Single(_server.Requests);
    }

    /// <summary>
    /// Lets Get and Post share one wait: start receives the callback to pass on. The first item is
    /// true on an error, the reverse of the ok that Send returns.
    /// </summary>
    private (bool isError, string text) Request(Action<Action<bool, string>> start)
    {
        (bool, string)? result = null;
        start((e, t) => result = (e, t));
        StepUntil(() => result is not null);
        return result!.Value;
    }

    [Fact]
    public void The_request_component_gets_text_and_posts_json()
    {
        _server.Handler = r => Reply.Text(r.Method + " " + r.BodyText);
        var http = ZVCHttpRequest.Instance;
        Assert.Equal("HttpRestful", http.SceneObject.Name);

        Assert.Equal((false, "GET "), Request(cb => http.Get(_server.Url("g"), cb)));
        Assert.Equal((false, "POST {\"a\":\"é\"}"), Request(cb => http.Post(_server.Url("p"), "{\"a\":\"é\"}", cb)));

        Assert.Null(_server.Requests[0].Header("Content-Type"));
        Assert.Equal("application/json;charset=utf-8", _server.Requests[1].Header("Content-Type"));
    }

    [Fact]
    public void The_request_component_reports_a_404_and_a_dead_port_as_errors_with_the_engines_text()
    {
        _server.Handler = _ => Reply.Text("body", 404);
        var http = ZVCHttpRequest.Instance;
        var (isError, text) = Request(cb => http.Get(_server.Url("x"), cb));
        Assert.True(isError);
        // The text starts with the status line of the reply, not with its body.
        Assert.StartsWith("HTTP/1.1 404", text);

        (isError, text) = Request(cb => http.Post($"http://127.0.0.1:{RangeServer.FreePort()}/", "{}", cb));
        Assert.True(isError);
        Assert.NotEqual("", text);

        http.Get(_server.Url("dropped"));
        // The server has seen two requests, the first Get and this one without a callback; the
        // Post to the dead port never got here.
        StepUntil(() => _server.Requests.Count == 2);
    }

    [Fact]
    public void A_scene_load_ends_running_requests_without_callbacks_and_the_next_instance_is_new()
    {
        // Keeps the reply back so that the request is surely running when the scene changes. The
        // handler's ten-second limit lets it end even if the test fails before Set.
        var release = new ManualResetEventSlim();
        _server.Handler = _ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return Reply.Text("late");
        };
        var http = ZVCHttpRequest.Instance;
        var called = false;
        http.Get(_server.Url("slow"), (_, _) => called = true);
        StepUntil(() => _server.Requests.Count == 1);

        SceneManager.RegisterScene("Next", _ => { });
        SceneManager.LoadScene("Next");
        release.Set();
        Frames(30);
        // Gives the late reply real time to arrive, then frames in which a callback that was
        // wrongly kept could still fire.
        Thread.Sleep(100);
        Frames(5);

        Assert.False(called);
        Assert.False(http.IsAlive());
        Assert.NotSame(http, ZVCHttpRequest.Instance);
        Assert.True(ZVCHttpRequest.Instance.IsAlive());
    }
}
