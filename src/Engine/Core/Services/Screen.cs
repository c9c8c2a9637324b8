namespace Engine;

/// <summary>The screen in pixels, bottom-left origin.</summary>
public static class Screen
{
    /// <summary>Sleep timeout value that keeps the screen on.</summary>
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private static Rect? s_safeArea;

    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    public static float Dpi { get; set; } = 96f;

    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The native handle of the game's window; zero without a window.</summary>
    public static nint WindowHandle { get; set; }

    /// <summary>The area free of notches and rounded corners; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => s_safeArea ?? new Rect(0, 0, Width, Height);
        set => s_safeArea = value;
    }

    /// <summary>Set by the window when it opens or resizes, and by tests.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        Width = width;
        Height = height;
    }

    internal static void ResetForTests()
    {
        Width = 1280;
        Height = 720;
        Dpi = 96f;
        SleepTimeout = SystemSetting;
        s_safeArea = null;
        WindowHandle = 0;
    }
}
