/*
 * Checks that UTC, local and real time agree on the manual, system and stepped clocks, and that
 * frame steps move the clocks a test controls.
 */
namespace Engine.Tests.Core;

public sealed class ClockTests : EngineTest
{
    [Fact]
    public void Utc_now_follows_the_manual_clocks_time_zone_and_moves_with_it()
    {
        Clock.SetLocalNow(new DateTime(2026, 7, 1, 10, 0, 0, DateTimeKind.Local));
        Assert.Equal(new DateTime(2026, 7, 1, 10, 0, 0), Time.UtcNow);

        Clock.TimeZone = TimeZoneInfo.CreateCustomTimeZone("plus8", TimeSpan.FromHours(8), "plus8", "plus8");
        // 10:00 in a zone eight hours ahead is 02:00 UTC; changing the zone keeps the local
        // reading and shifts UTC.
        Assert.Equal(new DateTime(2026, 7, 1, 2, 0, 0), Time.UtcNow);
        Assert.Equal(DateTimeKind.Utc, Time.UtcNow.Kind);

        Frames(1, 1.5f);
        Assert.Equal(new DateTime(2026, 7, 1, 2, 0, 1, 500), Time.UtcNow);
    }

    [Fact]
    public void The_system_clocks_utc_and_local_time_are_one_instant()
    {
        var clock = new SystemClock();
        // The two readings are taken one after the other, so a small gap is allowed.
        var gap = clock.LocalNow.ToUniversalTime() - clock.UtcNow;
        Assert.True(System.Math.Abs(gap.TotalSeconds) < 5);
    }

    [Fact]
    public void A_stepped_clocks_real_time_and_wall_clock_move_by_the_frames_steps_alone()
    {
        var clock = new SteppedClock();
        Time.Clock = clock;
        var start = clock.UtcNow;
        // Real time passes here, yet the stepped clock must stand still; only the three frames of
        // 0.25 move it, by 0.75 seconds.
        Thread.Sleep(30);
        Assert.Equal(start, clock.UtcNow);

        Frames(3, 0.25f);

        Assert.Equal(0.75, Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(start.AddMilliseconds(750), Time.UtcNow);
        Assert.Equal(DateTimeKind.Utc, Time.UtcNow.Kind);
        Assert.Equal(Time.UtcNow.ToLocalTime(), Time.Now);
    }
}
