/*
 * Tests how handles share one proxy per key, and how uploads end when the size limit, the setup or
 * the store stands in the way. A new handle hears the key's state in the next frame; later changes
 * reach the watchers already there as they happen. Where the order of entries matters, Gate is
 * reset before the request, one frame is stepped, and Gate is then set; Take reads the trace and
 * clears it. The dead-store tests have no loopback store and point the settings at a free local
 * port instead.
 */
using Engine;
using REzivod;
using ImageState = REzivod.ImageService.ImageState;

namespace Host.Tests.sdk.image;

/// <summary>
/// The counts of Gets and Puts tell a handle that started a transfer from one that only joined.
/// </summary>
public sealed class ImageSharingTests : LoopbackStoreTest
{
    /// <summary>With the server held back (<see cref="LoopbackStoreTest.Gate"/> closed before the request): one frame, so that the request's first state is heard before its end, then the rest.</summary>
    private void FrameThenFinish(Func<bool> done)
    {
        Frames(1);
        Gate.Set();
        StepUntil(done);
    }

    /// <summary>
    /// The limit itself is already too large: 100 bytes at a limit of 100 are refused, 99 pass.
    /// Zero or a negative limit turns the check off. A length of -1 means that no file is written,
    /// and a refusal of 0 that the upload goes through.
    /// </summary>
    [Theory]
    [InlineData(100L, 100, ImageService.ERROR_FILE_TOO_LARGE)]
    [InlineData(100L, 99, 0)]
    [InlineData(0L, 5000, 0)]
    [InlineData(-1L, 5000, 0)]
    [InlineData(100L, -1, ImageService.ERROR_FILE_NO_EXIST)]
    public void An_upload_is_refused_from_the_size_limit_on_or_without_a_file_and_its_handle_hears_why_next_frame(long limit, int length, int refusal)
    {
        ImageService.FILE_MAX_SIZE = limit;
        var path = length < 0 ? Path.Combine(Folder, "none.png") : WriteFile("a.png", length);

        Gate.Reset();
        var handle = Upload("a", path, "k");
        // Even a refusal known at once is not reported inside the call, so the caller holds its
        // handle before the first callback runs.
        Assert.Equal("", Take());

        if (refusal != 0)
        {
            Frames(1);
            Assert.Equal($"a:9 a:err{refusal}", Take());
            Assert.Contains($"ImageProxy Error, code: {refusal}, errorMsg:Nothing", Errors);
            Assert.False(Service.TryGetProxy("k", out _));
            Assert.Equal(ImageState.None, handle.state);
            // A second frame shows that the refusal is told only once.
            Frames(1);
            Assert.Empty(Heard);
            Assert.Empty(Puts);
        }
        else
        {
            FrameThenFinish(() => Heard.Count == 2);
            Assert.Equal("a:1 a:2", Take());
            Assert.Equal("/pics/k", Assert.Single(Puts).Path);
            Assert.Equal(ImageState.UploadFinish, handle.state);
        }
        handle.Dispose();
    }

