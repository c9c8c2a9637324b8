/*
 * Drives the static crash reporter against a real record file. The constructor points the
 * application's folders at a temporary directory before anything is logged; a test then starts the
 * client with Init or Start, makes its calls, and compares the records in memory with the lines on
 * disk. Calls made before the start are part of what is tested, because logs, exceptions and user
 * ids are dropped then while the client's settings are kept.
 */
using Engine.Crash;

namespace Engine.Tests.Crash;

public sealed class CrashReporterTests : EngineTest
{
    /// <summary>
    /// The GUID gives each test instance its own directory, so line counts are not disturbed by
    /// files from another test or an earlier run.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "crash-tests-" + Guid.NewGuid().ToString("N"));

    public CrashReporterTests()
    {
        Application.ConfigureFolders(Path.Combine(_data, "content"), Path.Combine(_data, "data"));
    }

    public override void Dispose()
    {
        base.Dispose();
        // Directory.Delete throws when the directory is missing, so even a test that records
        // nothing relies on its having been created.
        Directory.Delete(_data, recursive: true);
    }

    private string RecordFile => Path.Combine(Application.PersistentDataPath, "crash", "records.log");

    [Fact]
    public void Nothing_is_recorded_before_the_client_starts()
    {
        CrashReporter.Log(CrashLogSeverity.Error, "early");
        CrashReporter.ReportException(new InvalidOperationException("x"), "");
        CrashReporter.SetUserId("u1");
        CrashReporter.InstallExceptionHandler();

        Assert.Empty(CrashReporter.Records);
        Assert.False(CrashReporter.ExceptionHandlerInstalled);
        Assert.False(File.Exists(RecordFile));
    }

    [Fact]
    public void Records_what_it_is_given_in_memory_and_in_the_record_file()
    {
        CrashReporter.Init("b3d91c0e57");
        CrashReporter.InstallExceptionHandler();
        CrashReporter.Log(CrashLogSeverity.Info, "Init the faultline sdk");
        // The text arrives as a format argument, so its own braces must come through untouched and
        // not be read as placeholders.
        CrashReporter.Log(CrashLogSeverity.Error, "{0}", "two\nlines {braces}");
        var boom = new InvalidOperationException("boom");
        CrashReporter.ReportException(boom, "");
        CrashReporter.SetUserId("player-7");

        // The order counts as well as the content. The exception record has empty text because the
        // message passed was empty; the exception object travels beside it.
        Assert.Equal(
            new[]
            {
                new CrashRecord(CrashRecordKind.Init, CrashLogSeverity.Info, "b3d91c0e57"),
                new CrashRecord(CrashRecordKind.ExceptionHandler, CrashLogSeverity.Info, ""),
                new CrashRecord(CrashRecordKind.Log, CrashLogSeverity.Info, "Init the faultline sdk"),
                new CrashRecord(CrashRecordKind.Log, CrashLogSeverity.Error, "two\nlines {braces}"),
                new CrashRecord(CrashRecordKind.Exception, CrashLogSeverity.Error, "", boom),
                new CrashRecord(CrashRecordKind.UserId, CrashLogSeverity.Info, "player-7"),
            },
            CrashReporter.Records);
        Assert.Equal("player-7", CrashReporter.UserId);

        var lines = File.ReadAllLines(RecordFile);
        Assert.Equal(6, lines.Length);
        // One record takes one line: the newline in the text is written as a backslash and an n,
        // and tabs separate kind, severity and text.
        Assert.EndsWith("\tLog\tError\ttwo\\nlines {braces}", lines[3]);
        // The exception's own text follows the message after an escaped newline. The message is
        // empty here, so the field begins with that escape.
        Assert.Contains("\tException\tError\t\\nSystem.InvalidOperationException: boom", lines[4]);
    }

