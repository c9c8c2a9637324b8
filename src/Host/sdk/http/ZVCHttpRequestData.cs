namespace ZolVane.SDK.ZVC;

/// <summary>A request of the SDK's HTTP sender.</summary>
public sealed class ZVCHttpRequestData
{
    public string url = "";
    public HttpMethod method;
    public Dictionary<string, string> headersDict = new();
    public byte[]? requestContent;

    /// <summary>Carried along; the sender does not read it.</summary>
    public string? requestString;
}

/// <summary>The answer of the SDK's HTTP sender: 200 with the body, or 500 with no content.</summary>
public sealed class ZVCHttpResponseData
{
    public long responseCode;
    public byte[] responseContent = Array.Empty<byte>();
    public string url = "";
}
