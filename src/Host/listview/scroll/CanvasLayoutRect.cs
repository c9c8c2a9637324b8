using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ZvListView;

/// <summary>
/// The back-end over the table's own rect with a child "Viewport" and under it "Content": it never moves by itself
/// (no velocity, both axes off), so the content moves only when the table sets its position.
/// </summary>
public class CanvasLayoutRect : IScrollRect
{
    protected Canvas? _rootCanvas;
    protected RectTransform _layoutRect;
    protected CanvasLayoutRectContent? _scrollRectContent;
    public Vector2 defaultPivot = new(0.5f, 0.5f);
    public Vector2 pivotDelta = Vector2.Zero;
    protected float _scaleFactor = 1;

    public CanvasLayoutRect(RectTransform layoutRect)
    {
        _layoutRect = layoutRect;
        _rootCanvas = layoutRect.SceneObject.GetComponentInParent<Canvas>();
    }

    public TableViewArrangeType arrangeType { get; set; } = TableViewArrangeType.TopToBottom;

    public MapStartCorner mapStartCorner { get; set; } = MapStartCorner.TopLeft;

    public ScrollRectType scrollType => ScrollRectType.CANVASLAYOUT;

    /// <summary>The content side; the first request builds "Viewport" and "Content" when they are missing.</summary>
    public IScrollRectContent GetContentTrans() => _scrollRectContent ??= new CanvasLayoutRectContent(_layoutRect, this);

    public Rect GetViewRect() => CanvasScrollRectGeometry.ScaledRect(_layoutRect, _scaleFactor);

    public Transform? viewport => ((CanvasLayoutRectContent)GetContentTrans()).ViewportRect;

    public void StopMovement()
    {
    }

    public Vector2 velocity => Vector2.Zero;

    public bool horizontal
    {
        get => false;
        set { }
    }

    public bool vertical
    {
        get => false;
        set { }
    }

    public Camera? GetCamera() => CanvasScrollRectGeometry.CameraOf(_rootCanvas);

    public void SetScaleScreenPos(Vector2 screenPos)
    {
    }

    public void SetScaleFactor(float factor) => _scaleFactor = factor;

    public float GetScaleFactor() => _scaleFactor;

    public void SetViewSize(Vector2 size) => _layoutRect.SizeDelta = size;

    public void OnScaleEnd()
    {
    }

    public Vector2 GetPivot() => CanvasScrollRectGeometry.PivotFor(arrangeType, mapStartCorner);

    /// <summary>Measures an object for the canvas convention as the creator's <see cref="IScrollRectCreator.Calculate"/> does.</summary>
    public static void Calculate(ScrollRectType scrollType, SceneObject obj, bool isFix, ref float width, ref float height)
        => IScrollRectCreator.Calculate(scrollType, obj, isFix, ref width, ref height);
}

/// <summary>The "Content" of a layout back-end, read and written in the arrangement's pivot.</summary>
public class CanvasLayoutRectContent : IScrollRectContent
{
    public const string ViewportName = "Viewport";
    public const string ContentName = "Content";

    protected RectTransform _canvasLayoutContentRect;
    protected RectTransform _canvasLayoutViewportRect;
    protected CanvasLayoutRect _ScrollRect;
    protected Canvas? _cacheCanvas;

    /// <summary>
    /// Finds "Viewport" under the table and "Content" under it; a missing one is logged (in play) and made. The
    /// viewport is stretched over the table; the content keeps its anchors, pivot and size.
    /// </summary>
    public CanvasLayoutRectContent(RectTransform layoutRect, CanvasLayoutRect owner)
    {
        _ScrollRect = owner;
        _canvasLayoutViewportRect = ChildRect(layoutRect, ViewportName, "the layout view port must name of Viewport");
        var viewport = _canvasLayoutViewportRect;
        viewport.LocalPosition = Vector3.Zero;
        viewport.LocalScale = Vector3.One;
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.OffsetMin = Vector2.Zero;
        viewport.OffsetMax = Vector2.Zero;
        viewport.LocalRotation = Quaternion.Identity;
        _canvasLayoutContentRect = ChildRect(viewport, ContentName, "the layout content must name of Content");
        _canvasLayoutContentRect.SetParent(viewport, true);
    }

    public RectTransform ViewportRect => _canvasLayoutViewportRect;

    public RectTransform RectTransform => _canvasLayoutContentRect;

    public Canvas? GetRootCanvas() => _cacheCanvas ??= _canvasLayoutContentRect.SceneObject.GetComponentInParent<Canvas>();

    public Vector2 GetAnchoredPos() => CanvasScrollRectGeometry.ReadPosition(_canvasLayoutContentRect, _ScrollRect.GetPivot(), _ScrollRect.GetScaleFactor());

    public void SetAnchoredPos(Vector2 pos) => CanvasScrollRectGeometry.WritePosition(_canvasLayoutContentRect, _ScrollRect.GetPivot(), pos);

    public float Width => _canvasLayoutContentRect.SizeDelta.X;

    public float Height => _canvasLayoutContentRect.SizeDelta.Y;

    public void SetSize(Vector2 size) => _canvasLayoutContentRect.SizeDelta = size;

    public Rect GetRect() => _canvasLayoutContentRect.Rect;

    public Transform transform => _canvasLayoutContentRect;

    private static RectTransform ChildRect(Transform parent, string name, string missing)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name && child is RectTransform rect && child.IsAlive()) return rect;
        }
        if (Application.IsPlaying) EngineLog.LogError(missing);
        var made = new SceneObject(name, typeof(RectTransform));
        made.Transform.SetParent(parent, false);
        return (RectTransform)made.Transform;
    }
}