    [Fact]
    public void Unhandled_exceptions_are_reported_once_the_handler_is_installed_and_reset_removes_it()
    {
        CrashReporter.Init("id");
        CrashReporter.InstallExceptionHandler();
        // The second call must change nothing, so a single ExceptionHandler record is expected
        // below.
        CrashReporter.InstallExceptionHandler();
        Assert.True(CrashReporter.ExceptionHandlerInstalled);
        Assert.Single(CrashReporter.Records, r => r.Kind == CrashRecordKind.ExceptionHandler);

        var fault = new InvalidOperationException("uncaught");
        // The handler is called directly, since a truly unhandled exception would end the test
        // process.
        CrashReporter.OnUnhandledException(null, new UnhandledExceptionEventArgs(fault, isTerminating: true));
        Assert.Same(fault, CrashReporter.Records[^1].Exception);

        CrashReporter.ResetForTests();
        Assert.False(CrashReporter.ExceptionHandlerInstalled);
        Assert.Empty(CrashReporter.Records);
    }

    [Fact]
    public void Many_threads_log_at_once_without_losing_a_record_or_a_line()
    {
        CrashReporter.Init("id");
        // The query is lazy, so ToList is needed to start and join the same eight threads. Each
        // lambda captures its own t.
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 100; i++) CrashReporter.Log(CrashLogSeverity.Error, "t{0} #{1}", t, i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // 8 threads times 100 logs, plus the one record from Init, gives 801.
        Assert.Equal(801, CrashReporter.Records.Count);
        var lines = File.ReadAllLines(RecordFile);
        Assert.Equal(801, lines.Length);
        // The pattern reaches into the message as far as its leading t, which leaves out the Init
        // line and counts 800.
        Assert.Equal(800, lines.Count(l => l.Contains("\tLog\tError\tt", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_lone_surrogate_is_replaced_in_the_file_and_kept_in_memory()
    {
        CrashReporter.Init("id");
        // A high surrogate without its partner has no UTF-8 form. The file gets U+FFFD instead,
        // and the record after it must still be written.
        CrashReporter.Log(CrashLogSeverity.Error, "bad \ud800 text");
        CrashReporter.Log(CrashLogSeverity.Error, "after");

        Assert.Equal("bad \ud800 text", CrashReporter.Records[1].Text);
        var lines = File.ReadAllLines(RecordFile);
        Assert.EndsWith("bad \ufffd text", lines[1]);
        Assert.EndsWith("after", lines[2]);
    }

    [Fact]
    public void The_desktop_client_records_its_settings_start_reports_and_scene_data_with_the_key_masked()
    {
        CrashReporter.SetDebugMode(true);
        CrashReporter.SetVectoredExceptionHandling(false);
        CrashReporter.SetAutoReportLevel(6);
        // Scene data needs a started client, unlike the three settings above, so this call leaves
        // no record.
        CrashReporter.AddSceneData("early", "dropped");
        CrashReporter.Start("u1", "1.2.3", "k3y-value");
        // A second start is ignored: the user id stays u1 and only one Start record appears.
        CrashReporter.Start("u2", "9", "other");
        CrashReporter.ReportException(2, "E", "m", "s", new Dictionary<string, string> { ["a"] = "b" });
        CrashReporter.ReportException("E", "m", "s");
        CrashReporter.AddSceneData("scene", "map");

        // Nine calls leave seven records, the early scene data and the second start being the two
        // that are missing.
        Assert.Equal(new[] { CrashRecordKind.DebugMode, CrashRecordKind.VectoredHandling, CrashRecordKind.AutoReportLevel, CrashRecordKind.Start,
            CrashRecordKind.FullReport, CrashRecordKind.ShortReport, CrashRecordKind.SceneData }, CrashReporter.Records.Select(r => r.Kind));
        Assert.True(CrashReporter.DebugMode);
        Assert.False(CrashReporter.VectoredExceptionHandling);
        Assert.Equal(6, CrashReporter.AutoReportLevel);
        Assert.Equal("u1", CrashReporter.UserId);
        Assert.True(CrashReporter.HasAppKey);
        // The client was started with a key and Init was never called, so there is no app id.
        Assert.Null(CrashReporter.AppId);
        var file = File.ReadAllText(RecordFile);
        // The key is masked in the file and is also kept out of the text of the records in memory.
        Assert.Contains("key=***", file);
        Assert.DoesNotContain("k3y-value", file);
        Assert.DoesNotContain(CrashReporter.Records, r => r.Text.Contains("k3y-value"));
    }
}
