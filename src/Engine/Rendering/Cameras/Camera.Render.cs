using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>Which extra textures a camera produces when it renders.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,

    /// <summary>The depth of every pixel (0 near to 1 far), as the global texture "_CameraDepthTexture".</summary>
    Depth = 1,
}

/// <summary>A component of a camera's object that sees the finished image of every render of that camera (the built-in pipeline).</summary>
public interface IRenderImageHandler
{
    /// <summary>Called after the camera drew into <paramref name="destination"/>, which is then the active render texture; <paramref name="source"/> is the same image.</summary>
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>Whether a scriptable render pipeline stands in for the built-in one (off unless set).</summary>
public static class GraphicsSettings
{
    public static bool UseScriptableRenderPipeline { get; set; }

    internal static void ResetForTests() => UseScriptableRenderPipeline = false;
}

/// <summary>The scriptable pipeline's camera events.</summary>
public static class RenderPipelineManager
{
    /// <summary>Raised after a camera drew its objects, when <see cref="GraphicsSettings.UseScriptableRenderPipeline"/> is set.</summary>
    public static event Action<Camera>? EndCameraRendering;

    internal static void RaiseEndCameraRendering(Camera camera) => EndCameraRendering?.Invoke(camera);

    internal static void ResetForTests() => EndCameraRendering = null;
}

public sealed partial class Camera
{
    private RenderTexture? _depthTexture;

    /// <summary>The render texture <see cref="Render"/> draws into; a camera with one is not drawn on the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>
    /// Draws the scene into <see cref="TargetTexture"/> on the CPU: cleared to the background colour, then the
    /// mesh renderers and terrains of the layers in <see cref="CullingMask"/>, opaque queues (up to 2500) with depth
    /// test and write, then transparent ones blended over them without depth write. Each pixel's colour is the
    /// shader's registered pass function (<see cref="ShaderPasses"/>) or the material colour times vertex colour
    /// and main texture. Then the depth texture (when asked for) and the finished-image hooks, or the end-of-camera
    /// event under a scriptable pipeline. Nothing without a target.
    /// </summary>
    public void Render() => RenderWith(null);

    /// <summary>The same with every object drawn through <paramref name="shader"/> (its materials' values kept); the tag is not matched.</summary>
    public void RenderWithShader(Shader shader, string replacementTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        RenderWith(shader);
    }

    private void RenderWith(Shader? replacement)
    {
        var target = TargetTexture;
        if (target is null || !target.IsAlive()) return;
        var aspect = _aspect;
        _aspect ??= target.Width / (float)target.Height;
        try
        {
            new Rasteriser(this, target, replacement).Draw();
        }
        finally
        {
            _aspect = aspect;
        }
        if ((DepthTextureMode & DepthTextureMode.Depth) != 0)
        {
            if (_depthTexture is null || _depthTexture.Width != target.Width || _depthTexture.Height != target.Height)
                _depthTexture = new RenderTexture(target.Width, target.Height, 0, RenderTextureFormat.RFloat) { Name = "_CameraDepthTexture" };
            var depth = target.Depth > 0 ? target.DepthBuffer : default;
            for (var y = 0; y < target.Height; y++)
            {
                for (var x = 0; x < target.Width; x++) _depthTexture.SetTexel(x, y, new Color(depth.IsEmpty ? 1 : depth[y * target.Width + x], 0, 0, 1));
            }
            Shader.SetGlobalTexture("_CameraDepthTexture", _depthTexture);
        }
        var active = RenderTexture.Active;
        RenderTexture.Active = target;
        try
        {
            if (GraphicsSettings.UseScriptableRenderPipeline)
            {
                RenderPipelineManager.RaiseEndCameraRendering(this);
            }
            else
            {
                foreach (var handler in SceneObject.GetComponents<IRenderImageHandler>())
                {
                    if (handler is Component { IsActiveAndEnabled: false }) continue;
                    handler.OnRenderImage(target, target);
                }
            }
        }
        finally
        {
            RenderTexture.Active = active;
        }
    }