    [Fact]
    public void Requests_for_a_busy_or_finished_key_join_it_and_hear_its_state_next_frame()
    {
        var file = WriteFile("a.png", 80);
        Publish("k", TestMedia.Png(2, 2, 1, 2, 3));

        Gate.Reset();
        var h1 = Upload("h1", file, "k");
        var h2 = Upload("h2", file, "k");
        Frames(1);
        Assert.Equal("h1:1 h2:1", Take());
        Gate.Set();
        StepUntil(() => Heard.Count == 2);
        Assert.Equal("h1:2 h2:2", Take());
        // The second upload came while the key was busy, so one PUT served both handles.
        Assert.Single(Puts);

        // A finished upload is downloaded; a finished download is not fetched again and not uploaded again.
        Gate.Reset();
        var d1 = DownLoad("d1", "k");
        // The handles already watching hear the new state inside the DownLoad call; d1 hears it
        // only in the next frame.
        Assert.Equal("h1:6 h2:6", Take());
        FrameThenFinish(() => Heard.Count == 4);
        Assert.Equal("d1:6 h1:7+tex h2:7+tex d1:7+tex", Take());
        var d2 = DownLoad("d2", "k");
        var u3 = Upload("u3", file, "k");
        Frames(1);
        // Compared in sorted order, so the test does not rest on which of the two newcomers is
        // told first.
        Assert.Equal(new[] { "d2:7+tex", "u3:7+tex" }, Heard.Order(StringComparer.Ordinal));
        Heard.Clear();
        Assert.Single(Gets);
        Assert.Single(Puts);

        Service.TryGetProxy("k", out var proxy);
        // One reference for each of the five handles and none left over from the finished
        // transfers. Disposing them brings the count to 0, not -1, so the proxy stays cached.
        Assert.Equal(5, proxy.refCount);
        foreach (var h in new[] { h1, h2, d1, d2, u3 }) h.Dispose();
        Assert.Equal(0, proxy.refCount);
        Assert.Empty(proxy.stateCallback);
    }

    [Fact]
    public void A_handle_disposed_in_the_frame_it_came_hears_nothing()
    {
        var file = WriteFile("a.png", 80);
        Gate.Reset();
        var kept = Upload("kept", file, "k");
        // Disposed before the frame that would tell it the first state: the waiting notice must be
        // dropped and its reference given back, leaving the count at 1.
        Upload("gone", file, "k").Dispose();
        Frames(1);
        Assert.Equal("kept:1", Take());
        Gate.Set();
        StepUntil(() => Heard.Count == 1);
        Assert.Equal("kept:2", Take());
        Service.TryGetProxy("k", out var proxy);
        Assert.Equal(1, proxy.refCount);
        kept.Dispose();
    }

    /// <summary>
    /// During a download, ReviewFinish merges with the finish that follows, but ReviewFail is
    /// replaced by it. After the download, ReviewFail replaces the finished state instead.
    /// </summary>
    [Theory]
    // A download's start replaces any earlier state, a verdict too: only one given during or after it merges.
    [InlineData("before", ImageState.ReviewFinish, ImageState.DownLoadFinish)]
    [InlineData("during", ImageState.ReviewFinish, ImageState.DownLoadAndReviewFinish)]
    [InlineData("during", ImageState.ReviewFail, ImageState.DownLoadFinish)]
    [InlineData("after", ImageState.ReviewFinish, ImageState.DownLoadAndReviewFinish)]
    [InlineData("after", ImageState.ReviewFail, ImageState.ReviewFail)]
    public void A_review_set_by_the_scripts_merges_with_the_download_whenever_it_comes(string when, ImageState review, ImageState end)
    {
        Publish("k", TestMedia.Png(2, 2, 1, 2, 3));
        var upload = Upload("u", WriteFile("a.png", 80), "k");
        StepUntil(() => upload.state == ImageState.UploadFinish);
        if (when == "before") Service.UpdateProxyState("k", review);

        Gate.Reset();
        var handle = DownLoad("d", "k");
        Frames(1);
        if (when == "during") Service.UpdateProxyState("k", review);
        Gate.Set();
        // Waits for the texture and not for a state, since the state at the end differs between
        // the cases.
        StepUntil(() => handle.texture is not null);
        if (when == "after") Service.UpdateProxyState("k", review);

        Assert.Equal(end, handle.state);
        Assert.Equal(end, upload.state);
        upload.Dispose();
        handle.Dispose();
    }

