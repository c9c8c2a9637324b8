using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Engine.Rendering.Material;

namespace Engine.Desktop;

/// <summary>
/// Draws the scene for every camera in draw order (base cameras by depth, each followed by the overlay cameras of
/// its stack): a base camera clears its viewport to its background colour, an overlay camera clears depth only;
/// then each draws the enabled mesh, skinned mesh (skinned on the CPU when bones move them), line, trail, particle and sprite renderers of active objects on the layers of its culling
/// mask whose bounds it has in view. A mesh renderer draws its mesh once per material slot that holds a material,
/// in that slot's colour and main texture ("_Color" and "_MainTex" from the property blocks, else the
/// material's), renderers in increasing sorting order; a line is tinted by the colour of its first slot. The UI canvases draw through the
/// <see cref="CanvasPresenter"/>: in their camera's slot and, for overlays, after every camera. Terrains draw before the
/// mesh renderers and box-decal slots as their drapes after them (<see cref="GroundPresenter"/>).
/// </summary>
/// <remarks>
/// The camera's projection is computed for the engine's left-handed space straight into OpenGL's clip space, whose
/// window axes (x right, y up, depth inwards) match the engine's screen, so no axis needs mirroring; only the
/// winding of triangles is reversed when meshes are uploaded (<see cref="MeshChunker"/>).
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly GroundPresenter _ground = new();
    private readonly List<MeshDraw> _visible = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly EffectPresenter _effects;
    // Skinned renderers' meshes as their bones pose them, in world space, one per renderer.
    private readonly Dictionary<SkinnedMeshRenderer, Rendering.Mesh> _skinned = new(ReferenceEqualityComparer.Instance);
    private readonly List<SkinnedMeshRenderer> _skinnedGone = new();
    // Mesh renderers of GPU-skinning materials, posed from their bone texture, one copy per renderer.
    private readonly Dictionary<MeshRenderer, Rendering.Mesh> _boneSkinned = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _boneSkinnedGone = new();
    // This frame's poses, skinned together once every renderer is collected; one a renderer, its last slot's.
    private readonly List<BoneTextureSkinning.Pose> _poses = new();
    private readonly Dictionary<MeshRenderer, int> _poseOf = new(ReferenceEqualityComparer.Instance);
    private static readonly int s_boneTextureId = Rendering.Shader.PropertyToID(BoneTextureSkinning.BoneTextureProperty);
    private static readonly int s_frameId = Rendering.Shader.PropertyToID(BoneTextureSkinning.FrameProperty);
    private static readonly int s_crossFadeId = Rendering.Shader.PropertyToID(BoneTextureSkinning.CrossFadeProperty);
    private static readonly int s_textureSizeId = Rendering.Shader.PropertyToID(BoneTextureSkinning.TextureSizeProperty);
    private const string DitherKeyword = "_SEAMLESS_DITHERING";
    private int _lightDirectionLocation;
    private int _lightColorLocation;
    private int _ambientLocation;
    private int _fogColorLocation;
    private int _fogRangeLocation;
    private int _eyeLocation;

    /// <summary>One slot of a renderer to draw; a mesh already in world space draws without the renderer's transform.</summary>
    private readonly record struct MeshDraw(Renderer Renderer, Rendering.Mesh Mesh, EngineMaterial Material, int Slot, Bounds Bounds, int Order, bool InWorld = false);

    // Sorting order first, then the order of collection, so equal orders keep scene order.
    private static readonly Comparison<MeshDraw> s_bySortingOrder = static (a, b) =>
        a.Renderer.SortingOrder != b.Renderer.SortingOrder ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder) : a.Order.CompareTo(b.Order);
    private readonly CanvasPresenter _canvases = new();
    private Raylib_cs.Material _material;
    // The material's own 1 × 1 white texture, for slots without one; cached textures belong to the texture cache.
    private Texture2D _white;
    private bool _disposed;

    public SceneRenderer()
    {
        var shader = Raylib.LoadShaderFromMemory(ShadedShader.Vertex, ShadedShader.Fragment);
        _lightDirectionLocation = Raylib.GetShaderLocation(shader, ShadedShader.LightDirectionUniform);
        _lightColorLocation = Raylib.GetShaderLocation(shader, ShadedShader.LightColorUniform);
        _ambientLocation = Raylib.GetShaderLocation(shader, ShadedShader.AmbientUniform);
        _fogColorLocation = Raylib.GetShaderLocation(shader, ShadedShader.FogColorUniform);
        _fogRangeLocation = Raylib.GetShaderLocation(shader, ShadedShader.FogRangeUniform);
        _eyeLocation = Raylib.GetShaderLocation(shader, ShadedShader.EyeUniform);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _effects = new EffectPresenter(_canvases.Textures);
    }

    /// <summary>Meshes uploaded so far.</summary>
    public int CachedMeshCount => _meshes.Count;

    /// <summary>The UI's texture copies.</summary>
    public TextureCache CanvasTextures => _canvases.Textures;

    /// <summary>The draw-phase hook.</summary>
    public void Draw()
    {
        CollectVisible();
        SetLighting();
        var cameras = Camera.DrawOrder();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        try
        {
            foreach (var camera in cameras) DrawCamera(camera);
            _canvases.DrawOverlays(width, height);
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
            _effects.Clear();
        }
        SweepSkinned();
        _meshes.Sweep();
    }

    /// <summary>The fixed light and the render settings' fog, for every draw of this frame.</summary>
    /// <remarks>The scene's lights and ambient intensity are kept as values only: every mesh keeps the fixed light.</remarks>
    private void SetLighting()
    {
        var direction = ShadedShader.LightDirection;
        var color = Vector3.One;
        var shader = _material.Shader;
        Raylib.SetShaderValue(shader, _lightDirectionLocation, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lightColorLocation, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambientLocation, 1f, ShaderUniformDataType.Float);
        var fog = RenderSettings.FogColor;
        Raylib.SetShaderValue(shader, _fogColorLocation, new Vector4(fog.R, fog.G, fog.B, fog.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _fogRangeLocation,
            new Vector3(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.Fog ? 1 : 0), ShaderUniformDataType.Vec3);
    }

    /// <summary>A GPU-skinning slot's mesh, to be posed at the frame its property block names from its bone texture; other meshes as they are.</summary>
    private Rendering.Mesh BoneSkinned(MeshRenderer renderer, Rendering.Mesh mesh, EngineMaterial material)
    {
        if (!material.HasProperty(BoneTextureSkinning.BoneTextureProperty) || mesh.BoneWeights.Length != mesh.VertexCount) return mesh;
        var bones = renderer.TryGetOverride(0, s_boneTextureId, out var t) && t.Texture.IsAlive() ? t.Texture : material.GetTexture(s_boneTextureId);
        if (!bones.IsAlive() || !renderer.TryGetOverride(0, s_frameId, out var frame)) return mesh;
        var pixelsPerFrame = (int)material.GetVector(s_textureSizeId).Z;
        if (pixelsPerFrame <= 0) return mesh;
        Vector4? fade = renderer.TryGetOverride(0, s_crossFadeId, out var f) ? f.Value : null;
        if (!_boneSkinned.TryGetValue(renderer, out var posed)) _boneSkinned[renderer] = posed = new Rendering.Mesh(mesh.Name + " (posed)");
        var pose = new BoneTextureSkinning.Pose(mesh, bones, pixelsPerFrame, frame.Value, fade, posed);
        if (_poseOf.TryAdd(renderer, _poses.Count)) _poses.Add(pose);
        else _poses[_poseOf[renderer]] = pose;
        return posed;
    }

    private void CollectVisible()
    {
        foreach (var root in SceneManager.AllRootObjects())
        {
            foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
            {
                if (!renderer.IsActiveAndEnabled) continue;
                var mesh = renderer.GetComponent<MeshFilter>()?.Mesh;
                if (!mesh.IsAlive()) continue;
                var bounds = renderer.Bounds;
                for (var slot = 0; slot < renderer.SlotCount; slot++)
                {
                    var material = renderer.SlotMaterial(slot);
                    if (!material.IsAlive()) continue;
                    if (material.Shader.IsBoxDecal) _ground.AddDecal(renderer, slot, mesh);
                    else _visible.Add(new MeshDraw(renderer, BoneSkinned(renderer, mesh, material), material, slot, bounds, _visible.Count));
                }
            }
            foreach (var skinned in root.GetComponentsInChildren<SkinnedMeshRenderer>())
            {
                if (!skinned.IsActiveAndEnabled || !skinned.SharedMesh.IsAlive()) continue;
                var bounds = skinned.Bounds;
                var mesh = skinned.SharedMesh;
                var inWorld = skinned.IsSkinned;
                if (inWorld)
                {
                    // Bones move it: skinned on the CPU into this renderer's own world-space copy.
                    if (!_skinned.TryGetValue(skinned, out var baked)) _skinned[skinned] = baked = new Rendering.Mesh(mesh.Name + " (skinned)");
                    skinned.BakeWorld(baked);
                    mesh = baked;
                }
                for (var slot = 0; slot < skinned.SlotCount; slot++)
                {
                    var material = skinned.SlotMaterial(slot);
                    if (material.IsAlive()) _visible.Add(new MeshDraw(skinned, mesh, material, slot, bounds, _visible.Count, inWorld));
                }
            }
            _effects.Collect(root);
        }
        try
        {
            BoneTextureSkinning.SkinAll(_poses);
        }
        finally
        {
            _poses.Clear();
            _poseOf.Clear();
        }
        _visible.Sort(s_bySortingOrder);
        _ground.Prepare();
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
        if (camera.RenderType == CameraRenderType.Overlay)
        {
            // Clearing with colour writes masked off clears depth alone.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var background = RaylibConvert.ToRaylib(ScenePostPresenter.ClearColor(camera));
            Rlgl.ClearColor(background.R, background.G, background.B, background.A);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();

        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Raylib.SetShaderValue(_material.Shader, _eyeLocation, camera.Transform.Position, ShaderUniformDataType.Vec3);
        camera.FrustumPlanes(_planes);
        DrawGround(camera, _ground.Terrains, CullMode.Back);
        // Dithered occluders last, see-through and without writing depth, so what lies behind them shows.
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1) Rlgl.DisableDepthMask();
            foreach (var (renderer, mesh, material, slot, bounds, _, inWorld) in _visible)
            {
                var dithered = material.IsKeywordEnabled(DitherKeyword);
                if (dithered != (pass == 1)) continue;
                if (!camera.Draws(renderer.SceneObject.Layer) || !Camera.InFrustum(_planes, bounds)) continue;
                var pieces = _meshes.Get(mesh);
                if (pieces.Length == 0) continue;
                ref var albedo = ref _material.Maps[(int)MaterialMapIndex.Albedo];
                var drawColor = renderer.DrawColor(slot);
                if (dithered) drawColor = new Color(drawColor.R, drawColor.G, drawColor.B, drawColor.A * 0.35f);
                albedo.Color = RaylibConvert.ToRaylib(drawColor);
                albedo.Texture = Texture(renderer.DrawTexture(slot));
                var model = RaylibConvert.ToRaylib(inWorld ? Matrix4x4.Identity : renderer.Transform.LocalToWorldMatrix);
                SetCulling(material.Shader.Cull);
                foreach (var piece in pieces) Raylib.DrawMesh(piece, _material, model);
            }
        }
        Rlgl.EnableDepthMask();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        DrawCommandBuffers(camera);
        DrawGround(camera, _ground.Decals, CullMode.Off);
        SetCulling(CullMode.Back);
        _effects.Draw(camera, _planes);
        Camera.NotifyRendered(camera);
        DebugLinePresenter.Draw(camera);
        ScenePostPresenter.DrawColorFilter(camera);
        Rlgl.DrawRenderBatchActive();
        _canvases.DrawForCamera(camera);
        Rlgl.DisableDepthTest();
    }

    /// <summary>The GPU copy of a slot's texture, from the texture cache the canvases share; white without one.</summary>
    private Texture2D Texture(Assets.Texture2D? texture)
    {
        if (!texture.IsAlive()) return _white;
        return new Texture2D
        {
            Id = _canvases.Textures.Get(texture),
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>The instanced draws of the command buffers attached to the camera, each instance in its material's colour.</summary>
    private void DrawCommandBuffers(Camera camera)
    {
        foreach (var (_, buffer) in camera.CommandBuffers)
        {
            foreach (var command in buffer.Commands)
            {
                if (command.Kind != CommandBuffer.CommandKind.DrawInstanced || !command.Mesh.IsAlive() || !command.Material.IsAlive()) continue;
                var pieces = _meshes.Get(command.Mesh);
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(command.Material.Color);
                SetCulling(command.Material.Shader.Cull);
                foreach (var matrix in command.Matrices)
                {
                    var model = RaylibConvert.ToRaylib(matrix);
                    foreach (var piece in pieces) Raylib.DrawMesh(piece, _material, model);
                }
            }
        }
        SetCulling(CullMode.Back);
    }

    /// <summary>Terrain meshes or decal drapes, each in its flat colour, where the camera sees them.</summary>
    private void DrawGround(Camera camera, List<GroundPresenter.Item> items, CullMode cull)
    {
        SetCulling(cull);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        foreach (var item in items)
        {
            if (!camera.Draws(item.Layer) || !Camera.InFrustum(_planes, item.Bounds)) continue;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(item.Color);
            var model = RaylibConvert.ToRaylib(item.Model);
            foreach (var piece in _meshes.Get(item.Mesh)) Raylib.DrawMesh(piece, _material, model);
        }
    }

    // OpenGL's front faces are the engine's, as meshes are wound for it on upload.
    private static void SetCulling(CullMode mode)
    {
        if (mode == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mode == CullMode.Front ? 0 : 1);
    }

    /// <summary>Lets go of the skinned copies of renderers that are gone.</summary>
    private void SweepSkinned()
    {
        foreach (var (renderer, mesh) in _skinned)
        {
            if (renderer.IsAlive()) continue;
            EngineObject.DestroyImmediate(mesh);
            _skinnedGone.Add(renderer);
        }
        foreach (var renderer in _skinnedGone) _skinned.Remove(renderer);
        _skinnedGone.Clear();
        foreach (var (renderer, mesh) in _boneSkinned)
        {
            if (renderer.IsAlive()) continue;
            EngineObject.DestroyImmediate(mesh);
            _boneSkinnedGone.Add(renderer);
        }
        foreach (var renderer in _boneSkinnedGone) _boneSkinned.Remove(renderer);
        _boneSkinnedGone.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ground.Dispose();
        _meshes.Dispose();
        _canvases.Dispose();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        // Frees the shader and the material's maps too.
        Raylib.UnloadMaterial(_material);
    }
}
