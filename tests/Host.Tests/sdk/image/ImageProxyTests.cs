/*
 * Exercises ImageProxy and ImageHandle directly, with no service or server behind them. A proxy
 * holds the state, reference count and watchers of one image key; a handle takes a reference on a
 * proxy and passes its states and errors on to callbacks. Both are pooled, so the same object can
 * serve another key later, and tests compare identities, versions and logged errors to follow that
 * reuse.
 */
using REzivod;
using ImageHandle = REzivod.ImageService.ImageHandle;
using ImageProxy = REzivod.ImageService.ImageProxy;
using ImageState = REzivod.ImageService.ImageState;

namespace Host.Tests.sdk.image;

public sealed class ImageProxyTests : HostTest
{
    /// <summary>
    /// The query runs anew at each use, so it shows the log as it stands at the assertion.
    /// </summary>
    private IEnumerable<string> Errors => Logs.Entries.Where(e => e.type == Engine.LogType.Error).Select(e => e.message);

    [Fact]
    public void A_release_at_zero_leaves_minus_one_and_the_proxy_then_refuses_references()
    {
        var proxy = ImageProxy.Create("k");
        Clock.Advance(3);
        // A new proxy counts 0, so this release takes it to -1 without an error and stamps
        // expireTime with the current clock, 3. From -1 on, AddRef and ReduceRef change nothing
        // and log one error each.
        proxy.ReduceRef();
        Assert.Equal(-1, proxy.refCount);
        Assert.Equal(3f, proxy.expireTime);

        proxy.AddRef();
        proxy.ReduceRef();
        Assert.Equal(-1, proxy.refCount);
        Assert.Equal(new[] { "refCount value error, k : -1", "refCount value error, k : -1" }, Errors);
    }

    [Fact]
    public void Proxies_and_handles_come_back_from_their_pools_oldest_first_and_a_second_disposal_is_only_logged()
    {
        var first = ImageProxy.Create("a");
        var second = ImageProxy.Create("b");
        first.Dispose();
        second.Dispose();
        // If this disposal put the proxy back again, the pool would hold it twice and hand it to
        // two keys at once.
        first.Dispose();
        Assert.Same(first, ImageProxy.Create("c"));
        Assert.Same(second, ImageProxy.Create("d"));
        Assert.Equal("c", first.imageKey);
        Assert.False(first.isDispose);

        var h0 = ImageHandle.Create(first, null, null);
        var h1 = ImageHandle.Create(first, null, null);
        Assert.Equal((0, 1), (h0.version, h1.version));
        h0.Dispose();
        h0.Dispose();
        Assert.Same(h0, ImageHandle.Create(second, null, null));
        // The version grows with each Create: 0, 1, then 2 for the reused object, which tells its
        // new use from the old one.
        Assert.Equal(2, h0.version);
        Assert.Equal(new[] { "Already Dispose", "already dispose" }, Errors);
    }

    /// <summary>
    /// A finished download and a passed review add up in either order. A failed review replaces a
    /// finished download, a new Review replaces the combined state, and a verdict during a download
    /// replaces Downloading, as there is nothing finished to merge with.
    /// </summary>
    [Theory]
    [InlineData(ImageState.DownLoadFinish, ImageState.ReviewFinish, ImageState.DownLoadAndReviewFinish)]
    [InlineData(ImageState.ReviewFinish, ImageState.DownLoadFinish, ImageState.DownLoadAndReviewFinish)]
    [InlineData(ImageState.DownLoadFinish, ImageState.ReviewFail, ImageState.ReviewFail)]
    [InlineData(ImageState.DownLoadAndReviewFinish, ImageState.Review, ImageState.Review)]
    [InlineData(ImageState.Downloading, ImageState.ReviewFinish, ImageState.ReviewFinish)]
    public void A_review_verdict_and_a_finished_download_merge_in_either_order(ImageState current, ImageState set, ImageState expected)
    {
        var proxy = ImageProxy.Create("k");
        proxy.state = current;
        var heard = new List<ImageState>();
        proxy.stateCallback.Add((s, _) => heard.Add(s));
        proxy.UpdateState(set);
        Assert.Equal(expected, proxy.state);
        Assert.Equal(new[] { expected }, heard);
    }

    [Fact]
    public void A_handle_watches_once_and_a_failing_watcher_stops_none_of_the_others()
    {
        var proxy = ImageProxy.Create("k");
        var heard = new List<string>();
        var handle = ImageHandle.Create(proxy, (s, _) => heard.Add("h" + (int)s), c => heard.Add("e" + c));
        // Init replaces the callbacks, so "h3" is not heard and the error 7 finds no callback. It
        // still takes a reference of its own, which makes two with the one from Create.
        handle.Init(proxy, (s, _) => heard.Add("again" + (int)s), null);
        // Placed first, so that its exception comes before the handle's turn; it is logged and the
        // next watcher still runs.
        proxy.stateCallback.Insert(0, (_, _) => throw new InvalidOperationException("watcher failed"));

        proxy.UpdateState(ImageState.Review);
        proxy.InvokeError(7);

        Assert.Equal(new[] { "again3" }, heard);
        Assert.Equal(2, proxy.refCount);
        Assert.Contains(Logs.Exceptions, e => e.Message == "watcher failed");
    }
}
