namespace ZolVane.SDK.ZVC;

/// <summary>The advertising-attribution host's data.</summary>
public interface ZVCAdImpl
{
    string? getAdType();
    string? getAdVersion();
    string? getUserAgent();
    string? getHostId();
    Dictionary<string, object?>? getExtraOpntions();
}

/// <summary>The only attribution host of this edition: it knows nothing.</summary>
public sealed class ZVCAdImplDefault : ZVCAdImpl
{
    public string? getAdType() => null;
    public string? getAdVersion() => null;
    public string? getUserAgent() => null;
    public string? getHostId() => null;
    public Dictionary<string, object?>? getExtraOpntions() => null;
}
