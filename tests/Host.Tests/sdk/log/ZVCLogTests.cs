/*
 * Covers the main log module: which events are sent, under which tag, with which keys in which
 * order, and how launches, sessions, counters and sampling change over time. Most tests start the
 * core and then the log with a recording agent, trace events and parse the recorded lines. The
 * start itself sends launch_start, so counts and loop ids begin from that one line. Launch,
 * session, user and extension data live in the shared log instance and shape later lines, which
 * makes the order of calls within a test part of what it checks.
 */
using Engine;
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk.log;

public sealed class ZVCLogTests : SdkTest
{
    private readonly RecordingAgent _agent = new();

    private ZVCLog Log => ZVCLog.GetInstance();

    /// <summary>
    /// Parses the recorded lines again at each access and returns a snapshot, so a test that sends
    /// more has to read it again.
    /// </summary>
    private List<(string tag, Dictionary<string, object?> line)> Lines => _agent.Lines.Select(l => (l.tag, Map(l.line))).ToList();

    private Dictionary<string, object?> LastLine => Map(_agent.Lines[^1].line);

    private static Dictionary<string, object?> Props(Dictionary<string, object?> line) => Assert.IsType<Dictionary<string, object?>>(line["properties"]);

    /// <summary>
    /// The default rate of 0 keeps RUM lines out unless they are forced, so the counts in the other
    /// tests do not depend on a random draw.
    /// </summary>
    private void StartCoreAndLog(float rate = 0)
    {
        ZVCCore.GetInstance().InitCoreModule(ZVCCore.ZVCChannelType.PC, new ZVCCoreConfig("1.2.3", "chan"));
        Log.InitLogModule(_agent, rate);
    }

    [Fact]
    public void Nothing_is_sent_before_the_start_nor_by_a_start_without_an_application_id()
    {
        Log.traceEvent("x", null, null);
        // An agent without an application id is refused quietly: neither the start nor the event
        // after it leaves a line or an error.
        Log.InitLogModule(new RecordingAgent(appId: null), 0);
        Log.traceEvent("x", null, null);
        Assert.Empty(_agent.Lines);
        Assert.Empty(ErrorLines);
    }

    [Fact]
    public void The_start_sends_launch_start_with_its_attributes_in_order()
    {
        StartCoreAndLog();

        var (tag, line) = Lines.Single();
        Assert.Equal("core", tag);
        Assert.Equal(1, _agent.Lines[0].number);
        // Compares the keys as a sequence, so a field moved within the line fails the test even
        // when its value is right.
        Assert.Equal(new[] { "event", "data_version", "log_source", "event_ts", "app_id", "launch_id", "loop_id", "properties" }, line.Keys);
        Assert.Equal("launch_start", line["event"]);
        Assert.Equal("3.0", line["data_version"]);
        Assert.Equal("zvc_sdk", line["log_source"]);
        Assert.Equal(NowMs, line["event_ts"]);
        Assert.Equal("app1", line["app_id"]);
        Assert.Equal("1", line["loop_id"]);
        var launchId = Assert.IsType<string>(line["launch_id"]);
        // The launch id is "launch_", a GUID of 36 characters and the time in milliseconds, with
        // nothing between the last two.
        Assert.Matches("^launch_[0-9a-f-]{36}" + NowMs + "$", launchId);
        Assert.Equal(launchId, ZVCCore.GetInstance().appData!.launch_id);
        Assert.Equal("app1", ZVCCore.GetInstance().appData!.app_id);
        Assert.Equal(37, Props(line).Count);
    }

    [Fact]
    public void A_launch_is_refused_while_one_is_open_and_a_new_one_gets_a_new_id()
    {
        StartCoreAndLog();
        var first = Log.getBILaunchId();
        // While a launch is open, neither a second launch_start nor another start of the module
        // adds a line, so one line remains after both.
        Log.traceEvent("launch_start", null, null);
        Log.InitLogModule(_agent, 0);
        Assert.Single(_agent.Lines);

        Log.traceEvent("launch_end", null, null);
        // The launch_end line still carries the id, which is cleared from the log only afterwards.
        // The core record keeps its copy until the next launch.
        Assert.Equal(first, LastLine["launch_id"]);
        Assert.Null(Log.getBILaunchId());
        Assert.Equal(first, ZVCCore.GetInstance().appData!.launch_id);

        Log.traceEvent("launch_start", null, null);
        Assert.NotEqual(first, Log.getBILaunchId());
        Assert.Equal(3, _agent.Lines.Count);
    }