    /// <summary>Triangles into a render texture: clip space from the camera, pixel centres, depth from 0 (near) to 1 (far).</summary>
    private sealed class Rasteriser
    {
        private readonly Camera _camera;
        private readonly RenderTexture _target;
        private readonly Shader? _replacement;
        private readonly Matrix4x4 _viewProjection;
        private readonly int _width;
        private readonly int _height;
        private Span<float> Depth => _target.Depth > 0 ? _target.DepthBuffer : _ownDepth;
        private readonly float[] _ownDepth;

        public Rasteriser(Camera camera, RenderTexture target, Shader? replacement)
        {
            _camera = camera;
            _target = target;
            _replacement = replacement;
            _viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
            _width = target.Width;
            _height = target.Height;
            _ownDepth = target.Depth > 0 ? Array.Empty<float>() : new float[_width * _height];
        }

        public void Draw()
        {
            _target.Clear(clearDepth: true, clearColor: true, _camera.BackgroundColor);
            if (_ownDepth.Length > 0) Array.Fill(_ownDepth, 1f);
            var items = new List<(int queue, Action draw)>();
            foreach (var root in SceneManager.AllRootObjects())
            {
                foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
                {
                    if (!renderer.IsActiveAndEnabled || !_camera.Draws(renderer.SceneObject.Layer)) continue;
                    var mesh = renderer.GetComponent<MeshFilter>()?.Mesh;
                    if (!mesh.IsAlive()) continue;
                    var materials = renderer.SharedMaterials;
                    for (var sub = 0; sub < mesh.SubMeshCount; sub++)
                    {
                        var material = materials.Length == 0 ? null : materials[Math.Min(sub, materials.Length - 1)];
                        var submesh = sub;
                        var matrix = renderer.Transform.LocalToWorldMatrix;
                        items.Add((material?.RenderQueue ?? 2000, () => DrawMesh(mesh, submesh, matrix, material)));
                    }
                }
            }
            foreach (var terrain in Terrain.ActiveTerrains)
            {
                if (!_camera.Draws(terrain.SceneObject.Layer) || terrain.TerrainData is not { } data) continue;
                items.Add((terrain.MaterialTemplate?.RenderQueue ?? 2000, () => DrawTerrain(terrain, data)));
            }
            foreach (var (_, draw) in items.Where(i => i.queue <= 2500)) draw();
            foreach (var (_, draw) in items.Where(i => i.queue > 2500).OrderBy(i => i.queue)) draw();
        }

        private void DrawMesh(Mesh mesh, int submesh, Matrix4x4 matrix, Material? material)
        {
            var vertices = mesh.VertexSpan;
            var uv = mesh.UvSpan;
            var colors = mesh.ColorSpan;
            var clip = new Vector4[vertices.Length];
            for (var i = 0; i < vertices.Length; i++) clip[i] = Vector4.Transform(new Vector4(Vector3.Transform(vertices[i], matrix), 1f), _viewProjection);
            var shader = _replacement ?? material?.Shader;
            var indices = mesh.GetTriangles(submesh);
            var transparent = (material?.RenderQueue ?? 2000) > 2500;
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                int a = indices[t], b = indices[t + 1], c = indices[t + 2];
                Triangle(clip[a], clip[b], clip[c],
                    uv.Length > 0 ? uv[a] : default, uv.Length > 0 ? uv[b] : default, uv.Length > 0 ? uv[c] : default,
                    colors.Length > 0 ? colors[a] : Color.White, colors.Length > 0 ? colors[b] : Color.White, colors.Length > 0 ? colors[c] : Color.White,
                    material, shader, transparent);
            }
        }

