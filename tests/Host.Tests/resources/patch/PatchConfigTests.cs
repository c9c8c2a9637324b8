/*
 * Checks that ResetForTests puts the static patch settings back, so that values changed by one
 * test or script do not leak into the next.
 */
using Core.Patch;

namespace Host.Tests.resources.patch;

public sealed class PatchConfigTests : HostTest
{
    [Fact]
    public void Reset_restores_the_defaults_that_scripts_changed()
    {
        PatchConfig.PatchRootName = "P2";
        PatchConfig.DLCRootName = "D2";
        PatchConfig.DownloadRetryNum = 0;
        PatchConfig.MD5Salt = "";

        PatchConfig.ResetForTests();

        Assert.Equal("Patch", PatchConfig.PatchRootName);
        Assert.Equal("DLC", PatchConfig.DLCRootName);
        Assert.Equal(5, PatchConfig.DownloadRetryNum);
        // Not changed above, so this line and the next pin the default values themselves.
        Assert.Equal(2000, PatchConfig.DownloadRetryTimeSpan);
        Assert.Equal(16777216, PatchConfig.BlockBufferLimit);
        Assert.Equal("MirelotCadwyn", PatchConfig.MD5Salt);
    }
}
