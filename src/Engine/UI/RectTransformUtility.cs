using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Conversions between screen pixels and UI rectangles. Without a camera the UI is drawn straight onto the
/// screen: a world point's x and y are its screen pixels, and a screen point lies on a rectangle's plane
/// wherever the line through it along Z meets the plane.
/// </summary>
public static class RectTransformUtility
{
    private const float ParallelLimit = 1e-6f;

    /// <summary>The screen pixels of a world point as the camera sees it; without a camera, its x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (!camera.IsAlive()) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Where the ray through the screen point meets the rectangle's plane, in world space; false, with zero, when
    /// the ray runs along the plane or the plane lies behind the camera.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.Zero;
        Vector3 origin, direction;
        var withCamera = camera.IsAlive();
        if (withCamera)
        {
            var ray = camera!.ScreenPointToRay(new Vector3(screenPoint, 0));
            origin = ray.Origin;
            direction = ray.Direction;
        }
        else
        {
            origin = new Vector3(screenPoint, 0);
            direction = Vector3.UnitZ;
        }
        var planePoint = rect.Position;
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.Rotation);
        var along = Vector3.Dot(direction, normal);
        if (MathF.Abs(along) < ParallelLimit) return false;
        var t = Vector3.Dot(planePoint - origin, normal) / along;
        if (withCamera && t < 0) return false;
        worldPoint = origin + direction * t;
        return true;
    }

    /// <summary>The screen point on the rectangle's plane in the rectangle's local space (its pivot is the origin); false, with zero, as above.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point, seen through the camera, lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && Contains(rect.Rect, local);

    /// <summary>
    /// A point of <paramref name="element"/>'s local space moved so that it lands on a whole screen pixel of the
    /// canvas (through its camera for a camera canvas); unchanged when the screen point cannot be mapped back.
    /// </summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform element, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(element);
        ArgumentNullException.ThrowIfNull(canvas);
        var camera = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        var screen = WorldToScreenPoint(camera, element.TransformPoint(new Vector3(point, 0)));
        var snapped = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        if (element is not RectTransform rect) return point;
        return ScreenPointToLocalPointInRectangle(rect, snapped, camera, out var local) ? local : point;
    }

    /// <summary>The rect's local rectangle with both corners moved onto whole screen pixels of the canvas.</summary>
    public static Rect PixelAdjustRect(RectTransform rect, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var r = rect.Rect;
        var min = PixelAdjustPoint(r.Min, rect, canvas);
        var max = PixelAdjustPoint(r.Max, rect, canvas);
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// The bounds of <paramref name="child"/>'s rect and of every active rect below it, in <paramref name="root"/>'s
    /// local space; zero when there is no rect.
    /// </summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(child);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toRoot = root.WorldToLocalMatrix;
        var any = false;
        Span<Vector3> corners = stackalloc Vector3[4];
        AddBounds(child, toRoot, ref min, ref max, ref any, corners);
        if (!any) return default;
        return Bounds.MinMax(min, max);
    }

    /// <summary>The bounds of <paramref name="trans"/>'s hierarchy in its own local space.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform trans) => CalculateRelativeRectTransformBounds(trans, trans);

    private static void AddBounds(Transform t, Matrix4x4 toRoot, ref Vector3 min, ref Vector3 max, ref bool any, Span<Vector3> corners)
    {
        if (t is RectTransform rect)
        {
            var r = rect.Rect;
            var m = t.LocalToWorldMatrix * toRoot;
            corners[0] = new Vector3(r.XMin, r.YMin, 0);
            corners[1] = new Vector3(r.XMin, r.YMax, 0);
            corners[2] = new Vector3(r.XMax, r.YMax, 0);
            corners[3] = new Vector3(r.XMax, r.YMin, 0);
            foreach (var corner in corners)
            {
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.ActiveSelf && !child.IsDestroyed) AddBounds(child, toRoot, ref min, ref max, ref any, corners);
        }
    }

    // Edges count as inside.
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
