using System.Globalization;
using System.Text;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The agent that signs and posts tracked lines. The base agent uploads nothing; <see cref="ZVCLogAgent"/> does.
/// </summary>
/// <remarks>The secret enters only the signature's digest: it is never logged nor sent.</remarks>
public class ZVCBaseLogAgent : ILogAgent
{
    /// <summary>The headers of every upload; one map shared by all requests.</summary>
    [Engine.NoReset("fixed, never written")]
    protected static readonly Dictionary<string, string> _headers = new() { ["Content-Type"] = "application/json" };

    public ZVCBaseLogAgent() { }

    public ZVCBaseLogAgent(string? logAppId, string? logSecret, string? logServerUrl)
    {
        LogAppId = logAppId;
        LogSecret = logSecret;
        LogServerUrl = logServerUrl;
    }

    public string? LogAppId { get; set; }
    public string? LogSecret { get; set; }
    public string? LogServerUrl { get; set; }

    public virtual void logTrace(string logTag, int logNumber, string logMessage)
        => ZVCDebug.Log("[LogAgent]:logTrace = " + logTag + "logMessage :" + logMessage);

    /// <summary>
    /// Posts one line to the server address with the query "tag", "num", "timestamp" and "signature", the last the
    /// MD5 of tag, timestamp and secret joined by colons. A failed line is lost.
    /// </summary>
    public void upload(string logTag, int logNumber, string logMessage)
    {
        var ms = ZVCUtils.getTimeStampNow().ToString(CultureInfo.InvariantCulture);
        var tag = LogAppId + "." + logTag;
        var signature = ZVCUtils.Md5Sum(tag + ":" + ms + ":" + LogSecret);
        var url = LogServerUrl + "?tag=" + tag + "&num=" + logNumber.ToString(CultureInfo.InvariantCulture)
            + "&timestamp=" + ms + "&signature=" + signature;
        var request = new ZVCHttpRequestData
        {
            url = url,
            method = HttpMethod.Post,
            requestContent = Encoding.UTF8.GetBytes(logMessage ?? ""),
            headersDict = _headers,
        };
        ZVCHttp.GetInstance()._http.Send(request, OnSendToLogServerCallback);
    }

    private void OnSendToLogServerCallback(bool ret, ZVCHttpResponseData response)
    {
        if (!ret)
        {
            ZVCDebug.Log("[LogAgent]: log upload result error.");
            return;
        }
        ZVCDebug.Log("[LogAgent]: log upload result = " + Encoding.UTF8.GetString(response.responseContent) + ", code="
            + response.responseCode.ToString(CultureInfo.InvariantCulture) + ".");
    }
}

/// <summary>The agent that uploads every line at once.</summary>
public class ZVCLogAgent : ZVCBaseLogAgent
{
    public ZVCLogAgent() { }

    public ZVCLogAgent(string? logAppId, string? logSecret, string? logServerUrl) : base(logAppId, logSecret, logServerUrl) { }

    public override void logTrace(string logTag, int logNumber, string logMessage) => upload(logTag, logNumber, logMessage);
}
