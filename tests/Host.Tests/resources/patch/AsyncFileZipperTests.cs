/*
 * Runs packing and unpacking jobs through AsyncFileZipper on real LZMA files and checks the
 * handle, the written files and the log. Pack and Unpack build the job descriptions, AsyncZipper
 * starts a run, and PollUntilFinished drives Poll, through which the outcome reaches the handle.
 * Archives needed as input are made beforehand with ZipUtility.ZipBySeven. Retry count, pause,
 * thread count and size cap are static settings of PatchConfig and ZipUtility, so a test sets them
 * before it starts the run they should govern.
 */
using System.Diagnostics;
using Core;
using Core.Patch;
using Engine;

namespace Host.Tests.resources.patch;

public sealed class AsyncFileZipperTests : ResourceFilesTest
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly AsyncFileZipper _zipper = new();

    public AsyncFileZipperTests()
    {
        // A short pause, in milliseconds, keeps runs with retries quick. Tests about the pause
        // itself set a longer one.
        PatchConfig.DownloadRetryTimeSpan = 10;
    }

    public override void Dispose()
    {
        _zipper.Stop();
        base.Dispose();
    }

    private string PatchFile(string name) => Path.Combine(Data, "Patch", name);

    private static byte[] SampleData(int size, int seed)
    {
        // The fixed seed gives the same bytes on each run. About one byte in three is random and
        // the others follow the repeating letters of "archive", so the data compresses but is not
        // trivial.
        var random = new Random(seed);
        var data = new byte[size];
        for (var i = 0; i < size; i++) data[i] = random.Next(3) == 0 ? (byte)random.Next(256) : (byte)"archive"[i % 7];
        return data;
    }

    private string WriteBytes(string name, byte[] data)
    {
        var path = PatchFile(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// Packing fills fileOrDirectory and unpacking fills srcPath; destPath is the file to be
    /// written in both.
    /// </summary>
    private static ZipFileDesc Pack(string output, params string[] inputs) => new() { destPath = output, fileOrDirectory = inputs.ToList() };

    private static ZipFileDesc Unpack(string archive, string output) => new() { srcPath = archive, destPath = output };

    /// <summary>Polls once per step until the handle is finished.</summary>
    private int PollUntilFinished(ProgressiveAsyncHandler handle)
    {
        var watch = Stopwatch.StartNew();
        // The poll comes before the look at the handle, so at least one poll is made and a result
        // of 1 means the first was enough.
        for (var polls = 1; ; polls++)
        {
            _zipper.Poll();
            if (handle.IsFinished) return polls;
            Assert.True(watch.Elapsed < Wait, "the run did not finish");
            Thread.Sleep(2);
        }
    }

    private int UnzipAttempts()
    {
        // Attempts are counted by their log lines, since the handle does not show them. The lock
        // is held because a run may still be logging while the entries are enumerated.
        lock (Logs.Entries) return Logs.Entries.Count(e => e.type == LogType.Log && e.message.StartsWith("Unzip:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_packs_and_unpacks_every_job_and_counts_them_in_the_handle()
    {
        var first = SampleData(300_000, 1);
        var second = SampleData(70_000, 2);
        var third = SampleData(5_000, 3);
        var packed = Path.Combine(Data, "Patch", "in", "c.bin.lzma");
        // This archive is made before the run, so the unpack job does not depend on a pack job of
        // the same run, which may work on another thread.
        ZipUtility.ZipBySeven(WriteBytes("in/c.bin", third), packed, null);
        // Packing writes into an existing folder; unpacking makes its folder.
        Directory.CreateDirectory(PatchFile("out"));

        var jobs = new List<ZipFileDesc>
        {
            Pack(PatchFile("out/a.lzma"), WriteBytes("in/a.bin", first)),
            Pack(PatchFile("out/b.lzma"), WriteBytes("in/b.bin", second)),
            Unpack(packed, Path.Combine(Data, "DLC", "new", "c.bin")),
        };
        var handle = _zipper.AsyncZipper(jobs);
        Assert.Equal(3, handle.MaxValue);
        // Even if the work were already done, the handle must not report it before a poll.
        Assert.False(handle.IsFinished);

        PollUntilFinished(handle);
        Assert.False(handle.HasError, handle.ErrStr);
        Assert.Equal(3, handle.CurrentValue);
        Assert.Equal(third, File.ReadAllBytes(Path.Combine(Data, "DLC", "new", "c.bin")));
        foreach (var (archive, data) in new[] { ("out/a.lzma", first), ("out/b.lzma", second) })
        {
            // An independent decoder proves that the archives are valid .lzma files and not merely
            // readable by the project's own unpacker. The xz tool must be installed on the machine
            // that runs the test.
            var (code, stdout, stderr) = RunTool("xz", $"--format=lzma -d -c \"{PatchFile(archive)}\"");
            Assert.True(code == 0, stderr);
            Assert.Equal(data, stdout);
        }

        // The outcome stopped and cleared the worker: further polls leave the old handle alone.
        handle.CurrentValue = -1;
        _zipper.Poll();
        Assert.Equal(-1, handle.CurrentValue);
    }

    [Fact]
    public void An_empty_run_succeeds_at_the_first_poll()
    {
        var handle = _zipper.AsyncZipper(new List<ZipFileDesc>());
        Assert.Equal(0, handle.MaxValue);
        // A single poll without any wait has to be enough, as there is no job to wait for.
        _zipper.Poll();
        Assert.True(handle.IsFinished);
        Assert.False(handle.HasError);
    }

    /// <summary>
    /// The description joins both inputs with a comma, yet unpacking the archive yields "first"
    /// alone, so the second entry is named but not stored.
    /// </summary>
    [Fact]
    public void A_pack_job_with_several_entries_packs_the_first_only_and_describes_all()
    {
        var a = WriteBytes("a.txt", "first"u8.ToArray());
        var b = WriteBytes("b.txt", "second"u8.ToArray());
        var job = Pack(PatchFile("ab.lzma"), a, b);
        Assert.Equal($"ZipFileDesc src={a},{b}, dest=({PatchFile("ab.lzma")}) ", job.ToString());
        Assert.Equal("UnzipFileDesc src=x.lzma, dest=(x) ", Unpack("x.lzma", "x").ToString());

        // One thread: the unpack of the new archive comes after its packing.
        PatchConfig.FileZipThreadCount = 1;
        var handle = _zipper.AsyncZipper(new List<ZipFileDesc> { job, Unpack(PatchFile("ab.lzma"), PatchFile("ab.out")) });
        PollUntilFinished(handle);
        Assert.False(handle.HasError, handle.ErrStr);
        Assert.Equal("first"u8.ToArray(), File.ReadAllBytes(PatchFile("ab.out")));
    }

    /// <summary>
    /// The setting counts retries after the first attempt: 3 gives 4 attempts and 0 gives 1. A
    /// negative value such as -2 acts like 0, so one attempt is still made.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    public void An_unpack_that_keeps_failing_gets_its_attempts_apart_and_fails_the_run_with_its_text(int retries, int attempts)
    {
        // The archive announces more than the unpacked-size cap allows.
        var archive = PatchFile("big.lzma");
        ZipUtility.ZipBySeven(WriteBytes("big.bin", SampleData(10_000, 4)), archive, null);
        // The cap is one byte below the 10,000 bytes packed, so each attempt fails in the same
        // way.
        ZipUtility.MaxUnzipSize = 9_999;
        PatchConfig.UnZipRetryNum = retries;
        PatchConfig.DownloadRetryTimeSpan = 120;
        var output = PatchFile("big.out");

        var watch = Stopwatch.StartNew();
        var handle = _zipper.AsyncZipper(new List<ZipFileDesc> { Unpack(archive, output) });
        PollUntilFinished(handle);
        watch.Stop();

        Assert.True(handle.HasError);
        Assert.Equal(attempts, UnzipAttempts());
        // Pauses lie between attempts, not after the last: 4 attempts have 3 pauses and need at
        // least 360 ms, while a single attempt needs none.
        Assert.True(watch.ElapsedMilliseconds >= (attempts - 1) * 120, watch.ElapsedMilliseconds.ToString());
        Assert.Contains($"UnzipFileDesc src={archive}, dest=({output}) ", handle.ErrStr);
        Assert.Contains($"UnZip from {archive} to {output} failed.", handle.ErrStr);
        // A failed job is not counted as done, and no partial output stays behind.
        Assert.Equal(0, handle.CurrentValue);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Packing_a_folder_fails_with_the_pack_text()
    {
        var folder = PatchFile("folder");
        Directory.CreateDirectory(folder);
        // UnZipRetryNum governs packing as well: 1 retry gives the 2 "Zip:" lines counted below.
        PatchConfig.UnZipRetryNum = 1;
        var handle = _zipper.AsyncZipper(new List<ZipFileDesc> { Pack(PatchFile("folder.lzma"), folder) });
        PollUntilFinished(handle);
        Assert.True(handle.HasError);
        Assert.Contains($"Zip [{folder}] to {PatchFile("folder.lzma")} failed.", handle.ErrStr);
        Assert.Equal(2, Logs.Entries.Count(e => e.message.StartsWith("Zip:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Paths_outside_the_data_folders_fail_at_once_and_nothing_is_written()
    {
        var outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(outside);
        var source = WriteBytes("s.bin", SampleData(100, 5));
        var archive = PatchFile("s.lzma");
        ZipUtility.ZipBySeven(source, archive, null);
        // One pause of 5 seconds would already break the 4 second limit below, so a refused job
        // that was retried even once fails the test.
        PatchConfig.DownloadRetryTimeSpan = 5_000;

        // The four jobs are an unpack to an outside path, a pack to an outside path, a pack from
        // an outside source and a pack with no input at all.
        foreach (var job in new[] { Unpack(archive, Path.Combine(outside, "s.bin")), Pack(Path.Combine(outside, "s.lzma"), source), Pack(archive, "/etc/hostname"), new ZipFileDesc { destPath = archive, fileOrDirectory = new List<string>() } })
        {
            var watch = Stopwatch.StartNew();
            var handle = _zipper.AsyncZipper(new List<ZipFileDesc> { job });
            PollUntilFinished(handle);
            Assert.True(handle.HasError);
            Assert.True(watch.ElapsedMilliseconds < 4_000, "a refused path was retried");
        }
        Assert.Empty(Directory.GetFiles(outside));
        // The refusal comes before the line that marks an unpack attempt is logged.
        Assert.Equal(0, UnzipAttempts());
        Assert.True(LoggedError("refused path outside the data folders"));
    }

    [Fact]
    public void A_stop_during_the_retry_pause_returns_at_once_and_the_failure_never_reaches_the_handle()
    {
        // Three bytes make no valid archive, so the first attempt fails and the 20 second pause
        // follows.
        var archive = WriteBytes("bad.lzma", new byte[] { 1, 2, 3 });
        PatchConfig.DownloadRetryTimeSpan = 20_000;
        var handle = _zipper.AsyncZipper(new List<ZipFileDesc> { Unpack(archive, PatchFile("bad.out")) });

        var watch = Stopwatch.StartNew();
        while (UnzipAttempts() == 0)
        {
            Assert.True(watch.Elapsed < Wait, "no attempt was made");
            Thread.Sleep(2);
        }
        // Restarted so that the limit covers Stop alone and not the wait for the first attempt.
        watch.Restart();
        _zipper.Stop();
        Assert.True(watch.ElapsedMilliseconds < 5_000, "the stop waited for the pause");
        for (var i = 0; i < 3; i++) _zipper.Poll();
        // After a stop the handle stays unfinished however often Poll is called, so code that
        // stops a run must not wait for its handle.
        Assert.False(handle.IsFinished);
        // The interrupted pause must not lead straight into another attempt.
        Assert.Equal(1, UnzipAttempts());
    }
}
