/*
 * Runs the block downloader against a local range server whose replies can be made faulty, and
 * once against nginx. Each test cuts content into blocks, hands them to AsyncDownload, and then
 * alternates between advancing a test clock and calling Poll until the handle finishes. Download
 * threads fetch and verify blocks while a writer puts them into files, so results are judged from
 * the handle, the files on disk, the requests the server recorded and the log. Tests that depend
 * on request order set the thread count to one and hold a reply, which freezes the job at a known
 * block.
 */
using Core;
using Core.Patch;
using Engine;
using Host.Tests.TestSupport;

namespace Host.Tests.resources.patch;

public sealed class AsyncPatchBlockDownloaderTests : ResourceFilesTest
{
    private const string AllThreadsFailed = "Download block error: all threads throw exceptions";
    /// <summary>
    /// 65536 bytes. The expected log texts spell this number out as offset and size, so changing it
    /// means changing them too.
    /// </summary>
    private const int Block = 64 * 1024;

    // A stalled reply times out; a healthy one never comes near it, however loaded the machine is.
    private const int StallTimeoutMs = 1000;

    private readonly RangeServer _server = new();
    private readonly AsyncPatchBlockDownloader _downloader = new();

    public AsyncPatchBlockDownloaderTests()
    {
        // A small gap between attempts keeps the tests that use up all retries short. The request
        // timeout is in milliseconds, and tests with a stalled or held reply lower it.
        PatchConfig.DownloadRetryTimeSpan = 10;
        PatchConfig.RequestTimeOutWait = 5000;
    }

    /// <summary>
    /// The order matters: held replies are let go first so that no download thread is left waiting
    /// on one when Stop runs, and the server is closed only after its client has stopped.
    /// </summary>
    public override void Dispose()
    {
        _server.ReleaseHeld();
        _downloader.Stop();
        _server.Dispose();
        base.Dispose();
    }

    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private string PatchFile(string name) => Path.Combine(Data, "Patch", "sub", name);

    /// <summary>The file cut into blocks of <paramref name="blockSize"/> (the last one shorter).</summary>
    private static List<DownloadBlockDesc> Blocks(string url, string savePath, byte[] content, int blockSize, bool upperMd5 = false)
    {
        var blocks = new List<DownloadBlockDesc>();
        // Content of 5 * 65536 + 1234 bytes gives six blocks, the last at offset 327680 with 1234
        // bytes. Empty content gives an empty list.
        for (var offset = 0; offset < content.Length; offset += blockSize)
        {
            var size = Math.Min(blockSize, content.Length - offset);
            var md5 = CommonUtility.CalBytesMD5(content.AsSpan(offset, size).ToArray());
            // Each block carries the hash of its own slice, not of the whole file, so the
            // downloader can reject a single bad reply and fetch just that block again.
            blocks.Add(new DownloadBlockDesc(new FileBlock
            {
                downUrl = url,
                savePath = savePath,
                offset = offset,
                size = size,
                md5 = upperMd5 ? md5.ToUpperInvariant() : md5,
            }));
        }
        return blocks;
    }

    /// <summary>
    /// The server knows the file by its bare name; the query is only added to the address in the
    /// blocks, so a test can look for it in the log.
    /// </summary>
    private List<DownloadBlockDesc> Serve(string name, byte[] content, int blockSize = Block, string query = "")
    {
        _server.AddFile(name, content);
        return Blocks(_server.UrlOf(name) + query, PatchFile(name), content, blockSize);
    }

    /// <summary>Polls like the scripts do, a twentieth of a second of real time per poll, until the job ends.</summary>
    private void RunToEnd(ProgressiveAsyncHandler handle, double advance = 0.05)
        => Eventually.Until(() => handle.IsFinished, TimeSpan.FromSeconds(60), "the job did not end", () =>
        {
            // Time in the downloader's polls comes from this clock, not from the machine. Passing
            // zero for the advance lets a job end while time-based steps stay pending.
            Clock.Advance(advance);
            _downloader.Poll();
        });

    private static void WaitUntil(Func<bool> condition, Action? each = null)
        => Eventually.Until(condition, TimeSpan.FromSeconds(30), each: each);

