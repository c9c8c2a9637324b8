/*
 * Copies Raylib's current mouse, wheel and keyboard state into an InputFeed each time Poll is
 * called. Buttons and keys go in as held-or-not levels, sent whether or not they changed, while
 * wheel movement and typed characters are added as amounts. The keys come from a static table that
 * BuildKeys fills once, and Poll walks it in full.
 */
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's mouse, wheel and keyboard as the engine's input, in engine pixels from the bottom-left.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// A key missing from this table never reaches the feed through SetKey, though it can still
    /// produce text.
    /// </summary>
    private static readonly (KeyCode key, KeyboardKey raylib)[] s_keys = BuildKeys();

    public void Poll(InputFeed feed, int frame)
    {
        // The flip needs the current height: at 720 high, a Raylib y of 100 becomes 620.
        feed.SetPointer(RaylibConvert.FromRaylibScreen(Raylib.GetMousePosition(), Screen.Height));
        feed.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        feed.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        feed.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        feed.AddScroll(Raylib.GetMouseWheelMoveV());
        foreach (var (key, raylib) in s_keys) feed.SetKey(key, Raylib.IsKeyDown(raylib));
        // Each call takes one code point off Raylib's queue and 0 means empty, so several
        // characters typed between polls all arrive, in order.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Control characters arrive as keys, not text.
            if (c >= 32 && c != 127) feed.AddText(char.ConvertFromUtf32(c));
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        };
        // Adding i pairs the keys correctly only while both enums number each run consecutively: i
        // = 3 gives Alpha3 and Three.
        for (var i = 0; i < 10; i++) keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return keys.ToArray();
    }
}
