/*
 * Drives a RemoteDebugger component against a DebugServer on loopback, through registration, log
 * batches, the command socket and switching on and off. The constructor fixes culture, time zone
 * and server address; Started then makes the client and steps frames until it has registered and
 * connected. Messages gather in a batch for the manual clock's current second; NextSecond, or a
 * message in a later second, closes it, and NextBatch waits until the server has it. Frames run on
 * the test thread, so commands reach _commands only while a test pumps.
 */
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Engine;
using Engine.Device;
using REzivod;
using RemoteDebugTool;

namespace RemoteDebugger.Tests.Client;

public sealed class RemoteDebuggerTests : RemoteDebugTest
{
    // 2026-01-01 12:00:00 local (the manual clock's start) in seconds since 1970-01-01 08:00:00.
    private const uint StartSecond = 1767240000;
    private const string Start = "01/01/2026 12:00:00";

    /// <summary>
    /// Captured by the initializer, before the constructor body replaces the culture, so Dispose
    /// can put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly DebugServer _server;
    private readonly List<string> _commands = new();

    public RemoteDebuggerTests()
    {
        // The expected times, such as 01/01/2026 12:00:00, depend on the culture's date
        // separators.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // With local time at UTC+8, 1970-01-01 08:00 local is the Unix epoch, so local noon gives
        // StartSecond on a machine in any zone.
        Clock.TimeZone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        _server = new DebugServer(IPAddress.Loopback, FreeTcpPort());
        RemoteDebugger.SetDebugAddr("127.0.0.1:" + _server.Port);
    }

    public override void Dispose()
    {
        // The base destroys the scene objects, the client among them, while the server it talks to
        // still exists.
        base.Dispose();
        _server.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>
    /// Ends each batch, with no newline after it; the second is the one the batch was gathered in,
    /// not the one it was posted in.
    /// </summary>
    private string Trailer(uint second) => $"|{RemoteDebugger.DeviceID} {second} {RemoteDebugger.DeviceName}";

    private static string Line(string text, string time = Start) => $"\n{time}  {text}\n";

    private static string StartLine(string launch = "") => new string('-', 48) + "\n" + Start + "  " + launch + "\n";

    // A client whose start has run, registered and connected its command socket.
    private RemoteDebugger Started()
    {
        var client = new SceneObject("remote debugger").AddComponent<RemoteDebugger>();
        client.luaCmdHandler = _commands.Add;
        Frames(1, 0f);
        // Registration and the command socket are separate connections, so both are awaited. The
        // pumped frames take no time, which keeps the clock at Start and the start line in the
        // first second's batch.
        PumpUntil(() => _server.Devices.Count == 1 && !_server.Registrations.IsEmpty, "the client did not register and connect");
        return client;
    }

    private string NextBatch(int count)
    {
        // The count is one-based and covers the whole test; batches are kept, so an earlier one
        // can still be read after later ones arrive.
        PumpUntil(() => _server.Batches.Count >= count, $"batch {count} did not arrive");
        return _server.Batches.ElementAt(count - 1);
    }

    private void NextSecond()
    {
        // The clock moves first, so the frame sees a new second and closes the batch of the one
        // before: the first call yields a trailer with StartSecond.
        Clock.Advance(1);
        Frames(1, 0f);
    }

    [Fact]
    public void Waking_names_the_device_and_the_start_registers_it_with_its_local_time()
    {
        Started();
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, RemoteDebugger.DeviceID);
        Assert.Equal(("Desktop-" + SystemInfo.DeviceName).Replace(" ", ""), RemoteDebugger.DeviceName);
        _server.Registrations.TryPeek(out var json);
        Assert.Equal($"{{\"ID\":\"{RemoteDebugger.DeviceID}\",\"T\":\"2026-01-01T12:00:00Z\",\"Name\":\"{RemoteDebugger.DeviceName}\"}}", json);
        Assert.Equal(RemoteDebugger.DeviceID, Assert.Single(_server.Devices));
        Assert.True(RemoteDebugger.debuging);
        Assert.Contains("start remote debug----------->", Messages);
        Assert.Equal("http://127.0.0.1:" + _server.Port + "/phone/", RemoteDebugger.URL);
        Assert.Equal("ws://127.0.0.1:" + _server.Port + "/ws/run_cmd/", RemoteDebugger.WSURL);
    }

