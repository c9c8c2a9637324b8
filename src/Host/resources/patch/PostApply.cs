namespace Core.Patch;

/// <summary>One script POST request and its result.</summary>
public class PostApply
{
    public string? url;

    /// <summary>Extra request headers: "name:value" entries separated by semicolons; may be empty.</summary>
    public string? header;

    /// <summary>The last attempt succeeded; false before any attempt.</summary>
    public bool isOk;

    /// <summary>Description of the last failed attempt; kept when a later attempt succeeds.</summary>
    public string errString = "";

    /// <summary>The result JSON: the response's "headers" object and its "body" text; "" until a success.</summary>
    public string responseContent = "";

    /// <summary>The request body, sent as UTF-8.</summary>
    public string? body;

    /// <summary>The request's content type; may be empty.</summary>
    public string? contentType;

    public AsyncPostCallback? finishCallback;
}
