/*
 * Checks what the engine reports about the machine, and that the device id and device type follow
 * the application's settings. The first class only reads values that differ between machines, so
 * it tests their form or range; the second changes the data folder and the platform and therefore
 * runs on the engine fixture.
 */
using Engine.Device;

namespace Engine.Tests.Device;

public sealed class SystemInfoTests
{
    [Fact]
    public void Reports_the_machine_and_a_desktop_graphics_device()
    {
        Assert.Equal(Environment.ProcessorCount, SystemInfo.ProcessorCount);
        // The lower bound of 1 refuses zero, as an unknown size might be reported, and a negative
        // number from an overflow.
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

public sealed class DeviceIdentityTests : EngineTest
{
    [Fact]
    public void The_device_id_is_stable_for_one_data_folder_and_differs_for_another()
    {
        var root = Path.Combine(Path.GetTempPath(), "device-id-" + Guid.NewGuid().ToString("N"));
        // The current folders are saved so that the finally block can put them back even when an
        // assertion fails.
        var (content, data) = (Application.ContentPath, Application.PersistentDataPath);
        try
        {
            Application.ConfigureFolders(root, Path.Combine(root, "a"));
            var first = SystemInfo.DeviceUniqueIdentifier;
            // The id is exactly forty lowercase hexadecimal digits.
            Assert.Matches("^[0-9a-f]{40}$", first);
            Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);

            Application.ConfigureFolders(root, Path.Combine(root, "b"));
            Assert.NotEqual(first, SystemInfo.DeviceUniqueIdentifier);
            Application.ConfigureFolders(root, Path.Combine(root, "a"));
            // Returning to folder a brings its first id back, so the id belongs to the folder and
            // is not drawn anew at each change.
            Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);
        }
        finally
        {
            // The folders are restored before the deletion, so the application does not point into
            // a directory that is gone.
            Application.ConfigureFolders(content, data);
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(PlatformKind.WindowsPlayer, DeviceType.Desktop)]
    [InlineData(PlatformKind.WindowsEditor, DeviceType.Desktop)]
    [InlineData(PlatformKind.Android, DeviceType.Handheld)]
    [InlineData(PlatformKind.IPhonePlayer, DeviceType.Handheld)]
    public void The_device_type_follows_the_platform(PlatformKind platform, DeviceType expected)
    {
        Application.Platform = platform;
        Assert.Equal(expected, SystemInfo.DeviceType);
    }
}
