using Engine.Device;

namespace Engine.Tests.Device;

public sealed class SystemInfoTests
{
    [Fact]
    public void Reports_the_machine_and_a_desktop_graphics_device()
    {
        Assert.Equal(Environment.ProcessorCount, SystemInfo.ProcessorCount);
        Assert.InRange(SystemInfo.SystemMemorySize, 1, int.MaxValue);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.ProcessorType));
        Assert.Matches(@"^\d+\.\d+\.\d+\.\d+$", SystemInfo.EngineVersion);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.GraphicsDeviceName));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.GraphicsDeviceVendor));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.GraphicsDeviceVersion));
        Assert.InRange(SystemInfo.GraphicsMemorySize, 1, int.MaxValue);
    }
}