    [Fact]
    public void Sessions_open_only_after_a_login_and_focus_changes_close_and_reopen_them()
    {
        StartCoreAndLog();
        // No user is logged in yet, so the session is refused and launch_start stays the only
        // line.
        Log.traceEvent("session_start", null, null);
        Assert.Single(_agent.Lines);

        Log.passportUserLoggedIn("42", 1000);
        var start = LastLine;
        Assert.Equal("session_start", start["event"]);
        Assert.Equal(new[] { "session_id", "loop_id", "properties" }, start.Keys.TakeLast(3));
        Assert.Equal("42", start["user_id"]);
        var session = Log.getBISessionId();

        // Thirty frames of 0.1 seconds make 3 seconds, which session_end reports as the text
        // "3000" in milliseconds.
        Frames(30, 0.1f);
        Log.applicationFocus(false);
        // Losing focus writes focus_out before session_end, and regaining it writes session_start
        // before focus_in, so both focus lines fall within a session.
        var (outTag, focusOut) = Lines[^2];
        var end = LastLine;
        Assert.Equal(("core", "focus_out"), (outTag, focusOut["event"]));
        Assert.Equal("session_end", end["event"]);
        Assert.Equal(session, end["session_id"]);
        Assert.Equal("3000", Props(end)["session_length"]);
        Assert.Null(Log.getBISessionId());

        Log.applicationFocus(true);
        Assert.Equal(new object?[] { "session_start", "focus_in" }, Lines.TakeLast(2).Select(l => l.line["event"]));
        Assert.NotEqual(session, Log.getBISessionId());

        Log.userLoggedOut();
        Assert.Equal("session_end", LastLine["event"]);
        // After the logout a session is refused again, so the last line is still the session_end.
        Log.traceEvent("session_start", null, null);
        Assert.Equal("session_end", LastLine["event"]);
    }

    [Fact]
    public void A_first_login_checks_the_zvid_and_a_repeat_login_stores_it_as_given()
    {
        StartCoreAndLog();
        // "ab1" is not made of plain digits, so the first login stores "0". The second login with
        // the same id skips that check and stores the text together with the new time.
        Log.passportUserLoggedIn("ab1", 5);
        Assert.Equal("0", Log.UserData!.user_id);
        Log.passportUserLoggedIn("ab1", 6);
        Assert.Equal("ab1", Log.UserData.user_id);
        Assert.Equal(6, Log.UserData.zvid_create_ts);

        // The number check applies to game values too: "g7" and "-1" become "0", while "99" and
        // "12" pass. The server id "s1" is kept as it is.
        Log.gameServerUserLoggedIn("g7", "99", "s1", "12", "-1", "en");
        Assert.Equal(new object?[] { "0", "99", "s1", "12", "0", "en" },
            new object?[] { Log.UserData.game_uid, Log.UserData.game_uid_create_ts, Log.UserData.gameserver_id, Log.UserData.level, Log.UserData.vip_level, Log.UserData.lang });
    }

    [Fact]
    public void A_short_kpi_line_carries_three_keys_of_the_records_and_fails_on_a_duplicate_key()
    {
        StartCoreAndLog();
        Log.passportUserLoggedIn("42", 1);
        Log.setBIExtendJobj("ext", "e");

        // A focus line takes the caller's keys first, then three fields from the records, then the
        // extension, rather than the full set of properties.
        Log.traceEvent("focus_in", new Dictionary<string, object?> { ["mine"] = 1 }, null);
        Assert.Equal(new[] { "mine", "device_id", "game_uid", "pkg_channel", "ext" }, Props(LastLine).Keys);
        Assert.Equal("chan", Props(LastLine)["pkg_channel"]);

        var sent = _agent.Lines.Count;
        // Here the caller's device_id collides with the one from the records. The failure is
        // caught and logged and the line is dropped, so callers must avoid those three names.
        Log.traceEvent("focus_out", new Dictionary<string, object?> { ["device_id"] = "x" }, null);
        Assert.Equal(sent, _agent.Lines.Count);
        Assert.Single(ErrorLines, l => l.StartsWith("[ZVCLog] buildKPIEventLog exception = "));
    }

