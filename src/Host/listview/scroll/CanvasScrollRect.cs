using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ZvListView;

/// <summary>
/// The back-end over the engine's scroll view on the table's own object: the scroll view moves the content under
/// the player's drag; the table reads its position and velocity, stops it and corrects its position.
/// </summary>
public class CanvasScrollRect : IScrollRect
{
    protected Canvas? _rootCanvas;
    protected ScrollRect _scrollRect;
    protected CanvasScrollRectContent? _scrollRectContent;
    public Vector2 defaultPivot = new(0.5f, 0.5f);
    public Vector2 pivotDelta = Vector2.Zero;
    protected float _scaleFactor = 1;

    public CanvasScrollRect(ScrollRect scrollRect)
    {
        _scrollRect = scrollRect;
        _rootCanvas = scrollRect.SceneObject.GetComponentInParent<Canvas>();
    }

    public ScrollRect scrollRect => _scrollRect;

    public TableViewArrangeType arrangeType { get; set; } = TableViewArrangeType.TopToBottom;

    public MapStartCorner mapStartCorner { get; set; } = MapStartCorner.TopLeft;

    public ScrollRectType scrollType => ScrollRectType.CANVAS;

    public IScrollRectContent GetContentTrans() => _scrollRectContent ??= new CanvasScrollRectContent(_scrollRect, this);

    /// <summary>The scroll view's own rect, its size divided by the scale factor.</summary>
    public Rect GetViewRect() => CanvasScrollRectGeometry.ScaledRect(_scrollRect.Transform as RectTransform, _scaleFactor);

    public Transform? viewport => _scrollRect.ViewRect;

    public void StopMovement() => _scrollRect.StopMovement();

    public Vector2 velocity => _scrollRect.Velocity;

    public bool horizontal
    {
        get => _scrollRect.Horizontal;
        set => _scrollRect.Horizontal = value;
    }

    public bool vertical
    {
        get => _scrollRect.Vertical;
        set => _scrollRect.Vertical = value;
    }

    public Camera? GetCamera() => CanvasScrollRectGeometry.CameraOf(_rootCanvas);

    public void SetScaleScreenPos(Vector2 screenPos)
    {
    }

    public void SetScaleFactor(float factor) => _scaleFactor = factor;

    public float GetScaleFactor() => _scaleFactor;

    public void SetViewSize(Vector2 size)
    {
        if (_scrollRect.Transform is RectTransform rect) rect.SizeDelta = size;
    }

    public void OnScaleEnd()
    {
    }

    /// <summary>The content's pivot for the arrangement (see <see cref="CanvasScrollRectGeometry.PivotFor"/>).</summary>
    public Vector2 GetPivot() => CanvasScrollRectGeometry.PivotFor(arrangeType, mapStartCorner);
}

/// <summary>The content of the engine's scroll view, read and written in the arrangement's pivot.</summary>
public class CanvasScrollRectContent : IScrollRectContent
{
    protected ScrollRect _canvasScrollRect;
    protected CanvasScrollRect _ScrollRect;
    protected Canvas? _cacheCanvas;

    public CanvasScrollRectContent(ScrollRect canvasScrollRect, CanvasScrollRect owner)
    {
        _canvasScrollRect = canvasScrollRect;
        _ScrollRect = owner;
    }

    public RectTransform? RectTransform => _canvasScrollRect.Content;

    public Canvas? GetRootCanvas() => _cacheCanvas ??= RectTransform?.SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The anchored position in the arrangement's pivot, divided by the scale factor.</summary>
    public Vector2 GetAnchoredPos() => CanvasScrollRectGeometry.ReadPosition(RectTransform, _ScrollRect.GetPivot(), _ScrollRect.GetScaleFactor());

    /// <summary>Moves the pivot to the arrangement's (the rect stays) and writes the position as it is.</summary>
    public void SetAnchoredPos(Vector2 pos) => CanvasScrollRectGeometry.WritePosition(RectTransform, _ScrollRect.GetPivot(), pos);

    public float Width => RectTransform?.SizeDelta.X ?? 0;

    public float Height => RectTransform?.SizeDelta.Y ?? 0;

    public void SetSize(Vector2 size)
    {
        if (RectTransform is { } rect) rect.SizeDelta = size;
    }

    public Rect GetRect() => RectTransform?.Rect ?? default;

    public Transform? transform => RectTransform;
}

/// <summary>What the two rect-transform back-ends share: the arrangement's pivot, scaled rects, positions and the camera.</summary>
internal static class CanvasScrollRectGeometry
{
    /// <summary>The pivot the content is measured in: where the arrangement starts (a map: its start corner).</summary>
    public static Vector2 PivotFor(TableViewArrangeType arrange, MapStartCorner corner) => arrange switch
    {
        TableViewArrangeType.TopToBottom => RectTransformPresetApplyUtils.ToViewportCoords(TextAnchor.UpperLeft),
        TableViewArrangeType.BottomToTop => RectTransformPresetApplyUtils.ToViewportCoords(TextAnchor.LowerLeft),
        TableViewArrangeType.LeftToRight => RectTransformPresetApplyUtils.ToViewportCoords(TextAnchor.UpperLeft),
        TableViewArrangeType.RightToLeft => RectTransformPresetApplyUtils.ToViewportCoords(TextAnchor.UpperRight),
        TableViewArrangeType.Map => corner switch
        {
            MapStartCorner.TopRight => RectTransformPresetApplyUtils.ToViewportCoords(TextAnchor.UpperRight),
            MapStartCorner.BottomLeft => RectTransformPresetApplyUtils.ToViewportCoords(TextAnchor.LowerLeft),
            MapStartCorner.BottomRight => RectTransformPresetApplyUtils.ToViewportCoords(TextAnchor.LowerRight),
            _ => RectTransformPresetApplyUtils.ToViewportCoords(TextAnchor.UpperLeft),
        },
        _ => RectTransformPresetApplyUtils.ToViewportCoords(TextAnchor.UpperLeft),
    };

    public static Rect ScaledRect(RectTransform? rect, float scaleFactor)
    {
        if (rect is null) return default;
        var r = rect.Rect;
        return new Rect(r.X, r.Y, r.Width / scaleFactor, r.Height / scaleFactor);
    }

    public static Vector2 ReadPosition(RectTransform? content, Vector2 pivot, float scaleFactor)
    {
        if (content is null) return Vector2.Zero;
        var old = content.Pivot;
        content.SetPivot(pivot);
        var position = content.AnchoredPosition;
        content.SetPivot(old);
        return position / scaleFactor;
    }

    public static void WritePosition(RectTransform? content, Vector2 pivot, Vector2 position)
    {
        if (content is null) return;
        content.SetPivot(pivot);
        content.AnchoredPosition = position;
    }

    /// <summary>None without a canvas or for an overlay canvas; else the canvas's camera.</summary>
    public static Camera? CameraOf(Canvas? canvas)
        => canvas.IsAlive() && canvas.RenderMode != RenderMode.ScreenSpaceOverlay ? canvas.WorldCamera : null;
}
