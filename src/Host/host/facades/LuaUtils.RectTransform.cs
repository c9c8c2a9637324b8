using System.Buffers;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace REzivod;

// Layout of UI rectangles.
public static partial class LuaUtils
{
    public static void SetAnchorMax(this RectTransform rect, float x = 1, float y = 1)
        => Require(rect, nameof(rect)).AnchorMax = new Vector2(x, y);

    public static void SetAnchorMin(this RectTransform rect, float x = 0, float y = 0)
        => Require(rect, nameof(rect)).AnchorMin = new Vector2(x, y);

    public static void SetOffsetMax(this RectTransform rect, float x = 0, float y = 0)
        => Require(rect, nameof(rect)).OffsetMax = new Vector2(x, y);

    public static void SetOffsetMin(this RectTransform rect, float x = 0, float y = 0)
        => Require(rect, nameof(rect)).OffsetMin = new Vector2(x, y);

    public static void SetSizeDelta(this RectTransform rect, float x = 0, float y = 0)
        => Require(rect, nameof(rect)).SizeDelta = new Vector2(x, y);

    public static void SetAnchoredPosition(this RectTransform rect, float x = 0, float y = 0)
        => Require(rect, nameof(rect)).AnchoredPosition = new Vector2(x, y);

    /// <summary>Anchored x replaced; the current anchored y stays.</summary>
    public static void SetAnchoredPositionX(this RectTransform rect, float x = 0)
    {
        var p = Require(rect, nameof(rect)).AnchoredPosition;
        p.X = x;
        rect.AnchoredPosition = p;
    }

    /// <summary>Anchored y replaced; the current anchored x stays.</summary>
    public static void SetAnchoredPositionY(this RectTransform rect, float y = 0)
    {
        var p = Require(rect, nameof(rect)).AnchoredPosition;
        p.Y = y;
        rect.AnchoredPosition = p;
    }

    public static void GetAnchoredPosition(this RectTransform? rect, out float x, out float y)
    {
        x = y = 0;
        if (!Alive(rect)) return;
        var p = rect.AnchoredPosition;
        x = p.X;
        y = p.Y;
    }

    /// <summary>The size delta, not the laid-out size.</summary>
    public static void GetSize(this RectTransform? rect, out float x, out float y)
    {
        x = y = 0;
        if (!Alive(rect)) return;
        var s = rect.SizeDelta;
        x = s.X;
        y = s.Y;
    }

    /// <summary>Size delta x := <paramref name="w"/>; y stays.</summary>
    public static void SetWidth(this RectTransform? rect, float w)
    {
        if (!Alive(rect)) return;
        var s = rect.SizeDelta;
        s.X = w;
        rect.SizeDelta = s;
    }

    /// <summary>Size delta y := <paramref name="h"/>; x stays.</summary>
    public static void SetHeight(this RectTransform? rect, float h)
    {
        if (!Alive(rect)) return;
        var s = rect.SizeDelta;
        s.Y = h;
        rect.SizeDelta = s;
    }

    public static void GetPivot(this RectTransform? rect, out float x, out float y)
    {
        x = y = 0;
        if (!Alive(rect)) return;
        var p = rect.Pivot;
        x = p.X;
        y = p.Y;
    }

    public static void SetPivot(this RectTransform? rect, float x, float y)
    {
        if (Alive(rect)) rect.Pivot = new Vector2(x, y);
    }

