/*
 * Runs the image service's uploads and downloads against a local object store and checks the
 * callback sequence, the stored bytes, the signing headers and the thread that callbacks run on.
 * The tests share one store through the fixture, while the constructor creates a bucket for the
 * running test and points the static store settings and the service at it. A typical test starts a
 * transfer, steps frames until the expected state or callback count is reached, and then compares
 * what the store holds. Settings and credentials belong to the service rather than to one
 * transfer, so they must be set before the transfer they are meant for.
 */
using Engine;
using REzivod;
using ImageState = REzivod.ImageService.ImageState;

namespace Host.Tests.sdk.image;

/// <summary>One local object store for the class, started as the App's run script starts it.</summary>
public sealed class StoreFixture : IDisposable
{
    public StoreFixture()
    {
        // Store stays null when a reason is given, so building the fixture does not fail on a
        // machine that cannot run the store.
        if (MotoStore.MissingReason is null) Store = new MotoStore();
    }

    /// <summary>Null where the store cannot run (the tests are then skipped with the reason).</summary>
    public MotoStore? Store { get; }

    public void Dispose() => Store?.Dispose();
}

public sealed class ImageStoreTests : ImageServiceTest, IClassFixture<StoreFixture>
{
    private readonly MotoStore _store;
    /// <summary>
    /// Twelve hex digits of a new GUID. xUnit builds a new instance for each test case, so
    /// "face.png" left by one case cannot be found in the bucket of the next.
    /// </summary>
    private readonly string _bucket = "pics-" + Guid.NewGuid().ToString("N")[..12];

    public ImageStoreTests(StoreFixture fixture)
    {
        // Skipped tests never reach their bodies: the store is there whenever one runs.
        _store = fixture.Store!;
        if (fixture.Store is null) return;
        _store.CreateBucket(_bucket);
        ImageStoreSettings.ServiceUrl = _store.Url;
        Service.Init("AKIMAGESTORE", "store-secret-one", _bucket);
        Service.SetGetRemoteURL(_store.Url + "/" + _bucket);
    }