    [Fact]
    public void A_message_seen_six_times_in_a_second_is_uploaded_five_times_and_reported_once_with_its_count()
    {
        var client = Started();
        // Five of the six are uploaded. The sixth is only counted, and the repeat line gives the
        // total, 6, not the one left out.
        for (var i = 0; i < 6; i++) client.OnLogMessage("same", "", LogType.Log);
        client.OnLogMessage("other", "", LogType.Warning);
        NextSecond();

        var expected = StartLine() + string.Concat(Enumerable.Repeat(Line("same"), 5)) + Line("other")
                       + "same [repeatxxx :6]\n" + Trailer(StartSecond);
        Assert.Equal(expected, NextBatch(1));
    }

    [Fact]
    public void Repeat_lines_follow_the_order_in_which_their_texts_were_first_seen()
    {
        var client = Started();
        client.OnLogMessage("first", "", LogType.Log);
        // "second" passes five before "first" does, yet "first" is reported first, with 1 + 6 = 7,
        // because it was seen earlier.
        for (var i = 0; i < 6; i++) client.OnLogMessage("second", "", LogType.Log);
        for (var i = 0; i < 6; i++) client.OnLogMessage("first", "", LogType.Log);
        NextSecond();
        Assert.EndsWith("first [repeatxxx :7]\nsecond [repeatxxx :6]\n" + Trailer(StartSecond), NextBatch(1));
    }

    [Fact]
    public void Filtered_texts_are_counted_but_not_uploaded_and_a_second_with_nothing_to_upload_posts_nothing()
    {
        var client = Started();
        NextSecond();
        // Takes the start line out of the way, so that the second batch shows only what the
        // messages below cause.
        Assert.Equal(StartLine() + Trailer(StartSecond), NextBatch(1));

        // Only filtered texts, none more than five times: nothing is posted; then quiet seconds post nothing.
        client.OnLogMessage("a base/logger_util:hook b", "", LogType.Log);
        client.OnLogMessage("双击查看 here", "", LogType.Log);
        // Four steps take the clock from 12:00:01 to 12:00:05, the time "kept" is stamped with.
        for (var i = 0; i < 4; i++) NextSecond();
        client.OnLogMessage("kept", "", LogType.Log);
        // The filter keeps the text itself out of the batch, but its count of six still earns a
        // repeat line.
        for (var i = 0; i < 6; i++) client.OnLogMessage("x base/logger_util:hook", "", LogType.Log);
        NextSecond();
        Assert.Equal(Line("kept", "01/01/2026 12:00:05") + "x base/logger_util:hook [repeatxxx :6]\n" + Trailer(StartSecond + 5), NextBatch(2));
        // Shows that the filtered and quiet seconds 1 to 4 posted nothing.
        Assert.Equal(2, _server.Batches.Count);
    }

    [Fact]
    public void The_first_message_of_a_new_second_closes_the_old_batch_before_the_frame_does()
    {
        var client = Started();
        client.OnLogMessage("old", "", LogType.Log);
        Clock.Advance(1);
        // No frame has run since the clock moved, so this call itself must close the batch of
        // "old" and open one for second 1.
        client.OnLogMessage("new", "", LogType.Log);
        Assert.Equal(StartLine() + Line("old") + Trailer(StartSecond), NextBatch(1));
        NextSecond();
        Assert.Equal(Line("new", "01/01/2026 12:00:01") + Trailer(StartSecond + 1), NextBatch(2));
    }