    /// <summary>
    /// Makes the rect fill <paramref name="target"/> and goes back under its own parent keeping that world
    /// rectangle; its local rotation and scale stay. The camera is not used.
    /// </summary>
    public static void CopyRectTransform(this RectTransform rect, RectTransform target, Camera? camera)
    {
        Require(rect, nameof(rect));
        Require(target, nameof(target));
        var parent = rect.Parent;
        rect.SetParent(target, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        var size = rect.Rect.Size;
        rect.SetParent(parent, true);
        // Re-parenting keeps the pivot's world pose; the stretched size must stay the target's too.
        rect.SizeDelta += size - rect.Rect.Size;
    }

    /// <summary>True when the screen point lies inside the rect as seen through the camera.</summary>
    public static bool RectangleContainsScreenPoint(this RectTransform rect, Camera? camera, float x, float y)
        => RectTransformUtility.RectangleContainsScreenPoint(Require(rect, nameof(rect)), new Vector2(x, y), camera);

    /// <summary>The screen point on the rect's plane in its local space; false, with zeros, when the point misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, float x, float y, Camera? camera, out float localX, out float localY)
    {
        var hit = RectTransformUtility.ScreenPointToLocalPointInRectangle(Require(rect, nameof(rect)), new Vector2(x, y), camera, out var local);
        localX = local.X;
        localY = local.Y;
        return hit;
    }

    /// <summary>The screen point on the rect's plane in world space; false, with zeros, when the point misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, float x, float y, Camera? camera, out float worldX, out float worldY, out float worldZ)
    {
        var hit = RectTransformUtility.ScreenPointToWorldPointInRectangle(Require(rect, nameof(rect)), new Vector2(x, y), camera, out var world);
        Split(world, out worldX, out worldY, out worldZ);
        return hit;
    }

    /// <summary>
    /// Places <paramref name="tip"/> beside <paramref name="component"/> on the first side where it fits on the
    /// screen (after an immediate layout rebuild of the tip, so its size is current), trying the sides (dir + i) mod 4 for i = 0 to 3 (0 below, 1 above, 2 left, 3 right; a negative
    /// remainder is skipped); when none fits, the tip is centred on the component and pushed inside the screen.
    /// </summary>
    public static void AutoSetTipsPosition(Camera? camera, RectTransform tip, RectTransform component, int dir = 0)
    {
        Require(tip, nameof(tip));
        Require(component, nameof(component));
        LayoutRebuilder.ForceRebuildLayoutImmediate(tip);

        var corners = ArrayPool<Vector3>.Shared.Rent(4);
        Vector2 tipMin, tipMax, compMin, compMax;
        try
        {
            tip.GetWorldCorners(corners);
            tipMin = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
            tipMax = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
            component.GetWorldCorners(corners);
            compMin = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
            compMax = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(corners);
        }

        var cx = (compMin.X + compMax.X) / 2;
        var cy = (compMin.Y + compMax.Y) / 2;
        var cw = (compMax.X - compMin.X) / 2;
        var ch = (compMax.Y - compMin.Y) / 2;
        var tw = tipMax.X - tipMin.X;
        var th = tipMax.Y - tipMin.Y;
        var hw = tw / 2;
        var hh = th / 2;
        float screenW = Screen.Width, screenH = Screen.Height;

        var placed = false;
        var centre = Vector2.Zero;
        for (var i = 0; i < 4 && !placed; i++)
        {
            switch ((dir + i) % 4)
            {
                case 0 when cy - ch - th >= 0 && cx - hw >= 0 && cx + hw <= screenW:
                    centre = new Vector2(cx, cy - ch - hh);
                    placed = true;
                    break;
                case 1 when cy + ch + th <= screenH && cx - hw >= 0 && cx + hw <= screenW:
                    centre = new Vector2(cx, cy + ch + hh);
                    placed = true;
                    break;
                case 2 when cx - cw - tw >= 0 && cy - hh >= 0 && cy + hh <= screenH:
                    centre = new Vector2(cx - cw - hw, cy);
                    placed = true;
                    break;
                case 3 when cx + cw + tw <= screenW && cy - hh >= 0 && cy + hh <= screenH:
                    centre = new Vector2(cx + cw + hw, cy);
                    placed = true;
                    break;
            }
        }
        if (!placed)
        {
            var x = cx;
            if (cx - hw < 0) x = hw;
            else if (cx + hw > screenW) x = screenW - hw;
            var y = cy;
            if (cy - hh < 0) y = cy + ch + hh;
            else if (cy + hh > screenH) y = cy - ch - hh;
            centre = new Vector2(x, y);
        }

        if (tip.Parent is RectTransform parent
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, centre, camera, out var local))
        {
            tip.AnchoredPosition = local;
        }
    }
}
