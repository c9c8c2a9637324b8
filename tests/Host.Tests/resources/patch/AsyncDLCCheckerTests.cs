/*
 * Tests AsyncDLCChecker, which waits until a file's blocks are downloaded, copies or unpacks the
 * file into the content-pack folder on its own threads and enters it in the location registry. A
 * test describes files as FileTransform, puts the sources on disk and plays the downloader by
 * adding entries to its finished-block list with Written. It then calls Poll until the handle
 * reports the end, and looks at the handle, the copied files, the registry and the downloader's
 * reference count. The registry must be loaded before a check can register anything, which the
 * constructor sees to.
 */
using System.Diagnostics;
using System.Globalization;
using Core;
using Core.Patch;
using static Core.ExchangeDefine;

namespace Host.Tests.resources.patch;

public sealed class AsyncDLCCheckerTests : ResourceFilesTest
{
    private const string Refused = "refused path outside the data folders";
    /// <summary>
    /// An upper bound that only a failing test reaches, not a delay; it can be raised for slow
    /// machines at no cost to passing runs.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// No test starts a download; this object only supplies the finished-block list and the
    /// reference count.
    /// </summary>
    private readonly AsyncPatchBlockDownloader _downloader = new();
    private readonly AsyncDLCChecker _checker = new();

    public AsyncDLCCheckerTests()
    {
        // The file list has to exist before the registry is set up. The lookup that follows also
        // loads the registry; without it a check fails with "ResLocation is not loaded".
        CommonUtility.GenStreamingAssetsMD5File();
        ResourceUtility.SetOutParam(new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
        Assert.Null(ResourceUtility.GetResLocation("not-there"));
    }

    public override void Dispose()
    {
        // The copy threads are stopped before the base class cleans up, so they no longer work on
        // files of this test.
        _checker.Stop();
        _downloader.Stop();
        base.Dispose();
    }

    /// <summary>
    /// "Patch" here and "DLC" below have to match the root names given in the constructor.
    /// </summary>
    private string Down(string name) => Path.Combine(Data, "Patch", "down", name);

    private string Dlc(string name) => Path.Combine(Data, "DLC", "pack", name);

    /// <summary>
    /// The same seed gives the same bytes. About a quarter are random and the rest repeat
    /// "content", so the data shrinks when packed but is not trivial; the archive tests need a
    /// download smaller than its content.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        var random = new Random(seed);
        for (var i = 0; i < length; i++) bytes[i] = random.Next(4) == 0 ? (byte)random.Next(256) : (byte)"content"[i % 7];
        return bytes;
    }

