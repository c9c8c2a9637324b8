namespace Engine;

/// <summary>The one source of time: real time since start-up and the local wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the engine started, unaffected by time scale.</summary>
    double RealtimeSinceStartup { get; }

    /// <summary>The device's local wall-clock time.</summary>
    DateTime LocalNow { get; }

    /// <summary>The same instant as <see cref="LocalNow"/>, in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>Called once per engine step with the unscaled frame duration.</summary>
    void OnFrameStep(double unscaledDeltaSeconds);
}

/// <summary>The real clock of a running game.</summary>
public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sinceStart = System.Diagnostics.Stopwatch.StartNew();

    public double RealtimeSinceStartup => _sinceStart.Elapsed.TotalSeconds;
#pragma warning disable RS0030 // the one read of the wall clock
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
    public void OnFrameStep(double unscaledDeltaSeconds) { }
}

/// <summary>
/// The clock of a run stepped frame by frame: real time since start-up is the sum of the frames' steps, and the
/// wall clock is the system's time when the clock was made plus that sum, so pointer timings and delays by the wall
/// clock play back alike however fast the frames go.
/// </summary>
public sealed class SteppedClock : IClock
{
#pragma warning disable RS0030 // the one read of the wall clock
    private readonly DateTime _startUtc = DateTime.UtcNow;
#pragma warning restore RS0030

    public double RealtimeSinceStartup { get; private set; }
    public DateTime LocalNow => UtcNow.ToLocalTime();
    public DateTime UtcNow => _startUtc.AddTicks((long)Math.Round(RealtimeSinceStartup * TimeSpan.TicksPerSecond));
    public void OnFrameStep(double unscaledDeltaSeconds) => RealtimeSinceStartup += unscaledDeltaSeconds;
}

/// <summary>
/// A clock moved by hand; every engine step advances it by the step's duration. Its local time is in
/// <see cref="TimeZone"/> (UTC unless set), which gives <see cref="UtcNow"/>.
/// </summary>
public sealed class ManualClock : IClock
{
    public ManualClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    public ManualClock(DateTime localStart) => LocalNow = localStart;

    public double RealtimeSinceStartup { get; private set; }
    public DateTime LocalNow { get; private set; }

    /// <summary>The zone of <see cref="LocalNow"/>; setting it keeps the local time and moves the UTC instant.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Utc;

    public DateTime UtcNow => TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(LocalNow, DateTimeKind.Unspecified), TimeZone);

    /// <summary>Moves real time and the wall clock forward together.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        RealtimeSinceStartup += seconds;
        LocalNow = LocalNow.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>Sets the wall clock alone (a user changing the device time).</summary>
    public void SetLocalNow(DateTime now) => LocalNow = now;

    public void OnFrameStep(double unscaledDeltaSeconds) => Advance(unscaledDeltaSeconds);
}
