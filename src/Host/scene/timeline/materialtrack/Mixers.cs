/*
 * Applies the weighted clips of material and renderer tracks to the object bound to the track. The
 * layer mixer raises frameClean; the next track mixer with inputs lowers it and resets its target,
 * and mixers that run after that build on what is already there. Each one then takes its first
 * weighted clip, mixes it with the current value or with the clip after it, and writes the result
 * to the material or to property blocks. Blended textures are kept per mixer in BlendTargets,
 * reached through IBlendTargets, and are freed when the playable is destroyed.
 */
using Engine;
using Engine.Assets;
using Engine.Playables;
using Engine.Rendering;

namespace MaterialTrack;

/// <summary>Raises <see cref="frameClean"/> each frame; the first material or renderer mixer after it consumes it.</summary>
public sealed class MaterialLayerMixer : PlayableBehaviour
{
    /// <summary>
    /// One flag for both mixer kinds. It starts true, so a mixer that runs before any layer mixer
    /// still takes its clean-frame path.
    /// </summary>
    public static bool frameClean = true;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => frameClean = true;

    internal static void ResetForTests() => frameClean = true;
}

/// <summary>The kept blend targets of one mixer, per slot; destroyed with the mixer.</summary>
internal sealed class BlendTargets
{
    private readonly Dictionary<int, (RenderTexture Scratch, Texture2D Result)> _targets = new();

    /// <summary>
    /// The pair stays owned by this cache, and the next blend in the same slot overwrites it, so
    /// two textures in use at once need different slots. A dead or differently sized pair is
    /// replaced: slot 0 kept at 256 x 256 and asked for 512 x 256 is destroyed and made anew.
    /// </summary>
    public Texture2D Get(int slot, int width, int height, out RenderTexture scratch)
    {
        if (_targets.TryGetValue(slot, out var t) && t.Result.IsAlive() && t.Result.Width == width && t.Result.Height == height)
        {
            scratch = t.Scratch;
            return t.Result;
        }
        if (t.Result is not null) Destroy(t);
        t = (new RenderTexture(width, height, 0), new Texture2D(width, height) { Name = "MaterialTrack blend" });
        _targets[slot] = t;
        scratch = t.Scratch;
        return t.Result;
    }

    public int Count => _targets.Count;

    public void Clear()
    {
        foreach (var t in _targets.Values) Destroy(t);
        _targets.Clear();
    }

    private static void Destroy((RenderTexture Scratch, Texture2D Result) t)
    {
        EngineObject.Destroy(t.Scratch);
        EngineObject.Destroy(t.Result);
    }
}

/// <summary>
/// Blends a material track's clips into its bound material: the material is put back to the copy taken on its first
/// clean frame each clean frame, then the first weighted clip is mixed in (with the next one when they overlap).
/// </summary>
public sealed class MaterialMixer : PlayableBehaviour, IMaterialProvider, IBlendTargets
{
    /// <summary>
    /// Refilled by each ProcessFrame and shared between mixers, so its content holds only within
    /// one call.
    /// </summary>
    public static readonly List<int> ValidInputIndexs = new();
    [NoReset("scratch values, set from a clip before each use")]
    public static readonly MaterialBehaviour Mix1 = new();
    [NoReset("scratch values, set from a clip before each use")]
    public static readonly MaterialBehaviour Mix2 = new();

    public Material? boundMaterial;
    /// <summary>
    /// Null until this mixer itself takes a clean frame; later clean frames and OnPlayableDestroy
    /// restore from it.
    /// </summary>
    public Material? defaultMaterial;
    public bool firstFrameHappened;

    [NonSerialized] private BlendTargets? _blendTargets;

    public Material?[] Materials => boundMaterial is null ? Array.Empty<Material?>() : [boundMaterial];

    internal int BlendTargetCount => _blendTargets?.Count ?? 0;

