using System.Numerics;
using Engine;

namespace ZvListView;

/// <summary>Writes and reads a cell's position in the convention of a scroll type.</summary>
/// <remarks>Main thread only: one scratch vector is shared.</remarks>
public static class CalculatePosHelper
{
    private static Vector3 localOffsetAnchorPos;

    /// <summary>Canvas conventions: the anchored position; <see cref="ScrollRectType.LEGACYUI"/>: a centred local position; the others: nothing.</summary>
    public static void SetAnchoredPos(ScrollRectType scrollType, TableViewArrangeType arrangeType, Vector2 anchorPos, Transform child, Vector2 childSize,
        Vector2 parentSize)
    {
        switch (scrollType)
        {
            case ScrollRectType.CANVAS:
            case ScrollRectType.CANVASLAYOUT:
                if (child is RectTransform rect) rect.AnchoredPosition = anchorPos;
                break;
            case ScrollRectType.LEGACYUI:
                var p = Corner(arrangeType, parentSize) + Offset(arrangeType, anchorPos) + Offset(arrangeType, childSize / 2);
                child.LocalPosition = new Vector3(p.X, p.Y, 0);
                break;
        }
    }

    /// <summary>The inverse of <see cref="SetAnchoredPos"/>; (0, 0) for the map and other conventions.</summary>
    public static Vector2 GetAnchoredPos(ScrollRectType scrollType, TableViewArrangeType arrangeType, Transform child, Vector2 childSize, Vector2 parentSize)
    {
        switch (scrollType)
        {
            case ScrollRectType.CANVAS:
            case ScrollRectType.CANVASLAYOUT:
                return child is RectTransform rect ? rect.AnchoredPosition : Vector2.Zero;
            case ScrollRectType.LEGACYUI:
                var local = child.LocalPosition;
                var l = new Vector2(local.X, local.Y);
                var p = Offset(arrangeType, l - Offset(arrangeType, childSize / 2) - Corner(arrangeType, parentSize));
                return new Vector2(p.X, p.Y);
            default:
                return Vector2.Zero;
        }
    }

    // The parent's start corner in centred coordinates, y up.
    private static Vector2 Corner(TableViewArrangeType arrangeType, Vector2 parentSize)
        => new(arrangeType == TableViewArrangeType.RightToLeft ? parentSize.X / 2 : -parentSize.X / 2,
            arrangeType == TableViewArrangeType.BottomToTop ? -parentSize.Y / 2 : parentSize.Y / 2);

    private static Vector2 Offset(TableViewArrangeType arrangeType, Vector2 v)
    {
        localOffsetAnchorPos = Vector3.Zero;
        localOffsetAnchorPos = arrangeType switch
        {
            TableViewArrangeType.RightToLeft => new Vector3(-MathF.Abs(v.X), -v.Y, 0),
            TableViewArrangeType.BottomToTop => new Vector3(v.X, v.Y, 0),
            _ => new Vector3(v.X, -MathF.Abs(v.Y), 0),
        };
        return new Vector2(localOffsetAnchorPos.X, localOffsetAnchorPos.Y);
    }

    internal static void ResetForTests() => localOffsetAnchorPos = Vector3.Zero;
}
