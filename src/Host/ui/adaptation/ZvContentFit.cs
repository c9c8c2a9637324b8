using System.Numerics;
using Engine;

namespace ZvUI;

/// <summary>Centres its rect at wake-up: filling its parent, or keeping its size in the parent's middle. Main thread only.</summary>
public class ZvContentFit : Component
{
    public enum ContentFitType
    {
        Free = 0,
        CenterFixSize = 1,
        FillParent = 2,
    }

    public ContentFitType FitType = ContentFitType.Free;

    private RectTransform? rectTran;

    /// <summary>Fits the rect now; without a rect transform it logs an error.</summary>
    public void FitContent()
    {
        if (FitType == ContentFitType.Free) return;
        rectTran ??= Transform as RectTransform;
        if (rectTran is null)
        {
            EngineLog.LogError("No RectTransform for ZvContentFit!");
            return;
        }
        RectFitting.ResetPose(rectTran);
        switch (FitType)
        {
            case ContentFitType.FillParent:
                rectTran.AnchorMin = Vector2.Zero;
                rectTran.AnchorMax = Vector2.One;
                rectTran.OffsetMin = Vector2.Zero;
                rectTran.OffsetMax = Vector2.Zero;
                break;
            case ContentFitType.CenterFixSize:
                rectTran.AnchorMin = new Vector2(0.5f, 0.5f);
                rectTran.AnchorMax = new Vector2(0.5f, 0.5f);
                break;
        }
    }

    protected override void OnWake() => FitContent();
}
