using System.Collections;
using System.Text;
using Engine;
using Engine.Networking;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// Text GET and JSON POST requests with a callback of (error flag, text), on the scene object "HttpRestful". The
/// object is not kept across scene loads: a scene load ends its requests without callbacks.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class ZVCHttpRequest : Component
{
    public const string SceneObjectName = "HttpRestful";

    private static ZVCHttpRequest? _instance;

    private readonly List<WebRequest> _running = new();

    /// <summary>The component; a new object and component when there is none or the engine destroyed it.</summary>
    public static ZVCHttpRequest Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = new SceneObject(SceneObjectName).AddComponent<ZVCHttpRequest>();
            return _instance;
        }
    }

    /// <summary>GETs url; actionResult, when given, gets (false, body) or (true, the error text).</summary>
    public void Get(string url, Action<bool, string>? actionResult = null) => StartRoutine(Run(WebRequest.Get(url), actionResult));

    /// <summary>POSTs data as UTF-8 JSON to url; actionResult as for <see cref="Get"/>.</summary>
    public void Post(string url, string data, Action<bool, string>? actionResult = null)
    {
        var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(data ?? ""));
        request.SetRequestHeader("content-type", "application/json;charset=utf-8");
        StartRoutine(Run(request, actionResult));
    }

    private IEnumerator Run(WebRequest request, Action<bool, string>? actionResult)
    {
        _running.Add(request);
        request.SendWebRequest();
        while (!request.IsDone) yield return null;
        _running.Remove(request);
        var failed = request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError;
        var text = failed ? request.Error ?? "" : request.Text;
        request.Dispose();
        actionResult?.Invoke(failed, text);
    }

    protected override void OnDestroy()
    {
        foreach (var request in _running) request.Dispose();
        _running.Clear();
        if (_instance == this) _instance = null;
    }

    internal static void ResetForTests() => _instance = null;
}
