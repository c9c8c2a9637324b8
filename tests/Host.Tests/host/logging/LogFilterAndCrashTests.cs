/*
 * Checks where a log call ends up: the console, the log file, and the crash hand-off, which is
 * both a bridge call to the SDK's crash module and a record in CrashReporter. Most tests open the
 * writer with InitWriter, log something, then read the recorders the base class installed and the
 * file through CloseAndRead. The rest call LoggerWriter's static methods directly to check the
 * level rules and the parsing of Lua tracebacks. Log level, bridge calls and crash records are
 * static state, so tests that count them clear the calls or note the number of records first.
 */
using System.Text.Json;
using Engine;
using Engine.Crash;
using Engine.Java;
using REzivod;

namespace Host.Tests.host;

public sealed class LogFilterAndCrashTests : LogFileTest
{
    /// <summary>
    /// The order is part of the table below: position i here is character i in each of its strings.
    /// </summary>
    private static readonly LogLevel[] s_levels = { LogLevel.Error, LogLevel.ImportantDebug, LogLevel.Warning, LogLevel.Info, LogLevel.Debug };

    // Per kind, one character per level (Error, ImportantDebug, Warning, Info, Debug): reaches the console, the file, the crash hand-off.
    private static readonly (string kind, string console, string file, string crash)[] s_expected =
    {
        ("info", "00011", "00011", "00000"),
        ("warning", "00111", "00111", "00000"),
        ("error", "11111", "11111", "11111"),
        ("assert", "11111", "11111", "11111"),
        ("exception", "11111", "11111", "11111"),
        ("important", "00011", "01111", "00000"),
    };

    /// <summary>
    /// Expands 6 kinds by 5 levels into 30 cases. For "important" at Warning, i is 2, so the case
    /// expects no console line, one file line and no crash hand-off.
    /// </summary>
    public static IEnumerable<object[]> FilterTable()
        => from row in s_expected
           from i in Enumerable.Range(0, s_levels.Length)
           select new object[] { s_levels[i], row.kind, row.console[i] == '1', row.file[i] == '1', row.crash[i] == '1' };

    [Theory]
    [MemberData(nameof(FilterTable))]
    public void The_level_filter_decides_console_file_and_crash_hand_off(LogLevel level, string kind, bool toConsole, bool toFile, bool toCrash)
    {
        LoggerWriter.SetLogLevel(level);
        Writer.InitWriter();
        // Cleared after InitWriter, so bridge calls made while the writer opens are not counted;
        // the record count on the next line serves the same end.
        JavaCallLog.Clear();
        var crashRecords = CrashReporter.Records.Count;
        var text = "message-" + kind;

        switch (kind)
        {
            case "info": Log.Info(text); break;
            case "warning": Log.Warning(text); break;
            case "error": Log.Error(text); break;
            case "assert": EngineLog.LogAssertion(text); break;
            case "exception": Log.Error(new InvalidOperationException(text)); break;
            case "important": Log.ImportantDebug(text); break;
        }

        Assert.Equal(toConsole ? 1 : 0, EngineConsole.Count(text));
        Assert.Equal(toFile ? 1 : 0, Occurrences(CloseAndRead(), text));
        // Matches on the text alone and not on the function name, because errors and exceptions
        // reach the crash module through different functions.
        var crashCalls = JavaCallLog.CallsOf(ZVXBridgeSimulation.ClassName, "call")
            .Count(c => (string?)c.Args[0] == "crash" && ((string)c.Args[2]!).Contains(text, StringComparison.Ordinal));
        Assert.Equal(toCrash ? 1 : 0, crashCalls);
        // An exception is recorded with an empty text, so it can be found only by its exception's
        // message.
        var reported = CrashReporter.Records.Skip(crashRecords).Count(r => r.Text == text || r.Exception?.Message == text);
        Assert.Equal(toCrash ? 1 : 0, reported);
    }

    [Fact]
    public void An_error_goes_to_the_crash_module_as_its_log_message_and_to_the_crash_client_at_error_severity()
    {
        Writer.InitWriter();
        // The argument "{x}" holds braces. It must arrive unchanged, so the finished message may
        // not be passed through string formatting a second time.
        Log.Error("bad {0} of {1}", 5, "{x}");

        var record = Assert.Single(CrashCalls("recordException"));
        Assert.Equal("""{"log_message":"bad 5 of {x}"}""", record.GetRawText());
        Assert.Equal(new CrashRecord(CrashRecordKind.Log, CrashLogSeverity.Error, "bad 5 of {x}"), CrashReporter.Records[^1]);
    }

