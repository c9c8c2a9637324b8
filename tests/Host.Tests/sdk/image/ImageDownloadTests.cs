/*
 * Checks how ImageService fetches an image by key or by explicit URL, what its handles hear and
 * what is left behind. Publish puts bytes into the loopback store, DownLoad returns a handle and
 * notes its callbacks in Heard, and frames are stepped until the awaited result is there.
 * Resetting Gate holds the server's replies back, so a test can look at a download halfway.
 * Numbers in the traces are ImageState values: 6 while downloading, 7 when finished, 9 on failure.
 */
using Engine;
using REzivod;
using ImageState = REzivod.ImageService.ImageState;

namespace Host.Tests.sdk.image;

public sealed class ImageDownloadTests : LoopbackStoreTest
{
    /// <summary>
    /// Columns: the case's name, the published bytes (null publishes nothing), whether an explicit
    /// URL is used, the trace, and the texture's name and size or the logged error. The number of
    /// entries in the trace is also the number the test waits for.
    /// </summary>
    public static TheoryData<string, byte[]?, bool, string, string> Downloads => new()
    {
        { "a png by key", TestMedia.Png(3, 2, 10, 20, 30), false, "d:6 d:7+tex", "[RemoteImage]_k 3x2" },
        { "a jpeg by key", TestJpeg.TwoBands(8, 4, (200, 0, 0), (0, 0, 200)), false, "d:6 d:7+tex", "[RemoteImage]_k 8x4" },
        { "a png by its url", TestMedia.Png(3, 2, 10, 20, 30), true, "d:6 d:7+tex", "[Image]_k 3x2" },
        { "a missing image", null, false, "d:6 d:9 d:err1003", "ImageProxy Error, code: 1003, errorMsg:HTTP/1.1 404 Not Found" },
        { "a body that is no image", "<html/>"u8.ToArray(), false, "d:6 d:9 d:err1003", "ImageProxy Error, code: 1003, errorMsg:the data is no PNG or JPEG image" },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_download_gives_a_named_texture_or_error_1003_with_the_reason(string what, byte[]? body, bool byUrl, string heard, string result)
    {
        // For the URL case nothing is stored under "k", so a fetch by key would end in a 404 and
        // the texture proves that the URL was used.
        if (body is not null) Publish(byUrl ? "elsewhere/x.png" : "k", body);
        Gate.Reset();
        var handle = DownLoad("d", "k", byUrl ? Server.Url(Bucket + "/elsewhere/x.png") : "");
        Frames(1);
        Gate.Set();
        StepUntil(() => Heard.Count == heard.Split(' ').Length, what);

        Assert.Equal(heard, Take());
        if (handle.texture is { } texture)
        {
            Assert.Equal(result, $"{texture.Name} {texture.Width}x{texture.Height}");
            Assert.Equal(ImageState.DownLoadFinish, handle.state);
        }
        else
        {
            Assert.Contains(result, Errors);
            // A failed key is forgotten, so a later request for it starts afresh instead of
            // joining the failure.
            Assert.False(Service.TryGetProxy("k", out _));
        }
        handle.Dispose();
    }

    [Fact]
    public void A_download_without_a_base_url_does_nothing_even_with_an_explicit_url()
    {
        Service.SetGetRemoteURL("");
        var handle = DownLoad("d", "k", Server.Url(Bucket + "/k"));
        Frames(3);
        Assert.Empty(Heard);
        Assert.Empty(Server.Requests);
        // The refusal is only logged: neither callback runs, and the handle stays at None.
        Assert.Equal(new[] { "RemoteURL is Empty" }, Errors);
        Assert.Equal(ImageState.None, handle.state);
        handle.Dispose();
    }

    [Fact]
    public void Downloading_again_replaces_the_texture_and_destroys_the_old_one_only_when_the_new_one_is_there()
    {
        Publish("k", TestMedia.Png(2, 2, 1, 2, 3));
        var handle = DownLoad("d", "k");
        StepUntil(() => handle.texture is not null);
        var old = handle.texture;

        // A finished download would simply be joined by the next request. Moving the state to
        // Review makes DownLoad fetch again.
        Service.UpdateProxyState("k", ImageState.Review);
        Publish("k", TestMedia.Png(4, 4, 1, 2, 3));
        Gate.Reset();
        var again = DownLoad("e", "k");
        Frames(2);
        // Both handles read the same proxy, so the first one shows the new download too, while its
        // old texture stays usable until the reply comes.
        Assert.Equal(ImageState.Downloading, handle.state);
        Assert.True(old.IsAlive());
        Gate.Set();
        StepUntil(() => handle.state == ImageState.DownLoadFinish);
        Frames(1);

        Assert.False(old.IsAlive());
        Assert.Equal(4, handle.texture!.Width);
        Assert.Same(handle.texture, again.texture);
        handle.Dispose();
        again.Dispose();
    }

    [Fact]
    public void Catalog_and_key_segments_are_escaped_in_the_download_url()
    {
        Service.SetCatalog("users/cat 1");
        Publish("users/cat 1/a b/ü?.png", TestMedia.Png(2, 2, 1, 2, 3));
        var handle = DownLoad("d", "a b/ü?.png");
        StepUntil(() => handle.texture is not null);
        // Slashes stay as separators while the rest is escaped as UTF-8: the space becomes %20, ü
        // becomes %C3%BC and ? becomes %3F, which unescaped would begin a query.
        Assert.Equal("/pics/users/cat%201/a%20b/%C3%BC%3F.png", Assert.Single(Gets));
        handle.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("a\\b.png")]
    [InlineData("a\nb.png")]
    [InlineData("/root.png")]
    [InlineData("a/../b.png")]
    [InlineData("./b.png")]
    [InlineData("a/..")]
    public void A_key_that_would_name_another_object_or_path_is_refused_and_starts_nothing(string key)
    {
        var down = DownLoad("d", key);
        var up = Upload("u", WriteFile("a.png", 80), key);
        Frames(2);
        Assert.Empty(Heard);
        Assert.Empty(Server.Requests);
        // One error from the download and one from the upload: both check the key before anything
        // is sent.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("ImageService: image key ", StringComparison.Ordinal) && e.Contains(" refused: ")));
        // The key with a line break must not split its log entry in two.
        Assert.DoesNotContain(Errors, e => e.Contains('\n'));
        down.Dispose();
        up.Dispose();
    }
}
