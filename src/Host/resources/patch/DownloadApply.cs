namespace Core.Patch;

/// <summary>One script GET request and its result.</summary>
public class DownloadApply
{
    public string? url;

    /// <summary>The last attempt succeeded; false before any attempt.</summary>
    public bool isOk;

    /// <summary>Description of the last failed attempt; kept when a later attempt succeeds.</summary>
    public string errString = "";

    /// <summary>The response body as text; "" until a success.</summary>
    public string downloadContent = "";

    public AsyncFinishCallback? finishCallback;
}