        private void DrawTerrain(Terrain terrain, TerrainData data)
        {
            var n = data.HeightmapResolution;
            var scale = data.HeightmapScale;
            var origin = terrain.GetPosition();
            var heights = data.HeightSpan;
            var clip = new Vector4[n * n];
            var uv = new Vector2[n * n];
            for (var z = 0; z < n; z++)
            {
                for (var x = 0; x < n; x++)
                {
                    var p = origin + new Vector3(x * scale.X, heights[z * n + x] * scale.Y, z * scale.Z);
                    clip[z * n + x] = Vector4.Transform(new Vector4(p, 1f), _viewProjection);
                    uv[z * n + x] = new Vector2(x / (n - 1f), z / (n - 1f));
                }
            }
            var material = terrain.MaterialTemplate;
            var shader = _replacement ?? material?.Shader;
            var transparent = (material?.RenderQueue ?? 2000) > 2500;
            for (var z = 0; z < n - 1; z++)
            {
                for (var x = 0; x < n - 1; x++)
                {
                    int g = z * n + x, up = g + n;
                    Triangle(clip[g], clip[up], clip[up + 1], uv[g], uv[up], uv[up + 1], Color.White, Color.White, Color.White, material, shader, transparent);
                    Triangle(clip[g], clip[up + 1], clip[g + 1], uv[g], uv[up + 1], uv[g + 1], Color.White, Color.White, Color.White, material, shader, transparent);
                }
            }
        }

        private void Triangle(Vector4 c0, Vector4 c1, Vector4 c2, Vector2 t0, Vector2 t1, Vector2 t2, Color k0, Color k1, Color k2,
            Material? material, Shader? shader, bool transparent)
        {
            // Triangles reaching behind the camera are left out.
            if (c0.W <= 1e-6f || c1.W <= 1e-6f || c2.W <= 1e-6f) return;
            var p0 = Screen(c0);
            var p1 = Screen(c1);
            var p2 = Screen(c2);
            var area = Edge(p0, p1, p2);
            if (area == 0) return;
            // Front faces wind clockwise on the screen (negative area with y up).
            var cull = shader?.Cull ?? CullMode.Back;
            if ((cull == CullMode.Back && area > 0) || (cull == CullMode.Front && area < 0)) return;
            int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X)))), maxX = Math.Min(_width - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
            int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y)))), maxY = Math.Min(_height - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
            if (minX > maxX || minY > maxY) return;
            float iw0 = 1 / c0.W, iw1 = 1 / c1.W, iw2 = 1 / c2.W;
            var function = ShaderPasses.Find(shader);
            var tint = material?.Color ?? Color.White;
            var texture = material?.GetTexture(Shader.MainTextureProperty);
            var depth = Depth;
            for (var y = minY; y <= maxY; y++)
            {
                for (var x = minX; x <= maxX; x++)
                {
                    var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                    var w0 = Edge(p1, p2, p) / area;
                    var w1 = Edge(p2, p0, p) / area;
                    var w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    var z = w0 * p0.Z + w1 * p1.Z + w2 * p2.Z;
                    if (z < 0 || z > 1) continue;
                    var i = y * _width + x;
                    // Opaque pixels need to be nearer than what is there; transparent ones not behind it.
                    if (transparent ? z > depth[i] : z >= depth[i]) continue;
                    // Perspective-correct attributes.
                    var q = w0 * iw0 + w1 * iw1 + w2 * iw2;
                    var uv = (t0 * (w0 * iw0) + t1 * (w1 * iw1) + t2 * (w2 * iw2)) / q;
                    var vertexColor = Mix(k0, k1, k2, w0 * iw0 / q, w1 * iw1 / q, w2 * iw2 / q);
                    var color = Multiply(tint, vertexColor);
                    Color result;
                    if (function is not null) result = function(new PassPixel(material, 0, texture, uv, x, y, _width, _height, color));
                    else result = texture is null ? color : Multiply(color, texture.Sample(uv.X, uv.Y));
                    if (transparent)
                    {
                        var under = _target.Texel(x, y);
                        result = Color.Lerp(under, result with { A = 1 }, result.A);
                    }
                    else
                    {
                        depth[i] = z;
                    }
                    _target.SetTexel(x, y, result);
                }
            }
        }

        private Vector3 Screen(Vector4 clip)
        {
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            return new Vector3((ndc.X * 0.5f + 0.5f) * _width, (ndc.Y * 0.5f + 0.5f) * _height, ndc.Z * 0.5f + 0.5f);
        }

        private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

        private static Color Mix(Color a, Color b, Color c, float wa, float wb, float wc)
            => new(a.R * wa + b.R * wb + c.R * wc, a.G * wa + b.G * wb + c.G * wc, a.B * wa + b.B * wb + c.B * wc, a.A * wa + b.A * wb + c.A * wc);

        private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    }
}