    private bool Logged(string part)
    {
        // Download threads can add log entries while the test reads them, so the list is locked
        // during the search.
        lock (Logs.Entries) return Logs.Entries.Any(e => e.message.Contains(part, StringComparison.Ordinal));
    }

    [Fact]
    public void Blocks_of_several_files_arrive_byte_identical_through_ranged_uncached_requests()
    {
        // The sizes cover a short last block, a file of exactly one block and a file of a single
        // byte: 6 + 1 + 1 = 8 blocks.
        var big = RandomBytes(5 * Block + 1234, 1);
        var one = RandomBytes(Block, 2);
        var tiny = RandomBytes(1, 3);
        _server.AddFile("one.bin", one);
        // The hashes of one.bin are given in upper case, so the run passes only if the comparison
        // ignores case.
        var blocks = Serve("big.bin", big)
            .Concat(Blocks(_server.UrlOf("one.bin"), PatchFile("one.bin"), one, Block, upperMd5: true))
            .Concat(Serve("tiny.bin", tiny))
            .ToList();
        // Interleave the files so that the writer's batches mix them.
        blocks = blocks.Where((_, i) => i % 2 == 0).Concat(blocks.Where((_, i) => i % 2 == 1)).ToList();

        var handle = _downloader.AsyncDownload(blocks);
        // The maximum is counted in bytes, known as soon as the job is created: 328914 + 65536 + 1
        // = 394451.
        Assert.Equal(big.Length + one.Length + tiny.Length, handle.MaxValue);
        RunToEnd(handle);

        Assert.False(handle.HasError, handle.ErrStr);
        Assert.Equal(big, File.ReadAllBytes(PatchFile("big.bin")));
        Assert.Equal(one, File.ReadAllBytes(PatchFile("one.bin")));
        Assert.Equal(tiny, File.ReadAllBytes(PatchFile("tiny.bin")));
        // Only the bounds are checked, so the final progress value is not required to have reached
        // the total.
        Assert.InRange(handle.CurrentValue, 0, handle.MaxValue);

        var requests = _server.Requests;
        // As many requests as blocks means that nothing was fetched twice and no extra request was
        // made.
        Assert.Equal(blocks.Count, requests.Count);
        foreach (var block in blocks)
        {
            var b = block.fBlock;
            var request = Assert.Single(requests, r => r.Path == Path.GetFileName(b.savePath) && r.From == b.offset);
            // The end of an HTTP range is inclusive, hence the minus one: the first full block
            // asks for bytes=0-65535 and the one-byte file for bytes=0-0.
            Assert.Equal($"bytes={b.offset}-{b.offset + b.size - 1}", request.Range);
            Assert.Contains("no-cache", request.CacheControl);
            Assert.Contains("no-store", request.CacheControl);
            Assert.Equal("no-cache", request.Pragma);
        }
    }

    [Theory]
    [InlineData(RangeFault.WrongBytes)]
    [InlineData(RangeFault.DropMidBlock)]
    [InlineData(RangeFault.ServerError)]
    [InlineData(RangeFault.Stall)]
    [InlineData(RangeFault.ShortBody)]
    [InlineData(RangeFault.IgnoreRange)]
    public void A_faulty_reply_is_tried_again_and_the_file_still_arrives_whole(RangeFault fault)
    {
        // A stall is noticed only through the timeout, so the shorter value applies to that case
        // alone; the others keep the longer one.
        if (fault == RangeFault.Stall) PatchConfig.RequestTimeOutWait = StallTimeoutMs;
        var content = RandomBytes(4 * Block, 4);
        var blocks = Serve("f.bin", content);
        // Only the third block (offset 131072) is disturbed, on its first two attempts; the third
        // attempt gets a proper reply.
        _server.Faults = r => r.From == 2 * Block && r.Attempt <= 2 ? fault : RangeFault.None;

        var handle = _downloader.AsyncDownload(blocks);
        RunToEnd(handle);

        Assert.False(handle.HasError, handle.ErrStr);
        Assert.Equal(content, File.ReadAllBytes(PatchFile("f.bin")));
        // Two faulty replies plus the good one make three attempts, and a neighbouring block is
        // fetched just once, so a retry covers the failed block only.
        Assert.Equal(3, _server.AttemptsAt("f.bin", 2 * Block));
        Assert.Equal(1, _server.AttemptsAt("f.bin", Block));
    }

