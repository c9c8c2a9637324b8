using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvListView;

/// <summary>
/// A scroll view that zooms its content: each wheel turn is a pinch step about the pointer (the pinch starts with
/// the first turn and ends once the wheel has rested <see cref="pinchEndDelay"/> seconds), and
/// <see cref="SetScale"/> zooms at once or glides there. The table on the object hears of it through the three
/// pinch callbacks. With manual scale the wheel scrolls as in a plain scroll view.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class PinchScrollRect : ScrollRect, CanvasPinchableScrollRect
{
    public float minScale = 0.5f;
    public float maxScale = 2f;

    /// <summary>Zoom change of one wheel notch, times the pinch sensitivity.</summary>
    public float wheelStep = 0.1f;

    public float pinchEndDelay = 0.2f;

    private float _sensitivity = 1;
    private float _lerpSpeed = 1;
    private Action<Vector2>? _onPinchStart;
    private Action<float>? _onPinching;
    private Action? _onPinchEnd;
    private bool _manualScale;
    private bool _isPinching;
    private float _zoom = 1;
    private float _idle;
    private float? _target;
    private Vector2 _pinchScreenPos;

    /// <summary>The content's current zoom.</summary>
    public float Zoom => _zoom;

    public void SetPinchSensitivity(float sensitivity) => _sensitivity = sensitivity;

    public void SetZoomLerpSpeed(float speed) => _lerpSpeed = speed;

    public void SetOnPinchStart(Action<Vector2>? start) => _onPinchStart = start;

    public void SetOnPinching(Action<float>? pinching) => _onPinching = pinching;

    public void SetOnPinchEnd(Action? end) => _onPinchEnd = end;

    public void SetManualScale(bool enable) => _manualScale = enable;

    /// <summary>Zooms to <paramref name="zoom"/> (kept within the limits) about the view's centre: at once, or gliding there at the zoom lerp speed.</summary>
    public void SetScale(float zoom, bool isAnim)
    {
        var centre = ViewCentreOnScreen();
        BeginPinch(centre);
        if (isAnim)
        {
            _target = Math.Clamp(zoom, minScale, maxScale);
            return;
        }
        _target = null;
        ApplyZoom(zoom, centre);
        EndPinch();
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (_manualScale || Content is null)
        {
            base.OnScroll(eventData);
            return;
        }
        var notches = eventData.ScrollDelta.Y;
        if (notches == 0 || !IsActiveAndEnabled) return;
        _target = null;
        BeginPinch(eventData.Position);
        ApplyZoom(_zoom * (1 + notches * wheelStep * _sensitivity), eventData.Position);
        _idle = 0;
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (!_isPinching) return;
        var dt = Time.UnscaledDeltaTime;
        if (_target is { } target)
        {
            var next = _zoom + (target - _zoom) * Math.Clamp(_lerpSpeed * 10 * dt, 0, 1);
            if (MathF.Abs(target - next) < 1e-3f) next = target;
            ApplyZoom(next, _pinchScreenPos);
            if (next == target)
            {
                _target = null;
                EndPinch();
            }
            return;
        }
        _idle += dt;
        if (_idle >= pinchEndDelay) EndPinch();
    }

    private void BeginPinch(Vector2 screenPos)
    {
        _idle = 0;
        if (_isPinching) return;
        _isPinching = true;
        _pinchScreenPos = screenPos;
        _onPinchStart?.Invoke(screenPos);
    }

    private void EndPinch()
    {
        if (!_isPinching) return;
        _isPinching = false;
        _onPinchEnd?.Invoke();
    }

    // The content scales about the screen point, which stays over the same content.
    private void ApplyZoom(float zoom, Vector2 screenPos)
    {
        zoom = Math.Clamp(zoom, minScale, maxScale);
        if (Content is not { } content) return;
        var k = zoom / _zoom;
        var view = ViewRect ?? (RectTransform)Transform;
        var camera = CameraOfCanvas();
        if (k != 1 && RectTransformUtility.ScreenPointToLocalPointInRectangle(view, screenPos, camera, out var q))
        {
            var local = new Vector2(content.LocalPosition.X, content.LocalPosition.Y);
            var offset = local - content.AnchoredPosition;
            var moved = q + (local - q) * k;
            content.AnchoredPosition = moved - offset;
        }
        content.LocalScale = new Vector3(zoom, zoom, 1);
        _zoom = zoom;
        _onPinching?.Invoke(zoom);
    }

    private Vector2 ViewCentreOnScreen()
    {
        var view = ViewRect ?? (RectTransform)Transform;
        var corners = new Vector3[4];
        view.GetWorldCorners(corners);
        return RectTransformUtility.WorldToScreenPoint(CameraOfCanvas(), (corners[0] + corners[2]) * 0.5f);
    }

    private Engine.Rendering.Camera? CameraOfCanvas()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        return canvas.IsAlive() && canvas.RenderMode != RenderMode.ScreenSpaceOverlay ? canvas.WorldCamera : null;
    }
}
