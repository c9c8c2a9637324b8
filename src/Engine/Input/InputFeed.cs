using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What input sources write during the input phase: the pointer, held buttons and keys, wheel movement, typed text
/// and touches. A button or key pressed and released again before the frame commits still counts as down and up
/// in that frame. Main thread only.
/// </summary>
public sealed class InputFeed
{
    internal const int ButtonCount = 3;

    internal readonly bool[] Held = new bool[ButtonCount];
    internal readonly bool[] Pressed = new bool[ButtonCount];
    internal readonly bool[] Released = new bool[ButtonCount];
    internal readonly bool[] KeyHeld = new bool[KeyCount];
    internal readonly bool[] KeyPressed = new bool[KeyCount];
    internal readonly bool[] KeyReleased = new bool[KeyCount];
    internal readonly System.Text.StringBuilder Text = new();
    internal readonly List<(int finger, Vector2 position, bool down)> Contacts = new();
    internal Vector2 Position;
    internal Vector2 Scroll;

    internal static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    internal InputFeed()
    {
    }

    /// <summary>The pointer, in pixels from the bottom-left of the screen.</summary>
    public void SetPointer(Vector2 position) => Position = position;

    /// <summary>Holds or lets go of a mouse button (0 left, 1 right, 2 middle); other numbers are ignored.</summary>
    public void SetButton(int button, bool held)
    {
        if ((uint)button >= ButtonCount || Held[button] == held) return;
        Held[button] = held;
        if (held) Pressed[button] = true;
        else Released[button] = true;
    }

    /// <summary>Adds wheel movement for this frame, in notches (y up is away from the user).</summary>
    public void AddScroll(Vector2 delta) => Scroll += delta;

    /// <summary>Holds or lets go of a key; <see cref="KeyCode.None"/> is ignored.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        var i = (int)key;
        if (key == KeyCode.None || (uint)i >= KeyCount || KeyHeld[i] == held) return;
        KeyHeld[i] = held;
        if (held) KeyPressed[i] = true;
        else KeyReleased[i] = true;
    }

    /// <summary>Adds typed characters for this frame; null adds nothing.</summary>
    public void AddText(string? text) => Text.Append(text);

    /// <summary>Puts a finger down at a point or moves it there (<paramref name="down"/> true), or lifts it.</summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        for (var i = 0; i < Contacts.Count; i++)
        {
            if (Contacts[i].finger != fingerId) continue;
            Contacts[i] = (fingerId, position, down);
            return;
        }
        if (down) Contacts.Add((fingerId, position, true));
    }

    internal bool IsHeld(int button) => Held[button];

    /// <summary>Forgets what happened in the committed frame; held state stays.</summary>
    internal void EndFrame()
    {
        Array.Clear(Pressed);
        Array.Clear(Released);
        Array.Clear(KeyPressed);
        Array.Clear(KeyReleased);
        Text.Clear();
        Scroll = Vector2.Zero;
        Contacts.RemoveAll(static c => !c.down);
    }

    internal void Reset()
    {
        EndFrame();
        Array.Clear(Held);
        Array.Clear(KeyHeld);
        Contacts.Clear();
        Position = Vector2.Zero;
    }
}