    /// <summary>
    /// The second value is a part of the log text that tells the cause. The slice is offset and
    /// size, and a short body stops at 32768 bytes, half of the block.
    /// </summary>
    [Theory]
    [InlineData(RangeFault.WrongBytes, "Inconsistent md5 for block=BlockDesc url={url}, slice=(65536, 65536), block_md5=")]
    [InlineData(RangeFault.ServerError, "500")]
    [InlineData(RangeFault.ShortBody, "Reach http stream end, totalRead=32768 block=BlockDesc url={url}, slice=(65536, 65536)")]
    [InlineData(RangeFault.Stall, "No data within 1000 ms")]
    public void A_block_that_keeps_failing_ends_its_thread_after_six_attempts_and_the_job_fails(RangeFault fault, string logged)
    {
        if (fault == RangeFault.Stall) PatchConfig.RequestTimeOutWait = StallTimeoutMs;
        var content = RandomBytes(3 * Block, 5);
        var blocks = Serve("f.bin", content, query: "?token=secret-value");
        // The middle block fails on each attempt while the other two are served normally, so one
        // bad block is enough to fail the job.
        _server.Faults = r => r.From == Block ? fault : RangeFault.None;

        var handle = _downloader.AsyncDownload(blocks);
        RunToEnd(handle);

        Assert.True(handle.HasError);
        Assert.Equal(AllThreadsFailed, handle.ErrStr);
        // Six attempts are the first try and five retries, after which the thread gives up.
        Assert.Equal(6, _server.AttemptsAt("f.bin", Block));
        // This address has no query, so finding it in the log shows that the logged form was cut
        // before the question mark.
        var url = _server.UrlOf("f.bin");
        Assert.True(Logged($"Download block BlockDesc url={url}, slice=(65536, 65536) error: "), "the block's error is logged");
        Assert.True(Logged(logged.Replace("{url}", url, StringComparison.Ordinal)), "logged: " + logged);
        Assert.False(Logged("secret-value"), "the query never reaches the log");
        // The good blocks may or may not be written before the failure stops the writer; the file is never whole.
        var path = PatchFile("f.bin");
        Assert.False(File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(content));
    }

    [Fact]
    public void A_server_that_ignores_the_range_gives_the_file_start_so_only_the_first_block_passes()
    {
        var content = RandomBytes(3 * Block, 6);
        var blocks = Serve("f.bin", content);
        // Each reply starts at byte 0 whatever range was asked for. That happens to be right for
        // the first block, while the other two receive bytes whose hash does not match.
        _server.Faults = _ => RangeFault.IgnoreRange;

        var handle = _downloader.AsyncDownload(blocks);
        RunToEnd(handle);

        Assert.Equal(AllThreadsFailed, handle.ErrStr);
        // The first block passes on its only attempt; the others use up all six.
        Assert.Equal(1, _server.AttemptsAt("f.bin", 0));
        Assert.Equal(6, _server.AttemptsAt("f.bin", Block));
        Assert.Equal(6, _server.AttemptsAt("f.bin", 2 * Block));
        var path = PatchFile("f.bin");
        // Whether the writer got to the good block before the job failed is left open, but if the
        // file exists it holds exactly that block and none of the wrong bytes.
        if (File.Exists(path)) Assert.Equal(content.AsSpan(0, Block).ToArray(), File.ReadAllBytes(path));
    }

    /// <summary>
    /// The cases are an empty size, a negative size, one byte over the limit of 16777216, and a
    /// negative offset with a valid size.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 16777217)]
    [InlineData(-1, 10)]
    public void An_illegal_block_ends_one_thread_without_a_request_and_the_job_fails(int offset, int size)
    {
        var content = RandomBytes(2 * Block, 7);
        var blocks = Serve("f.bin", content);
        var bad = new DownloadBlockDesc(new FileBlock { downUrl = _server.UrlOf("bad.bin"), savePath = PatchFile("bad.bin"), offset = offset, size = size, md5 = "" });
        // Placed between two good blocks, so the job fails although valid work exists before and
        // after the bad entry.
        blocks.Insert(1, bad);

        var handle = _downloader.AsyncDownload(blocks);
        RunToEnd(handle);

        Assert.Equal(AllThreadsFailed, handle.ErrStr);
        // The check comes before any network use, so the server must not have seen this name at
        // all.
        Assert.DoesNotContain(_server.Requests, r => r.Path == "bad.bin");
        Assert.True(Logged($"Illegal block limit=16777216 block=BlockDesc url={_server.UrlOf("bad.bin")}, slice=({offset}, {size})"));
        Assert.False(File.Exists(PatchFile("bad.bin")));
    }

