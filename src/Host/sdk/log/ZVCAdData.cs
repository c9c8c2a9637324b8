/*
 * Holds the attribution record that ZVCAdLog keeps as one object and reuses for its events.
 * InitAdData fills it from the core's app record and the attribution host; traceEvent then renews
 * the user ids, event name, open_id and time stamp and calls toJsonString for the line it sends.
 */
namespace ZolVane.SDK.ZVC;

/// <summary>The advertising-attribution record, sent whole as one line per event.</summary>
public sealed class ZVCAdData
{
    public string? sdk_type { get; set; }
    /// <summary>
    /// Written under the key "event"; the other properties use their own names as keys.
    /// </summary>
    public string? event_name { get; set; }
    public string? app_id { get; set; }
    public string? package_channel { get; set; }
    public string? os { get; set; }
    public string? os_version { get; set; }
    public string? device_type { get; set; }
    public string? device_model { get; set; }
    public string? wx_language { get; set; }
    public string? wx_version { get; set; }
    public string? sdk_version { get; set; }
    public string? app_version { get; set; }
    public string? ip { get; set; }
    public string? user_agent { get; set; }
    /// <summary>
    /// Taken from the core's zv_device_id at each traceEvent.
    /// </summary>
    public string? open_id { get; set; }
    public string? union_id { get; set; }
    public string? host_app_id { get; set; }
    /// <summary>
    /// Null with ZVCAdImplDefault, whose getters return null.
    /// </summary>
    public Dictionary<string, object?>? launch_options { get; set; }
    public string? user_id { get; set; }
    public string? uid { get; set; }
    public string? extra_info { get; set; }
    /// <summary>
    /// Server time as culture-independent text, renewed at each traceEvent so that the reused
    /// record does not repeat an earlier event's time.
    /// </summary>
    public string? event_ts { get; set; }

    /// <summary>The 22 keys in their fixed order, every one present, nulls written as null.</summary>
    public string toJsonString() => ZVCJson.Serialize(new Dictionary<string, object?>(22)
    {
        ["sdk_type"] = sdk_type,
        ["event"] = event_name,
        ["app_id"] = app_id,
        ["package_channel"] = package_channel,
        ["os"] = os,
        ["os_version"] = os_version,
        ["device_type"] = device_type,
        ["device_model"] = device_model,
        ["wx_language"] = wx_language,
        ["wx_version"] = wx_version,
        ["sdk_version"] = sdk_version,
        ["app_version"] = app_version,
        ["ip"] = ip,
        ["user_agent"] = user_agent,
        ["open_id"] = open_id,
        ["union_id"] = union_id,
        ["host_app_id"] = host_app_id,
        ["launch_options"] = launch_options,
        ["user_id"] = user_id,
        ["uid"] = uid,
        ["extra_info"] = extra_info,
        ["event_ts"] = event_ts,
    });
}
