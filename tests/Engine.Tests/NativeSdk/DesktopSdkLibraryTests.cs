using Engine.NativeSdk;

namespace Engine.Tests.NativeSdk;

public sealed class DesktopSdkLibraryTests : EngineTest
{
    [Fact]
    public void An_absent_library_does_not_load()
    {
        DesktopSdkLibrary.IsPresent = false;
        Assert.Null(DesktopSdkLibrary.Load());
        DesktopSdkLibrary.IsPresent = true;
        Assert.Same(DesktopSdkLibrary.Load(), DesktopSdkLibrary.Load());
    }

    [Fact]
    public void Records_commands_and_the_window_minimum_size()
    {
        var lib = DesktopSdkLibrary.Load()!;
        Assert.True(lib.Init());
        lib.Send("{\"cmd\":\"a\"}");
        lib.Send("{\"cmd\":\"b\"}");
        lib.SetWindowMinimumSize(800, 600, true);

        Assert.Equal(new[] { "{\"cmd\":\"a\"}", "{\"cmd\":\"b\"}" }, lib.Commands);
        Assert.Equal((800, 600, true), lib.WindowMinimumSize);
    }

    [Fact]
    public void Messages_reach_the_callback_in_order_on_the_librarys_thread()
    {
        var lib = DesktopSdkLibrary.Load()!;
        var got = new List<(string, string?)>();
        using var done = new CountdownEvent(2);
        lib.SetCallback(m =>
        {
            lock (got) got.Add((m, Thread.CurrentThread.Name));
            done.Signal();
        });

        lib.Deliver("one");
        lib.Deliver("two");

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { ("one", (string?)DesktopSdkLibrary.ThreadName), ("two", DesktopSdkLibrary.ThreadName) }, got);
    }

    [Theory]
    [InlineData("device_type", "Desktop")]
    [InlineData("client_ip", "127.0.0.1")]
    [InlineData("display_size", "1280x720")]
    [InlineData("unknown_key", null)]
    public void Answers_device_values_by_key(string key, string? expected)
        => Assert.Equal(expected, DesktopSdkLibrary.Load()!.GetDeviceInfo(key));

    [Fact]
    public void The_device_id_is_stable_hexadecimal()
    {
        var id = DesktopSdkLibrary.Load()!.GetDeviceInfo("device_id")!;
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(id, Engine.Device.SystemInfo.DeviceUniqueIdentifier);
    }
}
