/*
 * Drives PatchDownloadMgr through Lua snippets and checks the results in C#, covering start and
 * stop, file checks, copy, archive, cache and POST jobs, and download priority. The constructor
 * defines the Lua globals that the tests share: mgr, the block helper, and on_get, which collects
 * GET answers. Plain requests go to a LoopbackHttpServer and ranged block downloads to a
 * RangeServer that can hold requests back. Work runs in the background, but callbacks reach the
 * script only when it calls mgr:Poll, so tests wait by polling in a loop with a time limit.
 */
using System.Diagnostics;
using System.Text.Json;
using Core;
using Core.Patch;
using Engine.Lua;
using Host.Tests.TestSupport;
using REzivod.Base;
using static Host.Tests.resources.patch.LoopbackHttpServer;

namespace Host.Tests.resources.patch;

/// <summary>The patch facade driven from a script, as the game drives it.</summary>
public sealed class PatchDownloadMgrTests : ResourceFilesTest
{
    /// <summary>
    /// Upper limit for each wait in these tests, including the time a handler may block a held
    /// request.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly LoopbackHttpServer _http = new();
    private readonly RangeServer _blocks = new();

    public PatchDownloadMgrTests()
    {
        PatchConfig.DownloadRetryTimeSpan = 10;
        PatchConfig.RequestTimeOutWait = 5000;
        Env.SetGlobal("data", Data);
        Env.Run("""
            Patch = CS.Core.Patch
            mgr = Patch.PatchDownloadMgr.Instance
            answers = {}
            function on_get(ok, text, err) answers[#answers + 1] = { ok, text, err } end
            function block(url, path, offset, size, md5)
              local b = Patch.FileBlock()
              b.downUrl, b.savePath, b.offset, b.size, b.md5 = url, path, offset, size, md5
              return b
            end
            """);
    }

    public override void Dispose()
    {
        // Lets go of requests that a failed test left waiting at the server before the manager is
        // reset and the servers close.
        _blocks.ReleaseHeld();
        PatchDownloadMgr.ResetForTests();
        _blocks.Dispose();
        _http.Dispose();
        base.Dispose();
    }

    private static LuaEnv Env => LuaTool.Instance.GetEnv();

    private static PatchDownloadMgr Mgr => PatchDownloadMgr.Instance;

    /// <summary>
    /// Gives the first value the Lua chunk returns, or null if it returns none.
    /// </summary>
    private static object? Eval(string code) => Env.Run(code).FirstOrDefault();

    private static long Answers => (long)Eval("return #answers")!;

