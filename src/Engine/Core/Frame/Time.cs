namespace Engine;

/// <summary>Frame time of the engine loop. Every value comes from <see cref="Clock"/> and the loop's steps.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float s_timeScale = 1f;

    /// <summary>The injectable clock; tests put a <see cref="ManualClock"/> here.</summary>
    public static IClock Clock { get; set; } = new SystemClock();

    /// <summary>Scaled duration of the current frame (inside fixed steps: the fixed step).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Unscaled duration of the current frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start-up, as of the start of this frame.</summary>
    public static double ScaledTime { get; internal set; }

    /// <summary>Unscaled seconds since start-up, as of the start of this frame.</summary>
    public static double UnscaledTime { get; internal set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Frames started so far: 1 during the first frame.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Multiplies the frame step; 0 pauses scaled time.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more");
            s_timeScale = value;
        }
    }

    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => Clock.RealtimeSinceStartup;

    /// <summary>The local wall clock.</summary>
    public static DateTime Now => Clock.LocalNow;

    /// <summary>The wall clock in UTC.</summary>
    public static DateTime UtcNow => Clock.UtcNow;

    internal static void ResetForTests(IClock? clock = null)
    {
        Clock = clock ?? new ManualClock();
        s_timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        ScaledTime = UnscaledTime = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        FrameCount = 0;
    }
}