    [Fact]
    public void Properties_merge_caller_then_user_then_app_then_extension_and_lose_user_id()
    {
        StartCoreAndLog();
        Log.passportUserLoggedIn("42", 1);
        // The extension is merged last and only fills gaps: "os" and "lang" already exist as empty
        // texts and keep them, so an empty value still counts as present.
        Log.setBIExtendJobj("os", "ext-os");
        Log.setBIExtendJobj("lang", "ext-lang");
        Log.setBIExtendJobj("only_ext", "1");
        // Setting an extension key again replaces its value, and an empty value, as for "k" below,
        // adds no key.
        Log.setBIExtendJobj("only_ext", "2");
        Log.setBIExtendJobj("k", "");

        Log.traceEvent("heart_beat", new Dictionary<string, object?> { ["user_id"] = "mine", ["app_version"] = "caller" }, null);

        var props = Props(LastLine);
        Assert.False(props.ContainsKey("user_id"));
        Assert.False(props.ContainsKey("k"));
        // The caller comes first in the merge, so "caller" wins over the app's own version
        // "1.2.3".
        Assert.Equal("caller", props["app_version"]);
        Assert.Equal("", props["lang"]);
        Assert.Equal("", props["os"]);
        Assert.Equal("2", props["only_ext"]);
        var keys = props.Keys.ToList();
        // The removed "user_id" leaves a slot that the next added key takes.
        Assert.Equal(new[] { "gaid", "app_version", "zvid_create_ts" }, keys.Take(3));
        Assert.Equal("only_ext", keys[^1]);
        Assert.Equal(1L, props["zvid_create_ts"]);
    }

    [Fact]
    public void Custom_and_action_lines_share_a_counter_and_action_name_moves_to_the_attributes()
    {
        StartCoreAndLog();
        Log.traceEvent("my_event", null, new Dictionary<string, object?> { ["d"] = 1 });
        Log.traceEvent("action", new Dictionary<string, object?> { ["action_name"] = "x", ["a"] = 1 }, null);
        Log.traceEvent("drag_goto", null, null);
        Log.traceEvent("new_user", null, null);

        var lines = Lines;
        // Two counters are at work. The core lines launch_start and new_user get 1 and 2, while
        // my_event, action and drag_goto draw 1, 2 and 3 from the other, although their tags
        // differ.
        Assert.Equal(new object?[] { "1", "1", "2", "3", "2" }, lines.Select(l => l.line["loop_id"]));
        Assert.Equal(new[] { "core", "custom", "action", "custom", "core" }, lines.Select(l => l.tag));
        Assert.Equal(new[] { "loop_id", "properties", "detail" }, lines[1].line.Keys.TakeLast(3));
        var action = lines[2].line;
        Assert.Equal("x", action["action_name"]);
        Assert.Equal(new[] { "loop_id", "action_name", "properties" }, action.Keys.TakeLast(3));
        // The name is moved and not copied: it stands next to loop_id on the line and is gone from
        // the properties.
        Assert.False(Props(action).ContainsKey("action_name"));
    }

    [Fact]
    public void Loop_ids_count_to_31_then_wrap_to_0()
    {
        StartCoreAndLog();
        // With launch_start this makes 33 lines. The ids run from 1 to 31, then 0, then 1 again,
        // so 0 appears after a wrap but never as the first id.
        for (var i = 0; i < 32; i++) Log.traceEvent("heart_beat", null, null);
        Assert.Equal(33, _agent.Lines.Count);
        var ids = Lines.Select(l => (string)l.line["loop_id"]!).ToArray();
        Assert.Equal(Enumerable.Range(1, 31).Select(i => i.ToString()).Append("0").Append("1"), ids);
    }

