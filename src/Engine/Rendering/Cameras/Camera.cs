using System.Numerics;
using Engine.Physics;

namespace Engine.Rendering;

/// <summary>How a camera draws: a base camera clears its viewport and draws; an overlay camera draws over a base camera, in its stack.</summary>
public enum CameraRenderType
{
    Base,
    Overlay,
}

/// <summary>What a camera is for.</summary>
[Flags]
public enum CameraType
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    Reflection = 16,
    VR = 256,
}

/// <summary>
/// A view of the scene from its object's position, looking down the object's +Z with +Y up.
/// Matrices are System.Numerics row-vector matrices: a point times the matrix is the transformed point.
/// </summary>
public sealed partial class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private const float MinFieldOfView = 1e-5f;
    private const float MaxFieldOfView = 179f;

    [TemplateField] private float _fieldOfView = 60f;
    [TemplateField] private float _nearClipPlane = 0.3f;
    [TemplateField] private float _farClipPlane = 1000f;
    [TemplateField] private bool _orthographic;
    [TemplateField] private float _orthographicSize = 5f;
    [TemplateField] private float _depth;
    [TemplateField] private Color _backgroundColor = new(0.19f, 0.24f, 0.31f, 1f);
    [TemplateField] private Rect _rect = new(0, 0, 1, 1);
    [TemplateField] private int _cullingMask = -1;
    [TemplateField] private CameraRenderType _renderType;
    [TemplateField] private List<Camera?> _stack = new();
    private float? _aspect;

    private static readonly List<Camera> s_enabled = new();

    /// <summary>Vertical field of view in degrees, kept between 0.00001 and 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, MinFieldOfView, MaxFieldOfView);
    }

    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = value;
    }

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>Cameras draw in increasing depth: a higher depth draws over a lower one.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>The colour the camera's viewport is cleared to.</summary>
    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>The viewport as fractions of the screen, from the bottom-left: (0, 0, 1, 1) is the whole screen.</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>The viewport in screen pixels from the bottom-left, clipped to the screen.</summary>
    public Rect PixelRect
    {
        get
        {
            var xMin = Math.Clamp(_rect.XMin, 0f, 1f) * Screen.Width;
            var xMax = Math.Clamp(_rect.XMax, 0f, 1f) * Screen.Width;
            var yMin = Math.Clamp(_rect.YMin, 0f, 1f) * Screen.Height;
            var yMax = Math.Clamp(_rect.YMax, 0f, 1f) * Screen.Height;
            return Rect.MinMax(xMin, yMin, xMax, yMax);
        }
    }

    /// <summary>
    /// Width over height: the viewport's in pixels (1 for an empty viewport) unless set; a set value holds until
    /// <see cref="ResetAspect"/>.
    /// </summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } set) return set;
            var r = PixelRect;
            return r.Width > 0 && r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value;
    }

    /// <summary>Goes back to the viewport's aspect.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The layers the camera draws, as a mask (bit n is layer n); every layer unless set.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>What the camera is for; a game camera unless set.</summary>
    public CameraType CameraType { get; set; } = CameraType.Game;

    /// <summary>Whether the camera draws on its own or over a base camera.</summary>
    public CameraRenderType RenderType
    {
        get => _renderType;
        set => _renderType = value;
    }

    /// <summary>
    /// A base camera's overlay cameras, drawn after it in list order over what it drew (each clears depth, not
    /// colour). Entries that are missing, not overlay cameras or not enabled are passed over.
    /// </summary>
    public List<Camera?> Stack => _stack;

    private readonly List<(CameraEvent when, CommandBuffer buffer)> _commandBuffers = new();

    /// <summary>Attaches a command buffer, run at <paramref name="evt"/> of every render of this camera; the same buffer may be attached twice.</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _commandBuffers.Add((evt, buffer));
    }

    /// <summary>Detaches every attachment of the buffer at the event.</summary>
    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer) => _commandBuffers.RemoveAll(e => e.when == evt && e.buffer == buffer);

    /// <summary>The buffers attached at the event, in order of attachment.</summary>
    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => _commandBuffers.Where(e => e.when == evt).Select(e => e.buffer).ToArray();

    internal IReadOnlyList<(CameraEvent when, CommandBuffer buffer)> CommandBuffers => _commandBuffers;

    /// <summary>Whether the camera draws objects of the layer.</summary>
    internal bool Draws(int layer) => (_cullingMask & (1 << layer)) != 0;

    /// <summary>Whether the viewport covers any pixel; a camera without one draws nothing.</summary>
    internal bool HasViewport => PixelRect is { Width: > 0, Height: > 0 };

    /// <summary>The enabled cameras of active objects, in the order they were enabled; not to be changed.</summary>
    internal static List<Camera> EnabledCameras => s_enabled;

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>
    /// The six planes of the view volume (left, right, bottom, top, near, far) as (normal, distance): a world
    /// point p is inside a plane when dot(normal, p) + distance ≥ 0.
    /// </summary>
    internal void FrustumPlanes(Span<Vector4> planes)
    {
        var m = WorldToCameraMatrix * ProjectionMatrix;
        // Row vectors: clip = p × m, so each clip coordinate is p's dot with a column of m.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = cw + cx;
        planes[1] = cw - cx;
        planes[2] = cw + cy;
        planes[3] = cw - cy;
        planes[4] = cw + cz;
        planes[5] = cw - cz;
    }

    /// <summary>True when the box lies at least partly inside all six planes (boxes near a corner may pass while just outside).</summary>
    internal static bool InFrustum(ReadOnlySpan<Vector4> planes, Bounds bounds)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            // The box corner farthest along the normal.
            var reach = Vector3.Dot(Vector3.Abs(n), bounds.Extents);
            if (Vector3.Dot(n, bounds.Center) + p.W + reach < 0) return false;
        }
        return true;
    }

    internal static void ResetForTests()
    {
        s_enabled.Clear();
        s_rendered = null;
        Current = null;
    }

    /// <summary>World to camera space: the camera at the origin looking down +Z, +Y up, +X right. Scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
        => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// Camera space to clip space: x and y in [−w, w] across the viewport (+Y up), z from −w at the near plane to
    /// +w at the far plane; w is the camera-space z for a perspective camera and 1 for an orthographic one.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _nearClipPlane, f = _farClipPlane, aspect = Aspect;
            if (_orthographic)
            {
                var halfHeight = _orthographicSize;
                return new Matrix4x4(
                    1f / (halfHeight * aspect), 0, 0, 0,
                    0, 1f / halfHeight, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var focal = 1f / MathF.Tan(_fieldOfView * EngineMath.Deg2Rad / 2f);
            return new Matrix4x4(
                focal / aspect, 0, 0, 0,
                0, focal, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>Screen pixels (from the bottom-left) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var cameraPoint = Vector3.Transform(worldPoint, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cameraPoint, 1f), ProjectionMatrix);
        var viewport = PixelRect;
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3(
            viewport.X + (ndcX + 1f) * 0.5f * viewport.Width,
            viewport.Y + (ndcY + 1f) * 0.5f * viewport.Height,
            cameraPoint.Z);
    }

    /// <summary>The world point at screen pixels (x, y from the bottom-left) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var viewport = PixelRect;
        var ndcX = viewport.Width > 0 ? (screenPoint.X - viewport.X) / viewport.Width * 2f - 1f : 0f;
        var ndcY = viewport.Height > 0 ? (screenPoint.Y - viewport.Y) / viewport.Height * 2f - 1f : 0f;
        var projection = ProjectionMatrix;
        var depth = screenPoint.Z;
        // Perspective: clip x = m11·x with w = z; orthographic: w = 1.
        var w = _orthographic ? 1f : depth;
        var cameraPoint = new Vector3(ndcX * w / projection.M11, ndcY * w / projection.M22, depth);
        return Transform.Position + Vector3.Transform(cameraPoint, Transform.Rotation);
    }

    /// <summary>
    /// The ray from the camera through screen pixels (x, y from the bottom-left; z is ignored). It starts on the near
    /// plane; a perspective camera's ray points away from the camera's position, an orthographic camera's along its forward axis.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var start = ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, _nearClipPlane));
        if (_orthographic) return new Ray(start, Transform.Forward);
        var further = ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, _nearClipPlane + 1f));
        return new Ray(start, further - start);
    }

    /// <summary>The first enabled camera, in scene order, whose object is tagged "MainCamera"; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var root in SceneManager.AllRootObjects())
            {
                foreach (var camera in root.GetComponentsInChildren<Camera>())
                {
                    if (camera.IsActiveAndEnabled && camera.CompareTag(MainCameraTag)) return camera;
                }
            }
            return null;
        }
    }

    /// <summary>Every enabled camera of active objects, in increasing depth (scene order among equal depths).</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var root in SceneManager.AllRootObjects())
            {
                foreach (var camera in root.GetComponentsInChildren<Camera>())
                {
                    if (camera.IsActiveAndEnabled) list.Add(camera);
                }
            }
            // OrderBy is stable, so scene order holds among equal depths.
            return list.OrderBy(c => c._depth).ToArray();
        }
    }

    /// <summary>
    /// The cameras in the order the window draws them: each enabled base camera in increasing depth, followed by
    /// the enabled overlay cameras of its stack in stack order. An overlay camera outside every stack draws nothing.
    /// </summary>
    internal static List<Camera> DrawOrder()
    {
        var order = new List<Camera>();
        foreach (var camera in AllCameras)
        {
            // A camera with a target texture renders into it, not onto the screen.
            if (camera._renderType != CameraRenderType.Base || camera.TargetTexture is not null) continue;
            order.Add(camera);
            foreach (var overlay in camera._stack)
            {
                if (overlay.IsAlive() && overlay.IsActiveAndEnabled && overlay._renderType == CameraRenderType.Overlay) order.Add(overlay);
            }
        }
        return order;
    }
}
