using System.Numerics;
using Engine;

namespace ZvUI;

/// <summary>The pose the fitters start from.</summary>
internal static class RectFitting
{
    /// <summary>Pivot in the middle, no rotation, anchored at its anchors, unscaled.</summary>
    public static void ResetPose(RectTransform rect)
    {
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.LocalRotation = Quaternion.Identity;
        rect.AnchoredPosition = Vector2.Zero;
        rect.LocalScale = Vector3.One;
    }
}
