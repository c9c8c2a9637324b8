/*
 * Drives LoggerWriter from the log call to the bytes on disk. Records pass the hooked engine
 * handler into a text buffer; a record longer than BUFF_SIZE starts an asynchronous write, while a
 * flush or the closing of the log writes the rest synchronously. Tests usually call InitWriter,
 * log, and read the file back through helpers inherited from LogFileTest. Where timing or failure
 * matters, UseGate puts a GateStream under the writer, whose asynchronous writes stay pending
 * until Open is called. TryFlushLog(3f) makes the periodic flush due in one call.
 */
using Engine;
using Engine.Device;
using REzivod;

namespace Host.Tests.host;

public sealed class LoggerWriterTests : LogFileTest
{
    /// <summary>A file stream whose asynchronous writes wait for a gate; counts writes running at once and can fail on demand.</summary>
    private sealed class GateStream : Stream
    {
        private readonly Stream _inner;
        private readonly object _lock = new();
        /// <summary>
        /// Continuations run asynchronously so that Open returns at once instead of running the
        /// waiting write on the thread that opens the gate.
        /// </summary>
        private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Guarded by _lock, since a synchronous write on the test's thread could overlap an
        /// asynchronous one finishing on a pool thread.
        /// </summary>
        private int _active;

        /// <summary>
        /// FileShare.ReadWrite lets a test read the log while this stream still holds it open.
        /// </summary>
        public GateStream(string path) => _inner = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);

        /// <summary>
        /// High-water mark of _active: two overlapping writes would leave 2 here even after both
        /// have ended.
        /// </summary>
        public int MaxActive { get; private set; }
        /// <summary>
        /// Counted on entry, before the gate, so pending and failing writes are included.
        /// </summary>
        public int AsyncWrites { get; private set; }
        /// <summary>
        /// One-shot: the write that throws clears the flag, so the one after it succeeds.
        /// </summary>
        public bool FailNextAsync { get; set; }
        public bool FailNextSync { get; set; }

        /// <summary>
        /// The gate stays open for good; a second call changes nothing, and later writes pass
        /// without waiting.
        /// </summary>
        public void Open() => _gate.TrySetResult();

        private void Enter()
        {
            lock (_lock)
            {
                _active++;
                MaxActive = Math.Max(MaxActive, _active);
            }
        }

        private void Leave()
        {
            lock (_lock) _active--;
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Enter();
            try
            {
                if (FailNextSync)
                {
                    FailNextSync = false;
                    throw new IOException("disk full");
                }
                _inner.Write(buffer, offset, count);
            }
            finally
            {
                // Runs for the thrown "disk full" too, otherwise a failed write would count as
                // active for ever and spoil MaxActive.
                Leave();
            }
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Enter();
            try
            {
                AsyncWrites++;
                // With the gate closed the caller gets a pending task back here, which is how a
                // test holds a write in flight. With the gate open the rest runs at once on the
                // caller's thread.
                await _gate.Task.ConfigureAwait(false);
                if (FailNextAsync)
                {
                    FailNextAsync = false;
                    throw new IOException("disk full");
                }
                _inner.Write(buffer.Span);
            }
            finally
            {
                Leave();
            }
        }

