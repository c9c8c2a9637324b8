using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Engine.Rendering.Material;

namespace Engine.Desktop;

/// <summary>
/// Draws the scene for every enabled camera in depth order: clears the camera's viewport to its background colour,
/// then draws each enabled mesh renderer of an active object in its material colour.
/// </summary>
/// <remarks>
/// The camera's projection is computed for the engine's left-handed space straight into OpenGL's clip space, whose
/// window axes (x right, y up, depth inwards) match the engine's screen, so no axis needs mirroring; only the
/// winding of triangles is reversed when meshes are uploaded (<see cref="MeshChunker"/>).
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly List<(MeshRenderer renderer, Rendering.Mesh mesh, EngineMaterial material)> _visible = new();
    private Raylib_cs.Material _material;
    private bool _disposed;

    public SceneRenderer()
    {
        var shader = Raylib.LoadShaderFromMemory(ShadedShader.Vertex, ShadedShader.Fragment);
        var lightLocation = Raylib.GetShaderLocation(shader, ShadedShader.LightDirectionUniform);
        Raylib.SetShaderValue(shader, lightLocation, ShadedShader.LightDirection, ShaderUniformDataType.Vec3);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    /// <summary>Meshes uploaded so far.</summary>
    public int CachedMeshCount => _meshes.Count;

    /// <summary>The draw-phase hook.</summary>
    public void Draw()
    {
        CollectVisible();
        var cameras = Camera.AllCameras;
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        try
        {
            foreach (var camera in cameras) DrawCamera(camera);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            _visible.Clear();
        }
        _meshes.Sweep();
    }

    private void CollectVisible()
    {
        foreach (var root in SceneManager.AllRootObjects())
        {
            foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
            {
                if (!renderer.IsActiveAndEnabled) continue;
                var mesh = renderer.GetComponent<MeshFilter>()?.Mesh;
                var material = renderer.Material;
                if (!mesh.IsAlive() || !material.IsAlive()) continue;
                _visible.Add((renderer, mesh!, material!));
            }
        }
    }

    private void DrawCamera(Camera camera)
    {
        var rect = camera.PixelRect;
        // Both OpenGL and the engine count window pixels from the bottom-left.
        var x = (int)MathF.Round(rect.XMin);
        var y = (int)MathF.Round(rect.YMin);
        var w = (int)MathF.Round(rect.XMax) - x;
        var h = (int)MathF.Round(rect.YMax) - y;
        if (w <= 0 || h <= 0) return;

        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        var background = RaylibConvert.ToRaylib(camera.BackgroundColor);
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();

        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        foreach (var (renderer, mesh, material) in _visible)
        {
            var pieces = _meshes.Get(mesh);
            if (pieces.Length == 0) continue;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(material.Color);
            var model = RaylibConvert.ToRaylib(renderer.Transform.LocalToWorldMatrix);
            foreach (var piece in pieces) Raylib.DrawMesh(piece, _material, model);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        // Frees the shader and the material's maps too.
        Raylib.UnloadMaterial(_material);
    }
}
