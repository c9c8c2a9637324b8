/*
 * Checks in-process how AppOptions.Parse turns an argument array into options, or refuses it with
 * AppOptionsException. Accepted lines are mostly compared as whole objects, so an option that also
 * changed an unrelated property would fail. This relies on AppOptions comparing by value, as the
 * expected and parsed objects are separate instances.
 */
using App;
using Engine;

namespace Desktop.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var options = AppOptions.Parse(new[]
        {
            "--frames", "120", "--screenshot", "out/shot.png", "--content", "c", "--data", "d", "--platform", "android", "--debug",
            "--input", "clicks.txt", "--touch", "--safe-area", "60,0,1160.5,720", "--debug-bind", "127.0.0.1", "--debug-token", "t0k", "--debug-discovery-port", "18500",
            "--image-store", "http://127.0.0.1:9000",
        });
        Assert.Equal(new AppOptions
        {
            Frames = 120, ScreenshotPath = "out/shot.png", ContentPath = "c", DataPath = "d", Platform = PlatformKind.Android, Debug = true,
            InputPath = "clicks.txt", Touch = true, SafeArea = new Rect(60, 0, 1160.5f, 720), DebugBind = "127.0.0.1", DebugToken = "t0k", DebugDiscoveryPort = 18500,
            ImageStore = "http://127.0.0.1:9000",
        }, options);
    }

    /// <summary>
    /// Both --index=N arguments are accepted and leave no trace in the result, even when repeated;
    /// only --frames shows. A missing or non-numeric index is still refused below.
    /// </summary>
    [Fact]
    public void The_launchers_index_is_left_to_the_desktop_sdk()
        => Assert.Equal(new AppOptions { Frames = 3 }, AppOptions.Parse(new[] { "--index=2", "--frames", "3", "--index=1" }));

    [Fact]
    public void Nothing_given_means_the_desktop_player_until_closed()
        => Assert.Equal(new AppOptions { Platform = PlatformKind.WindowsPlayer }, AppOptions.Parse(Array.Empty<string>()));

    /// <summary>
    /// Case is ignored: "osxeditor" gives OSXEditor.
    /// </summary>
    [Theory]
    [InlineData("WindowsPlayer", PlatformKind.WindowsPlayer)]
    [InlineData("WindowsEditor", PlatformKind.WindowsEditor)]
    [InlineData("IPhonePlayer", PlatformKind.IPhonePlayer)]
    [InlineData("osxeditor", PlatformKind.OSXEditor)]
    public void Platforms_go_by_name(string name, PlatformKind expected)
        => Assert.Equal(expected, AppOptions.Parse(new[] { "--platform", name }).Platform);

    /// <summary>
    /// Less obvious cases: 99999999999 exceeds int's 2147483647; "--debug" after --screenshot is
    /// not taken as a file name; platform "3" is refused although enum parsing accepts numeric
    /// text; port 70000 is above 65535; NaN fails every ordered comparison, so a plain "not above
    /// 0" check would let it through. Assert.Throws wants exactly AppOptionsException, so a leaked
    /// FormatException or OverflowException fails too.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--screenshot", "--debug")]
    [InlineData("--platform", "Linux")]
    [InlineData("--platform", "3")]
    [InlineData("--fps", "30")]
    [InlineData("--index=")]
    [InlineData("--index=x")]
    [InlineData("shot.png")]
    [InlineData("--debug", "--debug")]
    [InlineData("--input")]
    [InlineData("--debug-bind", "localhost")]
    [InlineData("--debug-bind", "::1")]
    [InlineData("--debug-token")]
    [InlineData("--debug-discovery-port", "0")]
    [InlineData("--debug-discovery-port", "70000")]
    [InlineData("--image-store", "127.0.0.1:9000")]
    [InlineData("--image-store", "file:///tmp/store")]
    [InlineData("--safe-area", "0,0,100")]
    [InlineData("--safe-area", "0,0,0,720")]
    [InlineData("--safe-area", "-5,0,100,100")]
    [InlineData("--safe-area", "0,0,NaN,100")]
    [InlineData("--safe-area", "a,b,c,d")]
    public void Bad_command_lines_are_refused(params string[] args)
        => Assert.Throws<AppOptionsException>(() => AppOptions.Parse(args));
}
