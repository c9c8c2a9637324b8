using System.Globalization;
using System.Numerics;
using Engine;

namespace ZvUI;

/// <summary>
/// Keeps its rect on the screen's safe area, following every change of it; the rects of
/// <see cref="FullScreenPanel"/>, its children, are stretched back over the whole screen. An area or screen of
/// zero width or height is not applied (it applies once it is valid). Main thread only.
/// </summary>
public class ZvSafeArea : Component
{
    public enum SimDevice
    {
        None = 0,
        iPhoneX = 1,
    }

    /// <summary>Kept for templates; the safe area always comes from the screen.</summary>
    public SimDevice Sim = SimDevice.None;

    private readonly Rect[] NSA_iPhoneX =
    {
        new(0f, 0.04187192f, 1f, 0.9039409f),
        new(0.054187194f, 0.056f, 0.89162564f, 0.944f),
    };

    private RectTransform? Panel;
    private Rect LastSafeArea = new(0, 0, 0, 0);

    /// <summary>Children that still cover the whole screen.</summary>
    public RectTransform?[]? FullScreenPanel;

    protected override void OnWake()
    {
        Panel = Transform as RectTransform;
        LastSafeArea = new Rect(0, 0, 0, 0);
    }

    protected override void OnUpdate()
    {
        var r = Screen.SafeArea;
        if (r != LastSafeArea) ApplySafeArea(r);
    }

    private void ApplySafeArea(Rect r)
    {
        float w = Screen.Width, h = Screen.Height;
        if (r.Width == 0 || r.Height == 0 || w == 0 || h == 0) return;
        LastSafeArea = r;
        if (Panel is not null)
        {
            Panel.AnchorMin = new Vector2(r.X / w, r.Y / h);
            Panel.AnchorMax = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
        }
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            Name, r.X, r.Y, r.Width, r.Height, w, h));
        if (FullScreenPanel is null) return;
        var min = new Vector2(-r.X / r.Width, -r.Y / r.Height);
        var max = new Vector2((w - (r.X + r.Width)) / r.Width + 1, (h - (r.Y + r.Height)) / r.Height + 1);
        foreach (var f in FullScreenPanel)
        {
            if (!f.IsAlive()) continue;
            f.AnchorMin = min;
            f.AnchorMax = max;
        }
    }
}