    [Fact]
    public void The_start_line_carries_the_masked_launch_parameters_and_messages_are_masked_too()
    {
        // Set before the client starts, since the start line carries it. The key before the JSON
        // and the text after it are dropped, the JSON is compacted and the token masked.
        Clipboard.Text = ClipBufferParser.DefaultEncryptKey + " {\"server\": \"s1\", \"token\": \"abc123\"} and the rest";
        var client = Started();
        client.OnLogMessage("login password=hunter2 ok", "", LogType.Log);
        NextSecond();
        Assert.Equal(StartLine("{\"server\":\"s1\",\"token\":\"***\"}") + Line("login password=*** ok") + Trailer(StartSecond), NextBatch(1));
    }

    [Fact]
    public void Engine_log_messages_of_any_thread_reach_the_batch_and_a_failed_post_is_logged_and_uploaded_later()
    {
        // The default handler replaces the recording one, so that messages raise MessageReceived.
        EngineLog.Handler = EngineLog.DefaultHandler;
        EngineLog.ConsoleOutput = false;
        var seen = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => seen.Add(m);
        Started();
        EngineLog.Log("main thread");
        var worker = new Thread(() => EngineLog.LogWarning("worker thread"));
        worker.Start();
        worker.Join();
        Frames(1, 0f);
        // Nothing listens on this port, so posting the first second's batch fails.
        RemoteDebugger.SetDebugAddr("127.0.0.1:" + FreeTcpPort());
        NextSecond();
        PumpUntil(() => seen.Any(m => m.StartsWith("[RemoteDebugger]: http conn error update_log ", StringComparison.Ordinal)), "the failed post was not logged");

        RemoteDebugger.SetDebugAddr("127.0.0.1:" + _server.Port);
        NextSecond();
        // The failed batch is not sent again: the first to arrive is that of second 1, opening
        // with the error. The two thread messages were in the lost one, so they are looked up in
        // seen.
        var batch = NextBatch(1);
        Assert.StartsWith(Line("[RemoteDebugger]: http conn error update_log ", "01/01/2026 12:00:01").TrimEnd('\n'), batch);
        Assert.Single(_server.Batches);
        Assert.Contains("main thread", seen);
        Assert.Contains("worker thread", seen);
    }