    [Fact]
    public void Sdk_log_lines_have_no_counter_and_drop_empty_properties()
    {
        // The core is not started here, so the line has to be built without an app record.
        Log.InitLogModule(_agent, 0);
        Log.traceEvent("sdk_log", null, null);
        var (tag, line) = Lines[^1];
        Assert.Equal("sdklog", tag);
        // Neither loop_id nor properties is present: this kind of line takes no counter, and an
        // empty property map is left out instead of being written as {}.
        Assert.Equal(new[] { "event", "data_version", "log_source", "event_ts", "launch_id", "app_id" }, line.Keys);
    }

    [Fact]
    public void At_rate_0_rum_lines_go_only_when_forced()
    {
        StartCoreAndLog(rate: 0);
        Assert.False(Log.RumSampled);
        Log.traceEvent("service_monitoring", null, null);
        Assert.Single(_agent.Lines);
        // A line held back by sampling is a normal outcome and must not leave an error.
        Assert.Empty(ErrorLines);

        // Forcing sends the line although the device is not sampled, and leads to the tag "rum"
        // with its own data version, "1.0" instead of "3.0".
        Log.traceEvent("service_monitoring", new Dictionary<string, object?> { ["p"] = 1 }, null, force: true);
        var (tag, line) = Lines[^1];
        Assert.Equal("rum", tag);
        Assert.Equal("1.0", line["data_version"]);
        Assert.Equal(1, line.Keys.ToList().IndexOf("data_version"));
        Assert.IsType<long>(line["ts"]);
        Assert.Equal(1L, Props(line)["p"]);
    }

