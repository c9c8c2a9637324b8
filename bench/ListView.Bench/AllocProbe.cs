/*
 * Counts sampled allocations per type name: creating an instance subscribes it to the .NET
 * runtime's events, and each allocation tick adds one to Types.
 */
using System.Diagnostics.Tracing;

/// <summary>Samples what the measuring thread allocates (the runtime's allocation ticks, about one per 100 KB).</summary>
internal sealed class AllocProbe : EventListener
{
    /// <summary>
    /// The initializer runs before the base constructor, which can already raise callbacks.
    /// </summary>
    public readonly Dictionary<string, int> Types = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