    [Fact]
    public void Commands_reach_the_handler_on_the_main_thread_a_buffer_at_a_time_up_to_the_first_nul()
    {
        Started();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        _commands.Clear();
        RemoteDebugger client = SceneManager.AllScenes().SelectMany(s => s.GetRootObjects()).Single().GetComponent<RemoteDebugger>()!;
        client.luaCmdHandler = c =>
        {
            _commands.Add(c);
            threads.Add(Environment.CurrentManagedThreadId);
        };

        // Exactly one full buffer of 1024 bytes, which must come as a single command.
        Send(new string('a', 1024));
        Assert.Equal(new string('a', 1024), Assert.Single(_commands));

        Send("ab\0cd");
        Assert.Equal("ab", _commands[^1]);

        _commands.Clear();
        // More than one buffer, so the wait is for the joined length; where the pieces are cut is
        // left open.
        Send(new string('b', 1500), until: () => string.Concat(_commands).Length >= 1500);
        Assert.Equal(new string('b', 1500), string.Concat(_commands));
        Assert.True(_commands.Count >= 2 && _commands.All(c => c.Length <= 1024));

        // A character cut by the buffer's end arrives whole in the next command.
        _commands.Clear();
        // 1023 + 2 + 3 = 1028 bytes: é starts on the buffer's last byte and would decode to U+FFFD
        // if cut there.
        var split = new string('c', 1023) + "é末";
        Send(split, until: () => string.Concat(_commands).Length >= split.Length);
        Assert.Equal(split, string.Concat(_commands));
        Assert.DoesNotContain(_commands, c => c.Contains('\uFFFD', StringComparison.Ordinal));
        Assert.All(_commands, c => Assert.InRange(Encoding.UTF8.GetByteCount(c), 0, 1024));
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void A_close_hands_an_empty_command_on_and_ends_the_channel_for_good()
    {
        Started();
        CloseDevices();
        PumpUntil(() => !RemoteDebugger.debuging, "the channel did not end");
        Assert.Equal(new[] { "" }, _commands);
        Assert.Empty(_server.Devices);
    }

    [Fact]
    public void A_failing_handler_ends_the_channel()
    {
        var client = Started();
        client.luaCmdHandler = _ => throw new InvalidOperationException("script error");
        // The handler throws before anything is added to _commands, so Send's default condition
        // would never hold.
        Send("boom", until: () => !RemoteDebugger.debuging);
        Assert.False(RemoteDebugger.debuging);
    }

    [Fact]
    public void A_second_switching_on_only_logs_while_the_first_runs_and_starts_anew_after_the_channel_ended()
    {
        Utils.Init("127.0.0.1:" + _server.Port, _commands.Add);
        Frames(1, 0f);
        PumpUntil(() => _server.Devices.Count == 1, "the first did not connect");
        Utils.Init("127.0.0.1:" + _server.Port, _commands.Add);
        Frames(1, 0f);
        Assert.Contains("already remote debug----------->", Messages);
        Assert.Single(_server.Registrations);
        var objects = SceneManager.KeepAliveScene.GetRootObjects().ToList();
        // The second Init still made an object with a beacon, though it registered nothing.
        Assert.Equal(2, objects.Count);
        Assert.All(objects, o => Assert.NotNull(o.GetComponent<NetworkDiscoveryBeacon>()));

        CloseDevices();
        PumpUntil(() => !RemoteDebugger.debuging, "the channel did not end");
        Utils.Init("127.0.0.1:" + _server.Port, _commands.Add);
        Frames(1, 0f);
        PumpUntil(() => _server.Registrations.Count == 2, "the third did not register");
    }

    [Fact]
    public void Disabling_switches_remote_debugging_off_and_only_later_messages_close_batches()
    {
        var client = Started();
        client.Enabled = false;
        Assert.Contains("stop remote debug----------->", Messages);
        Assert.False(RemoteDebugger.debuging);
        Assert.Contains(client.ws.State, new[] { WebSocketState.Aborted, WebSocketState.Closed });

        client.OnLogMessage("while disabled", "", LogType.Log);
        for (var i = 0; i < 3; i++) NextSecond();
        // Real time for a stray post to arrive, since the manual clock does not wait for the
        // network.
        Thread.Sleep(200);
        Frames(3, 0f);
        Assert.Empty(_server.Batches);
        // The clock is now three seconds on, so this message closes the old batch without a frame;
        // "later" itself stays in the next one.
        client.OnLogMessage("later", "", LogType.Log);
        Assert.Equal(StartLine() + Line("while disabled") + Trailer(StartSecond), NextBatch(1));
    }

    [Fact]
    public void The_clipboard_marker_tells_whether_remote_debugging_is_asked_for()
    {
        Assert.False(RemoteDebugger.isOpenRemoteDebug());
        Clipboard.Text = "xx quillfasten yy";
        Assert.True(RemoteDebugger.isOpenRemoteDebug());
        Assert.Equal("xx quillfasten yy", Utils.GetClipStr());
    }

    [Fact]
    public void Records_dump_as_compact_json_in_field_order_and_load_back()
    {
        var info = new PhoneInfo { ID = "i", T = "t", Name = "机" };
        Assert.Equal("{\"ID\":\"i\",\"T\":\"t\",\"Name\":\"\\u673A\"}", info.Dump());
        var cmd = new PhoneCmd();
        // A field the record does not have is passed over.
        cmd.Load("{\"Cmd\":\"go\",\"Other\":1}");
        Assert.Equal("go", cmd.Cmd);
    }

    private void CloseDevices() => Block(_server.CloseDevicesAsync());

    private void Send(string text, Func<bool>? until = null)
    {
        var before = _commands.Count;
        Block(_server.SendAsync(text));
        // By default one more command ends the wait; a text that may arrive in pieces needs its
        // own condition.
        PumpUntil(until ?? (() => _commands.Count > before), "the command did not arrive");
    }
}
