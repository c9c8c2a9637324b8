using System.Numerics;
using Engine;

namespace ZvUI;

/// <summary>
/// Centres a background and fits it to <see cref="ZvUISettings.UIScreenSize"/>: sized to it, or scaled up
/// (never down) until it covers it, its width or its height. Before the size is recorded it waits, frame by
/// frame, and fits once it is. Main thread only.
/// </summary>
public class ZvBgFit : Component
{
    public enum BgFitType
    {
        Free = 0,
        FullScreen = 1,
        FitScaleFull = 2,
        FitWidth = 3,
        FitHeight = 4,
    }

    public BgFitType FitType = BgFitType.Free;

    private RectTransform? rectTran;
    private bool waitForCanvasScale;

    /// <summary>Fits the background now; without a rect transform it logs an error. A background of zero width or height is centred and not scaled.</summary>
    public void FitBg()
    {
        if (FitType == BgFitType.Free) return;
        rectTran ??= Transform as RectTransform;
        if (rectTran is null)
        {
            EngineLog.LogError("No RectTransform for ZvBgFit!");
            return;
        }
        rectTran.AnchorMin = new Vector2(0.5f, 0.5f);
        rectTran.AnchorMax = new Vector2(0.5f, 0.5f);
        rectTran.Pivot = new Vector2(0.5f, 0.5f);
        rectTran.LocalRotation = Quaternion.Identity;
        rectTran.AnchoredPosition = Vector2.Zero;
        var s = rectTran.SizeDelta;
        var c = rectTran.LocalScale;
        var screen = ZvUISettings.UIScreenSize;
        switch (FitType)
        {
            case BgFitType.FullScreen:
                rectTran.LocalScale = Vector3.One;
                rectTran.SizeDelta = screen;
                break;
            case BgFitType.FitScaleFull:
                if (s.X == 0 || s.Y == 0) return;
                if (s.X * c.X < screen.X || s.Y * c.Y < screen.Y) Scale(MathF.Max(screen.X / s.X, screen.Y / s.Y));
                break;
            case BgFitType.FitWidth:
                if (s.X == 0) return;
                if (s.X * c.X < screen.X) Scale(screen.X / s.X);
                break;
            case BgFitType.FitHeight:
                if (s.Y == 0) return;
                if (s.Y * c.Y < screen.Y) Scale(screen.Y / s.Y);
                break;
        }
    }

    protected override void OnWake()
    {
        if (ZvUISettings.HasScreenSize) FitBg();
        else waitForCanvasScale = true;
    }

    protected override void OnUpdate()
    {
        if (!waitForCanvasScale || !ZvUISettings.HasScreenSize) return;
        waitForCanvasScale = false;
        FitBg();
    }

    private void Scale(float factor)
    {
        var f = factor + 0.0001f;
        rectTran!.LocalScale = new Vector3(f, f, f);
    }
}
