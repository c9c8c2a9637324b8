using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

/// <summary>
/// Rect-transform geometry by anchor presets (the nine text anchors): a pivot change that keeps the rect in place,
/// anchors, edges, corners, sizes with one edge fixed, offsets.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class RectTransformPresetApplyUtils
{
    public static readonly float upper = 1.0f;
    public static readonly float middle = 0.5f;
    public static readonly float lower = 0.0f;
    public static readonly float right = 1.0f;
    public static readonly float center = 0.5f;
    public static readonly float left = 0.0f;

    /// <summary>The preset as a point of the unit square (upper left (0, 1), lower right (1, 0)); a value outside the nine is a not-implemented error.</summary>
    public static Vector2 ToViewportCoords(TextAnchor textAnchor)
    {
        float x, y;
        switch (textAnchor)
        {
            case TextAnchor.UpperLeft: x = left; y = upper; break;
            case TextAnchor.UpperCenter: x = center; y = upper; break;
            case TextAnchor.UpperRight: x = right; y = upper; break;
            case TextAnchor.MiddleLeft: x = left; y = middle; break;
            case TextAnchor.MiddleCenter: x = center; y = middle; break;
            case TextAnchor.MiddleRight: x = right; y = middle; break;
            case TextAnchor.LowerLeft: x = left; y = lower; break;
            case TextAnchor.LowerCenter: x = center; y = lower; break;
            case TextAnchor.LowerRight: x = right; y = lower; break;
            default: throw new NotImplementedException("Didn't account for " + textAnchor);
        }
        return new Vector2(x, y);
    }

    /// <summary>Changes the pivot without moving the rect; nothing when it is already within a squared distance of 1e-10.</summary>
    public static void SetPivot(this RectTransform rectTransform, Vector2 newPivot)
    {
        var pivot = rectTransform.Pivot;
        if (Vector2.DistanceSquared(pivot, newPivot) < 1e-10f) return;
        var delta = (pivot - newPivot) * rectTransform.Rect.Size;
        var local = rectTransform.LocalPosition;
        rectTransform.Pivot = newPivot;
        rectTransform.LocalPosition = new Vector3(local.X - delta.X, local.Y - delta.Y, local.Z);
    }

    public static void SetPivot(this RectTransform rectTransform, TextAnchor preset) => rectTransform.SetPivot(ToViewportCoords(preset));

    /// <summary>Sets both anchors, then gives the size delta the rect's size from before.</summary>
    public static void SetAnchors(this RectTransform rectTransform, Vector2 anchorMin, Vector2 anchorMax)
    {
        var size = rectTransform.Rect.Size;
        rectTransform.AnchorMin = anchorMin;
        rectTransform.AnchorMax = anchorMax;
        rectTransform.SizeDelta = size;
    }

    public static void AnchorToPoint(this RectTransform rectTransform, Vector2 anchorPoint) => rectTransform.SetAnchors(anchorPoint, anchorPoint);

    public static void AnchorAndPivotToPoint(this RectTransform rectTransform, Vector2 point)
    {
        rectTransform.AnchorToPoint(point);
        rectTransform.SetPivot(point);
    }

    public static float LeftEdgeX(this RectTransform rectTransform, bool inWorldCoordinates)
        => EdgeX(rectTransform, rectTransform.Rect.XMin, inWorldCoordinates);

    public static float RightEdgeX(this RectTransform rectTransform, bool inWorldCoordinates)
        => EdgeX(rectTransform, rectTransform.Rect.XMax, inWorldCoordinates);

    public static float LowerEdgeY(this RectTransform rectTransform, bool inWorldCoordinates)
        => EdgeY(rectTransform, rectTransform.Rect.YMin, inWorldCoordinates);

    public static float UpperEdgeY(this RectTransform rectTransform, bool inWorldCoordinates)
        => EdgeY(rectTransform, rectTransform.Rect.YMax, inWorldCoordinates);

    public static Vector2 LowerLeftCorner(this RectTransform rectTransform, bool inWorldCoordinates)
        => Corner(rectTransform, rectTransform.Rect.XMin, rectTransform.Rect.YMin, inWorldCoordinates);

    public static Vector2 LowerRightCorner(this RectTransform rectTransform, bool inWorldCoordinates)
        => Corner(rectTransform, rectTransform.Rect.XMax, rectTransform.Rect.YMin, inWorldCoordinates);

    public static Vector2 UpperRightCorner(this RectTransform rectTransform, bool inWorldCoordinates)
        => Corner(rectTransform, rectTransform.Rect.XMax, rectTransform.Rect.YMax, inWorldCoordinates);

    public static Vector2 UpperLeftCorner(this RectTransform rectTransform, bool inWorldCoordinates)
        => Corner(rectTransform, rectTransform.Rect.XMin, rectTransform.Rect.YMax, inWorldCoordinates);

    public static Vector2 Center(this RectTransform rectTransform, bool inWorldCoordinates)
    {
        var c = rectTransform.Rect.Center;
        return Corner(rectTransform, c.X, c.Y, inWorldCoordinates);
    }

    public static float Width(this RectTransform rectTransform) => rectTransform.Rect.Width;

    public static float Height(this RectTransform rectTransform) => rectTransform.Rect.Height;

    /// <summary>Sets the width keeping one edge: the right one when <paramref name="isLeftExtent"/> (the rect grows to the left), else the left one.</summary>
    public static void SetWidth(this RectTransform rectTransform, float width, bool isLeftExtent)
    {
        var pivot = rectTransform.Pivot;
        rectTransform.SetPivot(new Vector2(isLeftExtent ? 1f : 0f, 0.5f));
        rectTransform.SizeDelta = new Vector2(width, rectTransform.SizeDelta.Y);
        rectTransform.SetPivot(pivot);
    }

    /// <summary>Sets the height keeping one edge: the lower one when <paramref name="isTopExtent"/> (the rect grows upwards), else the upper one.</summary>
    public static void SetHeight(this RectTransform rectTransform, float height, bool isTopExtent)
    {
        var pivot = rectTransform.Pivot;
        rectTransform.SetPivot(new Vector2(0.5f, isTopExtent ? 0f : 1f));
        rectTransform.SizeDelta = new Vector2(rectTransform.SizeDelta.X, height);
        rectTransform.SetPivot(pivot);
    }

    /// <summary>The lower-left corner (local or world) plus <paramref name="anchorPos"/> × the local size.</summary>
    public static Vector2 GetPositionOnRect(this RectTransform rectTransform, Vector2 anchorPos, bool inWorldCoordinates)
        => rectTransform.LowerLeftCorner(inWorldCoordinates) + anchorPos * rectTransform.Rect.Size;

    /// <summary>
    /// Places the rect so that its point at <paramref name="anchorPos"/> lies on its parent's point at the same place;
    /// a rect without a parent rect is a null-reference error naming it.
    /// </summary>
    public static void PositionRelativeToParent(this RectTransform rectTransform, Vector2 anchorPos)
    {
        if (rectTransform.Parent is not RectTransform parent)
            throw new NullReferenceException(string.Format("{0} needs to have a parent to be positioned relative to it.", rectTransform.Name));
        var target = parent.GetPositionOnRect(anchorPos, true);
        var size = rectTransform.Rect.Size;
        var pivot = rectTransform.Pivot;
        rectTransform.Position = new Vector3(target.X - size.X * (anchorPos.X - pivot.X), target.Y - size.Y * (anchorPos.Y - pivot.Y), 0);
    }

    public static void PositionRelativeToParent(this RectTransform rectTransform, TextAnchor preset)
        => rectTransform.PositionRelativeToParent(ToViewportCoords(preset));

    public static void ApplyAnchorPreset(this RectTransform rectTransform, TextAnchor presetToApply, bool alsoSetPivot, bool alsoSetPosition)
    {
        var p = ToViewportCoords(presetToApply);
        rectTransform.SetAnchors(p, p);
        if (alsoSetPivot) rectTransform.SetPivot(p);
        if (alsoSetPosition) rectTransform.PositionRelativeToParent(p);
    }

    /// <summary>The preset on the rect and, in child order, on every rect below; a child that is not a rect is an invalid-cast error.</summary>
    public static void ApplyAnchorPresetRecursively(this RectTransform rectTransform, TextAnchor presetToApply, bool alsoSetPivot, bool alsoSetPosition)
    {
        rectTransform.ApplyAnchorPreset(presetToApply, alsoSetPivot, alsoSetPosition);
        for (var i = 0; i < rectTransform.ChildCount; i++)
        {
            var child = (RectTransform)rectTransform.GetChild(i);
            child.ApplyAnchorPresetRecursively(presetToApply, alsoSetPivot, alsoSetPosition);
        }
    }

    public static void SetLeft(this RectTransform rt, float left) => rt.OffsetMin = new Vector2(left, rt.OffsetMin.Y);

    public static void SetRight(this RectTransform rt, float right) => rt.OffsetMax = new Vector2(-right, rt.OffsetMax.Y);

    public static void SetTop(this RectTransform rt, float top) => rt.OffsetMax = new Vector2(rt.OffsetMax.X, -top);

    public static void SetBottom(this RectTransform rt, float bottom) => rt.OffsetMin = new Vector2(rt.OffsetMin.X, bottom);

    private static float EdgeX(RectTransform rt, float edge, bool world) => world ? rt.TransformPoint(new Vector3(edge, 0, 0)).X : edge;

    private static float EdgeY(RectTransform rt, float edge, bool world) => world ? rt.TransformPoint(new Vector3(0, edge, 0)).Y : edge;

    private static Vector2 Corner(RectTransform rt, float x, float y, bool world)
    {
        if (!world) return new Vector2(x, y);
        var p = rt.TransformPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }
}
