using System.Numerics;
using Engine;
using Engine.Rendering;

namespace ZvListView;

/// <summary>
/// The back-end of a map table: a camera below the table whose first child is the map content. The content
/// position is read from the camera's local position; nothing is written. Both axes are always on.
/// </summary>
/// <remarks>A table without a camera is reported once, when the back-end is made; its operations then answer zeros.</remarks>
public class MapScroll : IScrollRect
{
    protected Camera? _viewCamera;
    protected MapScrollContent? _scrollMapContent;
    protected Rect _viewRect;
    protected float _scaleFactor = 1;
    protected Vector2 _scalePivot = new(0.5f, 0.5f);

    public MapScroll(Camera? viewCamera, string tableName)
    {
        _viewCamera = viewCamera;
        if (!viewCamera.IsAlive()) EngineLog.LogError("the map table " + tableName + " has no camera below it");
    }

    /// <summary>The screen position of the last pinch.</summary>
    public Vector2 ScalePivot => _scalePivot;

    /// <summary>The absolute z of the content's world position.</summary>
    protected float CameraHigh => MathF.Abs(GetContentTrans().transform?.Position.Z ?? 0);

    /// <summary>Always <see cref="TableViewArrangeType.Map"/>; setting it is an unsupported operation.</summary>
    public TableViewArrangeType arrangeType
    {
        get => TableViewArrangeType.Map;
        set => throw new NotSupportedException();
    }

    public MapStartCorner mapStartCorner { get; set; } = MapStartCorner.TopLeft;

    public ScrollRectType scrollType => ScrollRectType.MAP;

    public IScrollRectContent GetContentTrans() => _scrollMapContent ??= new MapScrollContent(this);

    public Rect GetViewRect() => _viewRect;

    public Transform? viewport => _viewCamera.IsAlive() ? _viewCamera.Transform : null;

    public void StopMovement()
    {
    }

    public Vector2 velocity => Vector2.Zero;

    public bool horizontal
    {
        get => true;
        set => throw new NotSupportedException();
    }

    public bool vertical
    {
        get => true;
        set => throw new NotSupportedException();
    }

    public Camera? GetCamera() => _viewCamera.IsAlive() ? _viewCamera : null;

    public void SetScaleScreenPos(Vector2 screenPos) => _scalePivot = screenPos;

    public void SetScaleFactor(float factor) => _scaleFactor = factor;

    public float GetScaleFactor() => _scaleFactor;

    public void SetViewSize(Vector2 size)
    {
    }

    public void OnScaleEnd()
    {
    }
}

/// <summary>The content of a map back-end: the camera's first child; its position is the camera's.</summary>
public class MapScrollContent : IScrollRectContent
{
    protected MapScroll _mapScroll;
    protected Rect _contentRectSize;

    public MapScrollContent(MapScroll mapScroll)
    {
        _mapScroll = mapScroll;
    }

    public Vector2 GetAnchoredPos()
    {
        var camera = _mapScroll.GetCamera();
        if (camera is null) return Vector2.Zero;
        var p = camera.Transform.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    public void SetAnchoredPos(Vector2 pos)
    {
    }

    public float Width => _contentRectSize.Width;

    public float Height => _contentRectSize.Height;

    public void SetSize(Vector2 size) => _contentRectSize = new Rect(_contentRectSize.X, _contentRectSize.Y, size.X, size.Y);

    public Rect GetRect() => _contentRectSize;

    public Transform? transform
    {
        get
        {
            var camera = _mapScroll.GetCamera();
            return camera is not null && camera.Transform.ChildCount > 0 ? camera.Transform.GetChild(0) : null;
        }
    }
}
