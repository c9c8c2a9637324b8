/*
 * Tests the MD5 cache generator by running real jobs over a temporary patch folder and reading the
 * result back. A job starts with AsyncGenMD5Cache, works on its own thread, and shows its outcome
 * on the returned handle only when the test thread calls Poll, so the tests poll in a loop.
 * Happy-path tests decrypt the written cache and compare it with hashes computed here. Failure and
 * stop tests put a named pipe in the folder: reading it blocks the generator, which lets the test
 * delete a file or request a stop at a known moment.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Core;
using Core.Patch;

namespace Host.Tests.resources.patch;

public sealed class AsyncMD5CacheGeneratorTests : ResourceFilesTest
{
    private const string Cancel = "User cancel MD5 cache calculation.";
    /// <summary>
    /// Upper limit for each blocking step, so a generator that hangs fails the test instead of the
    /// whole run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>Shows whether the stop flag is set, so a test can act after a stop has begun.</summary>
    private sealed class ProbeGenerator : AsyncMD5CacheGenerator
    {
        /// <summary>
        /// Republishes the inherited flag, which the release thread of CloseWhenStopping reads
        /// while the test thread is still inside the call that sets it.
        /// </summary>
        public bool Stopping => IsStopRequested;
    }

    private readonly ProbeGenerator _generator = new();
    private readonly string _patch;
    private readonly string _cache;

    public AsyncMD5CacheGeneratorTests()
    {
        _patch = Path.Combine(Data, "Patch");
        _cache = Path.Combine(Data, "patch_md5_cache.json");
        Directory.CreateDirectory(_patch);
    }

    public override void Dispose()
    {
        // The job has to end before the base class cleans up, otherwise its thread could still be
        // reading the patch folder.
        _generator.Stop();
        base.Dispose();
    }

    /// <summary>
    /// Creates missing parent folders and returns the full path, which is also the form in which
    /// the generator names a file in its error text.
    /// </summary>
    private string Put(string relative, byte[] data)
    {
        var path = Path.Combine(_patch, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, so a failing hash can be reproduced.
    /// </summary>
    private static byte[] Bytes(int size, int seed)
    {
        var data = new byte[size];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>
    /// Lowercase hex matters here: the cache entries are compared with this text as exact strings.
    /// </summary>
    private static string Md5(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    private void PollUntilFinished(ProgressiveAsyncHandler handle)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // The handle changes only inside Poll, so waiting on IsFinished without polling would
            // run into the time limit.
            _generator.Poll();
            if (handle.IsFinished) return;
            Assert.True(watch.Elapsed < Wait, "the job did not finish");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Returns a finished handle, successful or not; callers have to check HasError themselves. The
    /// cache always goes to _cache, so a test that needs another target starts the job directly.
    /// </summary>
    private ProgressiveAsyncHandler Run(string patchDir, bool calBlock)
    {
        var handle = _generator.AsyncGenMD5Cache(patchDir, _cache, calBlock);
        PollUntilFinished(handle);
        return handle;
    }

    /// <summary>The cache file through the envelope reader.</summary>
    private JsonElement ReadCache()
    {
        var plain = CommonUtility.DecodeFileByAes(_cache, CommonConfig.AesKey);
        Assert.True(plain.IsOK, plain.ErrStr);
        // Clone detaches the element from its JsonDocument, so it stays valid after this method
        // has dropped the document.
        return JsonDocument.Parse(plain.RetStr!).RootElement.Clone();
    }

    private static void RunFifo(string path)
    {
        var (code, _, stderr) = RunTool("mkfifo", $"\"{path}\"");
        Assert.True(code == 0, stderr);
    }

    /// <summary>Opens the pipe for writing, which waits until the generator has opened it for reading.</summary>
    private static FileStream OpenWriter(string fifo)
    {
        // Opening a pipe for writing blocks in the system call, so it runs on a task where the
        // wait can be given a limit.
        var open = Task.Run(() => new FileStream(fifo, FileMode.Open, FileAccess.Write));
        Assert.True(open.Wait(Wait), "the generator never opened the pipe");
        return open.Result;
    }

    /// <summary>Closes the pipe's writer once the generator's stop flag is set, so the generator's next check sees it.</summary>
    private Thread CloseWhenStopping(FileStream writer)
    {
        // The close needs a thread of its own because the flag goes up while the test thread is
        // inside Stop or the start of a new job, and the generator may be stuck in a pipe read
        // until the writer closes.
        var thread = new Thread(() =>
        {
            // After the time limit the writer is closed even without a stop, which frees the
            // generator's read and lets the test fail normally.
            var watch = Stopwatch.StartNew();
            while (!_generator.Stopping && watch.Elapsed < Wait) Thread.Sleep(2);
            writer.Dispose();
        }) { IsBackground = true };
        thread.Start();
        return thread;
    }

    [Fact]
    public void The_cache_round_trips_through_the_envelope_reader_with_relative_names_sizes_and_block_hashes()
    {
        // With blocks of 1000 bytes, top.bin (2500) splits into 1000, 1000 and 500, while the
        // 1000-byte picture is exactly one block.
        PatchConfig.BlockSize = 1000;
        var files = new Dictionary<string, byte[]>
        {
            ["top.bin"] = Bytes(2500, 1),
            ["lua/logic/main.lua"] = "print('hi')"u8.ToArray(),
            ["资源/图.png"] = Bytes(1000, 2),
        };
        foreach (var (name, data) in files) Put(name, data);

        var handle = Run(_patch, calBlock: true);
        Assert.False(handle.HasError, handle.ErrStr);
        // Three files give four tasks: one per file plus one more, the same extra task that an
        // empty folder reports.
        Assert.Equal(4, handle.MaxValue);
        Assert.Equal(4, handle.CurrentValue);

        var cache = ReadCache();
        // Both sides are sorted, so the order of the files in the cache is left open; the member
        // order inside an entry is checked as written.
        Assert.Equal(files.Keys.Order(), cache.EnumerateObject().Select(m => m.Name).Order());
        foreach (var (name, data) in files)
        {
            var entry = cache.GetProperty(name);
            Assert.Equal(new[] { "md5", "size", "block_hash" }, entry.EnumerateObject().Select(m => m.Name));
            Assert.Equal(Md5(data), entry.GetProperty("md5").GetString());
            Assert.Equal(data.Length, entry.GetProperty("size").GetInt64());
            var expected = data.Chunk(1000).Select(b => Md5(b)).ToArray();
            Assert.Equal(expected, entry.GetProperty("block_hash").EnumerateArray().Select(h => h.GetString()));
        }
        // Indented by 2.
        var text = CommonUtility.DecodeFileByAes(_cache, CommonConfig.AesKey).RetStr;
        Assert.Contains("\n  \"top.bin\": {\n    \"md5\": ", text);
    }

    /// <summary>
    /// The cases sit on both sides of a block boundary. An empty file has no block hash, a full
    /// block does not open a second one, and a single byte more does: 1001 bytes give blocks of
    /// 1000 and 1.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 0)]
    [InlineData(1000, 1, 1)]
    [InlineData(1000, 999, 1)]
    [InlineData(1000, 1000, 1)]
    [InlineData(1000, 1001, 2)]
    [InlineData(1000, 2000, 2)]
    [InlineData(1048576, 1048576, 1)]
    [InlineData(1048576, 1048577, 2)]
    public void Block_hashes_split_at_the_block_size(int blockSize, int length, int blocks)
    {
        PatchConfig.BlockSize = blockSize;
        var data = Bytes(length, length);
        Put("f.bin", data);
        Assert.False(Run(_patch, calBlock: true).HasError);

        var entry = ReadCache().GetProperty("f.bin");
        var hashes = entry.GetProperty("block_hash").EnumerateArray().Select(h => h.GetString()).ToArray();
        Assert.Equal(blocks, hashes.Length);
        // Checks the last block, the one that can be short: for 1001 bytes the slice starts at
        // 1000 and holds one byte. With zero blocks the start would be negative, hence the
        // condition.
        if (blocks > 0) Assert.Equal(Md5(data.AsSpan(blockSize * (blocks - 1))), hashes[^1]);
        Assert.Equal(Md5(data), entry.GetProperty("md5").GetString());
        Assert.Equal(length, entry.GetProperty("size").GetInt64());
    }

    [Fact]
    public void Without_block_hashes_an_entry_has_md5_and_size_only_and_a_trailing_separator_changes_no_name()
    {
        Put("sub/a.txt", "a"u8.ToArray());
        // A separator at the end makes the folder prefix one character longer; cutting names by
        // that raw length could lose a character or leave a slash in front.
        Assert.False(Run(_patch + Path.DirectorySeparatorChar, calBlock: false).HasError);
        var entry = ReadCache().GetProperty("sub/a.txt");
        Assert.Equal(new[] { "md5", "size" }, entry.EnumerateObject().Select(m => m.Name));
    }

    [Fact]
    public void An_empty_folder_gives_an_empty_object_and_one_task()
    {
        var handle = Run(_patch, calBlock: true);
        Assert.False(handle.HasError, handle.ErrStr);
        Assert.Equal(JsonValueKind.Object, ReadCache().ValueKind);
        Assert.Empty(ReadCache().EnumerateObject());
        Assert.Equal((1d, 1d), (handle.CurrentValue, handle.MaxValue));
    }

    [Fact]
    public void Failures_leave_the_earlier_cache_file_as_it_was()
    {
        // The text is not a valid cache, so any write by one of the three failing jobs would show
        // in the last assertion.
        File.WriteAllText(_cache, "earlier");
        var missing = Path.Combine(Data, "NoSuchPatch");
        var handle = Run(missing, calBlock: false);
        Assert.True(handle.HasError);
        Assert.Equal($"Patch dir {missing} is not exists!", handle.ErrStr);

        var outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(outside);
        handle = Run(outside, calBlock: false);
        Assert.True(handle.HasError);
        Assert.Contains("outside the data folders", handle.ErrStr);

        // Here the patch folder is valid and only the target lies outside the data folders, so
        // Run, which always targets _cache, cannot be used.
        handle = _generator.AsyncGenMD5Cache(_patch, Path.Combine(outside, "cache.json"), false);
        PollUntilFinished(handle);
        Assert.True(handle.HasError);
        Assert.Empty(Directory.GetFiles(outside));
        Assert.Equal("earlier", File.ReadAllText(_cache));
    }

    [Fact]
    public void A_file_that_disappears_after_the_listing_fails_the_job_with_its_name()
    {
        if (OperatingSystem.IsWindows()) return;
        // Files of the folder itself are listed and hashed before those of sub-folders; the pipe holds the
        // generator until the later file is gone.
        var fifo = Path.Combine(_patch, "pipe");
        RunFifo(fifo);
        var later = Put("sub/later.bin", Bytes(10, 3));
        var handle = _generator.AsyncGenMD5Cache(_patch, _cache, true);
        // Leaving the block closes the writer, which ends the generator's read of the pipe. The
        // deletion comes before that, so the file is already gone when its turn comes.
        using (var writer = OpenWriter(fifo))
        {
            File.Delete(later);
            writer.Write("abc"u8);
        }
        PollUntilFinished(handle);
        Assert.True(handle.HasError);
        Assert.Equal($"Calculate MD5 for file {later} failed! block=True", handle.ErrStr);
        Assert.False(File.Exists(_cache));
    }

    [Fact]
    public void A_plain_stop_is_reported_as_a_cancel_at_a_later_poll_and_a_new_job_drops_it()
    {
        if (OperatingSystem.IsWindows()) return;
        var fifo = Path.Combine(_patch, "pipe");
        RunFifo(fifo);
        var handle = _generator.AsyncGenMD5Cache(_patch, _cache, false);
        var writer = OpenWriter(fifo);
        var release = CloseWhenStopping(writer);
        // Stop raises the flag, the release thread closes the pipe, and the generator then finds
        // the flag at its next check.
        _generator.Stop();
        Assert.True(release.Join(Wait));
        // Stop does not poll, so the cancel is still waiting in the queue and the handle looks
        // untouched.
        Assert.False(handle.IsFinished);
        _generator.Poll();
        Assert.True(handle.HasError);
        Assert.Equal(Cancel, handle.ErrStr);
        Assert.False(File.Exists(_cache));

        // The same again, but a new job starts before the poll: the cancel never reaches either handle.
        var old = _generator.AsyncGenMD5Cache(_patch, _cache, false);
        writer = OpenWriter(fifo);
        release = CloseWhenStopping(writer);
        // Removing the name leaves the open pipe usable for the old job, while the new job's
        // listing finds an empty folder and cannot block on it.
        File.Delete(fifo);
        var next = _generator.AsyncGenMD5Cache(_patch, _cache, false);
        Assert.True(release.Join(Wait));
        PollUntilFinished(next);
        Assert.False(next.HasError, next.ErrStr);
        // The dropped handle stays unfinished for good, so code that waits on a replaced job's
        // handle would wait forever.
        Assert.False(old.IsFinished);
        Assert.Empty(ReadCache().EnumerateObject());
    }

    [Fact]
    public void Every_stop_of_a_running_generation_reports_its_cancel()
    {
        // Many small files: the thread checks the stop flag often, so a stop meets it at any point of a check.
        for (var i = 0; i < 400; i++) Put($"f{i}.bin", [(byte)i]);
        // Counts runs that were stopped midway, by their progress, but left no outcome after the
        // poll.
        var lost = 0;
        for (var run = 0; run < 200; run++)
        {
            var handle = _generator.AsyncGenMD5Cache(_patch, _cache, false);
            while (Volatile.Read(ref handle.CurrentValue) < 1 && !_generator.Stopping) _generator.UpdateHandler();
            // By now at least one file has normally been counted, so the stop lands in the middle
            // of the hashing and not before it.
            _generator.Stop();
            _generator.Poll();
            // A thread that got through every file before the stop reports a success instead, which the stop may
            // drop with the old queue; a thread that met the flag always reports its cancel.
            if (handle.IsFinished && handle.HasError) Assert.Equal(Cancel, handle.ErrStr);
            else if (!handle.IsFinished && handle.CurrentValue < handle.MaxValue) lost++;
        }
        Assert.Equal(0, lost);
    }
}