    [Theory]
    [InlineData("engine", false)]
    [InlineData("host", true)]
    [InlineData("callback", true)]
    public void What_the_engine_logs_by_itself_reaches_the_file_without_crash_records_and_what_the_host_logs_keeps_them(string source, bool crash)
    {
        Writer.InitWriter();
        JavaCallLog.Clear();
        var crashRecords = CrashReporter.Records.Count;
        var missing = Path.Combine(Root, "missing.bundle");
        // The same wording the engine uses for a missing bundle. With equal text in all three
        // cases, only the source of the message can decide about the crash record.
        var text = $"Unable to open asset bundle '{missing}': the file does not exist.";
        switch (source)
        {
            case "engine": Assert.Null(Engine.Assets.AssetBundle.LoadFromFile(missing)); break;
            case "host": EngineLog.LogError(text); break;
            case "callback":
                // The exception is thrown when the frame below runs the posted action, outside the
                // test's own call, and still counts as the host's.
                MainThread.Post(() => throw new InvalidOperationException(text));
                Frames(1);
                break;
        }

        var crashCalls = JavaCallLog.CallsOf(ZVXBridgeSimulation.ClassName, "call")
            .Count(c => (string?)c.Args[0] == "crash" && ((string)c.Args[2]!).Contains(text, StringComparison.Ordinal));
        Assert.Equal(crash ? 1 : 0, crashCalls);
        Assert.Equal(crash ? 1 : 0, CrashReporter.Records.Skip(crashRecords).Count(r => r.Text == text || r.Exception?.Message == text));
        Assert.Equal(1, Occurrences(CloseAndRead(), text));
    }

    [Theory]
    [InlineData(LogLevel.Error, 0)]
    [InlineData(LogLevel.Warning, 1)]
    public void A_warning_the_engine_logs_by_itself_reaches_the_file_when_it_passes_the_level(LogLevel level, int lines)
    {
        LoggerWriter.SetLogLevel(level);
        Writer.InitWriter();
        JavaCallLog.Clear();
        // No object has this name, so the engine drops the message and logs a warning by itself.
        // At level Error the file gets no line, at Warning it gets one, and the crash module is
        // not called in either case.
        EngineMessages.Send("nobody", "OnReply", "x");
        Frames(1);

        Assert.Equal(lines, Occurrences(CloseAndRead(), "Warning: Message 'OnReply' dropped: no active object named 'nobody'."));
        Assert.Empty(JavaCallLog.Calls);
    }

    [Fact]
    public void An_exception_goes_to_the_crash_log_and_is_reported_with_an_empty_message()
    {
        Writer.InitWriter();
        var fault = new InvalidOperationException("it broke");
        Log.Error(fault);

        Assert.Equal("""{"log_message":"it broke"}""", Assert.Single(CrashCalls("crashLog")).GetRawText());
        Assert.Empty(CrashCalls("recordException"));
        // The crash client gets the exception object and an empty text, while the crash module
        // gets only the message, through "crashLog" and not "recordException".
        Assert.Equal(new CrashRecord(CrashRecordKind.Exception, CrashLogSeverity.Error, "", fault), CrashReporter.Records[^1]);
        Assert.Same(fault, Assert.Single(EngineConsole.Exceptions));
    }

    [Fact]
    public void A_lua_error_becomes_a_crash_record_with_its_first_line_and_traceback_frames()
    {
        Writer.InitWriter();
        Log.Error("[LUA]error: boom\nstack traceback:\n\tui/panel.lua:12: in function 'open'\n\t[C]: in function 'xpcall'\n");

        var record = Assert.Single(CrashCalls("recordException"));
        Assert.Equal("[LUA]error: boom", record.GetProperty("name").GetString());
        Assert.Equal("[LUA]error: boom", record.GetProperty("reason").GetString());
        var frames = record.GetProperty("stackTrace").EnumerateArray().ToArray();
        Assert.Equal(2, frames.Length);
        Assert.Equal("""{"file":"ui/panel.lua","class":"panel.lua","method":"'open'","line":"12"}""", frames[0].GetRawText());
        Assert.Equal("[C]: in function 'xpcall'\n", frames[1].GetProperty("method").GetString());
        Assert.Equal("", frames[1].GetProperty("file").GetString());
    }

