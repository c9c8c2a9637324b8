using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Plays an input script as the devices' state: each frame it runs the actions due and moves the pointer along
/// its glide, one step a frame, as a hand would move a mouse. Actions of frames that have passed run at once, in order.
/// </summary>
public sealed class InputScriptPlayer : IInputSource
{
    private readonly InputScript _script;
    private int _next;
    private Vector2 _pointer;
    private Vector2 _glideFrom;
    private Vector2 _glideTo;
    private int _glideStart;
    private int _glideFrames = -1;

    public InputScriptPlayer(InputScript script, Vector2 startPointer = default)
    {
        ArgumentNullException.ThrowIfNull(script);
        _script = script;
        _pointer = startPointer;
    }

    /// <summary>True once every action ran and the last glide arrived.</summary>
    public bool Finished => _next >= _script.Actions.Count && _glideFrames < 0;

    public void Poll(InputFeed feed, int frame)
    {
        ArgumentNullException.ThrowIfNull(feed);
        var actions = _script.Actions;
        while (_next < actions.Count && actions[_next].Frame <= frame)
        {
            var a = actions[_next++];
            switch (a.Kind)
            {
                case InputActionKind.Move when a.Frames == 0:
                    _pointer = a.Position;
                    _glideFrames = -1;
                    break;
                case InputActionKind.Move:
                    _glideFrom = _pointer;
                    _glideTo = a.Position;
                    _glideStart = a.Frame;
                    _glideFrames = a.Frames;
                    break;
                case InputActionKind.ButtonDown:
                case InputActionKind.ButtonUp:
                    Glide(frame);
                    feed.SetPointer(_pointer);
                    feed.SetButton(a.Button, a.Kind == InputActionKind.ButtonDown);
                    break;
                case InputActionKind.Scroll:
                    feed.AddScroll(a.Position);
                    break;
                case InputActionKind.KeyDown:
                case InputActionKind.KeyUp:
                    feed.SetKey(a.Key, a.Kind == InputActionKind.KeyDown);
                    break;
                case InputActionKind.Text:
                    feed.AddText(a.Text);
                    break;
            }
        }
        Glide(frame);
        feed.SetPointer(_pointer);
    }

    private void Glide(int frame)
    {
        if (_glideFrames < 0) return;
        var t = Math.Clamp((frame - _glideStart) / (float)_glideFrames, 0f, 1f);
        _pointer = Vector2.Lerp(_glideFrom, _glideTo, t);
        if (t >= 1f) _glideFrames = -1;
    }
}
