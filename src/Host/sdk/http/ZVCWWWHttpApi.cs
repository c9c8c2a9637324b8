namespace ZolVane.SDK.ZVC;

/// <summary>The sender over engine web requests: one short-lived <see cref="WWWHttp"/> per request on the SDK object.</summary>
/// <remarks>The proxy settings are stored and never applied: requests always go direct.</remarks>
public sealed class ZVCWWWHttpApi : ZVCIHttpApi
{
    public const string DEFAULT_IP = "127.0.0.1";
    public const int DEFAULT_PORT = 8888;

    private bool _enableProxy;
    private string _proxyIP = DEFAULT_IP;
    private int _proxyPort = DEFAULT_PORT;

    public bool IsThreadSupported => false;

    public bool EnableProxy
    {
        get => _enableProxy;
        set => _enableProxy = value;
    }

    public string ProxyIP
    {
        get => _proxyIP;
        set => _proxyIP = value;
    }

    public int ProxyPort
    {
        get => _proxyPort;
        set => _proxyPort = value;
    }

    /// <summary>Adds the request's component and returns at once; it sends when the engine starts the component.</summary>
    public void Send(ZVCHttpRequestData requestData, Action<bool, ZVCHttpResponseData> response)
    {
        ArgumentNullException.ThrowIfNull(requestData);
        ArgumentNullException.ThrowIfNull(response);
        ZVCComponentFactory.AddComponent<WWWHttp>().SetHttpRequest(requestData).SetResponseCallback(response);
    }
}
