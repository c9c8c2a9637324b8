using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using REzivod;

namespace ZvUI;

/// <summary>
/// Pins a screen-space UI rect to a point of the world (an object's position or a fixed point, plus an offset):
/// every late frame the point is projected to the screen and the rect moved there in its parent's space, or
/// scaled to 0 while the point is behind the camera or farther than <see cref="visiableDistance"/>. The scripts
/// drive it through the static calls, which add the component on demand. Main thread only.
/// </summary>
public class WidgetSticker : Component
{
    public enum FollowStyle
    {
        FollowTarget = 0,
        FollowPosition = 1,
    }

    public Transform? targetTransform;
    public Vector3 followPosition;
    public RectTransform? rectTransform;

    /// <summary>The rect's parent, in whose space the rect is placed; null when the parent is no rect.</summary>
    public RectTransform? parentRecTransform;

    public Camera? uiCamera;
    public Vector3 offset;

    /// <summary>The last local position worked out.</summary>
    public Vector2 outPos;

    /// <summary>The greatest distance from the main camera at which the rect shows; 0 or less is no limit.</summary>
    public float visiableDistance = -1;

    public FollowStyle followStyle;

    /// <summary>Project the point with <see cref="uiCamera"/> instead of the main camera.</summary>
    public bool targetIsUI;

    public Camera? mainCamera;

    /// <summary>Pins the rect to the target's position plus the offset; null (logged) without a rect, a target or a UI camera.</summary>
    public static WidgetSticker? FollowTarget(RectTransform? rectTransform, Camera? uiCamera, Transform? target,
        float offsetX, float offsetY, float offsetZ, bool targetIsUI)
    {
        if (!rectTransform.IsAlive())
        {
            Log.Error("WidgetSticker rectTransform is null");
            return null;
        }
        if (!target.IsAlive())
        {
            Log.Error("WidgetSticker followTarget is null");
            return null;
        }
        var sticker = Attach(rectTransform, uiCamera, offsetX, offsetY, offsetZ, targetIsUI);
        if (sticker is null) return null;
        sticker.targetTransform = target;
        sticker.followStyle = FollowStyle.FollowTarget;
        return sticker;
    }

    /// <summary>Pins the rect to a world point plus the offset; null (logged) without a rect or a UI camera.</summary>
    public static WidgetSticker? FollowWorldPosition(RectTransform? rectTransform, Camera? uiCamera, float worldPosX, float worldPosY, float worldPosZ,
        float offsetX, float offsetY, float offsetZ, bool targetIsUI)
    {
        if (!rectTransform.IsAlive())
        {
            Log.Error("WidgetSticker rectTransform is null");
            return null;
        }
        var sticker = Attach(rectTransform, uiCamera, offsetX, offsetY, offsetZ, targetIsUI);
        if (sticker is null) return null;
        sticker.followPosition = new Vector3(worldPosX, worldPosY, worldPosZ);
        sticker.followStyle = FollowStyle.FollowPosition;
        return sticker;
    }

    /// <summary>Stops the rect's sticker, which leaves the rect where it is; nothing when it has none.</summary>
    public static void Stop(RectTransform? rectTransform)
    {
        if (Find(rectTransform) is { } sticker) sticker.Enabled = false;
    }

    public static void Resume(RectTransform? rectTransform)
    {
        if (Find(rectTransform) is { } sticker) sticker.Enabled = true;
    }

    /// <summary>Destroys the rect's sticker at once; nothing when it has none.</summary>
    public static void Remove(RectTransform? rectTransform)
    {
        if (Find(rectTransform) is { } sticker) DestroyImmediate(sticker);
    }

    private static WidgetSticker? Find(RectTransform? rectTransform) => rectTransform.IsAlive() ? rectTransform.SceneObject.GetComponent<WidgetSticker>() : null;

    private static WidgetSticker? Attach(RectTransform rectTransform, Camera? uiCamera, float offsetX, float offsetY, float offsetZ, bool targetIsUI)
    {
        if (!uiCamera.IsAlive())
        {
            Log.Error("WidgetSticker uiCamera is null");
            return null;
        }
        var sticker = Find(rectTransform) ?? rectTransform.SceneObject.AddComponent<WidgetSticker>();
        sticker.rectTransform = rectTransform;
        sticker.parentRecTransform = rectTransform.Parent as RectTransform;
        sticker.offset = new Vector3(offsetX, offsetY, offsetZ);
        sticker.uiCamera = uiCamera;
        sticker.targetIsUI = targetIsUI;
        sticker.Enabled = true;
        return sticker;
    }

    protected override void OnLateUpdate() => UpdatePosition();

    /// <summary>Moves and shows or hides the rect for where the point is now; nothing while something it needs is missing.</summary>
    public void UpdatePosition()
    {
        if (!mainCamera.IsAlive()) mainCamera = Camera.Main;
        if (!rectTransform.IsAlive() || !uiCamera.IsAlive() || !mainCamera.IsAlive() || !mainCamera.Enabled || !parentRecTransform.IsAlive()) return;
        if (followStyle == FollowStyle.FollowTarget && !targetTransform.IsAlive()) return;
        var world = (followStyle == FollowStyle.FollowPosition ? followPosition : targetTransform!.Position) + offset;
        var screen = (targetIsUI ? uiCamera : mainCamera).WorldToScreenPoint(world);
        var near = visiableDistance <= 0 || Vector3.Distance(world, mainCamera.Transform.Position) <= visiableDistance;
        var scale = 0f;
        if (near && screen.Z >= 0)
        {
            scale = 1f;
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRecTransform, new Vector2(screen.X, screen.Y), uiCamera, out outPos))
                rectTransform.SetAnchoredPosition(outPos.X, outPos.Y);
        }
        rectTransform.SetLocalScale(scale, scale, scale);
    }
}
