using System.Numerics;
using Engine;
using Engine.Rendering;

namespace ZvListView;

/// <summary>The viewport side of a scroll back-end: view rectangle, velocity, axes, scale factor, camera and arrangement.</summary>
public interface IScrollRect
{
    void SetScaleScreenPos(Vector2 screenPos);

    void SetScaleFactor(float factor);

    void SetViewSize(Vector2 size);

    void OnScaleEnd();

    float GetScaleFactor();

    TableViewArrangeType arrangeType { get; set; }

    MapStartCorner mapStartCorner { get; set; }

    ScrollRectType scrollType { get; }

    IScrollRectContent GetContentTrans();

    Rect GetViewRect();

    Transform? viewport { get; }

    void StopMovement();

    Vector2 velocity { get; }

    bool horizontal { get; set; }

    bool vertical { get; set; }

    Camera? GetCamera();
}

/// <summary>The content side of a scroll back-end: the moving content's position and size.</summary>
public interface IScrollRectContent
{
    Vector2 GetAnchoredPos();

    void SetAnchoredPos(Vector2 pos);

    float Width { get; }

    float Height { get; }

    void SetSize(Vector2 size);

    Rect GetRect();

    Transform? transform { get; }
}

/// <summary>A scroll-rect component that can be pinched to zoom; without one, pinch scaling does nothing.</summary>
public interface CanvasPinchableScrollRect
{
    void SetPinchSensitivity(float sensitivity);

    void SetZoomLerpSpeed(float speed);

    void SetOnPinchStart(Action<Vector2>? start);

    void SetOnPinching(Action<float>? pinching);

    void SetOnPinchEnd(Action? end);

    void SetScale(float zoom, bool isAnim);

    void SetManualScale(bool enable);
}
