/*
 * Drives FPSLogger through simulated frames and checks the text it writes to the Text label on its
 * own object, along with its frame counter and interval. The frame times are exact binary
 * fractions, so the sums can be compared without tolerance.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using REzivod;

namespace Host.Tests.host;

public sealed class FPSLoggerTests : HostTest
{
    private static (Text label, FPSLogger logger) Make()
    {
        var go = new SceneObject("fps");
        var label = go.AddComponent<Text>();
        return (label, go.AddComponent<FPSLogger>());
    }

    [Fact]
    public void In_debug_builds_it_shows_quality_and_frame_rate_every_half_second()
    {
        Application.IsDebugBuild = true;
        QualitySettings.SetQualityLevel(1);
        var (label, logger) = Make();

        // Four frames reach exactly 0.5 s, which is not yet enough; the fifth passes it and gives
        // 5 / 0.625 = 8.
        Frames(4, 0.125f);
        Assert.Equal("", label.text);
        Assert.Equal(4, logger.frames);

        Frames(1, 0.125f);
        Assert.Equal("QLT:1\nFPS:8", label.text);
        Assert.Equal(0, logger.frames);
        Assert.Equal(0.625f, logger.lastInterval);

        QualitySettings.SetQualityLevel(0);
        Frames(4, 0.125f);
        Assert.Equal("QLT:1\nFPS:8", label.text);
        // The interval is now 0.5625 s, and 5 / 0.5625 = 8.9 is shown as 8, without rounding up.
        Frames(1, 0.0625f);
        Assert.Equal("QLT:0\nFPS:8", label.text);
    }

    [Fact]
    public void Outside_debug_builds_it_counts_nothing_and_shows_nothing()
    {
        var (label, logger) = Make();
        Frames(20, 0.125f);
        Assert.Equal("", label.text);
        Assert.Equal(0, logger.frames);
    }

    [Fact]
    public void Without_a_label_it_still_measures()
    {
        Application.IsDebugBuild = true;
        var logger = new SceneObject("bare").AddComponent<FPSLogger>();
        Frames(5, 0.125f);
        Assert.Null(logger.fpsText);
        Assert.Equal(8, logger.fps);
        Assert.Empty(Logs.Exceptions);
    }
}
