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
        var s = camera!.WorldToScreenPoint(worldPoint);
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

    // Edges count as inside.
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
