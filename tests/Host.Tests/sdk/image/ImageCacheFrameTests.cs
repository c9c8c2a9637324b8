using Engine;

namespace Host.Tests.sdk.image;

public sealed class ImageCacheFrameTests : ImageServiceTest
{
    [Fact]
    public void Frames_over_cached_unreferenced_proxies_allocate_nothing_until_they_expire()
    {
        // Without a base URL nothing starts: each key keeps its proxy, unreferenced once its handle is disposed.
        for (var i = 0; i < 1000; i++) Service.DownLoad("key" + i, null).Dispose();
        Frames(2);
        Assert.True(Service.TryGetProxy("key999", out _));

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Clock.Advance(20);
        Frames(1);
        Assert.False(Service.TryGetProxy("key0", out _));
        Assert.False(Service.TryGetProxy("key999", out _));
    }
}
