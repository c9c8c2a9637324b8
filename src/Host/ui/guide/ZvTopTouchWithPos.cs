using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Lua;
using Engine.Rendering;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// An invisible overlay with one hole (a circle in screen pixels, another element's rectangle, or none): pointer
/// events pass inside the hole and, while <see cref="blockRaycast"/> is on, are blocked elsewhere; the device's
/// first touch over it is reported to script functions (inside, outside, drag start, move, end). It builds no mesh
/// and no material. Main thread only.
/// </summary>
public class ZvTopTouchWithPos : Graphic
{
    private const float DraggingDistDetect = 0.2f;

    /// <summary>Raycasts outside the hole are hits; switches itself off at the next raycast while <see cref="onClickMask"/> is unset.</summary>
    public bool blockRaycast;

    /// <summary>Touch processing on; the hole operations set it.</summary>
    public bool detected = true;

    private bool isHit;
    private bool dragging;
    private bool touching;
    private Vector3 touchBeginPos;
    private Vector2 lastTouchPos;

    /// <summary>A touch inside the hole: no arguments; without a hole, the touch's x and y.</summary>
    public Action<float?, float?>? onTouch;

    /// <summary>A touch started dragging: its x and y; once per touch.</summary>
    public Action<float, float>? onTouchBegin;

    /// <summary>A dragging touch moved: its x and y.</summary>
    public Action<float, float>? onTouchMove;

    /// <summary>A frame without a touch processed (every such frame).</summary>
    public Action? onTouchEnd;

    /// <summary>A touch outside the hole.</summary>
    public Action? onClickMask;

    /// <summary>The circular hole's centre, in screen pixels.</summary>
    public Vector2 touchPos;

    /// <summary>The circular hole's radius in screen pixels; at or below 0 there is no circle.</summary>
    public float radius;

    /// <summary>The element whose rectangle is the hole; it wins over the circle.</summary>
    public RectTransform? inner_trans;

#pragma warning disable IDE0052 // refreshed for whoever inspects the overlay; nothing reads them
    private Vector2 inner_rt;
    private Vector2 inner_lb;
    private Vector2 outer_rt;
    private Vector2 outer_lb;
#pragma warning restore IDE0052

    /// <summary>Whether a touch is in progress and whether it drags (host code and tests).</summary>
    internal (bool Touching, bool Dragging) TouchState => (touching, dragging);

    /// <summary>A circular hole at the screen point.</summary>
    public void SetTouchRange(float screenx, float screeny, float radius)
    {
        touchPos = new Vector2(screenx, screeny);
        this.radius = radius;
        detected = true;
        DropRectangle();
    }

    /// <summary>The element's rectangle as the hole.</summary>
    public void SetTouchArea(RectTransform? trans)
    {
        inner_trans = trans;
        radius = -1;
        detected = true;
        if (trans.IsAlive()) (inner_lb, inner_rt) = Corners(trans);
        if (RectTransform is { } own) (outer_lb, outer_rt) = Corners(own);
        SetVerticesDirty();
    }

    /// <summary>No hole: the whole overlay is one touch area.</summary>
    public void CollideWithFillUI()
    {
        radius = -1;
        detected = true;
        DropRectangle();
    }

    private void DropRectangle()
    {
        if (inner_trans is null) return;
        inner_trans = null;
        SetVerticesDirty();
    }

    private static (Vector2 LeftBottom, Vector2 RightTop) Corners(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>
    /// Whether the overlay takes the ray at <paramref name="sp"/>: never while blocking is off; otherwise outside
    /// the active rectangle hole, or outside the circle (whose rim lets rays through), or anywhere without a hole.
    /// </summary>
    public override bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        var hit = base.Raycast(sp, eventCamera);
        isHit = hit;
        if (!blockRaycast) return false;
        blockRaycast = onClickMask is not null;
        if (!blockRaycast) return false;
        if (inner_trans.IsAlive() && inner_trans.SceneObject.ActiveInHierarchy)
            return hit && !RectTransformUtility.RectangleContainsScreenPoint(inner_trans, sp, eventCamera);
        if (radius <= 0) return hit;
        return hit && (sp - touchPos).LengthSquared() > radius * radius;
    }

    protected override void UpdateGeometry()
    {
    }

    protected override void UpdateMaterial()
    {
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    protected override void OnUpdate()
    {
        if (isHit)
        {
            isHit = false;
            if (detected && Input.TouchCount > 0)
            {
                var touch = Input.GetTouch(0);
                ProcessTouch(new Vector2(touch.Position.X, touch.Position.Y));
                return;
            }
        }
        dragging = false;
        touching = false;
        onTouchEnd?.Invoke();
    }

    private void ProcessTouch(Vector2 p)
    {
        if (inner_trans is not null)
        {
            var camera = Canvas is { RenderMode: not RenderMode.ScreenSpaceOverlay } canvas ? canvas.WorldCamera : null;
            var inside = inner_trans.IsAlive() && inner_trans.SceneObject.ActiveInHierarchy && RectTransformUtility.RectangleContainsScreenPoint(inner_trans, p, camera);
            Inside(inside, p);
            return;
        }
        if (radius <= 0)
        {
            BeginOrContinue(p);
            Move(p);
            onTouch?.Invoke(p.X, p.Y);
            return;
        }
        Inside((touchPos - p).LengthSquared() < radius * radius, p);
    }

    private void Inside(bool inside, Vector2 p)
    {
        if (!inside)
        {
            onClickMask?.Invoke();
            return;
        }
        BeginOrContinue(p);
        onTouch?.Invoke(null, null);
    }

    private void BeginOrContinue(Vector2 p)
    {
        if (!touching)
        {
            touchBeginPos = new Vector3(p, 0);
            touching = true;
        }
        if (dragging) return;
        if (Vector3.DistanceSquared(touchBeginPos, new Vector3(p, 0)) < DraggingDistDetect * DraggingDistDetect) return;
        dragging = true;
        lastTouchPos = p;
        onTouchBegin?.Invoke(p.X, p.Y);
    }

    private void Move(Vector2 p)
    {
        if (Vector2.DistanceSquared(lastTouchPos, p) <= 0.1f) return;
        lastTouchPos = p;
        onTouchMove?.Invoke(p.X, p.Y);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LuaEnv.Release(ref onTouch);
        LuaEnv.Release(ref onTouchBegin);
        LuaEnv.Release(ref onTouchMove);
        LuaEnv.Release(ref onTouchEnd);
        LuaEnv.Release(ref onClickMask);
    }
}