    /// <summary>
    /// Returns the path so that a source can be written right inside a File_ or ZipBySeven call.
    /// </summary>
    private static string Put(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The digest and the size are taken from content, which for an archive is the unpacked data
    /// and not the download. The size is what the handle's progress counts.
    /// </summary>
    private static FileTransform File_(string down, string copy, int blockCount, byte[] content, int downCount = 0, bool isZip = false)
        => new(down, copy, blockCount, downCount, false, isZip, CommonUtility.CalBytesMD5(content), content.Length);

    /// <summary>The downloader's collection of written blocks, as its poll makes it.</summary>
    private void Written(string savePath, int count = 1)
    {
        // The checker's side reads this list as well, hence the lock. Each entry stands for one
        // block of the file at savePath, so the number of entries matters and a size of 1 will do.
        var list = _downloader.GetFinishedBlocks();
        lock (list)
        {
            for (var i = 0; i < count; i++) list.Add(new DownloadBlockDesc(new FileBlock { savePath = savePath, size = 1 }));
        }
    }

    /// <summary>
    /// Polls before it tests the condition, so at least one poll takes place even if the condition
    /// already holds.
    /// </summary>
    private void PollUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            _checker.Poll();
            if (done()) return;
            Assert.True(watch.Elapsed < Wait, what);
            Thread.Sleep(2);
        }
    }

    private void RunToEnd(ProgressiveAsyncHandler handle) => PollUntil(() => handle.IsFinished, "the check did not end");

    private static void AssertRegistered(string copy, byte[] content)
    {
        // Registry entries are keyed by the bare file name, so two files of one name in different
        // folders would share an entry.
        var entry = ResourceUtility.GetResLocation(Path.GetFileName(copy));
        Assert.NotNull(entry);
        Assert.Equal(copy, entry.firstStr);
        Assert.Equal(CommonUtility.CalBytesMD5(content), entry.secondStr);
    }

    /// <summary>
    /// A file is ready when downCount plus the blocks written reaches blockCount: 1 and 2 make 3 in
    /// the fourth case, and a count of 0 is ready at once. In the fifth case the second block of a
    /// one-block file is one too many.
    /// </summary>
    [Theory]
    // blockCount, downCount at the start, blocks written, a block of a file not in the list, source on disk, error
    [InlineData(2, 2, 0, false, true, null)]
    [InlineData(0, 0, 0, false, true, null)]
    [InlineData(3, 0, 3, false, true, null)]
    [InlineData(3, 1, 2, false, true, null)]
    [InlineData(1, 0, 2, false, true, "extra")]
    [InlineData(3, 0, 1, true, true, "foreign")]
    [InlineData(2, 2, 0, false, false, "missing")]
    public void Files_are_copied_once_their_blocks_are_in(int blockCount, int downCount, int blocks, bool foreign, bool sourceExists, string? error)
    {
        var content = Bytes(5_000, 1);
        var down = Down("a.bin");
        var copy = Dlc("a.bin");
        if (sourceExists) Put(down, content);
        var file = File_(down, copy, blockCount, content, downCount);
        var files = new List<FileTransform> { file };
        // A file still waiting for its blocks keeps the check from succeeding before the error is found.
        if (error != null) files.Add(File_(Down("pending.bin"), Dlc("pending.bin"), 1, content));

        var handle = _checker.AsyncCheck(files, _downloader)!;
        // The maximum is the sum of all listed sizes, including the pending file whose source
        // never exists.
        Assert.Equal(content.Length * files.Count, handle.MaxValue);
        Assert.Equal(1, _downloader.RefCount);
        // The foreign block goes in ahead of the file's own, so the check meets it while a.bin
        // still waits for blocks.
        if (foreign) Written(Down("other.bin"));
        Written(down, blocks);
        RunToEnd(handle);

        // The reference on the downloader is given back on failure as well as on success.
        Assert.Equal(0, _downloader.RefCount);
        if (error == null)
        {
            Assert.False(handle.HasError, handle.ErrStr);
            Assert.True(file.finished);
            Assert.Equal(content, File.ReadAllBytes(copy));
            AssertRegistered(copy, content);
            Assert.Equal(content.Length, handle.CurrentValue);
            Assert.Contains(Logs.Entries, e => e.message == "DLC copy file:" + copy);
            return;
        }

        Assert.True(handle.HasError);
        Assert.StartsWith("DLCChecker error: \nMessage:", handle.ErrStr);
        // A surplus block of a finished file gets the same text as a block of an unknown file,
        // only with its own path.
        var expected = error switch
        {
            "extra" => "Downloaded file [" + down + "] not in check list!!!",
            "foreign" => "Downloaded file [" + Down("other.bin") + "] not in check list!!!",
            _ => "Cannot find from path in copySingleFile: " + down,
        };
        Assert.Contains("\nMessage:" + expected + " \nStackTrace:", handle.ErrStr);
    }

    [Fact]
    public void Plain_and_zipped_files_are_registered_in_batches_before_the_success()
    {
        var plain = Bytes(200_000, 2);
        var inner = Bytes(300_000, 3);
        var plainDown = Put(Down("p.bin"), plain);
        var zipDown = Down("z.lzma");
        ZipUtility.ZipBySeven(Put(Down("z.src"), inner), zipDown, null);
        var files = new List<FileTransform>
        {
            File_(plainDown, Dlc("p.bin"), 2, plain),
            File_(zipDown, Dlc("z.bin"), 1, inner, isZip: true),
        };

        var handle = _checker.AsyncCheck(files, _downloader)!;
        // The archive counts with its unpacked length of 300,000, as File_ was given the inner
        // content.
        Assert.Equal(plain.Length + inner.Length, handle.MaxValue);
        // One of the two blocks that p.bin waits for.
        Written(plainDown);
        // Five polls spread over 150 ms give the copy threads time to start too early, should one
        // block wrongly be enough.
        for (var i = 0; i < 5; i++)
        {
            _checker.Poll();
            Thread.Sleep(30);
        }
        Assert.False(File.Exists(Dlc("p.bin")));

        // The first file is registered while the second still waits for its block.
        Written(plainDown);
        PollUntil(() => ResourceUtility.GetResLocation("p.bin") != null, "the first file was not registered");
        Assert.False(handle.IsFinished);
        // Progress stands at exactly the 200,000 bytes of the first file while the handle is still
        // open.
        Assert.Equal(plain.Length, handle.CurrentValue);
        AssertRegistered(Dlc("p.bin"), plain);
        Assert.Null(ResourceUtility.GetResLocation("z.bin"));

        Written(zipDown);
        RunToEnd(handle);
        Assert.False(handle.HasError, handle.ErrStr);
        Assert.Equal(inner, File.ReadAllBytes(Dlc("z.bin")));
        AssertRegistered(Dlc("z.bin"), inner);
        Assert.Equal(plain.Length + inner.Length, handle.CurrentValue);
        Assert.All(files, f => Assert.True(f.finished));

        // The registry was saved with both.
        ResourceUtility.sResLocationCache = null;
        // With the cache dropped, these lookups have to read the saved registry back, so they
        // would fail on entries held only in memory.
        AssertRegistered(Dlc("p.bin"), plain);
        AssertRegistered(Dlc("z.bin"), inner);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_archive_unpacks_beyond_the_size_it_counts_and_xz_archives_of_unknown_length_unpack_too(bool byXz)
    {
        var inner = Bytes(50_000, 4);
        var down = Down("z.lzma");
        if (byXz)
        {
            // Needs the xz tool on the machine. Writing to standard output from a stream, it
            // stores no unpacked length in the header.
            var (code, stdout, stderr) = RunTool("xz", "--format=lzma -z -c", inner);
            Assert.True(code == 0, stderr);
            // In the LZMA header the unpacked length is the eight bytes from offset 5, after one
            // byte of properties and four of dictionary size; -1 means unknown. This makes sure
            // the case really is about such an archive.
            Assert.Equal(-1L, System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(stdout.AsSpan(5, 8)));
            Put(down, stdout);
        }
        else
        {
            ZipUtility.ZipBySeven(Put(Down("z.src"), inner), down, null);
        }
        // The scripts count the download's length towards the progress, far below what it unpacks to.
        var downloaded = (int)new FileInfo(down).Length;
        // Guards the premise: the unpacked data must exceed the counted size, or the test would
        // prove nothing.
        Assert.True(downloaded < inner.Length);
        var copy = Dlc("z.bin");
        // The size is that of the download, while the digest is that of the unpacked data, the one
        // the registry is expected to hold.
        var file = new FileTransform(down, copy, 0, 0, false, true, CommonUtility.CalBytesMD5(inner), downloaded);

        var handle = _checker.AsyncCheck(new List<FileTransform> { file }, _downloader)!;
        RunToEnd(handle);

        Assert.False(handle.HasError, handle.ErrStr);
        // Progress ends at the counted size and does not run past the maximum, although more bytes
        // were written.
        Assert.Equal(downloaded, handle.CurrentValue);
        Assert.Equal(inner, File.ReadAllBytes(copy));
        AssertRegistered(copy, inner);
    }

    [Theory]
    [InlineData("not an archive")]
    [InlineData("beyond the free space")]
    public void An_archive_that_cannot_be_unpacked_fails_with_the_unpack_text(string kind)
    {
        var inner = Bytes(10_000, 4);
        var down = Down("z.lzma");
        ZipUtility.ZipBySeven(Put(Down("z.src"), inner), down, null);
        // Either the good archive is overwritten with 64 bytes of other data, or the reported free
        // space is 9,999 bytes, one short of the 10,000 to unpack.
        if (kind == "not an archive") Put(down, Bytes(64, 5));
        else ZipUtility.FreeSpace = _ => inner.Length - 1;
        var copy = Dlc("z.bin");
        var file = new FileTransform(down, copy, 0, 0, false, true, "00", inner.Length);

        var handle = _checker.AsyncCheck(new List<FileTransform> { file }, _downloader)!;
        RunToEnd(handle);

        Assert.True(handle.HasError);
        Assert.Contains("DLCChecker error: \nMessage:UnZip from " + down + " to " + copy + " failed.", handle.ErrStr);
        // Neither a partly unpacked file nor a registry entry may remain after the failure.
        Assert.False(File.Exists(copy));
        Assert.Null(ResourceUtility.GetResLocation("z.bin"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_path_outside_the_data_folders_fails_the_file_and_nothing_is_written(bool sourceOutside, bool zipped)
    {
        var outside = Path.Combine(Root, "outside");
        var content = Bytes(1_000, 6);
        var source = sourceOutside ? Path.Combine(outside, "src.bin") : Down("src.bin");
        // The source is always built inside the data folder first and then copied outside if
        // needed. It therefore exists in all four cases, and a failure cannot come from a missing
        // file.
        if (zipped) ZipUtility.ZipBySeven(Put(Down("plain.bin"), content), Down("src.bin"), null);
        else Put(Down("src.bin"), content);
        if (sourceOutside) Put(source, File.ReadAllBytes(Down("src.bin")));
        // Climbs out of the content-pack folder when not refused.
        var copy = sourceOutside ? Dlc("x.bin") : Path.Combine(Data, "DLC", "..", "..", "outside", "x.bin");

        // Data/DLC/../../outside/x.bin resolves to outside/x.bin under Root, the very file whose
        // absence is checked below. A block count of 0 makes the file ready without any download.
        var file = File_(source, copy, 0, content, isZip: zipped);
        var handle = _checker.AsyncCheck(new List<FileTransform> { file }, _downloader)!;
        RunToEnd(handle);

        Assert.True(handle.HasError);
        Assert.Contains("Path lies outside the data folders: " + (sourceOutside ? source : copy), handle.ErrStr);
        Assert.True(LoggedError(Refused));
        Assert.False(File.Exists(Path.Combine(outside, "x.bin")));
        Assert.False(File.Exists(Dlc("x.bin")));
        Assert.Null(ResourceUtility.GetResLocation("x.bin"));
    }

    [Fact]
    public void Files_copied_before_a_failure_are_registered_when_the_failure_is_reported()
    {
        // One copy thread copies the large file while the other fails on a missing source.
        var large = Bytes(48 << 20, 7);
        // Both files need no blocks, so both are ready at once. The large one is 48 MiB, enough
        // for its copy to be likely still under way when the missing source is noticed.
        var files = new List<FileTransform>
        {
            File_(Put(Down("large.bin"), large), Dlc("large.bin"), 0, large),
            File_(Down("missing.bin"), Dlc("missing.bin"), 0, large),
        };
        var handle = _checker.AsyncCheck(files, _downloader)!;
        PollUntil(() => handle.IsFinished, "the check did not end");

        Assert.True(handle.HasError);
        Assert.Contains("Cannot find from path in copySingleFile: " + Down("missing.bin"), handle.ErrStr);
        Assert.Equal(large, File.ReadAllBytes(Dlc("large.bin")));
        // The failure does not discard finished work: the large file is complete and registered by
        // the time the handle reports the error.
        AssertRegistered(Dlc("large.bin"), large);
    }

    [Fact]
    public void A_failing_registration_fails_the_check_with_its_text()
    {
        var content = Bytes(1_000, 8);
        var file = File_(Put(Down("a.bin"), content), Dlc("a.bin"), 0, content);
        // Undoes the loading done in the constructor, so the copy succeeds and only the
        // registration fails.
        ResourceUtility.sResLocationCache = null;

        var handle = _checker.AsyncCheck(new List<FileTransform> { file }, _downloader)!;
        RunToEnd(handle);

        Assert.True(handle.HasError);
        Assert.StartsWith("DLCChecker error: \nMessage:ResLocation is not loaded", handle.ErrStr);
        // The copied file stays in place although it was not registered.
        Assert.Equal(content, File.ReadAllBytes(Dlc("a.bin")));
    }

    [Fact]
    public void A_refused_or_empty_list_starts_nothing_and_still_ends_the_previous_check()
    {
        // This check waits for a block that has not arrived, so it is still running when the next
        // calls come in.
        var content = Bytes(100, 9);
        var waiting = File_(Put(Down("a.bin"), content), Dlc("a.bin"), 1, content);
        var first = _checker.AsyncCheck(new List<FileTransform> { waiting }, _downloader)!;
        Assert.Equal(1, _downloader.RefCount);

        // The two entries share the download path and differ only in their target, and that is
        // enough for the list to be refused.
        var duplicate = new List<FileTransform> { File_(Down("b.bin"), Dlc("b1.bin"), 0, content), File_(Down("b.bin"), Dlc("b2.bin"), 0, content) };
        Assert.Throws<ArgumentException>(() => _checker.AsyncCheck(duplicate, _downloader));
        // The earlier check has given up its reference although the new list was refused, and the
        // refused call took none.
        Assert.Equal(0, _downloader.RefCount);
        // Assert.Throws wants the exact type, so an ArgumentNullException for the null entry would
        // not pass.
        Assert.Throws<ArgumentException>(() => _checker.AsyncCheck(new List<FileTransform> { null! }, _downloader));
        Assert.Equal(0, _downloader.RefCount);

        // An empty list, a null list and a null downloader throw nothing and give null, so callers
        // have to check for a missing handle.
        Assert.Null(_checker.AsyncCheck(new List<FileTransform>(), _downloader));
        Assert.Null(_checker.AsyncCheck(null, _downloader));
        Assert.Null(_checker.AsyncCheck(new List<FileTransform> { waiting }, null));
        Assert.Equal(0, _downloader.RefCount);

        // The first check was stopped: its block arrives, but nothing is copied and its handle stays open.
        Written(Down("a.bin"));
        for (var i = 0; i < 5; i++)
        {
            _checker.Poll();
            Thread.Sleep(30);
        }
        // The handle of a check that was replaced never finishes, neither with success nor with an
        // error; code waiting on it has to give up by itself.
        Assert.False(first.IsFinished);
        Assert.False(File.Exists(Dlc("a.bin")));
        Assert.False(File.Exists(Dlc("b1.bin")));
    }

    [Fact]
    public void The_checker_keeps_the_stopped_downloader_until_it_ends()
    {
        var content = Bytes(100, 10);
        var handle = _checker.AsyncCheck(new List<FileTransform> { File_(Put(Down("a.bin"), content), Dlc("a.bin"), 1, content) }, _downloader)!;
        // The list is remembered before the stop, because its identity tells whether the
        // downloader was cleared.
        var blocks = _downloader.GetFinishedBlocks();
        _downloader.Stop();
        // The check still holds a reference, so the stopped downloader keeps its list and the late
        // block below still reaches the checker.
        Assert.Same(blocks, _downloader.GetFinishedBlocks());

        Written(Down("a.bin"));
        RunToEnd(handle);
        Assert.False(handle.HasError, handle.ErrStr);
        // Its release cleared the stopped downloader.
        Assert.NotSame(blocks, _downloader.GetFinishedBlocks());
    }

    [Fact]
    public void Idle_copy_threads_wait_instead_of_spinning()
    {
        // Thread times are read from /proc.
        if (!OperatingSystem.IsLinux()) return;
        // The file waits for a block that never comes, which leaves the copy threads without work
        // for the whole test.
        var content = Bytes(100, 11);
        var handle = _checker.AsyncCheck(new List<FileTransform> { File_(Put(Down("a.bin"), content), Dlc("a.bin"), 1, content) }, _downloader)!;
        // Lets the threads start up first, so that their start is not counted in the measured
        // second.
        Thread.Sleep(100);
        var before = CopyThreadTicks();
        Thread.Sleep(1_000);
        var spent = CopyThreadTicks() - before;
        // Two spinning threads would spend about 200 ticks of 10 ms here.
        Assert.True(spent < 20, spent.ToString(CultureInfo.InvariantCulture));

        var watch = Stopwatch.StartNew();
        // Stopping has to wake the waiting threads. It also leaves the handle open, as the last
        // check shows.
        _checker.Stop();
        Assert.True(watch.ElapsedMilliseconds < 2_000, "the stop waited for the copy threads");
        Assert.False(handle.IsFinished);
    }

    /// <summary>User and system clock ticks of the threads named "DLCCopy-..." of this process.</summary>
    private static long CopyThreadTicks()
    {
        long ticks = 0;
        var found = 0;
        // Linux keeps one folder here for each thread of the process.
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            string name, stat;
            // A thread may end between the listing and the reading; its files are then gone, and
            // it is simply passed over.
            try
            {
                name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            if (!name.StartsWith("DLCCopy-", StringComparison.Ordinal)) continue;
            found++;
            // Fields after the parenthesised name: state is the 3rd, utime the 14th and stime the 15th.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // The first field after the name is number 3, so field n has index n - 3: utime 14 is
            // at 11 and stime 15 at 12. Cutting at the last parenthesis keeps spaces in a thread
            // name from shifting them.
            ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        // Without this count, renamed or missing threads would sum to 0 ticks and the idle test
        // would pass without measuring anything.
        Assert.Equal(2, found);
        return ticks;
    }
}
