using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ZvListView;

/// <summary>Chooses a table's scroll back-end and measures objects for the canvas convention.</summary>
public static class IScrollRectCreator
{
    /// <summary>
    /// The engine's scroll view on the table's object; else, for a table that moves in any direction, the map
    /// back-end over the first camera at or below the table; else the layout back-end over the table's rect.
    /// The two rect-transform back-ends take the arrangement and the map's start corner.
    /// </summary>
    public static IScrollRect Create(TableViewPro table, TableViewArrangeType arrangeType, MapStartCorner mapStart)
    {
        IScrollRect back;
        if (table.SceneObject.GetComponent<ScrollRect>() is { } scrollRect)
        {
            back = new CanvasScrollRect(scrollRect);
        }
        else if (table.direction == TableViewMoveDirection.Any)
        {
            return new MapScroll(table.GetComponentInChildren<Camera>(true), table.Name);
        }
        else
        {
            back = new CanvasLayoutRect((RectTransform)table.Transform);
        }
        back.arrangeType = arrangeType;
        back.mapStartCorner = mapStart;
        return back;
    }

    /// <summary>
    /// For the canvas convention: with <paramref name="isFix"/> the object's own rect size, else twice the extents of
    /// its rect hierarchy's bounds; other conventions leave the values as they are.
    /// </summary>
    public static void Calculate(ScrollRectType scrollType, SceneObject obj, bool isFix, ref float width, ref float height)
    {
        if (scrollType != ScrollRectType.CANVAS) return;
        if (isFix)
        {
            var rect = (obj.Transform as RectTransform)?.Rect ?? default;
            width = rect.Width;
            height = rect.Height;
            return;
        }
        var bounds = RectTransformUtility.CalculateRelativeRectTransformBounds(obj.Transform);
        width = bounds.Extents.X * 2;
        height = bounds.Extents.Y * 2;
    }
}
