using System.Numerics;

namespace ZvUI;

/// <summary>Process-wide UI settings that scripts and adaptation components share. Main thread only, no locking.</summary>
public static class ZvUISettings
{
    public static string UILayout = "";
    public static string UILayoutConfig = "";
    public static string ZvUIObjectPath = "";

    /// <summary>Whether <see cref="ZvUISafeAdjust"/> insets left and right (else bottom and top).</summary>
    public static bool IsLandScape = true;

    /// <summary>The root canvas's size in UI units, recorded by the first <see cref="ZvUICanvasScaler"/> enabled; unset while (0, 0).</summary>
    public static Vector2 UIScreenSize = Vector2.Zero;

    /// <summary>The inset of <see cref="ZvUISafeAdjust"/>, in UI units.</summary>
    public static int SafeAreaSize = 88;

    /// <summary>Whether <see cref="UIScreenSize"/> has been recorded.</summary>
    internal static bool HasScreenSize => UIScreenSize.LengthSquared() >= 1e-10f;

    internal static void ResetForTests()
    {
        UILayout = "";
        UILayoutConfig = "";
        ZvUIObjectPath = "";
        IsLandScape = true;
        UIScreenSize = Vector2.Zero;
        SafeAreaSize = 88;
    }
}
