using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A visible element of the UI: a mesh over its rect, tinted by its colour, drawn with a material and a texture.
/// Changes mark the mesh or the material dirty and the canvas update rebuilds them once (both on enable);
/// mesh modifiers on the object rework the mesh in component order. Every active graphic under a canvas gets a
/// depth, its place in the canvas's draw order. Main thread only.
/// </summary>
public abstract class Graphic : Component, ICanvasElement
{
    /// <summary>The UI shader: a tint and a main texture.</summary>
    public const string DefaultShaderName = "Engine/UI";

    // One helper per level of nesting: a build can set off another (a glyph atlas that grows rebuilds other labels).
    private static readonly List<VertexHelper> s_vertexHelpers = new();
    private static int s_buildDepth;
    private static Material? s_defaultMaterial;
    private static Texture2D? s_whiteTexture;
    [NoReset("facts of types, which never change")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_typesKeepingBaseRebuild = new();

    [TemplateField] private Color _color = Color.White;
    [TemplateField] private Material? _material;
    [TemplateField] private bool _raycastTarget = true;

    private bool _verticesDirty;
    private bool _modifiersDirty;
    // What the last build populated before the mesh modifiers ran; kept once the modifiers are asked to run alone.
    private VertexHelper? _populated;
    private bool _populatedValid;
    private bool _materialDirty;
    private CanvasRenderer? _canvasRenderer;

    /// <summary>The rect the mesh was last built for; a different rect rebuilds it.</summary>
    internal Rect BuiltRect;

    /// <summary>In the canvas update's graphic queue.</summary>
    internal bool QueuedForRebuild;

    // Whether the graphic's type keeps the base Rebuild and GraphicUpdateComplete (0: not looked at yet, 1: yes, 2: no).
    private byte _keepsBaseRebuild;

    /// <summary>Whether the pose changed since the canvas update last placed the graphic.</summary>
    internal readonly PoseWatch Pose = new();

    /// <summary>The rect's bounds in its root canvas's space, as of the last canvas update that saw it move under a clip.</summary>
    internal Rect RootRect;

    /// <summary>The graphic moved since <see cref="RootRect"/> was measured.</summary>
    internal bool RootRectStale = true;

    /// <summary>The material of graphics without one of their own: the UI shader, white, no texture.</summary>
    public static Material DefaultGraphicMaterial
    {
        get
        {
            if (s_defaultMaterial.IsAlive()) return s_defaultMaterial;
            var shader = Shader.Find(DefaultShaderName) ?? new Shader(DefaultShaderName,
            [
                new ShaderProperty(Shader.ColorProperty, ShaderPropertyType.Color, Vector4.One),
                new ShaderProperty(Shader.MainTextureProperty, ShaderPropertyType.Texture),
            ]);
            s_defaultMaterial = new Material(shader) { Name = "Default UI Material" };
            return s_defaultMaterial;
        }
    }

    /// <summary>A white 4 × 4 texture: what graphics without a texture draw with.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (s_whiteTexture.IsAlive()) return s_whiteTexture;
            var pixels = new byte[4 * 4 * 4];
            Array.Fill(pixels, (byte)255);
            s_whiteTexture = new Texture2D("White", 4, 4, pixels);
            return s_whiteTexture;
        }
    }

    /// <summary>The tint; white unless set. A change rebuilds the mesh.</summary>
    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer rays can hit the graphic.</summary>
    public virtual bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The material used when none is set.</summary>
    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The graphic's material; the default material when none is set (setting null goes back to it).</summary>
    public virtual Material Material
    {
        get => _material.IsAlive() ? _material : DefaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after the material modifiers on the object (masks among them), in component order.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var material = Material;
            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IMaterialModifier modifier && !components[i].IsDestroyed)
                    material = modifier.GetModifiedMaterial(material);
            }
            return material;
        }
    }

    /// <summary>The texture the graphic draws with: the material's main texture, else white.</summary>
    public virtual Texture2D MainTexture
    {
        get
        {
            var texture = Material.GetTexture(Shader.MainTextureProperty);
            return texture.IsAlive() ? texture : WhiteTexture;
        }
    }

    /// <summary>The graphic's place in its canvas's draw order (0 draws first); −1 when it is not drawn under an active canvas.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The canvas the canvas update's last walk placed the graphic under, in walk <see cref="PlacedWalk"/>.</summary>
    internal Canvas? PlacedCanvas;

    internal int PlacedWalk;

    /// <summary>The nearest enabled canvas on the object or above it; null when there is none.</summary>
    public Canvas? Canvas
    {
        get
        {
            // From its walk to the end of its graphics' rebuild, the canvas update knows the canvas of every graphic it placed.
            if (Canvas.PlacementsCurrent && PlacedWalk == Canvas.WalkCount && PlacedCanvas is { } placed) return placed;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The canvas renderer of the graphic's object, added when it has none; null on a destroyed object.</summary>
    public CanvasRenderer? CanvasRenderer
    {
        get
        {
            if (_canvasRenderer.IsAlive()) return _canvasRenderer;
            if (!this.IsAlive()) return null;
            _canvasRenderer = GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();
            return _canvasRenderer;
        }
    }

    /// <summary>The graphic's transform as a rect transform; null when it has a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Marks mesh, layout and material for rebuilding.</summary>
    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Asks the layout around the graphic to be rebuilt; nothing happens while it is not active and enabled.</summary>
    public virtual void SetLayoutDirty()
    {
        if (!IsActiveAndEnabled || RectTransform is not { } rect) return;
        LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    /// <summary>Asks for a new mesh at the next canvas update; nothing happens while the graphic is not active and enabled.</summary>
    public virtual void SetVerticesDirty()
    {
        if (!IsActiveAndEnabled) return;
        _verticesDirty = true;
        CanvasUpdates.RegisterForGraphicRebuild(this);
    }

    /// <summary>
    /// Asks for the mesh modifiers to run again at the next canvas update on what the graphic populated last,
    /// for a change only the modifiers see; anything else marks the vertices dirty and rebuilds in full.
    /// </summary>
    public void SetMeshModifiersDirty()
    {
        if (!IsActiveAndEnabled) return;
        _populated ??= new VertexHelper();
        _modifiersDirty = true;
        CanvasUpdates.RegisterForGraphicRebuild(this);
    }

    /// <summary>Asks for a material update at the next canvas update; nothing happens while the graphic is not active and enabled.</summary>
    public virtual void SetMaterialDirty()
    {
        if (!IsActiveAndEnabled) return;
        _materialDirty = true;
        CanvasUpdates.RegisterForGraphicRebuild(this);
    }

    /// <summary>The canvas update's call: builds what is dirty, the mesh first.</summary>
    public virtual void Rebuild(CanvasUpdateStage stage)
    {
        if (stage != CanvasUpdateStage.PreRender || !IsActiveAndEnabled) return;
        if (_verticesDirty)
        {
            _verticesDirty = false;
            _modifiersDirty = false;
            UpdateGeometry();
        }
        else if (_modifiersDirty)
        {
            _modifiersDirty = false;
            if (_populatedValid && BuiltRect == (RectTransform?.Rect ?? default)) BuildMesh(populate: false);
            else UpdateGeometry();
        }
        if (_materialDirty)
        {
            _materialDirty = false;
            UpdateMaterial();
        }
    }

    /// <summary>The type keeps the base <see cref="Rebuild"/> and <see cref="GraphicUpdateComplete"/>: nothing to do but in the first graphic stage.</summary>
    internal bool KeepsBaseRebuild
    {
        get
        {
            if (_keepsBaseRebuild == 0) _keepsBaseRebuild = s_typesKeepingBaseRebuild.GetOrAdd(GetType(), TypeKeepsBaseRebuild) ? (byte)1 : (byte)2;
            return _keepsBaseRebuild == 1;
        }
    }

    private static bool TypeKeepsBaseRebuild(Type type)
        => type.GetMethod(nameof(Rebuild), [typeof(CanvasUpdateStage)])?.DeclaringType == typeof(Graphic)
           && type.GetMethod(nameof(GraphicUpdateComplete), Type.EmptyTypes)?.DeclaringType == typeof(Graphic);

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    /// <summary>
    /// Builds the mesh (<see cref="OnPopulateMesh"/>, then the mesh modifiers) and hands it to the canvas renderer,
    /// which writes only what changed; a build that fails leaves the renderer without a mesh.
    /// </summary>
    protected virtual void UpdateGeometry() => BuildMesh(populate: true);

    /// <summary>
    /// Populates the mesh (or, without <paramref name="populate"/>, takes what the last build populated), runs
    /// the mesh modifiers and hands the result to the canvas renderer.
    /// </summary>
    private void BuildMesh(bool populate)
    {
        var renderer = CanvasRenderer;
        if (renderer is null) return;
        if (s_buildDepth == s_vertexHelpers.Count) s_vertexHelpers.Add(new VertexHelper());
        var vh = s_vertexHelpers[s_buildDepth++];
        var built = false;
        try
        {
            if (populate)
            {
                vh.Clear();
                _populatedValid = false;
                var rect = RectTransform?.Rect ?? default;
                BuiltRect = rect;
                if (rect.Width >= 0 && rect.Height >= 0) OnPopulateMesh(vh);
                if (_populated is not null)
                {
                    _populated.CopyFrom(vh);
                    _populatedValid = true;
                }
            }
            else vh.BorrowFrom(_populated!);
            ModifyMesh(vh);
            built = true;
        }
        finally
        {
            if (!built) vh.Clear();
            renderer.SetMesh(vh);
            // Lets go of what the helper borrowed from the populated copy.
            if (!populate) vh.Clear();
            s_buildDepth--;
        }
    }

    private void ModifyMesh(VertexHelper vh)
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((CanvasRoles.Of(c) & CanvasRole.MeshModifier) != 0 && !c.IsDestroyed) System.Runtime.CompilerServices.Unsafe.As<IMeshModifier>(c).ModifyMesh(vh);
        }
    }

    /// <summary>Hands the material for rendering and the main texture to the canvas renderer.</summary>
    protected virtual void UpdateMaterial()
    {
        CanvasRenderer?.SetMaterial(MaterialForRendering, MainTexture);
    }

    /// <summary>The mesh of the graphic: by default one quad over its pixel-adjusted rect in its colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 color = _color;
        vh.Clear();
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), color, new Vector4(0, 0, 0, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), color, new Vector4(0, 1, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), color, new Vector4(1, 1, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), color, new Vector4(1, 0, 0, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>Called by the canvas update after the graphic or a parent moved, scaled or resized.</summary>
    internal virtual void OnPoseChanged() { }

    /// <summary>Called by the canvas update when the graphic's rect changed size or pivot: rebuilds the mesh.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    /// <summary>After an animation wrote the graphic's fields: everything is rebuilt.</summary>
    protected internal virtual void OnDidApplyAnimationProperties() => SetAllDirty();

    /// <summary>
    /// Whether a pointer ray at <paramref name="screenPoint"/> hits the graphic, as far as the graphic and the
    /// objects above it say: false when the graphic is not active and enabled, when a raycast filter on its object
    /// or above it refuses the point, or when a canvas group above blocks no raycasts (groups above one that
    /// ignores its parents no longer count). The search stops at a canvas that overrides sorting. Whether the
    /// point lies in the rect is the raycaster's test.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        var ignoreGroups = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                if (c is Canvas { OverrideSorting: true } canvas && canvas.IsActiveAndEnabled) stop = true;
                if (c is not ICanvasRaycastFilter filter || !c.IsActiveAndEnabled) continue;
                if (c is CanvasGroup group)
                {
                    if (ignoreGroups) continue;
                    if (group.IgnoreParentGroups) ignoreGroups = true;
                    if (!group.BlocksRaycasts) return false;
                    continue;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>The point snapped to whole screen pixels when the canvas is pixel perfect and not in world space; otherwise unchanged.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.PixelPerfect || canvas.RenderMode == RenderMode.WorldSpace) return point;
        return RectTransformUtility.PixelAdjustPoint(point, Transform, canvas);
    }

    /// <summary>The rect with its corners snapped like <see cref="PixelAdjustPoint"/>.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var rect = RectTransform?.Rect ?? default;
        var canvas = Canvas;
        if (canvas is null || !canvas.PixelPerfect || canvas.RenderMode == RenderMode.WorldSpace) return rect;
        return RectTransformUtility.PixelAdjustRect(RectTransform!, canvas);
    }

    protected override void OnEnable()
    {
        _ = CanvasRenderer;
        Pose.Watch(Transform);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        Pose.Unwatch();
        CanvasUpdates.UnregisterForGraphicRebuild(this);
        _canvasRenderer?.Clear();
        Depth = -1;
        if (RectTransform is { } rect && SceneObject.IsInPlay) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnDestroy() => CanvasUpdates.UnregisterForGraphicRebuild(this);

    internal static void ResetForTests()
    {
        s_vertexHelpers.Clear();
        s_buildDepth = 0;
        s_defaultMaterial = null;
        s_whiteTexture = null;
    }
}
