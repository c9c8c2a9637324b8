using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The state of the input devices for the current frame: pointer, mouse buttons, wheel, keys, typed text and
/// touches. The frame loop commits it at the start of the input phase from what the sources wrote; "down" and
/// "up" are true only in the frame the change arrived. Main thread only.
/// </summary>
public static class Input
{
    private static readonly InputFeed s_feed = new();
    private static readonly List<IInputSource> s_sources = new();

    private static readonly bool[] s_held = new bool[InputFeed.ButtonCount];
    private static readonly bool[] s_down = new bool[InputFeed.ButtonCount];
    private static readonly bool[] s_up = new bool[InputFeed.ButtonCount];
    private static readonly bool[] s_keyHeld = new bool[InputFeed.KeyCount];
    private static readonly bool[] s_keyDown = new bool[InputFeed.KeyCount];
    private static readonly bool[] s_keyUp = new bool[InputFeed.KeyCount];
    private static readonly List<Touch> s_touches = new();
    private static readonly List<(int finger, Vector2 position)> s_fingers = new();
    private static readonly List<(int finger, Vector2 position)> s_fingersNext = new();

    private static Vector2 s_position;
    private static Vector2 s_delta;
    private static Vector2 s_scroll;
    private static string s_inputString = "";
    private static bool s_anyKey;
    private static bool s_anyKeyDown;

    /// <summary>The pointer in screen pixels from the bottom-left; z is 0.</summary>
    public static Vector3 MousePosition => new(s_position, 0);

    /// <summary>How far the pointer moved since the previous frame, in pixels.</summary>
    public static Vector2 MouseDelta => s_delta;

    /// <summary>The wheel's movement in this frame, in notches; y above 0 is away from the user.</summary>
    public static Vector2 MouseScrollDelta => s_scroll;

    /// <summary>How many axis units one pixel of pointer movement or one wheel notch gives.</summary>
    public const float AxisSensitivity = 0.1f;