    [Fact]
    public void Sampling_is_kept_per_device_and_drawn_again_only_for_a_new_rate()
    {
        // The factory throws, so a draw at rate 1 would fail the test: full sampling has to be
        // decided without chance.
        ZVCLog.NewRandom = () => throw new InvalidOperationException("no draw expected");
        Log.InitLogModule(_agent, 1);
        Assert.True(Log.RumSampled);
        // The stored flag reads 0 when the device is sampled. The default of -1 tells a stored 0
        // from a missing entry.
        Assert.Equal(0, PlayerPrefs.GetInt(ZVCLog.TH_RUM_IS_SAMPLED, -1));
        Log.traceEvent("service_monitoring", null, null);
        Assert.Equal("rum", _agent.Lines[^1].tag);

        // Starting again with the same rate keeps the stored decision. Only the change to 0.5
        // further down leads to a draw, and exactly one.
        Log.InitLogModule(_agent, 1);
        Assert.True(Log.RumSampled);

        var draws = 0;
        ZVCLog.NewRandom = () =>
        {
            draws++;
            return new Random(7);
        };
        // The same seed gives the same first number, so the test knows the value that the log
        // module will draw.
        var r = new Random(7).Next(0, 10000);
        Log.InitLogModule(_agent, 0.5f);
        Assert.Equal(1, draws);
        // The draw lies between 0 and 9999 and the threshold is 0.5 * 10000 = 5000. The device is
        // sampled when the draw plus one is at most 5000, so 4999 is still in and 5000 is out.
        Assert.Equal(0.5f * 10000f < r + 1, !Log.RumSampled);
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(ZVCLog.TH_RUM_SAMPLE_RATE));
    }

    [Fact]
    public void The_bi_log_info_is_a_copy_that_later_lines_leave_alone()
    {
        StartCoreAndLog();
        Log.passportUserLoggedIn("42", 1);
        Log.gameServerUserLoggedIn("7", "1", "s9", "1", "1", "en");

        // The copy is taken before heart_beat is sent, because building a line must not change a
        // map already handed out.
        var info = Log.getBILogInfo();
        Log.traceEvent("heart_beat", null, null);

        Assert.Equal(new[] { "data_version", "log_source", "launch_id", "session_id", "zvid", "app_id", "properties" }, info.Keys);
        var props = Assert.IsType<Dictionary<string, object?>>(info["properties"]);
        // launch_id and app_id stand at the top level of the copy, so they must not be repeated
        // among its properties.
        Assert.False(props.ContainsKey("launch_id"));
        Assert.False(props.ContainsKey("app_id"));
        Assert.Equal(("7", "s9"), ((string?)props["game_uid"], (string?)props["gameserver_id"]));
        Assert.Equal("42", info["zvid"]);
    }

    [Fact]
    public void Monitoring_lines_carry_the_app_fields_under_details_and_need_an_agent()
    {
        // This call comes before the start and is ignored without an error, which the count of one
        // exception line at the end relies on.
        Log.traceMonitoring("x", null);
        StartCoreAndLog();
        Log.passportUserLoggedIn("42", 1);
        Log.traceMonitoring("ev", new Dictionary<string, object?> { ["os"] = "mine", ["k"] = 1 });
        var (tag, line) = Lines[^1];
        Assert.Equal("osprey", tag);
        Assert.Equal(new[] { "event", "data_version", "log_source", "event_ts", "app_id", "zvid", "details" }, line.Keys);
        var details = Assert.IsType<Dictionary<string, object?>>(line["details"]);
        Assert.Equal(new[] { "app_version", "os", "os_version", "device_type", "lang", "k" }, details.Keys);
        // The app field wins over the caller's "mine" even though it is empty. This is the reverse
        // of the KPI properties, where the caller's value wins.
        Assert.Equal("", details["os"]);

        // Taking the agent away after the start is a failure rather than a quiet skip, but it ends
        // in the error log and not in an exception for the caller.
        Log.logAgent = null;
        Log.traceMonitoring("ev", null);
        Assert.Single(ErrorLines, l => l.StartsWith("[ZVCLog] traceMonitoring exception = "));
    }

    [Fact]
    public void Payment_and_rum_property_builders_keep_their_order()
    {
        StartCoreAndLog();
        Log.paymentSuccess("n", "id", "4.99", "t", "USD", "pp");
        Assert.Equal("payment", LastLine["event"]);
        // The payment fields come ahead of the merged user and app data, so the first six keys are
        // the ones built from the arguments.
        Assert.Equal(new[] { "iap_product_name", "iap_product_id", "price", "transaction_id", "currency", "payment_processor" }, Props(LastLine).Keys.Take(6));

        Log.passportUserLoggedIn("42", 1);
        var rum = Log.buildRUMJsonProperties("s", "u", "200", 5, 6, 7UL, "r", 1, 2, 3, "ok", "1.1.1.1", 0, "");
        Assert.Equal(new[] { "service_name", "http_url", "http_status", "http_latency", "request_size", "response_size", "count", "status", "dnsIp",
            "use_skyport_agent", "error_msg", "current_state", "target_user_id", "gameserver_id", "req_id", "request_ts", "received_ts" }, rum.Keys);
    }

    /// <summary>
    /// The casts give values that have no name, one inside the numeric range and one negative. Both
    /// must yield "unknown" instead of failing on a lookup.
    /// </summary>
    [Theory]
    [InlineData(ZVCLogEvent.KPI_LaunchStart, "launch_start")]
    [InlineData(ZVCLogEvent.RUM_ServiceMonitoring, "service_monitoring")]
    [InlineData(ZVCLogEvent.DRAG_DROP, "drag_goto")]
    [InlineData((ZVCLogEvent)13, "unknown")]
    [InlineData((ZVCLogEvent)(-1), "unknown")]
    public void Event_kinds_have_their_names(ZVCLogEvent kind, string name) => Assert.Equal(name, kind.getEventName());

    /// <summary>
    /// The text is returned as given and not reformatted, so "0123" keeps its leading zero. A sign
    /// or a point makes it "0", and so do Arabic-Indic digits, which char.IsDigit would accept.
    /// </summary>
    [Theory]
    [InlineData(null, "0")]
    [InlineData("", "0")]
    [InlineData("0123", "0123")]
    [InlineData("-1", "0")]
    [InlineData("12.5", "0")]
    [InlineData("١٢", "0")]
    public void Only_plain_digits_count_as_numbers(string? text, string expected) => Assert.Equal(expected, FormatData.checkIsNumberic(text));
}