        /// <summary>
        /// Routed through the memory overload so that the gate and the counters apply whichever
        /// overload the writer calls.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
            => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush() => _inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _inner.Length;
        public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) _inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>Flushes the log from the late frame with the frame's scaled duration, as the start-up component does.</summary>
    private sealed class FlushDriver : Component
    {
        protected override void OnLateUpdate() => LoggerWriter.instance.TryFlushLog(Time.DeltaTime);
    }

    /// <summary>
    /// OpenStream has to be replaced before InitWriter, which opens the file through it; the
    /// variable captured by the lambda is therefore set by the time it is returned.
    /// </summary>
    private GateStream UseGate()
    {
        GateStream? gate = null;
        Writer.OpenStream = path => gate = new GateStream(path);
        Writer.InitWriter();
        return gate!;
    }

    /// <summary>
    /// Longer than BUFF_SIZE by itself, whatever the tag. The tag in front and the bar at the end
    /// let a test see that both ends of the text arrived.
    /// </summary>
    private static string Filler(string tag) => tag + new string('x', LoggerWriter.BUFF_SIZE) + "|";

    [Fact]
    public void The_file_is_named_after_the_local_time_in_the_log_folder_below_the_data_folder()
    {
        Writer.InitWriter();

        // The numbers start with the month and carry no leading zeros. The path is spelled from
        // the data folder while the next check looks below the persistent folder; both lead to the
        // same file in this set-up.
        Assert.Equal(Application.DataPath + "/../ClientLogs/12_18_9_5_3.log", Writer.logPath);
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, "ClientLogs", "12_18_9_5_3.log")));
        Assert.Equal(1, EngineConsole.Count("Create file = " + Writer.logPath));
    }

    [Theory]
    [InlineData(PlatformKind.Android, false)]
    [InlineData(PlatformKind.IPhonePlayer, false)]
    [InlineData(PlatformKind.OSXEditor, false)]
    [InlineData(PlatformKind.WindowsPlayer, true)]
    [InlineData(PlatformKind.WindowsEditor, true)]
    public void The_log_path_depends_on_the_platform(PlatformKind platform, bool belowDataFolder)
    {
        Application.Platform = platform;
        var expected = belowDataFolder
            ? Application.DataPath + "/../ClientLogs/1_2_3_4_5.log"
            : Application.PersistentDataPath + "/ClientLogs/1_2_3_4_5.log";
        Assert.Equal(expected, Writer.GetLogPath("1_2_3_4_5"));
    }

    /// <summary>
    /// A separator or a parent reference would let the name leave the log folder. The backslash is
    /// refused as well, even on systems where it is an ordinary file name character.
    /// </summary>
    [Theory]
    [InlineData("../1_2_3_4_5")]
    [InlineData("sub/1_2")]
    [InlineData("sub\\1_2")]
    [InlineData("..")]
    [InlineData("")]
    public void The_log_path_takes_a_bare_file_name_only(string name)
    {
        Assert.Throws<ArgumentException>(() => Writer.GetLogPath(name));
    }

    [Theory]
    [InlineData(LogLevel.Debug, true)]
    [InlineData(LogLevel.Info, true)]
    [InlineData(LogLevel.Warning, false)]
    public void A_new_file_starts_with_the_system_information_where_plain_messages_pass(LogLevel level, bool expected)
    {
        LoggerWriter.SetLogLevel(level);
        Writer.InitWriter();
        var text = CloseAndRead();

        var info =
            $"日志记录开始时间: {Now}, 版本: {SystemInfo.EngineVersion}.\n                system:{SystemInfo.OperatingSystem}   processorType:{SystemInfo.ProcessorType}   processorCount:{SystemInfo.ProcessorCount}\n" +
            $"                存储容量:{SystemInfo.SystemMemorySize}   图形设备:{SystemInfo.GraphicsDeviceName} ({SystemInfo.GraphicsDeviceVersion})   供应商:{SystemInfo.GraphicsDeviceVendor}   存储容量:{SystemInfo.GraphicsMemorySize}   \n                ";
        // The header passes the same level filter as any plain message, so at Warning the new file
        // stays empty.
        Assert.Equal(expected ? $"[{Now}]log: {info}\n\n" : "", text);
    }

    /// <summary>
    /// A plain message drops its stack, as the "ignored" row shows, and ends in an empty line; the
    /// other kinds append the stack and one line break.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, "", "log: abc\n\n")]
    [InlineData(LogType.Log, "ignored", "log: abc\n\n")]
    [InlineData(LogType.Warning, "at a()\nat b()", "Warning: abc\nat a()\nat b()\n")]
    [InlineData(LogType.Error, "at a()", "Error: abc\nat a()\n")]
    [InlineData(LogType.Assert, "at a()", "Assert: abc\nat a()\n")]
    [InlineData(LogType.Exception, "at a()", "Exception: abc\nat a()\n")]
    public void Records_carry_the_time_the_kind_and_the_stack(LogType type, string stack, string expected)
    {
        Writer.InitWriter();
        // Length of the file with the header already flushed, so that the slice below holds the
        // new record alone.
        var start = ReadLogAfterFlush().Length;
        Writer.OnLogCallBack("abc", stack, type);
        Assert.Equal($"[{Now}]" + expected, ReadLogAfterFlush()[start..]);
    }

    [Fact]
    public void An_error_without_an_engine_stack_is_stored_with_the_writers_own_stack()
    {
        Writer.InitWriter();
        var start = ReadLogAfterFlush().Length;
        Writer.OnLogCallBack("boom", "", LogType.Error);
        var record = ReadLogAfterFlush()[start..];

        Assert.StartsWith($"[{Now}]Error: boom\n", record);
        Assert.Contains(nameof(An_error_without_an_engine_stack_is_stored_with_the_writers_own_stack), record);
        // The writer's own stack text ends in a line break and the record adds another, unlike the
        // engine stacks above, which end in one.
        Assert.EndsWith("\n\n", record);
    }

    private static string ReadLogAfterFlush()
    {
        // Passing the whole interval at once makes the flush due, however much time has been
        // counted before.
        Writer.TryFlushLog(LoggerWriter.FLUSH_CLOCK);
        return ReadLog();
    }

    [Fact]
    public void Records_are_written_and_flushed_every_three_seconds_of_scaled_time()
    {
        Writer.InitWriter();
        // Gets the header out and starts the count from zero, so the frames below add up exactly.
        Writer.TryFlushLog(3f);
        var start = ReadLog().Length;
        new SceneObject("flush").AddComponent<FlushDriver>();

        Log.Info("one");
        // Five frames of 0.5 make 2.5 seconds, still short of 3; the sixth reaches 3.0 and
        // flushes.
        Frames(5, 0.5f);
        Assert.Equal(start, ReadLog().Length);
        Frames(1, 0.5f);
        Assert.Contains("log: one", ReadLog());

        Log.Info("two");
        Time.TimeScale = 0.5f;
        // At half speed a frame of 0.5 counts 0.25: eleven give 2.75, and the twelfth gives 3.0.
        // These steps are exact in binary, so no rounding shifts the frame.
        Frames(11, 0.5f);
        Assert.DoesNotContain("two", ReadLog());
        Frames(1, 0.5f);
        Assert.Contains("log: two", ReadLog());
    }

    [Fact]
    public void While_paused_records_reach_the_file_when_the_buffer_fills_or_at_quit()
    {
        Writer.InitWriter();
        new SceneObject("flush").AddComponent<FlushDriver>();
        Time.TimeScale = 0;

        Log.Info("small");
        // 600 frames of 0.05 are 30 real seconds, but the scaled duration is 0, so the periodic
        // flush never falls due. The length 0 below shows that even the header is still buffered.
        Frames(600, 0.05f);
        Assert.Equal(0, new FileInfo(Path.Combine(LogFolder, "12_18_9_5_3.log")).Length);

        // Takes the buffer over its limit and carries "small" out with it; "tail" then waits in
        // the buffer until the log is closed.
        Log.Info(Filler("big"));
        Log.Info("tail");
        Frames(1, 0.05f);
        var text = CloseAndRead();
        Assert.Contains("log: small", text);
        Assert.Contains("log: big", text);
        Assert.EndsWith("log: tail\n\n", text);
    }

    [Fact]
    public void A_full_buffer_is_written_asynchronously_with_at_most_one_write_in_flight()
    {
        var gate = UseGate();

        Log.Info(Filler("A"));
        Assert.True(Writer.IsWriteInFlight);
        // The pending write has taken its text along, so the buffer is empty although nothing has
        // reached the file yet.
        Assert.Equal(0, Writer.BufferedLength);

        // Over the limit again, but the first write is still pending, so B and C pile up instead
        // of starting a second one.
        Log.Info(Filler("B"));
        Log.Info("C");
        Assert.True(Writer.BufferedLength > LoggerWriter.BUFF_SIZE);
        Assert.True(Writer.IsWriteInFlight);

        gate.Open();
        SpinWait.SpinUntil(() => !Writer.IsWriteInFlight, TimeSpan.FromSeconds(10));
        // The first write is done and the buffer is over its limit, so this short record sets off
        // the next write, which takes B, C and D together.
        Log.Info("D");
        Assert.Equal(0, Writer.BufferedLength);

        var text = CloseAndRead();
        Assert.Equal(1, gate.MaxActive);
        Assert.True(gate.AsyncWrites >= 2);
        var order = new[] { "log: A", "log: B", "log: C", "log: D" }.Select(t => text.IndexOf(t, StringComparison.Ordinal)).ToArray();
        // Checked apart from the order, because a missing text gives -1 and could still sort
        // correctly.
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.OrderBy(i => i), order);
    }

    [Fact]
    public void The_periodic_flush_also_pushes_out_the_tail_of_a_finished_asynchronous_write()
    {
        Writer.InitWriter();
        Log.Info(Filler("big"));
        SpinWait.SpinUntil(() => !Writer.IsWriteInFlight, TimeSpan.FromSeconds(10));
        Assert.Equal(0, Writer.BufferedLength);

        // The writer's buffer is already empty, yet the end of the text may sit in the file
        // stream's own buffer. A flush that skipped the stream whenever nothing is buffered would
        // fail here.
        Writer.TryFlushLog(3f);
        Assert.EndsWith("x|\n\n", ReadLog());
    }

    [Fact]
    public void The_flush_waits_for_the_write_in_flight_then_writes_the_rest_itself()
    {
        var gate = UseGate();
        Log.Info(Filler("A"));
        Log.Info("B");
        Assert.True(Writer.IsWriteInFlight);

        // TryFlushLog blocks the test's thread until the pending write ends, so another thread has
        // to open the gate. The 200 ms give the flush time to start waiting first.
        var opener = new Thread(() =>
        {
            Thread.Sleep(200);
            gate.Open();
        });
        opener.Start();
        Writer.TryFlushLog(3f);
        opener.Join();

        Assert.False(Writer.IsWriteInFlight);
        Assert.Equal(0, Writer.BufferedLength);
        Assert.Equal(1, gate.MaxActive);
        var text = ReadLog();
        Assert.True(text.IndexOf("log: A", StringComparison.Ordinal) < text.IndexOf("log: B", StringComparison.Ordinal));
        Assert.EndsWith("log: B\n\n", text);
    }

    [Fact]
    public void A_failed_asynchronous_write_loses_its_text_silently_and_the_next_starts_normally()
    {
        var gate = UseGate();
        gate.FailNextAsync = true;
        gate.Open();
        Log.Info(Filler("lost"));
        // The failed write must be over before "kept" is logged, or that text would only join the
        // buffer.
        SpinWait.SpinUntil(() => !Writer.IsWriteInFlight, TimeSpan.FromSeconds(10));
        var errors = EngineConsole.Entries.Count(e => e.type != LogType.Log);

        Log.Info(Filler("kept"));
        Log.Info("after");
        var text = CloseAndRead();

        Assert.Contains("log: kept", text);
        Assert.EndsWith("log: after\n\n", text);
        Assert.Equal(errors, EngineConsole.Entries.Count(e => e.type != LogType.Log));
    }

    [Fact]
    public void A_failed_flush_raises_and_keeps_the_buffer_for_the_next_flush()
    {
        var gate = UseGate();
        gate.Open();
        // Writes the header out first, so that "pending" is the only text the failing flush has to
        // keep.
        Writer.TryFlushLog(3f);
        Log.Info("pending");
        gate.FailNextSync = true;

        Assert.Throws<IOException>(() => Writer.TryFlushLog(3f));
        Assert.True(Writer.BufferedLength > 0);

        Writer.TryFlushLog(3f);
        Assert.Equal(0, Writer.BufferedLength);
        // Exactly one occurrence: the retry must neither lose the text nor write it twice.
        Assert.Equal(1, Occurrences(ReadLog(), "log: pending"));
    }

    [Fact]
    public void A_lone_surrogate_is_replaced_and_the_records_around_it_are_kept()
    {
        Writer.InitWriter();
        Log.Info("before");
        Log.Warning("bad \ud800 high");
        // Sends the earlier records out in the same write, so an encoder that throws on half a
        // surrogate pair would lose "before" as well. UTF-8 has no form for such a half, hence
        // U+FFFD.
        Log.Info(Filler("low \udc00"));
        Log.Info("after");
        var text = CloseAndRead();

        Assert.Contains("log: before", text);
        Assert.Contains("Warning: bad \ufffd high", text);
        Assert.Contains("log: low \ufffd", text);
        Assert.EndsWith("log: after\n\n", text);
    }

    /// <summary>
    /// The month is the first number of a name, here 12. Files of month 11 go, also in subfolders,
    /// and so does notes.txt, which has no month number.
    /// </summary>
    [Fact]
    public void Only_files_of_the_current_month_number_stay_in_the_log_folder()
    {
        Directory.CreateDirectory(Path.Combine(LogFolder, "old"));
        foreach (var name in new[] { "11_30_8_0_1.log", "12_1_9_0_0.log", "notes.txt", "old/11_2_3_4_5.log", "old/12_2_3_4_5.log" })
            File.WriteAllText(Path.Combine(LogFolder, name), name);
        var outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "1_1_1_1_1.log"), "keep");
        // The folder behind the link holds a file of month 1; it must survive, so the clean-up may
        // not follow links.
        Directory.CreateSymbolicLink(Path.Combine(LogFolder, "link"), outside);

        Writer.InitWriter();

        var left = Directory.EnumerateFiles(LogFolder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint })
            .Select(f => Path.GetRelativePath(LogFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        // Ordinal order puts 12_18 before 12_1_9, because '8' sorts before '_'.
        Assert.Equal(new[] { "12_18_9_5_3.log", "12_1_9_0_0.log", "old/12_2_3_4_5.log" }, left);
        Assert.True(File.Exists(Path.Combine(outside, "1_1_1_1_1.log")));
    }

    [Fact]
    public void A_second_start_within_the_same_second_replaces_the_first_starts_file()
    {
        // The test clock stands still, so both starts arrive at the same file name.
        Writer.InitWriter();
        Log.Info("first start");
        Writer.ResumeLogger();
        Assert.Contains("first start", File.ReadAllText(Path.Combine(LogFolder, "12_18_9_5_3.log")));

        LoggerWriter.ResetForTests();
        EngineLog.Handler = EngineConsole;
        Writer.InitWriter();
        Log.Info("second start");
        var text = CloseAndRead();
        Assert.DoesNotContain("first start", text);
        Assert.Contains("second start", text);
    }

    [Fact]
    public void Restore_at_quit_gives_the_engine_its_handler_back_writes_the_rest_and_closes_the_file()
    {
        Writer.InitWriter();
        Assert.IsType<LLogHandler>(EngineLog.Handler);
        Log.Info("last words");

        Writer.ResumeLogger();

        Assert.Same(EngineConsole, EngineLog.Handler);
        var path = Path.Combine(LogFolder, "12_18_9_5_3.log");
        // FileShare.None makes the opening fail while another handle is open on systems that
        // enforce sharing.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Opens exclusively: the writer let go of it.
        }
        var text = File.ReadAllText(path);
        Assert.EndsWith("log: last words\n\n", text);

        Log.Info("too late");
        Log.ImportantDebug("too late");
        Writer.TryFlushLog(3f);
        Assert.Equal(text, File.ReadAllText(path));
        LoggerWriter.SetLogLevel(LogLevel.Warning);
        Log.ImportantDebug("too late");
        // One report in total is expected over all the late calls, and none of them may bring the
        // file back or change it.
        Assert.Equal(1, EngineConsole.Count("not Exists File = " + Writer.logPath + " ！"));
    }

    [Fact]
    public void A_file_that_cannot_be_created_is_reported_and_the_hook_stays()
    {
        // A file in the folder's place makes creating the folder, and with it the log file, fail.
        File.WriteAllText(LogFolder, "a file where the folder should be");

        Writer.InitWriter();

        var error = Assert.Single(EngineConsole.Entries, e => e.type == LogType.Error);
        Assert.StartsWith("can't Create file = " + Writer.logPath + ",\n", error.message);
        Assert.IsType<LLogHandler>(EngineLog.Handler);
        Assert.Single(CrashCalls("recordException"));

        Log.Warning("no file");
        Assert.Equal(1, EngineConsole.Count("no file"));
        // Flushing and resuming must cope with having no open file, and resuming still has to give
        // the handler back.
        Writer.TryFlushLog(3f);
        Writer.ResumeLogger();
        Assert.Same(EngineConsole, EngineLog.Handler);
    }

    [Fact]
    public void Messages_of_other_threads_reach_the_file_on_the_main_thread_next_frame()
    {
        LoggerWriter.SetLogLevel(LogLevel.Warning);
        Writer.InitWriter();
        var buffered = Writer.BufferedLength;

        var thread = new Thread(() =>
        {
            Log.Warning("warning of a worker");
            Log.ImportantDebug("important of a worker");
            Writer.WriteLog("direct of a worker", "", LogType.Log);
        });
        thread.Start();
        thread.Join();
        // Joining the worker first proves that its records wait elsewhere: the buffer is untouched
        // until a frame runs on the main thread.
        Assert.Equal(buffered, Writer.BufferedLength);

        Frames(1);
        var text = CloseAndRead();
        // A count of one rules out a record being stored both by the worker and by the main
        // thread.
        Assert.Equal(1, Occurrences(text, "Warning: warning of a worker"));
        Assert.Equal(1, Occurrences(text, "log: important of a worker"));
        Assert.Equal(1, Occurrences(text, "log: direct of a worker"));
    }
}