    /// <summary>
    /// A named axis of this frame: "Mouse X" and "Mouse Y" are the pointer's movement in pixels and
    /// "Mouse ScrollWheel" the wheel's vertical notches, each × <see cref="AxisSensitivity"/>.
    /// </summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => s_delta.X * AxisSensitivity,
        "Mouse Y" => s_delta.Y * AxisSensitivity,
        "Mouse ScrollWheel" => s_scroll.Y * AxisSensitivity,
        _ => throw new ArgumentException($"Input Axis {axisName} is not setup.", nameof(axisName)),
    };

    /// <summary>The axis without smoothing: the same value as <see cref="GetAxis"/>, whose pointer axes are never smoothed.</summary>
    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    /// <summary>Whether the button (0 left, 1 right, 2 middle) is held; false for other numbers.</summary>
    public static bool GetMouseButton(int button) => (uint)button < InputFeed.ButtonCount && s_held[button];

    /// <summary>Whether the button went down in this frame.</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < InputFeed.ButtonCount && s_down[button];

    /// <summary>Whether the button went up in this frame.</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < InputFeed.ButtonCount && s_up[button];

    public static bool GetKey(KeyCode key) => (uint)key < (uint)InputFeed.KeyCount && s_keyHeld[(int)key];

    public static bool GetKeyDown(KeyCode key) => (uint)key < (uint)InputFeed.KeyCount && s_keyDown[(int)key];

    public static bool GetKeyUp(KeyCode key) => (uint)key < (uint)InputFeed.KeyCount && s_keyUp[(int)key];

    /// <summary>Whether any key or mouse button is held.</summary>
    public static bool AnyKey => s_anyKey;

    /// <summary>Whether any key or mouse button went down in this frame.</summary>
    public static bool AnyKeyDown => s_anyKeyDown;

    /// <summary>The characters typed in this frame; empty when none.</summary>
    public static string InputString => s_inputString;

    /// <summary>When set, the left mouse button is also finger 0: a touch that begins, moves and ends with it.</summary>
    public static bool SimulateTouchWithMouse { get; set; }

    /// <summary>Fingers on the screen in this frame, lifted ones included in the frame they end.</summary>
    public static int TouchCount => s_touches.Count;

    /// <exception cref="ArgumentOutOfRangeException">The index is not below <see cref="TouchCount"/>.</exception>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"there are {s_touches.Count} touches");
        return s_touches[index];
    }

    /// <summary>Adds a source, asked every frame after the ones added before it; adding one twice does nothing.</summary>
    public static void AddSource(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    public static void RemoveSource(IInputSource source) => s_sources.Remove(source);

    /// <summary>The feed that sources and tests write to; what is written counts from the next commit.</summary>
    internal static InputFeed Feed => s_feed;

    /// <summary>Puts the pointer at a point now and for the frames to come; for tests that need no frame step.</summary>
    internal static void SetMousePosition(Vector2 pixels)
    {
        s_feed.SetPointer(pixels);
        s_position = pixels;
    }

    /// <summary>The frame loop's input step: asks the sources, then makes what they wrote this frame's state.</summary>
    internal static void Update()
    {
        var frame = Time.FrameCount;
        for (var i = 0; i < s_sources.Count; i++)
        {
            try
            {
                s_sources[i].Poll(s_feed, frame);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex, null);
            }
        }
        Commit();
    }

    private static void Commit()
    {
        var f = s_feed;
        s_delta = f.Position - s_position;
        s_position = f.Position;
        s_scroll = f.Scroll;
        s_anyKey = false;
        s_anyKeyDown = false;
        for (var b = 0; b < InputFeed.ButtonCount; b++)
        {
            s_held[b] = f.Held[b];
            s_down[b] = f.Pressed[b];
            s_up[b] = f.Released[b];
            s_anyKey |= s_held[b];
            s_anyKeyDown |= s_down[b];
        }
        for (var k = 0; k < InputFeed.KeyCount; k++)
        {
            s_keyHeld[k] = f.KeyHeld[k];
            s_keyDown[k] = f.KeyPressed[k];
            s_keyUp[k] = f.KeyReleased[k];
            s_anyKey |= s_keyHeld[k];
            s_anyKeyDown |= s_keyDown[k];
        }
        s_inputString = f.Text.Length == 0 ? "" : f.Text.ToString();

        s_touches.Clear();
        s_fingersNext.Clear();
        if (SimulateTouchWithMouse && (f.Held[0] || f.Released[0])) AddTouch(0, f.Position, f.Held[0]);
        for (var i = 0; i < f.Contacts.Count; i++)
        {
            var (finger, position, down) = f.Contacts[i];
            if (SimulateTouchWithMouse && finger == 0) continue;
            AddTouch(finger, position, down);
        }
        s_fingers.Clear();
        s_fingers.AddRange(s_fingersNext);
        f.EndFrame();
    }

    private static void AddTouch(int finger, Vector2 position, bool down)
    {
        var known = FindFinger(finger, out var previous);
        if (!known && !down) return;
        var delta = known ? position - previous : Vector2.Zero;
        var phase = !known ? TouchPhase.Began : !down ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        s_touches.Add(new Touch(finger, position, delta, phase));
        if (down) s_fingersNext.Add((finger, position));
    }

    private static bool FindFinger(int finger, out Vector2 position)
    {
        foreach (var (id, p) in s_fingers)
        {
            if (id != finger) continue;
            position = p;
            return true;
        }
        position = Vector2.Zero;
        return false;
    }

    internal static void ResetForTests()
    {
        s_feed.Reset();
        s_sources.Clear();
        Array.Clear(s_held);
        Array.Clear(s_down);
        Array.Clear(s_up);
        Array.Clear(s_keyHeld);
        Array.Clear(s_keyDown);
        Array.Clear(s_keyUp);
        s_touches.Clear();
        s_fingers.Clear();
        s_fingersNext.Clear();
        s_position = Vector2.Zero;
        s_delta = Vector2.Zero;
        s_scroll = Vector2.Zero;
        s_inputString = "";
        s_anyKey = false;
        s_anyKeyDown = false;
        SimulateTouchWithMouse = false;
    }
}
