using System.Numerics;
using Engine;

namespace ZvUI;

/// <summary>Stretches its rect over its parent, inset by <see cref="ZvUISettings.SafeAreaSize"/> on the left and right (landscape) or the bottom and top. Main thread only.</summary>
public class ZvUISafeAdjust : Component
{
    private RectTransform? rectTran;

    /// <summary>Applies the inset; without a rect transform it logs an error and does nothing.</summary>
    public void AdjustSafeSize()
    {
        rectTran ??= Transform as RectTransform;
        if (rectTran is null)
        {
            EngineLog.LogError("No RectTransform for ZvUISafeAdjust!");
            return;
        }
        RectFitting.ResetPose(rectTran);
        rectTran.AnchorMin = Vector2.Zero;
        rectTran.AnchorMax = Vector2.One;
        float m = ZvUISettings.SafeAreaSize;
        if (ZvUISettings.IsLandScape)
        {
            rectTran.OffsetMin = new Vector2(m, 0);
            rectTran.OffsetMax = new Vector2(-m, 0);
        }
        else
        {
            rectTran.OffsetMin = new Vector2(0, m);
            rectTran.OffsetMax = new Vector2(0, -m);
        }
    }

    protected override void OnStart() => AdjustSafeSize();
}