    [Fact]
    public void An_unreferenced_image_stays_cached_for_twenty_seconds_of_real_time_whatever_the_time_scale()
    {
        // Stops scaled time, so an expiry measured by it would never come.
        Time.TimeScale = 0;
        Publish("k", TestMedia.Png(2, 2, 1, 2, 3));
        Gate.Reset();
        var first = DownLoad("a", "k");
        FrameThenFinish(() => Heard.Count == 2);
        Assert.Equal("a:6 a:7+tex", Take());
        var texture = first.texture;
        first.Dispose();

        // Just under the limit, so the next request gets the cached texture without a second GET.
        // Disposing that handle starts the twenty seconds again: another 19.9 keeps the texture,
        // and the last 0.1 reaches the limit and destroys it.
        Clock.Advance(19.9);
        Frames(1);
        var again = DownLoad("b", "k");
        Frames(1);
        Assert.Equal("b:7+tex", Take());
        Assert.Same(texture, again.texture);
        Assert.Single(Gets);
        again.Dispose();

        Clock.Advance(19.9);
        Frames(1);
        Assert.True(texture.IsAlive());
        Clock.Advance(0.1);
        Frames(1);
        Assert.False(Service.TryGetProxy("k", out _));
        Assert.False(texture.IsAlive());
    }

    [Fact]
    public void A_stale_handle_or_a_late_reply_leaves_the_proxy_the_pool_gave_to_another_key_alone()
    {
        Gate.Reset();
        var failed = DownLoad("old", "missing");
        FrameThenFinish(() => Heard.Count == 3);
        Assert.Equal("old:6 old:9 old:err1003", Take());

        // The pool hands the failed proxy to the next key; the old handle and a late reply must not touch it.
        Publish("b", TestMedia.Png(2, 2, 1, 2, 3));
        Gate.Reset();
        var upload = Upload("up", WriteFile("a.png", 80), "a");
        Frames(1);
        // Drops the proxies while the upload's reply is still held back. The service can be used
        // again at once, as the next download shows.
        Service.Dispose();
        var fresh = DownLoad("new", "b");
        Service.TryGetProxy("b", out var proxy);
        // The handle holds one reference and the running download another, which is given back
        // when it ends; hence 1 further down.
        Assert.Equal(2, proxy.refCount);
        // Both handles are stale: disposing them must neither lower the count nor remove the
        // watcher of the proxy's new key.
        failed.Dispose();
        upload.Dispose();
        Assert.Equal(ImageState.None, failed.state);
        Assert.Equal(2, proxy.refCount);
        Assert.Single(proxy.stateCallback);

        Gate.Set();
        StepUntil(() => fresh.texture is not null);
        // Extra frames in which a late reply to the old upload could still do harm.
        Frames(2);
        Assert.Equal(ImageState.DownLoadFinish, proxy.state);
        Assert.Equal(1, proxy.refCount);
        Assert.DoesNotContain(Heard, h => h.StartsWith("up:2", StringComparison.Ordinal) || h.StartsWith("old", StringComparison.Ordinal));
        fresh.Dispose();
    }
}

/// <summary>
/// Covers what is missing before an upload can start: no bucket is only logged, while no keys is
/// also reported to the handle.
/// </summary>
public sealed class ImageUploadSetupTests : LoopbackStoreTest
{
    [Fact]
    public void Without_a_bucket_nothing_starts_and_nothing_is_reported()
    {
        Service.Init("AK", "SK", "");
        var handle = Upload("a", WriteFile("a.png", 80), "k");
        Frames(3);
        Assert.Empty(Heard);
        Assert.Empty(Server.Requests);
        Assert.Equal(new[] { "BucketName is Empty" }, Errors);
        // With no callback to hear, None is all the caller can see of the refusal.
        Assert.Equal(ImageState.None, handle.state);
        handle.Dispose();
    }

