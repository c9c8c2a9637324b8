using System.Numerics;

namespace Engine.UI;

/// <summary>Size changes of a rect that keep its anchors.</summary>
public static class RectTransformSizes
{
    /// <summary>Makes the rect's size on an axis (0 x, 1 y) <paramref name="size"/>, whatever its parent's size, keeping anchors and pivot.</summary>
    public static void SetSizeWithCurrentAnchors(RectTransform rect, int axis, float size)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var parent = rect.Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;
        var delta = rect.SizeDelta;
        if (axis == 0) delta.X = size - parent.X * (rect.AnchorMax.X - rect.AnchorMin.X);
        else delta.Y = size - parent.Y * (rect.AnchorMax.Y - rect.AnchorMin.Y);
        rect.SizeDelta = delta;
    }
}
