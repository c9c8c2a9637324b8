/*
 * Checks that the load hooks give ImageService the context of the thread they run on, and that
 * frames over idle cached proxies allocate nothing until those expire.
 */
using Engine;
using REzivod;

namespace Host.Tests.sdk.image;

public sealed class ImageServiceLoadAndFrameTests : ImageServiceTest
{
    [Fact]
    public void The_load_step_hands_the_service_the_context_of_the_thread_that_runs_the_frames()
    {
        ImageService.ResetForTests();
        SynchronizationContext.SetSynchronizationContext(null);
        // The current context belongs to a thread, so installing it on the loader leaves this
        // thread's null and makes the loader the main thread.
        var loader = new Thread(() =>
        {
            MainThreadContext.Install();
            CodeLoadHooks.Run(typeof(ImageService).Assembly);
        });
        loader.Start();
        loader.Join();
        Assert.Same(MainThreadContext.Instance, ImageService.StagehostSynchronizationContext);
        Assert.False(MainThread.IsMainThread);
        Assert.Null(SynchronizationContext.Current);
    }

    [Fact]
    public void Frames_over_cached_unreferenced_proxies_allocate_nothing_until_they_expire()
    {
        // Without a base URL nothing starts: each key keeps its proxy, unreferenced once its handle is disposed.
        for (var i = 0; i < 1000; i++) Service.DownLoad("key" + i, null).Dispose();
        // Lets pending first-frame work finish before allocations are measured.
        Frames(2);
        Assert.True(Service.TryGetProxy("key999", out _));

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Clock.Advance(20);
        Frames(1);
        // The first and last keys stand for the whole batch, which expires together after twenty
        // seconds.
        Assert.False(Service.TryGetProxy("key0", out _));
        Assert.False(Service.TryGetProxy("key999", out _));
    }
}
