namespace ZolVane.SDK.ZVC;

/// <summary>The verb of a desktop SDK request record (the sender decides by the content instead).</summary>
public enum HttpMethod
{
    Post = 0,
    Get = 1,
}
