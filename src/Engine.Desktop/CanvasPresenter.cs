using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI canvases as textured, coloured triangles, graphics in depth order and canvases in sorting order:
/// world canvases with every camera that draws their layer, camera canvases in their camera's slot (over what it
/// drew, before the next camera of its stack), overlay canvases (and camera canvases without a camera) after all
/// cameras. The canvas update's batches draw as one each; a batch whose material's shader asks for the world HUD's
/// program draws with it (<see cref="HudProgram"/>). Masks clip by scissor. A vertex's colour is its own times the canvas renderer's colour, the
/// material's colour and the alpha of the canvas groups above.
/// </summary>
internal sealed class CanvasPresenter : IDisposable
{
    // Whole triangles, well inside one batch's vertex buffer.
    private const int VerticesPerChunk = 3 * 2048;

    private readonly TextureCache _textures = new();
    private (int x, int y, int w, int h)? _scissor;
    private uint _texture;
    private Raylib_cs.Shader? _hud;
    private int _hudAtlasLocation = -1;

    public TextureCache Textures => _textures;

    /// <summary>Canvases drawn in a camera's slot: world canvases on its layers, then its camera canvases over all it drew.</summary>
    public void DrawForCamera(Camera camera)
    {
        var groups = Canvas.DrawGroups;
        Rlgl.DrawRenderBatchActive();
        // World canvases meet the scene's depth without writing their own.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < groups.Count; i++)
        {
            if (groups[i].Root.RenderMode == RenderMode.WorldSpace && groups[i].DrawsWith(camera)) DrawGroup(groups[i], camera);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        for (var i = 0; i < groups.Count; i++)
        {
            if (groups[i].Root.RenderMode == RenderMode.ScreenSpaceCamera && groups[i].DrawsWith(camera)) DrawGroup(groups[i], camera);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Overlay canvases, over the whole screen in screen pixels.</summary>
    public void DrawOverlays(int width, int height)
    {
        var groups = Canvas.DrawGroups;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1000, 1000)));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(Matrix4x4.Identity));
        Rlgl.DisableDepthTest();
        for (var i = 0; i < groups.Count; i++)
        {
            if (groups[i].IsOverlay) DrawGroup(groups[i], null);
        }
        Rlgl.DrawRenderBatchActive();
        _textures.Sweep();
    }

    private void DrawGroup(CanvasDrawGroup group, Camera? camera)
    {
        if (!group.Canvas.IsActiveAndEnabled) return;
        Rlgl.DisableBackfaceCulling();
        var graphics = group.Graphics;
        var batches = group.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            SetScissor(batch.HasClip ? group.ClipToScreen(batch.Clip, camera) : null);
            var id = _textures.Get(batch.Texture);
            var hud = batch.Material.IsAlive() && batch.Material.Shader.Program == ShaderProgram.HudBillboard;
            // A draw call's texture, shader and samplers only take hold at its start.
            if (id != _texture || hud)
            {
                Rlgl.DrawRenderBatchActive();
                _texture = id;
            }
            if (hud) BeginHud(batch.Material!);
            var rotation = hud && camera is not null ? camera.Transform.Rotation : Quaternion.Identity;
            for (var i = batch.Start; i < batch.End; i++)
            {
                var graphic = graphics[i];
                if (!graphic.IsAlive() || !graphic.IsActiveAndEnabled) continue;
                var renderer = graphic.CanvasRenderer;
                if (renderer is null || !renderer.IsDrawn) continue;
                DrawRenderer(renderer, id, hud, rotation);
            }
            if (hud) EndHud();
        }
        SetScissor(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        _texture = 0;
        Rlgl.EnableBackfaceCulling();
    }

    private void BeginHud(Rendering.Material material)
    {
        if (_hud is not { } shader)
        {
            shader = Raylib.LoadShaderFromMemory(HudShader.Vertex, HudShader.Fragment);
            _hud = shader;
            _hudAtlasLocation = Raylib.GetShaderLocation(shader, HudShader.AtlasUniform);
        }
        var atlas = material.GetTexture(HudProgram.AtlasProperty);
        Raylib.BeginShaderMode(shader);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformSampler(_hudAtlasLocation, _textures.Get(atlas.IsAlive() ? atlas : Graphic.WhiteTexture));
    }

    private void EndHud()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        _texture = 0;
    }

    private static void DrawRenderer(CanvasRenderer renderer, uint texture, bool hud, Quaternion cameraRotation)
    {
        var tint = renderer.DrawTint;
        if (tint.A <= 0) return;
        var vertices = renderer.Vertices;
        var indices = renderer.Indices;
        var m = renderer.LocalToWorld;
        for (var start = 0; start + 2 < indices.Count; start += VerticesPerChunk)
        {
            var end = Math.Min(indices.Count - indices.Count % 3, start + VerticesPerChunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            for (var i = start; i < end; i++)
            {
                var index = indices[i];
                var p = Vector3.Transform(vertices.Position.Get(index), m);
                if (hud) p = PlaceHud(p, vertices, index, cameraRotation);
                var color = vertices.Color.Get(index);
                var uv = vertices.Uv0.Get(index);
                Rlgl.Color4ub(Channel(color.R, tint.R), Channel(color.G, tint.G), Channel(color.B, tint.B), Channel(color.A, tint.A));
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
    }

    /// <summary>
    /// A HUD vertex: turned about its root (uv1.xyz) towards the camera and scaled by its step (uv1.w), when it
    /// has one; the normal's x carries uv2.x to the shader.
    /// </summary>
    private static Vector3 PlaceHud(Vector3 p, UIVertexStreams vertices, int index, Quaternion cameraRotation)
    {
        var uv1 = vertices.Uv1.Get(index);
        if (uv1.W > 0)
        {
            var root = new Vector3(uv1.X, uv1.Y, uv1.Z);
            p = root + Vector3.Transform((p - root) * HudProgram.StepScale(uv1.W), cameraRotation);
        }
        Rlgl.Normal3f(vertices.Uv2.Get(index).X, 0, 0);
        return p;
    }

    private static byte Channel(byte value, float tint) => (byte)Math.Clamp(MathF.Round(value * tint), 0, 255);

    private void SetScissor((int x, int y, int w, int h)? rect)
    {
        if (_scissor == rect) return;
        Rlgl.DrawRenderBatchActive();
        _scissor = rect;
        if (rect is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.x, r.y, r.w, r.h);
    }

    public void Dispose()
    {
        if (_hud is { } hud) Raylib.UnloadShader(hud);
        _textures.Dispose();
    }
}
