using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Plane = Engine.Physics.Plane;

namespace REzivod;

/// <summary>
/// The map camera, on the object that carries the camera: one finger pans over the ground plane, two fingers
/// pinch-zoom and the wheel zooms; position and height stay inside fixed limits, and a zoom step changes height
/// and pitch together so the camera keeps looking at the same ground point. A click is passed on to the next
/// object under the pointer.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class CameraControl : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IScrollHandler
{
    /// <summary>Marks that no drag start is known.</summary>
    private static readonly Vector3 s_noDragStart = new(0, -1, 0);

    public Vector2 cornerBottomLeft = new(-300, -50);
    public Vector2 cornerTopRight = new(100, 300);
    public float[] cameraYRange = { 3, 26 };
    public float maxCameraDy = 3;
    public Vector3 navMeshTestPoint = new(-138, -3.5f, 112);
    public float navMeshTestMaxDist = 10;

    [NonSerialized] public Touch scaleTouch0;
    [NonSerialized] public Touch scaleTouch1;
    [NonSerialized] public bool scaling;
    [NonSerialized] public Vector3 beginDragHitPosition = s_noDragStart;
    [NonSerialized] public Plane terrainPlane = new(Vector3.UnitY, new Vector3(0, -4, 0));
    [NonSerialized] public int dragFrameCnt;
    public int dragFrameWait = 3;
    public float cameraDragMaxMove = 1;

    private Camera? _camera;

    private Camera? OwnCamera => _camera.IsAlive() ? _camera : _camera = GetComponent<Camera>();

    private static float ScaleSpeed => ClientConfig.Data.cameraScaleSpeed;

    public void OnPointerClick(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.PointerClickHandler);

    public void OnBeginDrag(PointerEventData eventData) => DoBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData) => DoDrag(eventData);

    public void OnScroll(PointerEventData eventData) => DoScroll(eventData);

    /// <summary>Turns the camera to look at the world point of the pointer's current raycast.</summary>
    public void DoClick(PointerEventData eventData)
    {
        var point = eventData.PointerCurrentRaycast.WorldPosition;
        var direction = point - Transform.Position;
        if (direction.LengthSquared() > 0) Transform.Rotation = EngineMath.LookRotation(direction);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "camera look at {0}", EngineMath.ToText(point)));
    }

    /// <summary>With one finger or the mouse: the ground point under the pointer becomes the drag start (or none, off the ground).</summary>
    public void DoBeginDrag(PointerEventData eventData)
    {
        if (Engine.Input.Input.TouchCount > 1) return;
        if (GetDragHitPosition(eventData.Position, out var hit))
        {
            beginDragHitPosition = hit;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "camera begin drag {0}", eventData));
        }
        else
        {
            beginDragHitPosition = s_noDragStart;
        }
    }

    /// <summary>Where the camera's ray through the screen point meets the ground plane; false (and zero) when it does not.</summary>
    public bool GetDragHitPosition(Vector2 screenPosition, out Vector3 position)
    {
        position = Vector3.Zero;
        var camera = OwnCamera;
        if (camera is null) return false;
        var ray = camera.ScreenPointToRay(new Vector3(screenPosition, 0));
        if (!terrainPlane.Raycast(ray, out var enter)) return false;
        position = ray.GetPoint(enter);
        return true;
    }

    /// <summary>Every <see cref="dragFrameWait"/>-th drag event pinches with two fingers or pans with one.</summary>
    public void DoDrag(PointerEventData eventData)
    {
        dragFrameCnt++;
        if (dragFrameCnt < dragFrameWait) return;
        dragFrameCnt = 0;
        if (Engine.Input.Input.TouchCount >= 2)
        {
            var dy = UpdateScaleTouch(Engine.Input.Input.GetTouch(0), Engine.Input.Input.GetTouch(1));
            if (MathF.Abs(dy) > 0.01f) ScaleCameraView(dy);
            return;
        }
        if (!EngineMath.ApproximatelyEqual(beginDragHitPosition, s_noDragStart))
        {
            MoveCameraView(eventData.Position);
        }
        else if (GetDragHitPosition(eventData.Position, out var hit))
        {
            // The drag starts here, without moving the camera.
            scaling = false;
            beginDragHitPosition = hit;
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "camera drag {0}", eventData));
    }

    /// <summary>
    /// One pinch sample: 0 when the second finger has just touched down or no pinch is under way (the touches are
    /// stored), else the growth of the fingers' distance since the last sample × the zoom speed.
    /// </summary>
    public float UpdateScaleTouch(Touch touch0, Touch touch1)
    {
        if (touch1.Phase == TouchPhase.Began || !scaling)
        {
            scaling = true;
            scaleTouch0 = touch0;
            scaleTouch1 = touch1;
            return 0;
        }
        var now = Vector2.Distance(touch0.Position, touch1.Position);
        var before = Vector2.Distance(scaleTouch0.Position, scaleTouch1.Position);
        scaleTouch0 = touch0;
        scaleTouch1 = touch1;
        return (now - before) * ScaleSpeed;
    }

    /// <summary>Pulls the drag start back under the pointer, at most <see cref="cameraDragMaxMove"/> along x and z, inside the corners.</summary>
    public void MoveCameraView(Vector2 screenPosition)
    {
        if (!GetDragHitPosition(screenPosition, out var hit)) return;
        var dx = Math.Clamp(hit.X - beginDragHitPosition.X, -cameraDragMaxMove, cameraDragMaxMove);
        var dz = Math.Clamp(hit.Z - beginDragHitPosition.Z, -cameraDragMaxMove, cameraDragMaxMove);
        var p = Transform.Position;
        Transform.Position = new Vector3(
            Math.Clamp(p.X - dx, cornerBottomLeft.X, cornerTopRight.X),
            p.Y,
            Math.Clamp(p.Z - dz, cornerBottomLeft.Y, cornerTopRight.Y));
    }

    /// <summary>
    /// A zoom step: height down by <paramref name="dy"/> (at most <see cref="maxCameraDy"/>) within the height range,
    /// pitch = height + 20, and z moved so the look-at ground point keeps its z. A step that changes the height by
    /// less than 0.01, or would move z by less than 0.01 or out of the corners, changes nothing.
    /// </summary>
    public void ScaleCameraView(float dy)
    {
        dy = Math.Clamp(dy, -maxCameraDy, maxCameraDy);
        var position = Transform.Position;
        var height = position.Y;
        var newHeight = Math.Clamp(height - dy, cameraYRange[0], cameraYRange[1]);
        if (MathF.Abs(newHeight - height) < 0.01f) return;
        var newPitch = GetCameraRxWithY(newHeight);
        var angles = Transform.EulerAngles;
        const double toRadians = Math.PI / 180;
        var z = position.Z - (Math.Tan((90 - newPitch) * toRadians) * newHeight - Math.Tan((90 - angles.X) * toRadians) * height);
        var newZ = (float)z;
        if (MathF.Abs(newZ - position.Z) < 0.01f || newZ < cornerBottomLeft.Y || newZ > cornerTopRight.Y) return;
        var newPosition = new Vector3(position.X, newHeight, newZ);
        var newAngles = new Vector3(newPitch, angles.Y, angles.Z);
        Transform.Position = newPosition;
        Transform.EulerAngles = newAngles;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "camera scale {0} {1}", EngineMath.ToText(newPosition), EngineMath.ToText(newAngles)));
    }

    /// <summary>The pitch, in degrees, that goes with a camera height: the height + 20.</summary>
    public float GetCameraRxWithY(float height) => height + 20;

    /// <summary>The wheel zooms by (scroll x + scroll y) × the zoom speed × 0.8.</summary>
    public void DoScroll(PointerEventData eventData)
    {
        var delta = eventData.ScrollDelta;
        var dy = (delta.X + delta.Y) * ScaleSpeed * 0.8f;
        if (MathF.Abs(dy) > 0.01f) ScaleCameraView(dy);
    }

    /// <summary>Sends the event to the next object under the pointer (see <see cref="ClickEventManager"/>).</summary>
    public void PassEvent<THandler>(PointerEventData eventData, EventFunction<THandler> function) where THandler : class, IEventSystemHandler
        => ClickPassThrough.PassEvent(eventData, function);
}