    private string WritePng(string name, byte[] png)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, png);
        return path;
    }

    [StoreTheory]
    [InlineData("", "face.png")]
    [InlineData("avatars/2026", "avatars/2026/face.png")]
    public void An_upload_lands_under_its_object_key_and_a_download_by_key_brings_the_picture_back(string catalog, string objectKey)
    {
        var png = TestMedia.Png(5, 3, 250, 10, 10);
        Service.SetCatalog(catalog);
        var upload = Upload("u", WritePng("face.png", png), "face.png");
        StepUntil(() => Heard.Count == 2);
        Assert.Equal("u:1 u:2", Take());
        Assert.Equal(png, _store.GetObject(_bucket, objectKey));
        // A catalog is put before the name with a slash, so the bare name must stay absent. With
        // an empty catalog the bare name is the object key itself, and this check would contradict
        // the one above.
        if (catalog.Length > 0) Assert.Null(_store.GetObject(_bucket, "face.png"));

        var download = DownLoad("d", "face.png");
        StepUntil(() => download.texture is not null);
        var texture = download.texture!;
        Assert.Equal((5, 3, "[RemoteImage]_face.png"), (texture.Width, texture.Height, texture.Name));
        // Pixel (4, 2) is the last column and row of the 5 by 3 picture, and its red of 250 reads
        // as 250 / 255, about 0.98.
        Assert.True(texture.GetPixel(4, 2).R > 0.95f);
        upload.Dispose();
        download.Dispose();
    }

    [StoreFact]
    public void An_upload_to_a_missing_bucket_is_answered_404_and_fails_with_1002_and_the_next_upload_starts_afresh()
    {
        // Empty keys leave the earlier credentials in force, so this call changes just the bucket
        // and the failure comes from the missing bucket.
        Service.Init("", "", "no-such-bucket");
        var file = WritePng("a.png", TestMedia.Png(2, 2, 1, 2, 3));
        var first = Upload("a", file, "k");
        StepUntil(() => Heard.Count == 3);
        Assert.Equal("a:1 a:9 a:err1002", Take());
        Assert.Contains("ImageProxy Error, code: 1002, errorMsg:Nothing", Errors);
        // The failed key must be gone from the service, or the second upload of "k" could meet the
        // old failure instead of starting in the Uploading state.
        Assert.False(Service.TryGetProxy("k", out _));

        var second = Upload("b", file, "k");
        Assert.Equal(ImageState.Uploading, second.state);
        // Take also empties the heard list, so the count starts from zero again and reaches 3 with
        // the callbacks of "b" alone.
        StepUntil(() => Heard.Count == 3);
        Assert.Equal("b:1 b:9 b:err1002", Take());
        first.Dispose();
        second.Dispose();
    }

    [StoreFact]
    public void Uploads_sign_with_the_latest_credentials_and_an_init_without_keys_keeps_them()
    {
        var file = WritePng("a.png", TestMedia.Png(2, 2, 1, 2, 3));
        _store.StartRecording();
        var handles = new List<ImageService.ImageHandle>();
        foreach (var (key, init) in new (string, Action)[]
                 {
                     ("k1", () => { }),
                     ("k2", () => Service.Init("AKRENEWED", "store-secret-two", _bucket, "session-token-2")),
                     ("k3", () => Service.Init("", "", _bucket)),
                 })
        {
            // The init runs just before its own upload, and the wait for UploadFinish ends that
            // upload before the next init. This fixes the order of the PUTs and ties each one to
            // its credentials.
            init();
            var handle = Upload(key, file, key);
            StepUntil(() => handle.state == ImageState.UploadFinish);
            handles.Add(handle);
        }

        var puts = _store.RecordedRequests("/" + _bucket + "/").Where(r => r.Method == "PUT").ToList();
        Assert.Equal(new[] { "k1", "k2", "k3" }, puts.Select(p => p.Path.Split('/')[^1]));
        // The access key is the text between "Credential=" and the next slash of the Authorization
        // header. The third upload still shows AKRENEWED because empty keys did not replace it,
        // and the session token is kept in the same way.
        Assert.Equal(new[] { "AKIMAGESTORE", "AKRENEWED", "AKRENEWED" },
            puts.Select(p => p.Headers["Authorization"].Split("Credential=")[1].Split('/')[0]));
        Assert.Equal(new[] { null, "session-token-2", "session-token-2" },
            puts.Select(p => p.Headers.TryGetValue("X-Amz-Security-Token", out var t) ? t : null));
        Assert.DoesNotContain(Logs.Entries, e => e.message.Contains("AKIMAGESTORE") || e.message.Contains("store-secret") || e.message.Contains("session-token"));
        handles.ForEach(h => h.Dispose());
    }

    /// <summary>Passes work to the main thread's context and notes the threads that posted.</summary>
    private sealed class WatchingContext : SynchronizationContext
    {
        public readonly List<int> PostedFrom = new();

        public override void Post(SendOrPostCallback d, object? state)
        {
            // Posts can come from a worker while the test polls the list, so both sides lock it.
            // The work is then passed on, so it still runs when the main thread's context is
            // pumped.
            lock (PostedFrom) PostedFrom.Add(Environment.CurrentManagedThreadId);
            MainThreadContext.Instance.Post(d, state);
        }
    }

    [StoreFact]
    public void The_reply_arrives_on_a_worker_and_its_completion_runs_on_the_main_thread_during_a_frame()
    {
        var watching = new WatchingContext();
        // The watching context is current just while Init runs. Posts reach it even after the next
        // line but one restores the main context, so the service has to take its context at Init.
        SynchronizationContext.SetSynchronizationContext(watching);
        ImageService.Init();
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        var main = Environment.CurrentManagedThreadId;
        var heardOn = new List<(ImageState, int)>();

        var handle = Service.Upload(WritePng("a.png", TestMedia.Png(2, 2, 1, 2, 3)), "k", (s, _) => heardOn.Add((s, Environment.CurrentManagedThreadId)));
        Eventually.Until(() => { lock (watching.PostedFrom) return watching.PostedFrom.Count > 0; }, TimeSpan.FromSeconds(20));
        Assert.NotEqual(main, watching.PostedFrom[0]);
        // The reply has been posted but no frame has run since, so a callback heard here would
        // have run outside the main thread's frame.
        Assert.Empty(heardOn);
        Frames(1);
        // The posted completion runs first in the frame, then the new handle's delayed callback tells the state again.
        Assert.Equal(new[] { (ImageState.UploadFinish, main), (ImageState.UploadFinish, main) }, heardOn);
        handle.Dispose();
    }
}
