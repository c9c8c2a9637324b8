using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The native window: opens it, steps the engine's frame loop at the target frame rate (or by a fixed frame time,
/// without waiting), draws the cameras in the loop's draw phase and, when the run ends, runs the quit sequence and
/// closes.
/// </summary>
public sealed class DesktopWindow
{
    public const int DefaultFrameRate = 60;

    private const int OverlayFontSize = 20;
    private const int OverlayMargin = 8;

    private readonly DesktopWindowOptions _options;
    private float _smoothedFrameTime;

    public DesktopWindow(DesktopWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), "window size must be positive");
        if (options.MaxFrames is <= 0) throw new ArgumentOutOfRangeException(nameof(options), "the frame count must be positive");
        if (options.FixedFrameTime is { } step && !(step > 0)) throw new ArgumentOutOfRangeException(nameof(options), "a fixed frame time must be positive");
        _options = options;
    }

    /// <summary>Frames stepped by the last <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Runs until the frame count is reached, the window is closed or the application asks to quit; then writes the
    /// screenshot, runs <see cref="EngineLoop.Quit"/> and closes the window.
    /// </summary>
    /// <exception cref="IOException">The screenshot could not be written.</exception>
    public void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Image? shot = null;
        SceneRenderer? renderer = null;
        var audio = RaylibAudioDevice.TryOpen();
        Audio.AudioEngine.Device = audio;
        try
        {
            Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            unsafe
            {
                Screen.WindowHandle = (nint)Raylib.GetWindowHandle();
            }
            renderer = new SceneRenderer();
            var input = _options.Input ?? new RaylibInputSource();
            Engine.Input.Input.AddSource(input);
            EngineLoop.AddPhaseHook(FramePhase.Draw, renderer.Draw);
            try
            {
                shot = RunFrames();
            }
            finally
            {
                EngineLoop.RemovePhaseHook(FramePhase.Draw, renderer.Draw);
                Engine.Input.Input.RemoveSource(input);
            }
            if (shot is { } image && _options.ScreenshotPath is { } path) WriteScreenshot(image, path);
        }
        finally
        {
            if (shot is { } image) Raylib.UnloadImage(image);
            EngineLoop.Quit();
            Screen.WindowHandle = 0;
            renderer?.Dispose();
            Audio.AudioEngine.Device = null;
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private Image? RunFrames()
    {
        var clock = Stopwatch.StartNew();
        double lastFrame = 0;
        double nextDue = 0;
        Image? shot = null;
        // Without a frame limit the last frame is unknown until the window closes, so each one is kept.
        var keepEveryFrame = _options.ScreenshotPath is not null && _options.MaxFrames is null;
        FramesRun = 0;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            double dt;
            if (_options.FixedFrameTime is { } fixedStep)
            {
                // Frames of one length, one after the other: the run is the same whatever the display does.
                dt = fixedStep;
            }
            else
            {
                var interval = 1.0 / (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate);
                WaitUntil(clock, nextDue);
                var now = clock.Elapsed.TotalSeconds;
                dt = FramesRun == 0 ? interval : now - lastFrame;
                lastFrame = now;
                nextDue = Math.Max(nextDue + interval, now);
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            EngineLoop.Step((float)dt);
            FramesRun++;
            if (_options.ShowFrameRate) DrawFrameRate((float)dt);

            var last = FramesRun == _options.MaxFrames || Application.QuitRequested;
            if (_options.ScreenshotPath is not null && (last || keepEveryFrame))
            {
                Rlgl.DrawRenderBatchActive();
                if (shot is { } previous) Raylib.UnloadImage(previous);
                shot = Raylib.LoadImageFromScreen();
            }
            Raylib.EndDrawing();
            if (last) break;
        }
        return shot;
    }

    private static void WaitUntil(Stopwatch clock, double due)
    {
        while (true)
        {
            var left = due - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.SpinWait(64);
        }
    }

    private void DrawFrameRate(float dt)
    {
        _smoothedFrameTime = _smoothedFrameTime <= 0 ? dt : _smoothedFrameTime * 0.9f + dt * 0.1f;
        var fps = _smoothedFrameTime > 0 ? 1f / _smoothedFrameTime : 0f;
        var text = string.Create(CultureInfo.InvariantCulture, $"{fps:0} FPS");
        // The bottom-right corner, clear of the game's banner and lists; in engine pixels, where the text's top-left sits.
        var width = Raylib.MeasureText(text, OverlayFontSize);
        var topLeft = new Vector2(Screen.Width - OverlayMargin - width, OverlayMargin + OverlayFontSize);
        var at = RaylibConvert.ToRaylibScreen(topLeft, Screen.Height);
        Raylib.DrawText(text, (int)at.X + 1, (int)at.Y + 1, OverlayFontSize, Raylib_cs.Color.Black);
        Raylib.DrawText(text, (int)at.X, (int)at.Y, OverlayFontSize, Raylib_cs.Color.White);
    }

    private static void WriteScreenshot(Image image, string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write the screenshot to {full}");
    }
}
