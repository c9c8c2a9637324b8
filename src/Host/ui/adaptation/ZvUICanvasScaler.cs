using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// A canvas scaler that matches the height on screens wider than its reference resolution and the width on
/// narrower ones (comparing in the reference's orientation), and records the first root canvas size as
/// <see cref="ZvUISettings.UIScreenSize"/>. Main thread only.
/// </summary>
public class ZvUICanvasScaler : CanvasScaler
{
    /// <summary>The screen's size in pixels.</summary>
    public static Vector2 screenSize => new(Screen.Width, Screen.Height);

    /// <summary>Sets the match to 1 (height) when the reference's aspect is at most the screen's, else 0 (width); a screen turned against the reference is compared turned.</summary>
    public void InitMatchWidthOrHeight()
    {
        float w = Screen.Width, h = Screen.Height;
        var reference = ReferenceResolution;
        var aspect = (w - h) * (reference.X - reference.Y) < 0 ? h / w : w / h;
        MatchWidthOrHeight = reference.X / reference.Y <= aspect ? 1f : 0f;
    }

    protected override void OnWake()
    {
        base.OnWake();
        InitMatchWidthOrHeight();
    }

    /// <summary>After scaling, records this canvas's size unless one of height 100 or more is recorded already.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (ZvUISettings.UIScreenSize.Y < 100 && Transform is RectTransform rect) ZvUISettings.UIScreenSize = rect.Rect.Size;
    }
}