    [Fact]
    public void Missing_entries_fail_the_job_instead_of_being_skipped()
    {
        var content = RandomBytes(Block, 18);
        var blocks = Serve("f.bin", content);
        // Two kinds of missing entry: no description at all, and a description without its file
        // block. Both have to survive the summing of sizes at the start.
        blocks.Add(null!);
        blocks.Add(new DownloadBlockDesc(null!));

        var handle = _downloader.AsyncDownload(blocks);
        RunToEnd(handle);

        Assert.Equal(AllThreadsFailed, handle.ErrStr);
        // Only the real block counts towards the maximum, so the two missing entries add nothing
        // to 65536.
        Assert.Equal(content.Length, handle.MaxValue);
    }

    [Fact]
    public void An_empty_block_list_succeeds_at_once_with_nothing_to_download()
    {
        var handle = _downloader.AsyncDownload(new List<DownloadBlockDesc>());
        Assert.Equal(0, handle.MaxValue);
        RunToEnd(handle);
        Assert.False(handle.HasError);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// The second path begins inside the data folder and leaves it through its parent steps, so
    /// comparing the unresolved text with the folder's prefix would let it through.
    /// </summary>
    [Theory]
    [InlineData("outside/f.bin")]
    [InlineData("data/Patch/../../outside/f.bin")]
    public void A_save_path_outside_the_data_folders_is_refused_before_any_request(string relative)
    {
        var content = RandomBytes(Block, 8);
        _server.AddFile("f.bin", content);
        var savePath = Path.Combine(Root, relative);
        var blocks = Blocks(_server.UrlOf("f.bin"), savePath, content, Block);

        var handle = _downloader.AsyncDownload(blocks);
        RunToEnd(handle);

        Assert.Equal(AllThreadsFailed, handle.ErrStr);
        Assert.Empty(_server.Requests);
        Assert.True(LoggedError("refused path outside the data folders"));
        // The path is resolved first so that the check looks at the place where a write would
        // really have landed.
        Assert.False(File.Exists(Path.GetFullPath(savePath)));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_fails_the_job_with_the_open_error()
    {
        var content = RandomBytes(2 * Block, 9);
        _server.AddFile("f.bin", content);
        // A plain file takes the place of the parent folder, so the target cannot be created below
        // it even though the path lies inside the data folders.
        var blocker = Path.Combine(Data, "Patch", "blocker");
        WriteFile(blocker, "a file where a folder should be");
        var savePath = Path.Combine(blocker, "f.bin");

        var handle = _downloader.AsyncDownload(Blocks(_server.UrlOf("f.bin"), savePath, content, Block));
        RunToEnd(handle);

        Assert.True(handle.HasError);
        // The writer's own error reaches the handle here, not the general text used when download
        // threads fail.
        Assert.Contains($"Open file {savePath} error.", handle.ErrStr);
    }

    [Fact]
    public void Priority_files_move_their_waiting_blocks_to_the_front_in_their_order()
    {
        // With a single thread the recorded request order is the queue order, which the test
        // compares exactly.
        PatchConfig.DownLoadThreadCount = 1;
        var blocks = new List<DownloadBlockDesc>();
        // The first letter serves as the seed (97, 98, 99), so the three files differ in content.
        foreach (var name in new[] { "a.bin", "b.bin", "c.bin" }) blocks.AddRange(Serve(name, RandomBytes(2 * Block, name[0])));
        // Holding the very first reply keeps the other five blocks waiting in the queue while the
        // priorities are set.
        _server.Faults = r => r.Path == "a.bin" && r.From == 0 && r.Attempt == 1 ? RangeFault.Hold : RangeFault.None;

        var handle = _downloader.AsyncDownload(blocks);
        // The priorities may only be set once a.bin's first block has left the queue, otherwise it
        // would be moved behind c.bin.
        WaitUntil(() => _server.Requests.Count == 1);
        _downloader.SetPriorityFiles(new List<string> { "nothing.bin", "C.bin" });
        _downloader.SetPriorityFiles(new List<string> { "c.bin", "nothing.bin" });
        _server.ReleaseHeld();
        RunToEnd(handle);

        Assert.False(handle.HasError, handle.ErrStr);
        var order = _server.Requests.Select(r => $"{r.Path}@{r.From / Block}");
        // The block already in flight stays first, both c.bin blocks move ahead in offset order,
        // and the rest keep their earlier order. The name that matches no block has no effect.
        Assert.Equal(new[] { "a.bin@0", "c.bin@0", "c.bin@1", "a.bin@1", "b.bin@0", "b.bin@1" }, order);
        Assert.Equal(2, Logs.Entries.Count(e => e.message == "SetPriorityFiles!!!!"));
        Assert.Equal(2, Logs.Entries.Count(e => e.message == "priority:" + PatchFile("c.bin")));
    }

    [Fact]
    public void Progress_counts_written_bytes_and_a_stalled_download_keeps_the_last_speed()
    {
        PatchConfig.DownLoadThreadCount = 1;
        var content = RandomBytes(2 * Block, 10);
        var blocks = Serve("f.bin", content);
        // The second block is held back, so exactly one block's bytes can be written until the
        // release.
        _server.Faults = r => r.From == Block && r.Attempt == 1 ? RangeFault.Hold : RangeFault.None;

        var handle = _downloader.AsyncDownload(blocks);
        // Polls a quarter of a second apart: the first block's bytes show up in one of them.
        WaitUntil(() => handle.CurrentValue > 0, () =>
        {
            Clock.Advance(0.25);
            _downloader.Poll();
        });
        Assert.Equal(Block, handle.CurrentValue);
        // 65536 bytes in a quarter of a second give 262144 bytes per second; the comparison rounds
        // to three decimals.
        Assert.Equal(Block / 0.25, handle.ValueChangeSpeed, 3);

        // Too soon for another update; then later ones see no new bytes and keep the speed.
        Clock.Advance(0.1);
        _downloader.Poll();
        // Two seconds pass in four polls without new bytes. A speed computed from them would be
        // zero, so the check below shows that such an update leaves the value alone.
        for (var i = 0; i < 4; i++)
        {
            Clock.Advance(0.5);
            _downloader.Poll();
        }
        Assert.Equal(Block, handle.CurrentValue);
        Assert.Equal(Block / 0.25, handle.ValueChangeSpeed, 3);

        _server.ReleaseHeld();
        RunToEnd(handle);
        Assert.False(handle.HasError, handle.ErrStr);
    }

    [Fact]
    public void Written_blocks_are_collected_at_most_every_two_seconds_and_stay_while_another_worker_holds_a_reference()
    {
        PatchConfig.DownLoadThreadCount = 1;
        var content = RandomBytes(2 * Block, 11);
        var blocks = Serve("f.bin", content);
        // The held second block separates the two collections: the first block is collected while
        // the job is still running.
        _server.Faults = r => r.From == Block && r.Attempt == 1 ? RangeFault.Hold : RangeFault.None;
        var holder = new AsyncPatchBlockDownloader();

        var handle = _downloader.AsyncDownload(blocks);
        // The reference has to be in place before the job ends, because an unreferenced worker is
        // cleared with its outcome and the finished list would be empty.
        _downloader.AddRef(holder);
        WaitUntil(() => _downloader.GetFinishedBlocks().Count == 1, () =>
        {
            Clock.Advance(0.05);
            _downloader.Poll();
        });
        var first = _downloader.GetFinishedBlocks()[0];
        // The list hands back the caller's own object, and its bytes are released after writing,
        // so keeping finished blocks does not keep their data in memory.
        Assert.Same(blocks[0], first);
        Assert.Empty(first.blockBytes);

        // The job ends while the clock stands still: the second block is written but not yet collected.
        _server.ReleaseHeld();
        // With no time passing, the two-second gap since the last collection cannot elapse, so
        // only the first block is listed at the end.
        RunToEnd(handle, advance: 0);
        Assert.False(handle.HasError, handle.ErrStr);
        Assert.Single(_downloader.GetFinishedBlocks());

        // Just over the two-second gap. The poll still collects although the job has already
        // finished, since the reference has kept the state.
        Clock.Advance(2.1);
        _downloader.Poll();
        Assert.Equal(new[] { blocks[0], blocks[1] }, _downloader.GetFinishedBlocks());
        Assert.Equal(content, File.ReadAllBytes(PatchFile("f.bin")));

        // Dropping the last reference on a stopped worker runs the clearing that was put off,
        // which empties the list.
        _downloader.RemoveRef(holder);
        Assert.Empty(_downloader.GetFinishedBlocks());
    }

    [Fact]
    public void A_new_job_stops_the_running_one_whose_handle_keeps_its_values()
    {
        PatchConfig.DownLoadThreadCount = 1;
        // Limits how long the held request can keep the old job's thread busy once the new job
        // wants it gone.
        PatchConfig.RequestTimeOutWait = 300;
        var old = RandomBytes(2 * Block, 15);
        var oldBlocks = Serve("old.bin", old);
        _server.Faults = r => r.Path == "old.bin" ? RangeFault.Hold : RangeFault.None;
        var oldHandle = _downloader.AsyncDownload(oldBlocks);
        // Waits until the old job is really inside a request, so the new job interrupts running
        // work and not an idle thread.
        WaitUntil(() => _server.Requests.Count == 1);

        var fresh = RandomBytes(3 * Block, 16);
        var handle = _downloader.AsyncDownload(Serve("new.bin", fresh));
        RunToEnd(handle);

        Assert.False(handle.HasError, handle.ErrStr);
        Assert.Equal(fresh, File.ReadAllBytes(PatchFile("new.bin")));
        // The replaced job reports neither success nor failure, and its second block was never
        // requested.
        Assert.False(oldHandle.IsFinished);
        Assert.Equal(0, _server.AttemptsAt("old.bin", Block));
    }

    [Fact]
    public void Raising_the_thread_count_during_a_job_does_not_keep_a_failed_job_from_ending()
    {
        PatchConfig.DownLoadThreadCount = 2;
        var blocks = Serve("f.bin", RandomBytes(2 * Block, 17));
        _server.Faults = r => r.From == Block ? RangeFault.ServerError : RangeFault.None;

        var handle = _downloader.AsyncDownload(blocks);
        // Only two threads were started. An end check that compared ended threads with the current
        // setting would wait for eight and never finish.
        PatchConfig.DownLoadThreadCount = 8;
        RunToEnd(handle);

        Assert.Equal(AllThreadsFailed, handle.ErrStr);
    }

    [Fact]
    public void The_same_download_works_against_nginx_serving_a_folder()
    {
        // A missing nginx fails the test rather than skipping it, so the gap cannot go unnoticed.
        Assert.True(NginxServer.Find() != null, "nginx is missing: run scripts/setup.sh");
        var www = Path.Combine(Root, "www");
        Directory.CreateDirectory(Path.Combine(www, "pack"));
        var files = new Dictionary<string, byte[]>
        {
            ["pack/a.bin"] = RandomBytes(7 * Block + 99, 12),
            ["pack/b.bin"] = RandomBytes(Block, 13),
            ["c.bin"] = RandomBytes(3, 14),
        };
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(www, name), bytes);
        using var nginx = new NginxServer(www);

        // The names keep their folder part, so pack/a.bin is saved one level deeper and the
        // downloader has to create that folder. Its 7 * 65536 + 99 bytes make eight blocks.
        var blocks = files.SelectMany(f => Blocks(nginx.UrlOf(f.Key), PatchFile(f.Key), f.Value, Block)).ToList();
        var handle = _downloader.AsyncDownload(blocks);
        RunToEnd(handle);

        Assert.False(handle.HasError, handle.ErrStr);
        foreach (var (name, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(PatchFile(name)));
    }
}
