/*
 * Names the kinds of tracked event and gives the text that stands for each in tracked lines. The
 * texts are written out in a switch, not derived from the member names, so renaming a member
 * leaves its text alone, and a new member reads "unknown" until it gets an arm of its own.
 */
namespace ZolVane.SDK.ZVC;

/// <summary>The kinds of tracked event.</summary>
public enum ZVCLogEvent
{
    KPI_LaunchStart = 0,
    KPI_LaunchEnd = 1,
    KPI_SessionStart = 2,
    KPI_SessionEnd = 3,
    KPI_FocusIn = 4,
    KPI_FocusOut = 5,
    KPI_NewUser = 6,
    KPI_Payment = 7,
    KPI_HeartBeat = 8,
    RUM_ServiceMonitoring = 9,
    SDK_LOG = 10,
    ACTION = 11,
    DRAG_DROP = 12,
}

/// <summary>
/// The default arm also takes numbers outside the enum, such as (ZVCLogEvent)13, so the lookup does
/// not throw.
/// </summary>
public static class ZVCLogEventExt
{
    /// <summary>The event's name in tracked lines; "unknown" for any value not declared.</summary>
    public static string getEventName(this ZVCLogEvent kind) => kind switch
    {
        ZVCLogEvent.KPI_LaunchStart => "launch_start",
        ZVCLogEvent.KPI_LaunchEnd => "launch_end",
        ZVCLogEvent.KPI_SessionStart => "session_start",
        ZVCLogEvent.KPI_SessionEnd => "session_end",
        ZVCLogEvent.KPI_FocusIn => "focus_in",
        ZVCLogEvent.KPI_FocusOut => "focus_out",
        ZVCLogEvent.KPI_NewUser => "new_user",
        ZVCLogEvent.KPI_Payment => "payment",
        ZVCLogEvent.KPI_HeartBeat => "heart_beat",
        ZVCLogEvent.RUM_ServiceMonitoring => "service_monitoring",
        ZVCLogEvent.SDK_LOG => "sdk_log",
        ZVCLogEvent.ACTION => "action",
        ZVCLogEvent.DRAG_DROP => "drag_goto",
        _ => "unknown",
    };
}
