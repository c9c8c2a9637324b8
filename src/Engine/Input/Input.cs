using System.Numerics;

namespace Engine.Input;

/// <summary>The state of the input devices, as the window last reported it.</summary>
public static class Input
{
    private static Vector2 s_mousePosition;

    /// <summary>The pointer in screen pixels from the bottom-left; z is 0.</summary>
    public static Vector3 MousePosition => new(s_mousePosition, 0);

    /// <summary>Set by the window each frame (and by tests), in engine pixels from the bottom-left.</summary>
    internal static void SetMousePosition(Vector2 pixels) => s_mousePosition = pixels;

    internal static void ResetForTests() => s_mousePosition = Vector2.Zero;
}
