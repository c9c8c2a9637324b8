namespace ZolVane.SDK.ZVC;

public sealed partial class ZVCLog
{
    /// <summary>An event held for later tracing; no operation of the log makes or reads one.</summary>
    public sealed class TraceEventInfo
    {
        public string? EventName;
        public Dictionary<string, object?>? CustomJsonProperties;
        public Dictionary<string, object?>? OtherJsonMessage;
    }

    /// <summary>A queued trace of one event.</summary>
    public sealed class DelayTraceEvent : IEvent
    {
        public const string NAME = "DelayTraceEvent";

        public TraceEventInfo? eventInfo;

        public string GetEventType() => NAME;
    }
}