    /// <summary>Polls from the script, one poll per step, until <paramref name="done"/> (a Lua expression) holds.</summary>
    private static void PollUntil(string done)
    {
        // With 2 ms of sleep per round, 20,000 rounds take about 40 seconds, so normally the 30
        // second limit ends a stuck wait, and its message names the expression.
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 20_000 && !Equals(Eval("return " + done), true); i++)
        {
            Assert.True(watch.Elapsed < Wait, "not done: " + done);
            Env.Run("mgr:Poll()");
            Thread.Sleep(2);
        }
        Assert.Equal(true, Eval("return " + done));
    }

    /// <summary>
    /// Waits without polling the manager, so no callback is delivered meanwhile. Use it for
    /// conditions on the server side.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Wait, "timed out");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The name may contain subfolders, as in "copy/a.txt".
    /// </summary>
    private string PatchFile(string name) => Path.Combine(Data, "Patch", name);

    [Fact]
    public void Start_and_stop_act_once_and_callbacks_come_only_through_the_poll()
    {
        var release = new ManualResetEventSlim();
        _http.Handler = r =>
        {
            // Only the held path blocks, and the timeout keeps its server task from waiting
            // forever if the test fails before the release.
            if (r.Path == "/held") release.Wait(Wait);
            return Reply.Text("answer " + r.Path);
        };
        Env.SetGlobal("url", _http.Url(""));

        // Before the start a poll finds nothing, and a queued GET is dropped by the start.
        Env.Run("mgr:Poll() mgr:AsyncDownload(url .. 'early', on_get) mgr:Start()");
        // The second start must not restart the GET worker while it serves this request.
        Env.Run("mgr:AsyncDownload(url .. 'held', on_get)");
        // The server stores a request before it calls the handler, so from here on the GET is
        // known to be in progress and blocked.
        WaitUntil(() => _http.Requests.Any(r => r.Path == "/held"));
        Env.Run("mgr:Start()");
        release.Set();
        // Gives the released answer time to come back. The count must still be 0, because nothing
        // has polled since.
        Thread.Sleep(200);
        Assert.Equal(0, Answers);

        PollUntil("#answers == 1");
        // On success the error argument is an empty string, not nil.
        Assert.Equal(new object?[] { true, "answer /held", "" }, Env.Run("return table.unpack(answers[1])"));

        // Stop twice; a GET after the stop starts its worker again.
        Env.Run("mgr:Stop() mgr:Stop() mgr:AsyncDownload(url .. 'late', on_get)");
        PollUntil("#answers == 2");
        Assert.Equal("answer /late", Eval("return answers[2][2]"));
        // The GET queued before the start never answers.
        Thread.Sleep(100);
        // If the early GET had been answered after all, this poll would deliver it and raise the
        // count to three.
        Env.Run("mgr:Poll()");
        Assert.Equal(2, Answers);
    }

    [Theory]
    [InlineData("nil")]
    [InlineData("{}")]
    public void A_check_without_files_returns_nil_and_takes_no_reference(string list)
    {
        Env.Run("mgr:Start()");
        // Covers a missing list and an empty one; in both cases the script gets nil instead of a
        // check object to watch.
        Assert.Equal(true, Eval($"return mgr:AsyncDLCCheck({list}) == nil"));
        Assert.Equal(0, Mgr._asyncBlockDownloader.RefCount);
        Env.Run("mgr:Poll()");
    }

    [Fact]
    public void Stopping_while_a_check_follows_the_download_stops_the_downloader_first_so_the_release_clears_it()
    {
        // The registry the check would write to.
        CommonUtility.GenStreamingAssetsMD5File();
        ResourceUtility.SetOutParam(new RMOutParam { PatchRootName = "Patch", DlcRootName = "DLC" });
        ResourceUtility.GetResLocation("x");

        var content = new byte[3000];
        new Random(5).NextBytes(content);
        _blocks.AddFile("big.bin", content);
        // The first block arrives, the others wait at the server.
        _blocks.Faults = r => r.From == 0 ? RangeFault.None : RangeFault.Hold;
        // The second thread matters: while one waits on a held block, the other can still fetch
        // the first one.
        PatchConfig.DownLoadThreadCount = 2;
        Env.SetGlobal("url", _blocks.UrlOf("big.bin"));
        Env.SetGlobal("down", Path.Combine(Data, "down", "big.bin"));
        Env.SetGlobal("copy", PatchFile("big.bin"));
        // Builds three Lua block calls for bytes 0-999, 1000-1999 and 2000-2999, each with the MD5
        // of its own slice.
        var blocks = string.Join(", ", Enumerable.Range(0, 3).Select(i =>
            $"block(url, down, {i * 1000}, 1000, '{CommonUtility.CalBytesMD5(content.AsSpan(i * 1000, 1000).ToArray())}')"));
        // The doubled dollar sign makes double braces the C# placeholders, so single braces stay
        // Lua tables.
        Env.Run($$"""
            mgr:Start()
            download = mgr:AsyncBlockDownload({ {{blocks}} })
            check = mgr:AsyncDLCCheck({ CS.Core.ExchangeDefine.FileTransform(down, copy, 3, 0, false, false, 'md5', 3000) })
            """);
        // Kept in a local, so that the assertions after the stop look at the same downloader
        // instance.
        var downloader = Mgr._asyncBlockDownloader;
        Assert.Equal(1, downloader.RefCount);

        // Poll until the written first block has been collected for the checker.
        var watch = Stopwatch.StartNew();
        while (downloader.GetFinishedBlocks().Count == 0)
        {
            Assert.True(watch.Elapsed < Wait, "the first block was not collected");
            // The test clock stands apart from real time, so this loop moves it by hand with each
            // poll, which PollUntil does not do.
            Clock.Advance(0.5);
            Env.Run("mgr:Poll()");
            Thread.Sleep(2);
        }

        // Released before the stop, so the other two blocks may still come in while the manager
        // shuts down. The assertions below have to hold even then.
        _blocks.ReleaseHeld();
        Env.Run("mgr:Stop()");

        // The reference count is back at zero and the block collected earlier is gone, so nothing
        // carries over into a later download.
        Assert.Equal(0, downloader.RefCount);
        Assert.Empty(downloader.GetFinishedBlocks());
        Env.Run("mgr:Poll()");
        // A stop abandons the jobs rather than completing them: even after another poll neither
        // reports that it is finished, and no file is placed.
        Assert.Equal(new object?[] { false, false }, Env.Run("return download.IsFinished, check.IsFinished"));
        Assert.False(File.Exists(PatchFile("big.bin")));
    }

    [Fact]
    public void Copy_archive_MD5_cache_and_POST_jobs_run_from_a_script_with_its_tables()
    {
        _http.Handler = r => new Reply(200, "{\"id\":7}"u8.ToArray(), new Dictionary<string, string> { ["X-Answer"] = "yes" });
        // The source lies inside the patch folder, so it is also one of the files the MD5 cache
        // job finds later.
        var source = WriteFile(PatchFile("a.txt"), "some text to copy and pack");
        Env.SetGlobal("url", _http.Url("report"));
        Env.SetGlobal("src", source);
        Env.SetGlobal("copy", PatchFile("copy/a.txt"));
        Env.SetGlobal("packed", PatchFile("a.lzma"));
        Env.SetGlobal("unpacked", PatchFile("out/a.txt"));
        Env.SetGlobal("cache", Path.Combine(Data, "md5cache.txt"));
        Env.SetGlobal("patchDir", Path.Combine(Data, "Patch"));

        Env.Run("""
            Patch.PatchConfig.FileZipThreadCount = Patch.PatchConfig.FileZipThreadCount - 1
            mgr:Start()
            local Pair = CS.Core.ExchangeDefine.StringPair
            copyJob = mgr:AsyncCopyFiles({ Pair(src, copy) }, false)
            local pack = Patch.ZipFileDesc()
            pack.destPath = packed
            pack.fileOrDirectory = { src }
            zipJob = mgr:AsyncZipOrUnzipFiles({ pack })
            mgr:AsyncPost(url, 'X-Token:abc;X-Kind:report', '{"n":1}', function(ok, flag, content, err)
              posted = { ok, flag, content, err }
            end, 'application/json')
            """);
        // The script's decrement reaches the C# static: the default of 2 becomes 1.
        Assert.Equal(1, PatchConfig.FileZipThreadCount);
        PollUntil("copyJob.IsFinished and zipJob.IsFinished and posted ~= nil");
        // One pair to copy and one archive to pack, so each job counts to 1.
        Assert.Equal(new object?[] { false, 1.0, false, 1.0 }, Env.Run("return copyJob.HasError, copyJob.CurrentValue, zipJob.HasError, zipJob.MaxValue"));
        Assert.Equal(File.ReadAllText(source), File.ReadAllText(PatchFile("copy/a.txt")));

        var post = Env.Run("return table.unpack(posted)");
        Assert.Equal(true, post[0]);
        // The second callback argument is the header text exactly as the script passed it.
        Assert.Equal("X-Token:abc;X-Kind:report", post[1]);
        // The content is a JSON document that wraps the reply. The server's own JSON sits in it as
        // a plain string under "body", next to the reply headers.
        using (var doc = JsonDocument.Parse((string)post[2]!))
        {
            Assert.Equal("{\"id\":7}", doc.RootElement.GetProperty("body").GetString());
            Assert.Equal("yes", doc.RootElement.GetProperty("headers").GetProperty("X-Answer").GetString());
        }
        var request = Assert.Single(_http.Requests);
        // The header text was split at the semicolon into two headers, each cut at its colon.
        Assert.Equal(("POST", "abc", "report", "{\"n\":1}"), (request.Method, request.Header("X-Token"), request.Header("X-Kind"), request.BodyText));

        // The next job of the archive worker unpacks what it packed; then the MD5 cache of the patch folder.
        Env.Run("""
            local unpack = Patch.ZipFileDesc()
            unpack.srcPath, unpack.destPath = packed, unpacked
            zipJob = mgr:AsyncZipOrUnzipFiles({ unpack })
            """);
        // The script has assigned the new job to zipJob, so this waits for the unpacking and not
        // for the finished packing job.
        PollUntil("zipJob.IsFinished");
        Assert.Equal(false, Eval("return zipJob.HasError"));
        Assert.Equal(File.ReadAllText(source), File.ReadAllText(PatchFile("out/a.txt")));
        // The patch folder now holds a.txt, a.lzma, copy/a.txt and out/a.txt. The cache file
        // itself is written outside that folder and is not counted.
        Env.Run("cacheJob = mgr:AsyncGenMD5Cache(patchDir, cache, true)");
        PollUntil("cacheJob.IsFinished");
        // Four files and the write.
        Assert.Equal(new object?[] { false, 5.0, 5.0 }, Env.Run("return cacheJob.HasError, cacheJob.CurrentValue, cacheJob.MaxValue"));
        // The cache is stored encrypted as Base64, so it has to be decrypted before it can be
        // parsed; its entries are keyed by file name.
        var cacheText = CommonUtility.AesDecryptorBase64(File.ReadAllText(Path.Combine(Data, "md5cache.txt")), CommonConfig.AesKey);
        Assert.True(cacheText.IsOK, cacheText.ErrStr);
        using (var doc = JsonDocument.Parse(cacheText.RetStr!))
        {
            Assert.Equal(CommonUtility.CalBytesMD5(File.ReadAllBytes(source)), doc.RootElement.GetProperty("a.txt").GetProperty("md5").GetString());
        }
        Env.Run("mgr:Stop()");
    }

    [Fact]
    public void Priority_files_named_in_a_script_table_are_fetched_first()
    {
        // In blocks of 100 bytes these are four blocks for a.bin and two for b.bin.
        var a = new byte[400];
        var b = new byte[200];
        new Random(1).NextBytes(a);
        new Random(2).NextBytes(b);
        _blocks.AddFile("a.bin", a);
        _blocks.AddFile("b.bin", b);
        // One download thread, held on its first block while the queue is re-ordered.
        PatchConfig.DownLoadThreadCount = 1;
        // Limited to the first attempt, so a retry of the same block would be served normally.
        _blocks.Faults = r => r.Path == "a.bin" && r.From == 0 && r.Attempt == 1 ? RangeFault.Hold : RangeFault.None;
        // Backslashes start escapes in a Lua string, so the path is written with forward slashes.
        string Block(string name, byte[] content, int offset)
            => $"block('{_blocks.UrlOf(name)}', '{PatchFile(name).Replace("\\", "/")}', {offset}, 100, '{CommonUtility.CalBytesMD5(content.AsSpan(offset, 100).ToArray())}')";
        // The blocks of both files are interleaved, so the order of requests shows whether the
        // priority took effect.
        var list = new[] { Block("a.bin", a, 0), Block("a.bin", a, 100), Block("b.bin", b, 0), Block("a.bin", a, 200), Block("b.bin", b, 100), Block("a.bin", a, 300) };
        Env.Run($"mgr:Start() download = mgr:AsyncBlockDownload({{ {string.Join(", ", list)} }})");
        // One recorded request means the only thread has already taken the first block, so the
        // re-ordering below can affect just the five that remain.
        WaitUntil(() => _blocks.Requests.Count == 1);

        // The second name matches no queued block and must do no harm.
        Env.Run("mgr:SetPriorityFiles({ 'b.bin', 'none.bin' })");
        _blocks.ReleaseHeld();
        var watch = Stopwatch.StartNew();
        while (!Equals(Eval("return download.IsFinished"), true))
        {
            Assert.True(watch.Elapsed < Wait, "the download did not end");
            Clock.Advance(0.5);
            Env.Run("mgr:Poll()");
            Thread.Sleep(2);
        }

        Assert.Equal(false, Eval("return download.HasError"));
        // The block in progress stays first, then both blocks of b.bin move ahead of the rest, and
        // within each file the queued order is kept.
        Assert.Equal(new[] { "a.bin@0", "b.bin@0", "b.bin@100", "a.bin@100", "a.bin@200", "a.bin@300" },
            _blocks.Requests.Select(r => r.Path + "@" + r.From));
        // Both files must be whole although their blocks were fetched in mixed order.
        Assert.Equal(a, File.ReadAllBytes(PatchFile("a.bin")));
        Assert.Equal(b, File.ReadAllBytes(PatchFile("b.bin")));
    }
}
