namespace ZolVane.SDK.ZVC;

/// <summary>The SDK's HTTP sender: one request record in, one response record out.</summary>
public interface ZVCIHttpApi
{
    /// <summary>Sends the request; response is called on the main thread in a later frame.</summary>
    void Send(ZVCHttpRequestData request, Action<bool, ZVCHttpResponseData> response);

    bool IsThreadSupported { get; }
    bool EnableProxy { get; set; }
    string ProxyIP { get; set; }
    int ProxyPort { get; set; }
}
