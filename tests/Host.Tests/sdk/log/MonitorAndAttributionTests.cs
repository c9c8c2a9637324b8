/*
 * Checks the monitoring events and the attribution lines that the SDK hands to a log agent. Start
 * brings up the core and then the log module with a recording agent, and the tests parse the last
 * recorded line to compare its keys, order and values. Monitoring events pass through a map given
 * by the caller, which the call itself changes. Attribution has its own agent and its own start,
 * but takes device, channel and user data from the shared core and log modules.
 */
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk.log;

public sealed class MonitorAndAttributionTests : SdkTest
{
    private readonly RecordingAgent _agent = new();

    private void Start()
    {
        // The core comes first because its record supplies the app fields and the channel "chan"
        // that the lines carry.
        ZVCCore.GetInstance().InitCoreModule(ZVCCore.ZVCChannelType.PC, new ZVCCoreConfig("1.2.3", "chan"));
        ZVCLog.GetInstance().InitLogModule(_agent, 0);
    }

    /// <summary>
    /// Reads the newest line at each call, so it has to be called before another event is sent.
    /// </summary>
    private Dictionary<string, object?> Details() => Assert.IsType<Dictionary<string, object?>>(Map(_agent.Lines[^1].line)["details"]);

    private static readonly string[] s_appFields = { "app_version", "os", "os_version", "device_type", "lang" };

    [Fact]
    public void A_pay_event_writes_the_outcome_into_the_callers_map_and_sends_only_the_outcome()
    {
        Start();
        var map = new Dictionary<string, object?> { ["extra"] = 1 };
        ZVCMonitorLog.GetInstance().traceMonitorEvent("pay", 3, "m", "c", map);

        // The outcome is added to the caller's own map behind "extra". The line sent has no
        // "extra", so a pay event picks its fields instead of passing the map on.
        Assert.Equal(new object?[] { 1, 3, "m", "c" }, map.Values);
        Assert.Equal(("osprey", "pay"), (_agent.Lines[^1].tag, Map(_agent.Lines[^1].line)["event"]));
        Assert.Equal(s_appFields.Concat(new[] { "error_code", "error_message", "channel" }), Details().Keys);
        Assert.Equal(3L, Details()["error_code"]);
    }

    [Fact]
    public void An_order_callback_copies_amounts_and_currencies_as_text()
    {
        Start();
        // A single amount fills both product_amount and paid_amount, and a single currency fills
        // both currency fields. The long 499 arrives as the text "499".
        ZVCMonitorLog.GetInstance().traceMonitorEvent("payment_callback", 0, "ok", "pc",
            new Dictionary<string, object?> { ["amount"] = 499L, ["currency"] = "USD", ["order_id"] = "o1" });

        var d = Details();
        Assert.Equal(new object?[] { "499", "499", "USD", "USD", "o1" },
            new[] { d["product_amount"], d["paid_amount"], d["product_currency"], d["paid_currency"], d["order_id"] });
        // A field the caller did not give is left out rather than sent as null.
        Assert.False(d.ContainsKey("url"));
    }

    [Fact]
    public void Other_events_send_the_callers_map_and_a_channel_is_replaced_but_an_error_code_raises()
    {
        Start();
        var map = new Dictionary<string, object?> { ["channel"] = "old", ["k"] = "v" };
        ZVCMonitorLog.GetInstance().traceMonitorEvent("login", 1, "m", "new", map);
        Assert.Equal("login", Map(_agent.Lines[^1].line)["event"]);
        // "channel" stays ahead of "k" because setting an existing key keeps its place, while the
        // two error fields are new and go to the end.
        Assert.Equal(s_appFields.Concat(new[] { "channel", "k", "error_code", "error_message" }), Details().Keys);
        Assert.Equal("new", Details()["channel"]);

        var sent = _agent.Lines.Count;
        // The error code is added rather than set, so a map that already has one raises an
        // ArgumentException before anything is sent. Reusing a map from an earlier event would
        // raise in the same way.
        Assert.Throws<ArgumentException>(() => ZVCMonitorLog.GetInstance().traceMonitorEvent("pay", 1, "m", "c", new Dictionary<string, object?> { ["error_code"] = 1 }));
        Assert.Equal(sent, _agent.Lines.Count);
    }

