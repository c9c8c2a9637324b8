namespace Engine.Desktop;

/// <summary>How the desktop window opens and when it stops.</summary>
public sealed class DesktopWindowOptions
{
    public string Title { get; init; } = "GameHost";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Stop after this many frames; null runs until the window closes or the application quits.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>
    /// Every frame lasts this many seconds and the next one starts at once, without waiting for the clock; null
    /// paces the frames at the target frame rate and steps them by the time that passed.
    /// </summary>
    public double? FixedFrameTime { get; init; }

    /// <summary>Where to write a PNG of the last frame; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where the input comes from (an input script, say); null reads the window's mouse and keyboard.</summary>
    public Engine.Input.IInputSource? Input { get; init; }

    /// <summary>Shows the frame rate in the bottom-right corner.</summary>
    public bool ShowFrameRate { get; init; } = true;
}
