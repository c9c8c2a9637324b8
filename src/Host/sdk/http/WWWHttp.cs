using System.Collections;
using System.Text;
using Engine;
using Engine.Networking;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// One request of the SDK's HTTP sender. It sends when it starts: a POST when there is content, else a GET, with
/// the request's headers or, when it has none, "Content-Type: application/json". It answers (true, 200, body) or
/// (false, 500, nothing), whatever the server's status, and then removes itself.
/// </summary>
public sealed class WWWHttp : Component
{
    [NoReset("fixed, never written")]
    private static readonly Dictionary<string, string> s_defaultHeaders = new() { ["Content-Type"] = "application/json" };

    public ZVCHttpRequestData? requestData;
    public Action<bool, ZVCHttpResponseData>? responseCallback;

    private WebRequest? _request;

    public WWWHttp SetHttpRequest(ZVCHttpRequestData data)
    {
        requestData = data;
        return this;
    }

    public WWWHttp SetResponseCallback(Action<bool, ZVCHttpResponseData> callback)
    {
        responseCallback = callback;
        return this;
    }

    protected override void OnStart()
    {
        if (requestData is null)
        {
            ZVCDebug.LogError("[WWWHttp] started without a request");
            Destroy(this);
            return;
        }
        StartRoutine(Run(requestData));
    }

    private IEnumerator Run(ZVCHttpRequestData data)
    {
        var headers = data.headersDict is { Count: > 0 } own ? own : s_defaultHeaders;
        _request = data.requestContent is null ? WebRequest.Get(data.url) : WebRequest.Post(data.url, data.requestContent);
        foreach (var (name, value) in headers) _request.SetRequestHeader(name, value);
        _request.SendWebRequest();
        while (!_request.IsDone) yield return null;

        var ok = _request.Error is null;
        var response = new ZVCHttpResponseData
        {
            url = data.url,
            responseCode = ok ? 200 : 500,
            responseContent = ok ? Encoding.UTF8.GetBytes(_request.Text) : Array.Empty<byte>(),
        };
        try
        {
            responseCallback?.Invoke(ok, response);
        }
        finally
        {
            _request.Dispose();
            _request = null;
            Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        _request?.Dispose();
        _request = null;
    }
}