    Texture2D IBlendTargets.BlendTarget(int slot, int width, int height, out RenderTexture scratch)
        => (_blendTargets ??= new BlendTargets()).Get(slot, width, height, out scratch);

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not Material bound || !bound.IsAlive()) return;
        boundMaterial = bound;
        var count = playable.GetInputCount();
        // Leaving before the flag is read lets a mixer without inputs pass the clean frame on to
        // the next one.
        if (count == 0) return;
        if (MaterialLayerMixer.frameClean)
        {
            MaterialLayerMixer.frameClean = false;
            if (!firstFrameHappened)
            {
                defaultMaterial = new Material(bound);
                firstFrameHappened = true;
            }
            else if (defaultMaterial is not null)
            {
                bound.CopyPropertiesFromMaterial(defaultMaterial);
            }
        }
        ValidInputIndexs.Clear();
        for (var i = 0; i < count; i++)
        {
            if (playable.GetInputWeight(i) > 0) ValidInputIndexs.Add(i);
        }
        // The restore above has already run, so on a clean frame without a weighted clip the
        // material keeps its default look.
        if (ValidInputIndexs.Count == 0) return;
        var first = ValidInputIndexs[0];
        var w = playable.GetInputWeight(first);
        if (playable.GetInput(first)?.GetBehaviour<MaterialBehaviour>() is not { } a) return;
        var mix1 = Mix1;
        mix1.Set(a);
        mix1.provider = this;
        if (ValidInputIndexs.Count == 1)
        {
            if (w < 1)
            {
                mix1.ApplyFromMaterial(bound);
                mix1.Lerp(mix1, a, w);
            }
        }
        else if (first + 1 < count && playable.GetInput(first + 1)?.GetBehaviour<MaterialBehaviour>() is { } b)
        {
            if (a.IsBlendableWith(b))
            {
                // Material mode works on a scratch copy, never on a clip's material.
                if (mix1.materialMode) mix1.material = new Material(bound);
                mix1.Lerp(b, a, w);
            }
            else
            {
                // These clips cannot be mixed with each other, so each is mixed with the material:
                // b with share 1 - w, then a with share w. mix2 has to be written to bound before
                // mix1 reads it, so that mix1 starts from a state that includes b.
                var mix2 = Mix2;
                mix2.Set(b);
                mix2.provider = this;
                // A second slot keeps mix1 from drawing over a blended texture that mix2 has just
                // put on the material.
                mix2.blendSlot = 1;
                mix2.ApplyFromMaterial(bound);
                mix2.Lerp(b, mix2, w);
                mix2.ApplyToMaterial(bound);
                mix1.ApplyFromMaterial(bound);
                mix1.Lerp(mix1, a, w);
            }
        }
        mix1.blendSlot = 0;
        mix1.ApplyToMaterial(bound);
    }

    /// <summary>The bound material goes back to its first clean frame's copy; the kept blend targets go.</summary>
    public override void OnPlayableDestroy(Playable playable)
    {
        firstFrameHappened = false;
        if (boundMaterial.IsAlive() && defaultMaterial is not null) boundMaterial.CopyPropertiesFromMaterial(defaultMaterial);
        // Freed after the restore, since until then the material can still refer to a blended
        // texture.
        _blendTargets?.Clear();
    }

    internal static void ResetForTests() => ValidInputIndexs.Clear();
}

/// <summary>
/// Blends a renderer track's clips into property blocks of the bound renderer's slots (one slot, or all when its index
/// is no valid slot); the shared materials stay untouched.
/// </summary>
[Serializable]
public sealed class RendererMixer : PlayableBehaviour, IMaterialProvider, IBlendTargets
{
    public const int DEFAULT_MATERIAL_INDEX = -1;
    public const string MAT_IDX_FIELD = "materialIndex";

    public int materialIndex = DEFAULT_MATERIAL_INDEX;
    /// <summary>
    /// The index in force at the last clearing; ClearSlots needs it to find blocks written before
    /// the index changed.
    /// </summary>
    [NonSerialized] public int oldMaterialIndex = DEFAULT_MATERIAL_INDEX;
    [NonSerialized] public Renderer? boundRenderer;

    [NonSerialized] private BlendTargets? _blendTargets;

    public Material?[] Materials
    {
        get
        {
            if (!boundRenderer.IsAlive()) return Array.Empty<Material?>();
            var shared = boundRenderer.SharedMaterials;
            return IsValid(materialIndex, shared.Length) ? [shared[materialIndex]] : shared;
        }
    }

    internal int BlendTargetCount => _blendTargets?.Count ?? 0;

    Texture2D IBlendTargets.BlendTarget(int slot, int width, int height, out RenderTexture scratch)
        => (_blendTargets ??= new BlendTargets()).Get(slot, width, height, out scratch);

