using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels: a world point's x and y are its pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>On a plane in front of its camera, filling the camera's view; without a camera, as an overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>In the scene, placed by its transform, drawn by the cameras that draw its layer.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree: its graphics draw in hierarchy order. A root canvas sizes its own rect to the screen
/// divided by its scale factor; a canvas inside another one shares the root's mode, camera, scale and (unless it
/// overrides sorting) its sorting order and draw order.
/// </summary>
public sealed partial class Canvas : Component
{
    [TemplateField] private RenderMode _renderMode;
    [TemplateField] private Camera? _worldCamera;
    [TemplateField] private float _planeDistance = 100f;
    [TemplateField] private int _sortingOrder;
    [TemplateField] private bool _overrideSorting;
    [TemplateField] private bool _pixelPerfect;
    [TemplateField] private float _scaleFactor = 1f;
    [TemplateField] private float _referencePixelsPerUnit = 100f;

    private const float MinScaleFactor = 1e-4f;
    private const float MaxScaleFactor = 1e4f;

    private static readonly List<Canvas> s_enabled = new();

    // Rebuilt by every canvas update: graphics whose nearest canvas this is, in depth order.
    private readonly List<Graphic> _graphics = new();

    public RenderMode RenderMode
    {
        get => IsRootCanvas ? _renderMode : RootCanvas._renderMode;
        set
        {
            _renderMode = value;
            UpdateRootRect();
        }
    }

    /// <summary>The camera of a camera canvas; world canvases use it for events.</summary>
    public Camera? WorldCamera
    {
        get => IsRootCanvas ? _worldCamera : RootCanvas._worldCamera;
        set
        {
            _worldCamera = value;
            UpdateRootRect();
        }
    }

    /// <summary>Distance of a camera canvas from its camera, in world units.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set
        {
            _planeDistance = value;
            UpdateRootRect();
        }
    }

    /// <summary>Canvases draw in increasing sorting order; a nested canvas has the root's unless it overrides sorting.</summary>
    public int SortingOrder
    {
        get => IsRootCanvas || _overrideSorting ? _sortingOrder : RootCanvas.SortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Whether a nested canvas sorts and draws on its own, by its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>Whether screen canvases snap their graphics to whole pixels; world canvases never do.</summary>
    public bool PixelPerfect
    {
        get => IsRootCanvas ? _pixelPerfect : RootCanvas._pixelPerfect;
        set => _pixelPerfect = value;
    }

    /// <summary>
    /// Screen pixels per canvas unit, kept between 0.0001 and 10000; a nested canvas reads its root's. A root's
    /// rect follows at once.
    /// </summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            _scaleFactor = float.IsNaN(value) ? 1f : Math.Clamp(value, MinScaleFactor, MaxScaleFactor);
            UpdateRootRect();
        }
    }

    /// <summary>How many sprite pixels make one canvas unit at scale 1 (100 unless set).</summary>
    public float ReferencePixelsPerUnit
    {
        get => IsRootCanvas ? _referencePixelsPerUnit : RootCanvas._referencePixelsPerUnit;
        set => _referencePixelsPerUnit = value;
    }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() is null;

    /// <summary>The topmost enabled canvas of this canvas's tree (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas(); c is not null; c = c.ParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>The camera that events on this canvas are seen through: none for overlays, else its camera (the main camera for a world canvas without one).</summary>
    public Camera? EventCamera => RenderMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        RenderMode.ScreenSpaceCamera => WorldCamera.IsAlive() ? WorldCamera : null,
        _ => WorldCamera.IsAlive() ? WorldCamera : Camera.Main,
    };

    /// <summary>The graphics whose nearest canvas this is, in depth order, as of the last canvas update.</summary>
    public IReadOnlyList<Graphic> Graphics => _graphics;

    /// <summary>Runs the whole canvas update now: sizes, layouts, depths and meshes of every canvas.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdates.ForceUpdateCanvases();

    /// <summary>The enabled canvases of active objects, in the order they were enabled.</summary>
    internal static List<Canvas> AllEnabled => s_enabled;

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        UpdateRootRect();
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        _graphics.Clear();
    }

    /// <summary>The nearest enabled canvas strictly above this one.</summary>
    private Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>
    /// A root screen canvas's rect: the screen (a camera canvas: its camera's viewport) divided by the scale factor,
    /// centred on it, scaled back to pixels. World canvases and nested canvases are left alone.
    /// </summary>
    internal void UpdateRootRect()
    {
        if (!IsActiveAndEnabled || !IsRootCanvas || Transform is not RectTransform rect) return;
        var mode = _renderMode;
        if (mode == RenderMode.WorldSpace) return;
        var camera = mode == RenderMode.ScreenSpaceCamera && _worldCamera.IsAlive() && _worldCamera.IsActiveAndEnabled ? _worldCamera : null;
        var pixels = camera is null ? new Rect(0, 0, Screen.Width, Screen.Height) : camera.PixelRect;
        var scale = _scaleFactor;
        // Written only when they differ, so a canvas at rest marks no transform changed.
        if (rect.AnchorMin != Vector2.Zero) rect.AnchorMin = Vector2.Zero;
        if (rect.AnchorMax != Vector2.Zero) rect.AnchorMax = Vector2.Zero;
        if (rect.Pivot != new Vector2(0.5f, 0.5f)) rect.Pivot = new Vector2(0.5f, 0.5f);
        var size = pixels.Size / scale;
        if (rect.SizeDelta != size) rect.SizeDelta = size;
        if (camera is null)
        {
            Place(rect, new Vector3(pixels.Center, 0), Quaternion.Identity, new Vector3(scale, scale, scale));
            return;
        }
        // One pixel of the viewport, in world units, on the plane at the canvas's distance.
        var distance = _planeDistance;
        var viewHeight = camera.Orthographic
            ? 2f * camera.OrthographicSize
            : 2f * distance * MathF.Tan(camera.FieldOfView * EngineMath.Deg2Rad / 2f);
        var unit = pixels.Height > 0 ? viewHeight / pixels.Height * scale : scale;
        var eye = camera.Transform;
        Place(rect, eye.Position + eye.Forward * distance, eye.Rotation, new Vector3(unit, unit, unit));
    }

    private static void Place(Transform t, Vector3 position, Quaternion rotation, Vector3 worldScale)
    {
        if (Quaternion.Dot(t.Rotation, rotation) < 0.9999999f) t.Rotation = rotation;
        var parent = t.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(Divide(worldScale.X, parent.X), Divide(worldScale.Y, parent.Y), Divide(worldScale.Z, parent.Z));
        if (t.LocalScale != local) t.LocalScale = local;
        if (Vector3.DistanceSquared(t.Position, position) > 1e-10f) t.Position = position;
    }

    private static float Divide(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>The first step of the canvas update: scalers, then the rects of root screen canvases.</summary>
    internal static void UpdateRootCanvases()
    {
        for (var i = 0; i < s_enabled.Count; i++)
        {
            var canvas = s_enabled[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.IsActiveAndEnabled) scaler.Handle();
            canvas.UpdateRootRect();
        }
    }

    internal static void ResetForTests()
    {
        s_enabled.Clear();
        DrawGroups.Clear();
        WalkCount = 0;
        PlacementsCurrent = false;
    }
}
