/*
 * Pins the rule for the static crash app id: ten hexadecimal digits in either case are stored as
 * given, and an id that is too short, too long, empty or not hexadecimal throws.
 */
using Engine.Crash;

namespace Engine.Tests.Crash;

public sealed class CrashReporterSettingsTests : EngineTest
{
    [Fact]
    public void The_app_id_defaults_to_the_games_id_and_takes_ten_hexadecimal_digits()
    {
        Assert.Equal("b3d91c0e57", CrashReporterSettings.AppId);
        CrashReporterSettings.AppId = "00FFaa1234";
        Assert.Equal("00FFaa1234", CrashReporterSettings.AppId);
    }

    [Theory]
    [InlineData("b3d91c0e5")]
    [InlineData("b3d91c0e577")]
    [InlineData("b3d91c0e5g")]
    [InlineData("")]
    public void Other_app_ids_are_refused(string id)
    {
        Assert.Throws<ArgumentException>(() => CrashReporterSettings.AppId = id);
        // The refused value must not be stored, so the default still stands after the exception.
        Assert.Equal(CrashReporterSettings.DefaultAppId, CrashReporterSettings.AppId);
    }
}
