using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Base of everything that draws in the scene: a shared material array (empty slots allowed), property blocks
/// that override material values for the whole renderer or for one slot, a sorting order, and whether any enabled
/// camera sees it (<see cref="IsVisible"/>, worked out every frame, headless too).
/// </summary>
/// <remarks>Main thread only. Subclasses that override <see cref="OnEnable"/> or <see cref="OnDisable"/> call the base.</remarks>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> s_enabled = new();
    // The enabled cameras at the start of a visibility pass, and six planes for each.
    private static Camera[] s_cameras = new Camera[1];
    private static Vector4[] s_planes = new Vector4[6];
    private static readonly int s_colorId = Shader.PropertyToID(Shader.ColorProperty);
    private static readonly int s_mainTextureId = Shader.PropertyToID(Shader.MainTextureProperty);

    [TemplateField] private Material?[] _materials = Array.Empty<Material?>();
    [TemplateField] private int _sortingOrder;

    // Slots whose material is this renderer's own copy (or was given through Material/Materials).
    private bool[] _owned = Array.Empty<bool>();
    private MaterialPropertyBlock? _block;
    private MaterialPropertyBlock?[] _slotBlocks = Array.Empty<MaterialPropertyBlock?>();
    private bool _isVisible;
    private int _registryIndex = -1;

    /// <summary>The material of the first slot as stored, shared with every renderer that uses it; null when the slot is empty or there is none.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value, owned: false);
    }

    /// <summary>A copy of the material slots; setting replaces them (a copy of the array is kept).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
            if (_slotBlocks.Length > _materials.Length) Array.Resize(ref _slotBlocks, _materials.Length);
        }
    }

    /// <summary>
    /// The first slot's material as this renderer's own: the first read replaces a shared material with a copy
    /// named "(Clone)", so changes show on this renderer only. Setting stores the material as the renderer's own.
    /// Null when the slot is empty or there is none.
    /// </summary>
    public Material? Material
    {
        get => OwnSlot(0);
        set => SetSlot(0, value, owned: true);
    }

    /// <summary>Every slot's material as this renderer's own (copies made as for <see cref="Material"/>); setting stores them as its own.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_materials.Length];
            for (var i = 0; i < result.Length; i++) result[i] = OwnSlot(i);
            return result;
        }
        set
        {
            SharedMaterials = value;
            for (var i = 0; i < _materials.Length; i++) MarkOwned(i, _materials[i] is not null);
        }
    }

    /// <summary>Draw order among renderers at the same depth, kept within −32768 to 32767; higher draws later.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>The baked lightmap the renderer samples (−1 none) and where in it: scale in xy, offset in zw.</summary>
    public int LightmapIndex { get; set; } = -1;

    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    public int RealtimeLightmapIndex { get; set; } = -1;

    public System.Numerics.Vector4 RealtimeLightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>True while an enabled camera that draws the renderer's layer has its bounds in view, as of the last frame.</summary>
    public bool IsVisible => _isVisible;

    /// <summary>The world-space box around what the renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether the renderer has anything to draw (a mesh, points, a material); without it it is never visible.</summary>
    internal abstract bool HasContent { get; }

    /// <summary>Sets the overrides of the whole renderer to a copy of the block's values; a null or empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties) => Store(ref _block, properties);

    /// <summary>Sets the overrides of one material slot, which win over the whole renderer's; a null or empty block removes them.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The slot is not one of the renderer's.</exception>
    public void SetPropertyBlock(MaterialPropertyBlock? properties, int materialIndex)
    {
        CheckSlot(materialIndex);
        if (_slotBlocks.Length <= materialIndex) Array.Resize(ref _slotBlocks, _materials.Length);
        Store(ref _slotBlocks[materialIndex], properties);
    }

    /// <summary>Fills <paramref name="dest"/> with the whole renderer's overrides (empty when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        Load(_block, dest);
    }

    /// <summary>Fills <paramref name="dest"/> with one slot's own overrides (empty when there are none).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The slot is not one of the renderer's.</exception>
    public void GetPropertyBlock(MaterialPropertyBlock dest, int materialIndex)
    {
        ArgumentNullException.ThrowIfNull(dest);
        CheckSlot(materialIndex);
        Load(materialIndex < _slotBlocks.Length ? _slotBlocks[materialIndex] : null, dest);
    }

    /// <summary>True when the renderer or any of its slots has overrides.</summary>
    public bool HasPropertyBlock()
    {
        if (_block is not null) return true;
        foreach (var b in _slotBlocks)
        {
            if (b is not null) return true;
        }
        return false;
    }

    /// <summary>The override of a property for a slot: the slot's own first, then the whole renderer's.</summary>
    internal bool TryGetOverride(int slot, int nameId, out MaterialPropertyBlock.Entry entry)
    {
        if (slot >= 0 && slot < _slotBlocks.Length && _slotBlocks[slot] is { } own && own.TryGet(nameId, out entry)) return true;
        if (_block is not null && _block.TryGet(nameId, out entry)) return true;
        entry = default;
        return false;
    }

    /// <summary>The colour a slot draws in: "_Color" from the overrides, else the slot's material colour, else white.</summary>
    internal Color DrawColor(int slot)
    {
        if (TryGetOverride(slot, s_colorId, out var e) && e.Kind == MaterialPropertyBlock.Kind.Vector) return new Color(e.Value.X, e.Value.Y, e.Value.Z, e.Value.W);
        return SlotMaterial(slot) is { } m && m.IsAlive() ? m.Color : Color.White;
    }

    /// <summary>The main texture a slot draws with: "_MainTex" from the overrides, else the slot's material's.</summary>
    internal Texture2D? DrawTexture(int slot)
    {
        if (TryGetOverride(slot, s_mainTextureId, out var e) && e.Kind == MaterialPropertyBlock.Kind.Texture) return e.Texture;
        return SlotMaterial(slot) is { } m && m.IsAlive() ? m.GetTexture(Shader.MainTextureProperty) : null;
    }

    /// <summary>A float a slot draws with: from the overrides, else the slot's material's, else 0.</summary>
    internal float DrawFloat(int slot, int nameId)
    {
        if (TryGetOverride(slot, nameId, out var e) && e.Kind == MaterialPropertyBlock.Kind.Number) return e.Value.X;
        return SlotMaterial(slot) is { } m && m.IsAlive() ? m.GetFloat(nameId) : 0f;
    }

    internal Material? SlotMaterial(int slot) => slot >= 0 && slot < _materials.Length ? _materials[slot] : null;

    internal int SlotCount => _materials.Length;

    /// <summary>True when some slot holds a live material.</summary>
    internal bool HasAnyMaterial
    {
        get
        {
            foreach (var m in _materials)
            {
                if (m.IsAlive()) return true;
            }
            return false;
        }
    }

    protected override void OnEnable()
    {
        if (_registryIndex >= 0) return;
        _registryIndex = s_enabled.Count;
        s_enabled.Add(this);
    }

    protected override void OnDisable()
    {
        if (_registryIndex >= 0)
        {
            var last = s_enabled[^1];
            s_enabled[_registryIndex] = last;
            last._registryIndex = _registryIndex;
            s_enabled.RemoveAt(s_enabled.Count - 1);
            _registryIndex = -1;
        }
        if (_isVisible) SetVisible(false);
    }

    /// <summary>
    /// Works out <see cref="IsVisible"/> of every enabled renderer against the frusta and culling masks of the
    /// enabled cameras, and tells the handlers on the objects whose renderer became visible or invisible.
    /// Run by the frame loop after the late-frame callbacks, before drawing.
    /// </summary>
    internal static void UpdateVisibility()
    {
        // Handlers may enable or disable cameras: the pass judges by the cameras as they were at its start.
        var enabled = Camera.EnabledCameras;
        var cameraCount = enabled.Count;
        if (s_cameras.Length < cameraCount)
        {
            s_cameras = new Camera[cameraCount];
            s_planes = new Vector4[cameraCount * 6];
        }
        for (var c = 0; c < cameraCount; c++)
        {
            s_cameras[c] = enabled[c];
            enabled[c].FrustumPlanes(s_planes.AsSpan(c * 6, 6));
        }
        // A handler may enable or disable renderers: walk backwards over a list that only shrinks behind us or grows ahead.
        for (var i = s_enabled.Count - 1; i >= 0; i--)
        {
            if (i >= s_enabled.Count) continue;
            var renderer = s_enabled[i];
            var visible = renderer.HasContent && renderer.SeenByAny(cameraCount);
            if (visible != renderer._isVisible) renderer.SetVisible(visible);
        }
        Array.Clear(s_cameras, 0, cameraCount);
    }

    private bool SeenByAny(int cameraCount)
    {
        var layer = SceneObject.Layer;
        var bounds = Bounds;
        for (var c = 0; c < cameraCount; c++)
        {
            var camera = s_cameras[c];
            if (!camera.Draws(layer) || !camera.HasViewport) continue;
            if (Camera.InFrustum(s_planes.AsSpan(c * 6, 6), bounds)) return true;
        }
        return false;
    }

    private void SetVisible(bool visible)
    {
        _isVisible = visible;
        foreach (var c in SceneObject._components.ToArray())
        {
            if (c is not IBecameVisibleHandler handler || !c.IsAlive()) continue;
            try
            {
                if (visible) handler.OnBecameVisible();
                else handler.OnBecameInvisible();
            }
            catch (Exception ex)
            {
                EngineLog.ReportCaught(ex, c);
            }
        }
    }

    private Material? OwnSlot(int slot)
    {
        if (slot >= _materials.Length) return null;
        var material = _materials[slot];
        if (material is null || !material.IsAlive() || IsOwned(slot)) return material;
        var copy = Instantiate(material);
        _materials[slot] = copy;
        MarkOwned(slot, true);
        return copy;
    }

    private void SetSlot(int slot, Material? material, bool owned)
    {
        if (_materials.Length <= slot) Array.Resize(ref _materials, slot + 1);
        _materials[slot] = material;
        MarkOwned(slot, owned && material is not null);
    }

    // Slots loaded from a template have no flags yet: they are not the renderer's own.
    private bool IsOwned(int slot) => slot < _owned.Length && _owned[slot];

    private void MarkOwned(int slot, bool owned)
    {
        if (_owned.Length <= slot) Array.Resize(ref _owned, _materials.Length);
        _owned[slot] = owned;
    }

    private void CheckSlot(int materialIndex)
    {
        if (materialIndex < 0 || materialIndex >= _materials.Length)
            throw new ArgumentOutOfRangeException(nameof(materialIndex), $"'{Name}' has {_materials.Length} material slots; {materialIndex} is not one of them");
    }

    private static void Store(ref MaterialPropertyBlock? slot, MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            slot = null;
            return;
        }
        slot ??= new MaterialPropertyBlock();
        slot.CopyFrom(properties);
    }

    private static void Load(MaterialPropertyBlock? source, MaterialPropertyBlock dest)
    {
        if (source is null) dest.Clear();
        else dest.CopyFrom(source);
    }

    /// <summary>Copies of an object get the same slots, none of them their own, and no overrides.</summary>
    protected override void OnCopiedFrom(Component source, Func<EngineObject?, EngineObject?> remap) => _owned = new bool[_materials.Length];

    internal static void ResetForTests()
    {
        foreach (var r in s_enabled) r._registryIndex = -1;
        s_enabled.Clear();
    }
}

/// <summary>
/// Told when a renderer on the same object becomes visible to some enabled camera, and when no camera sees it any
/// more (also when it is disabled or its object leaves play while visible). Every live component implementing it
/// on the object is told, in component order.
/// </summary>
public interface IBecameVisibleHandler
{
    void OnBecameVisible() { }

    void OnBecameInvisible() { }
}