    [Fact]
    public void Without_keys_there_is_no_client_and_the_upload_reports_1004_next_frame_instead_of_staying_uploading()
    {
        // A service of its own, so that no client made for the inherited one can serve the upload.
        var service = new SceneObject("keyless").AddComponent<ImageService>();
        service.Init("", "secret", Bucket);
        var handle = service.Upload(WriteFile("a.png", 80), "k", (s, _) => Heard.Add("a:" + (int)s), c => Heard.Add("a:err" + c));
        Assert.Empty(Heard);
        Frames(1);
        Assert.Equal("a:9 a:err1004", Take());
        Assert.Equal(new[] { "AccessKey or m_SecretKey is Empty", "ImageProxy Error, code: 1004, errorMsg:no object store client" }, Errors);
        // The failed proxy is gone, so the upload below starts anew instead of joining the
        // failure.
        Assert.False(service.TryGetProxy("k", out _));

        // The next upload tries again, with the keys a later Init gave.
        service.Init("AK", "SK", Bucket);
        handle.Dispose();
        handle = service.Upload(WriteFile("a.png", 80), "k", (s, _) => Heard.Add("a:" + (int)s));
        StepUntil(() => handle.state == ImageState.UploadFinish);
        Assert.Single(Puts);
        handle.Dispose();
    }
}

/// <summary>
/// Derives from ImageServiceTest directly, so nothing answers at the store's address unless a test
/// opens a listener there.
/// </summary>
public sealed class ImageDeadStoreTests : ImageServiceTest
{
    /// <summary>
    /// Port 0 lets the system choose. The listener closes on return, so the port is free but not
    /// reserved.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port;
    }

    /// <summary>
    /// With and without an answer wait, a store that stays away ends in the same trace.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void An_upload_that_gets_no_reply_fails_with_1004_on_the_main_thread(int answerWaitMs)
    {
        var port = FreePort();
        ImageStoreSettings.ServiceUrl = $"http://127.0.0.1:{port}";
        ImageStoreSettings.AnswerWait = TimeSpan.FromMilliseconds(answerWaitMs);
        Service.Init("AKDEAD", "dead-secret", Bucket);
        // The test's thread steps the frames, so state callbacks must come on it, whichever thread
        // saw the connection fail.
        var main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var handle = Service.Upload(WriteFile("a.png", 80), "k", (s, _) => { Heard.Add("a:" + (int)s); threads.Add(Environment.CurrentManagedThreadId); }, c => Heard.Add("a:err" + c));
        StepUntil(() => Heard.Count == 3);
        Assert.Equal("a:1 a:9 a:err1004", Take());
        Assert.All(threads, t => Assert.Equal(main, t));
        Assert.Contains(Errors, e => e.StartsWith("ImageProxy Error, code: 1004, errorMsg:", StringComparison.Ordinal) && e.Contains("refused"));
        handle.Dispose();
    }

    [Fact]
    public void With_an_answer_wait_the_first_upload_waits_for_a_store_that_listens_later_and_then_lands()
    {
        var port = FreePort();
        ImageStoreSettings.ServiceUrl = $"http://127.0.0.1:{port}";
        ImageStoreSettings.AnswerWait = TimeSpan.FromSeconds(20);
        Service.Init("AKLATE", "late-secret", Bucket);
        var handle = Upload("a", WriteFile("a.png", 80), "k");
        Frames(3);
        // Real time passes with nobody listening; the upload must still be waiting, with only its
        // start heard.
        Thread.Sleep(300);
        Frames(1);
        Assert.Equal("a:1", Take());

        using var listener = new System.Net.HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var puts = 0;
        // Answers a single request, so the upload has to land with the first one that gets
        // through. The body is read to its end before the reply, and the counter is raised
        // atomically because this runs on another thread.
        var answering = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            if (context.Request.HttpMethod == "PUT") Interlocked.Increment(ref puts);
            context.Request.InputStream.CopyTo(Stream.Null);
            context.Response.AddHeader("ETag", "\"0\"");
            context.Response.StatusCode = 200;
            context.Response.Close();
        });
        StepUntil(() => handle.state == ImageState.UploadFinish);
        Assert.Equal("a:2", Take());
        Assert.Equal(1, puts);
        // The failed attempts before the listener opened must leave no error in the log.
        Assert.Empty(Errors);
        handle.Dispose();
    }
}