    [Fact]
    public void A_lua_error_of_one_line_without_traceback_has_its_whole_text_as_name_and_no_frames()
    {
        // Called directly, without an open writer: the hand-off does not depend on the log file.
        // With no line break to cut at, the whole text is the name, and stackTrace is still sent
        // as an empty array.
        Assert.True(LoggerWriter.TryUploadCrash(LogType.Error, null, "{0}", "[LUA]attempt to index a nil value"));

        var record = Assert.Single(CrashCalls("recordException"));
        Assert.Equal("[LUA]attempt to index a nil value", record.GetProperty("name").GetString());
        Assert.Equal("[LUA]attempt to index a nil value", record.GetProperty("reason").GetString());
        Assert.Equal(JsonValueKind.Array, record.GetProperty("stackTrace").ValueKind);
        Assert.Empty(record.GetProperty("stackTrace").EnumerateArray());
    }

    /// <summary>
    /// An expected string is file, class, method and line joined by bars. Rows without one expect
    /// no frames, since nothing follows the header or there is no header; "|||" is the frame that
    /// an empty line gives.
    /// </summary>
    [Theory]
    [InlineData("[LUA]boom")]
    [InlineData("[LUA]boom\nstack traceback:")]
    [InlineData("[LUA]boom\nstack traceback:\n")]
    [InlineData("stack traceback:\n\tui/panel.lua:12: in function 'open'\n", "ui/panel.lua|panel.lua|'open'|12")]
    [InlineData("stack traceback:\n\tmain.lua:3: in function 'f'", "main.lua|main.lua|'f|3")]
    [InlineData("stack traceback:\n\ta/b/c.lua:7: in function <a/b/c.lua:5>\n\n", "a/b/c.lua|c.lua|<a/b/c.lua:5>|7", "|||")]
    [InlineData("stack traceback:\n\t[C]: in ?\n\tx.lua:1: in function 'g'\n", "||C]: in ?\n|", "x.lua|x.lua|'g'|1")]
    public void Lua_tracebacks_give_one_frame_per_line(string text, params string[] expected)
    {
        var frames = LoggerWriter.ExtracLuaStack(text)
            .Select(f => string.Join("|", f["file"], f["class"], f["method"], f["line"]))
            .ToArray();
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void Plain_messages_and_warnings_pass_the_hook_by_level_without_a_crash_record()
    {
        LoggerWriter.SetLogLevel(LogLevel.Warning);
        // The result tells whether the message passes the level: at Warning a plain log is refused
        // and a warning accepted, and at ImportantDebug the warning is refused too.
        Assert.False(LoggerWriter.TryUploadCrash(LogType.Log, null, "{0}", "plain"));
        Assert.True(LoggerWriter.TryUploadCrash(LogType.Warning, null, "{0}", "warned"));
        LoggerWriter.SetLogLevel(LogLevel.ImportantDebug);
        Assert.False(LoggerWriter.TryUploadCrash(LogType.Warning, null, "{0}", "warned"));
        Assert.Empty(JavaCallLog.Calls);
        Assert.Single(CrashReporter.Records);
    }

    [Fact]
    public void An_error_of_another_thread_is_handed_off_on_that_thread_and_reaches_the_file_next_frame()
    {
        Writer.InitWriter();
        Writer.TryFlushLog(3f);
        var thread = new Thread(() => Log.Error("worker failed"));
        thread.Start();
        // After Join the worker's call has returned but no frame has run, so a crash call found
        // now was made on the worker itself.
        thread.Join();

        Assert.Single(CrashCalls("recordException"));
        // The line is not on disk yet: text from another thread waits for the main loop, and the
        // frame below brings it into the file.
        Assert.DoesNotContain("worker failed", ReadLog());
        Frames(1);
        Assert.Equal(1, Occurrences(CloseAndRead(), "Error: worker failed"));
    }

    [Theory]
    [InlineData(LogLevel.Error, "1000")]
    [InlineData(LogLevel.ImportantDebug, "1100")]
    [InlineData(LogLevel.Warning, "1110")]
    [InlineData(LogLevel.Info, "1111")]
    [InlineData(LogLevel.Debug, "1111")]
    public void Level_predicates_follow_the_level(LogLevel level, string errorImportantWarningInfo)
    {
        LoggerWriter.SetLogLevel(level);
        Assert.Equal(level, LoggerWriter.GetLogLevel());
        // Builds the flags in the order error, important, warning, info. Info and Debug both give
        // "1111", so only the separate check of EnableDebugLog tells them apart.
        var got = string.Concat(new[] { LoggerWriter.EnableErrorLog, LoggerWriter.EnableImportantDebugLog, LoggerWriter.EnableWarningLog, LoggerWriter.EnableInfoLog }.Select(b => b ? '1' : '0'));
        Assert.Equal(errorImportantWarningInfo, got);
        Assert.Equal(level == LogLevel.Debug, LoggerWriter.EnableDebugLog);
    }
}
