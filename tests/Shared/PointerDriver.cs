using System.Numerics;
using Engine;
using Engine.Input;

namespace TestSupport;

/// <summary>
/// Drives the engine's input as a player would, a frame at a time: the pointer in screen pixels from the
/// bottom-left, the left button unless told otherwise. Each call writes the input and steps the frames it takes.
/// </summary>
public sealed class PointerDriver
{
    private const float FrameSeconds = 1f / 60;

    public Vector2 Position { get; private set; }

    /// <summary>Moves the pointer to the point in one frame.</summary>
    public PointerDriver MoveTo(float x, float y)
    {
        Position = new Vector2(x, y);
        Input.Feed.SetPointer(Position);
        Step();
        return this;
    }

    /// <summary>Glides the pointer to the point in <paramref name="frames"/> equal steps, one frame each.</summary>
    public PointerDriver GlideTo(float x, float y, int frames)
    {
        var from = Position;
        var to = new Vector2(x, y);
        for (var i = 1; i <= frames; i++)
        {
            Position = Vector2.Lerp(from, to, i / (float)frames);
            Input.Feed.SetPointer(Position);
            Step();
        }
        return this;
    }

    /// <summary>Puts the pointer at the point and presses the button there, in one frame.</summary>
    public PointerDriver Press(float x, float y, int button = 0)
    {
        Position = new Vector2(x, y);
        Input.Feed.SetPointer(Position);
        Input.Feed.SetButton(button, true);
        Step();
        return this;
    }

    public PointerDriver Release(int button = 0)
    {
        Input.Feed.SetButton(button, false);
        Step();
        return this;
    }

    /// <summary>A press at the point and a release one frame later.</summary>
    public PointerDriver Click(float x, float y, int button = 0) => Press(x, y, button).Release(button);

    /// <summary>A press at the start, a glide to the end and a release after it arrived.</summary>
    public PointerDriver Drag(float x1, float y1, float x2, float y2, int frames, int button = 0)
        => Press(x1, y1, button).GlideTo(x2, y2, frames).Release(button);

    public PointerDriver Scroll(float dx, float dy)
    {
        Input.Feed.AddScroll(new Vector2(dx, dy));
        Step();
        return this;
    }

    public PointerDriver Type(string text)
    {
        Input.Feed.AddText(text);
        Step();
        return this;
    }

    /// <summary>A key pressed and let go again within one frame.</summary>
    public PointerDriver Key(KeyCode key)
    {
        Input.Feed.SetKey(key, true);
        Input.Feed.SetKey(key, false);
        Step();
        return this;
    }

    public PointerDriver Wait(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
        return this;
    }

    private static void Step() => EngineLoop.Step(FrameSeconds);
}