    [Fact]
    public void Reports_catch_their_own_failures()
    {
        Start();
        var sent = _agent.Lines.Count;
        ZVCMonitorLog.GetInstance().reportPay(1, "m", "c", null);
        ZVCMonitorLog.GetInstance().reportCreateOrder(1, "m", "c", new Dictionary<string, object?> { ["url"] = null });
        ZVCMonitorLog.GetInstance().reportCreateOrder(1, "m", "c", new Dictionary<string, object?> { ["url"] = "u", ["x"] = 1 });
        // The null map and the null url each fail inside their report and leave an error line, so
        // just the third call sends. Its extra "x" is not passed on.
        Assert.Equal(sent + 1, _agent.Lines.Count);
        Assert.Equal(new[] { "error_code", "error_message", "channel", "url" }, Details().Keys.Skip(5));
        Assert.Single(ErrorLines, l => l.StartsWith("[ZVCLog] reportPay exception = "));
        Assert.Single(ErrorLines, l => l.StartsWith("[ZVCLog] reportCreateOrder exception = "));
    }

    [Fact]
    public void An_attribution_line_has_its_22_keys_with_the_swapped_device_fields()
    {
        Start();
        // Distinct values make the swap visible: the line carries "model" under device_type and
        // "type" under device_model.
        ZVCCore.GetInstance().appData!.device_model_code = "model";
        ZVCCore.GetInstance().appData!.device_type = "type";
        ZVCCore.GetInstance().appData!.zv_device_id = "zvd";
        var ad = ZVCAdLog.GetInstance();
        ad.traceEvent(ZVCAdLog.Event_Open);
        // The attribution log has no agent yet, so its event goes nowhere and the single line here
        // is the launch_start sent by Start.
        Assert.Single(_agent.Lines);

        ad.InitLogModule(new RecordingAgent("ad1"), ZVCCore.ZVCChannelType.PC, "app9");
        ZVCLog.GetInstance().passportUserLoggedIn("42", 1);
        var agent = new RecordingAgent("ad1");
        // A second start replaces the agent. The new one ends up with exactly the two traced
        // events, so starting the attribution log writes no line of its own.
        ad.InitLogModule(agent, ZVCCore.ZVCChannelType.PC, "app9");
        ad.setKeyValue("open_id", "x");
        ad.setKeyValue("union_id", "u");
        ad.setKeyValue("other", "y");
        ad.traceEvent(ZVCAdLog.Event_Login);
        ad.traceEvent(ZVCAdLog.Event_Open);

        Assert.Equal(new[] { "attribution", "attribution" }, agent.Lines.Select(l => l.tag));
        var line = Map(agent.Lines[^1].line);
        Assert.Equal(new[] { "sdk_type", "event", "app_id", "package_channel", "os", "os_version", "device_type", "device_model", "wx_language",
            "wx_version", "sdk_version", "app_version", "ip", "user_agent", "open_id", "union_id", "host_app_id", "launch_options", "user_id", "uid",
            "extra_info", "event_ts" }, line.Keys);
        Assert.Equal(new object?[] { null, null, null, null, null }, new[] { line["sdk_type"], line["wx_version"], line["user_agent"], line["host_app_id"], line["launch_options"] });
        Assert.Equal(("model", "type"), ((string?)line["device_type"], (string?)line["device_model"]));
        // The open_id set by the caller loses to the device id "zvd", while the union_id is taken
        // as given. The key "other" has no place among the fixed keys and does not appear.
        Assert.Equal(("zvd", "u", ""), ((string?)line["open_id"], (string?)line["union_id"], (string?)line["extra_info"]));
        Assert.Equal(("open", "app9", "chan", "42"), ((string?)line["event"], (string?)line["app_id"], (string?)line["package_channel"], (string?)line["user_id"]));
        Assert.Equal(NowMs.ToString(), line["event_ts"]);
    }

    [Fact]
    public void Without_a_core_record_the_attribution_start_fails_with_its_lines()
    {
        ZVCAdLog.GetInstance().InitLogModule(new RecordingAgent("ad1"), ZVCCore.ZVCChannelType.PC, "a");
        // The missing core is reported first and the start then fails, but its exception is caught
        // and logged, so the caller sees no throw.
        Assert.Contains("[ZVCAdLog] InitLogModule -ZVCCore.InitCoreModule must been called first.", ErrorLines);
        Assert.Single(ErrorLines, l => l.StartsWith("[ZVCAdLog] InitLogModule exception = "));
    }
}