    private static bool IsValid(int index, int slots) => index >= 0 && index < slots;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not Renderer renderer || !renderer.IsAlive()) return;
        boundRenderer = renderer;
        var count = playable.GetInputCount();
        var shared = renderer.SharedMaterials;
        if (count == 0 || shared.Length == 0) return;
        var clean = false;
        if (MaterialLayerMixer.frameClean)
        {
            MaterialLayerMixer.frameClean = false;
            ClearSlots(renderer, shared.Length);
            // The blocks in range were just removed, so the loop can start from empty ones.
            clean = true;
        }
        var first = -1;
        var valid = 0;
        for (var i = 0; i < count; i++)
        {
            // The negated comparison also skips a NaN weight.
            if (!(playable.GetInputWeight(i) > 0)) continue;
            if (first < 0) first = i;
            valid++;
        }
        if (first < 0 || playable.GetInput(first)?.GetBehaviour<RendererBehaviour>() is not { } a) return;
        var w = playable.GetInputWeight(first);
        var b = valid > 1 && first + 1 < count ? playable.GetInput(first + 1)?.GetBehaviour<RendererBehaviour>() : null;

        var single = IsValid(materialIndex, shared.Length);
        // With 4 slots, index 2 gives slot 2 alone, while -1 or 4 runs over slots 0 to 3.
        for (var slot = single ? materialIndex : 0; slot < (single ? materialIndex + 1 : shared.Length); slot++)
        {
            var block = new MaterialPropertyBlock();
            // SetPropertyBlock replaces the slot's whole block, so the existing one is read first
            // to keep what earlier mixers set.
            if (!clean) renderer.GetPropertyBlock(block, slot);
            var slotMaterial = shared[slot];
            // Each slot has two blend targets, the even one for t and the odd one for u: slot 3
            // uses 6 and 7. So t does not draw over the texture that u has put in the block.
            var t = new RendererBehaviour(a) { provider = this, blendSlot = slot * 2 };
            if (valid == 1)
            {
                if (w < 1)
                {
                    ReadCurrent(t, block, slotMaterial);
                    // Moves from the current value to the clip's: current 0.2, clip 1 and w 0.25
                    // give 0.4. t can be both source and target because Lerp reads each value
                    // before it assigns it.
                    t.Lerp(t, a, w);
                }
            }
            else if (b is not null)
            {
                if (a.IsBlendableWith(b))
                {
                    // w is the share of a: with b 0, a 1 and w 0.75 the result is 0.75, and the
                    // slot's current value plays no part.
                    t.Lerp(b, a, w);
                }
                else
                {
                    var u = new RendererBehaviour(b) { provider = this, blendSlot = slot * 2 + 1 };
                    ReadCurrent(u, block, slotMaterial);
                    // b gets the share 1 - w: current 0, b 1 and w 0.75 give 1 + (0 - 1) * 0.75 =
                    // 0.25. The block must hold this before t reads it.
                    u.Lerp(b, u, w);
                    u.ApplyToPropertyBlock(block, slotMaterial);
                    ReadCurrent(t, block, slotMaterial);
                    t.Lerp(t, a, w);
                }
            }
            t.ApplyToPropertyBlock(block, slotMaterial);
            renderer.SetPropertyBlock(block, slot);
        }
    }

    // A slot's current value: its block's when the block holds any, else its shared material's.
    private static void ReadCurrent(RendererBehaviour behaviour, MaterialPropertyBlock block, Material? slotMaterial)
    {
        // With an empty block and no material the behaviour keeps its clip's value, so the Lerp
        // that follows yields that clip unweighted.
        if (!block.IsEmpty) behaviour.ApplyFromPropertyBlock(block);
        else if (slotMaterial is not null) behaviour.ApplyFromMaterial(slotMaterial);
    }

    private void ClearSlots(Renderer renderer, int slots)
    {
        if (materialIndex == oldMaterialIndex)
        {
            if (IsValid(materialIndex, slots)) renderer.SetPropertyBlock(null, materialIndex);
            else ClearAll(renderer, slots);
            return;
        }
        // A changed index leaves blocks behind in the old range. From 1 to 2, both slots are
        // cleared; from -1 to 2, all slots had been in use, so all are cleared.
        if (IsValid(materialIndex, slots) && IsValid(oldMaterialIndex, slots))
        {
            renderer.SetPropertyBlock(null, materialIndex);
            renderer.SetPropertyBlock(null, oldMaterialIndex);
        }
        else
        {
            ClearAll(renderer, slots);
        }
        oldMaterialIndex = materialIndex;
    }

    private static void ClearAll(Renderer renderer, int slots)
    {
        for (var i = 0; i < slots; i++) renderer.SetPropertyBlock(null, i);
    }

    /// <summary>The bound renderer's slot blocks are removed; the kept blend targets go.</summary>
    public override void OnPlayableDestroy(Playable playable)
    {
        // Clears every slot whatever materialIndex says, including blocks the track did not write.
        if (boundRenderer.IsAlive()) ClearAll(boundRenderer, boundRenderer.SharedMaterials.Length);
        _blendTargets?.Clear();
    }
}
