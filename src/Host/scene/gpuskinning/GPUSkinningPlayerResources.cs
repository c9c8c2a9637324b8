/*
 * Keeps the data that GPU-skinned players with the same animation and materials have in common,
 * and decides which of them the main camera sees. Register finds or creates a record, adds the
 * player and then its culling sphere; Unregister removes both and destroys the record when its
 * last player leaves. Update refreshes spheres and shared material values, while UpdatePlayingData
 * writes what differs per player into a property block. The player list and the sphere list run in
 * parallel: the same index must mean the same player in both.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// What every player of one baked animation and material set shares: mesh, bone texture, materials (instanced), the
/// parts material and a culling group with one sphere per player, in the order of <see cref="players"/>. Main thread only.
/// </summary>
public sealed class GPUSkinningPlayerResources
{
    [NoReset("constant texts")]
    public static readonly string[] keywords = ["SKIN_BLENDOFF", "SKIN_BLENDON"];

    /// <summary>
    /// Doubles as the "not looked up yet" mark: while it is -1, the next constructor call fetches
    /// all five ids.
    /// </summary>
    [NoReset("shader property ids are facts of the process")]
    public static int shaderPropID_GPUSkinning_TextureMatrix = -1;
    [NoReset("shader property ids are facts of the process")]
    public static int shaderPropID_GPUSkinning_TextureSize_NumPixelsPerFrame;
    [NoReset("shader property ids are facts of the process")]
    public static int shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation;
    [NoReset("shader property ids are facts of the process")]
    public static int shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade;
    [NoReset("shader property ids are facts of the process")]
    public static int shaderPorpID_GPUSkinning_TintColor;

    public GPUSkinningAnimation? anim;
    public Mesh? mesh;
    public Texture2D? texture;
    /// <summary>
    /// A player's position here is also its sphere index in the culling group, so add and remove
    /// only together with cullingBounds.
    /// </summary>
    public List<GPUSkinAnimator>? players = new();
    public CullingGroup? cullingGroup;
    public GPUSkinningBetterList<BoundingSphere>? cullingBounds = new(100);
    public Material?[]? materials;
    public Material? partsMaterial;
    /// <summary>
    /// Recomputed in Update and passed to every shared material: texture width, texture height,
    /// pixels per frame, 0.
    /// </summary>
    public Vector4 textureSizeNumPixelsPerFrame;
    /// <summary>
    /// Overwritten by each UpdatePlayingData call, so it holds the values of the last player
    /// written, not of the record.
    /// </summary>
    public Vector4 pixelSegmentation;
    public GPUSkinningExecuteOncePerFrame executeOncePerFrame = new();
    public float[] boundingDistances = [10, 50];

    public GPUSkinningPlayerResources()
    {
        // The ids are static, so records after the first skip the lookups.
        if (shaderPropID_GPUSkinning_TextureMatrix != -1) return;
        shaderPropID_GPUSkinning_TextureMatrix = Shader.PropertyToID("_GPUSkinning_TextureMatrix");
        shaderPropID_GPUSkinning_TextureSize_NumPixelsPerFrame = Shader.PropertyToID("_GPUSkinning_TextureSize_NumPixelsPerFrame");
        shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation = Shader.PropertyToID("_GPUSkinning_FrameIndex_PixelSegmentation");
        shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade = Shader.PropertyToID("_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade");
        shaderPorpID_GPUSkinning_TintColor = Shader.PropertyToID("_TintColor");
    }

    ~GPUSkinningPlayerResources()
    {
        // The group is the engine's: dispose it on the main thread, never here.
        var group = cullingGroup;
        if (group is not null) MainThread.Post(group.Dispose);
    }

    /// <summary>Takes the array as the shared materials (not copied) and switches instancing on for each.</summary>
    public void InitMaterial(Material?[] materials, int hideFlags = 0)
    {
        this.materials = materials;
        foreach (var m in materials)
        {
            if (m is not null) m.EnableInstancing = true;
        }
    }

    public Material?[]? GetMaterials() => materials;

    public void SetPartsMaterial(Material? material) => partsMaterial = material;

    /// <summary>
    /// Call it after the player has been added to the list: the count given to the group is
    /// players.Count, and the new sphere must land at that player's index.
    /// </summary>
    public void AddCullingBounds()
    {
        var main = Camera.Main;
        if (cullingGroup is null)
        {
            cullingGroup = new CullingGroup { TargetCamera = main, OnStateChanged = OnLodCullingGroupOnStateChangedHandler };
            cullingGroup.SetBoundingDistances(boundingDistances);
            if (main is not null) cullingGroup.SetDistanceReferencePoint(main.Transform);
        }
        else if (!cullingGroup.TargetCamera.IsAlive())
        {
            cullingGroup.TargetCamera = main;
            if (main is not null) cullingGroup.SetDistanceReferencePoint(main.Transform);
            cullingGroup.SetBoundingDistances(boundingDistances);
        }
        // A placeholder of radius 0 at the origin; UpdateCullingBounds gives it the player's
        // position and the animation's radius.
        cullingBounds!.Add(new BoundingSphere(Vector3.Zero, 0));
        cullingGroup.SetBoundingSpheres(cullingBounds.buffer!);
        // The buffer may be longer than the number of players, so the group is told how many
        // leading entries count.
        cullingGroup.SetBoundingSphereCount(players!.Count);
    }

    /// <summary>
    /// Expects the player to be gone from the list already: the index is the one it had there, and
    /// the count set below is the reduced one. Removing the sphere shifts later ones down by one,
    /// just as the players shifted.
    /// </summary>
    public void RemoveCullingBounds(int index)
    {
        cullingBounds!.RemoveAt(index);
        if (cullingGroup is null || cullingBounds.buffer is null) return;
        cullingGroup.SetBoundingSpheres(cullingBounds.buffer);
        cullingGroup.SetBoundingSphereCount(players!.Count);
    }

    public void OnLodCullingGroupOnStateChangedHandler(CullingGroupEvent e)
    {
        // An event can carry an index that no longer has a player, for example index 4 when four
        // players (0 to 3) are left; it is dropped.
        if (players is null || e.Index >= players.Count) return;
        var player = players[e.Index].GetPlayer();
        if (player is not null) player.Visible = e.IsVisible;
    }

    public void UpdateCullingBounds()
    {
        if (players is null || cullingBounds?.buffer is null || anim is null) return;
        // Bounded by both lengths, since entries of the buffer beyond the last player are spare
        // and stay untouched.
        for (var i = 0; i < players.Count && i < cullingBounds.buffer.Length; i++)
            cullingBounds.buffer[i] = new BoundingSphere(players[i].Position, anim.sphereRadius);
    }

    /// <summary>The work shared by every player of these resources, once a frame: culling spheres and the shared materials' values.</summary>
    public void Update(float deltaTime)
    {
        // Each player may call this; the first call in a frame does the work and the others return
        // here.
        if (!executeOncePerFrame.CanBeExecute()) return;
        executeOncePerFrame.MarkAsExecuted();
        UpdateCullingBounds();
        if (anim is null) return;
        // Each bone takes three pixels in a frame's block, so 40 bones give 120 pixels per frame.
        textureSizeNumPixelsPerFrame = new Vector4(anim.textureWidth, anim.textureHeight, anim.boneLenght * 3, 0);
        if (materials is not null)
        {
            foreach (var m in materials)
            {
                if (m is not null) SetShared(m);
            }
        }
        if (partsMaterial is not null) SetShared(partsMaterial);
    }

    private void SetShared(Material m)
    {
        m.SetTexture(shaderPropID_GPUSkinning_TextureMatrix, texture);
        m.SetVector(shaderPropID_GPUSkinning_TextureSize_NumPixelsPerFrame, textureSizeNumPixelsPerFrame);
    }

    /// <summary>Writes one object's frame values into its property block; the cross-fade vector only while blending.</summary>
    public void UpdatePlayingData(MaterialPropertyBlock mpb, GPUSkinningClip playingClip, int frameIndex, bool rootMotionEnabled,
        GPUSkinningClip? lastPlayedClip, int frameIndex_crossFade, float crossFadeTime, float crossFadeProgress, Color tintColor)
    {
        // The frame index and the clip's start segment travel together, as the shader needs both
        // to find the frame in the bone texture.
        pixelSegmentation = new Vector4(frameIndex, playingClip.pixelSegmentation, 0, 0);
        mpb.SetVector(shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation, pixelSegmentation);
        mpb.SetColor(shaderPorpID_GPUSkinning_TintColor, tintColor);
        if (IsCrossFadeBlending(lastPlayedClip, crossFadeTime, crossFadeProgress))
        {
            mpb.SetVector(shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade,
                new Vector4(frameIndex_crossFade, lastPlayedClip!.pixelSegmentation, CrossFadeBlendFactor(crossFadeProgress, crossFadeTime), 0));
        }
    }

    /// <summary>
    /// The share of the fade that has passed: progress 0.1 of a time of 0.4 gives 0.25. A time of 0
    /// would divide by zero, so check IsCrossFadeBlending first, as UpdatePlayingData does.
    /// </summary>
    public float CrossFadeBlendFactor(float crossFadeProgress, float crossFadeTime) => Math.Clamp(crossFadeProgress / crossFadeTime, 0f, 1f);

    /// <summary>
    /// The end is included: at progress equal to the time it is still true and the factor is 1. A
    /// time of 0 or less means no fade.
    /// </summary>
    public bool IsCrossFadeBlending(GPUSkinningClip? lastPlayedClip, float crossFadeTime, float crossFadeProgress)
        => lastPlayedClip is not null && crossFadeTime > 0 && crossFadeProgress <= crossFadeTime;

    /// <summary>Lets go of everything; the materials (and their array), mesh and texture belong to the templates and stay.</summary>
    public void Destroy()
    {
        anim = null;
        mesh = null;
        cullingBounds?.Release();
        cullingBounds = null;
        cullingGroup?.Dispose();
        cullingGroup = null;
        // The array is the registering component's own: it is dropped, not emptied.
        materials = null;
        partsMaterial = null;
        texture = null;
        players?.Clear();
        players = null;
        // The group is disposed already, so the finalizer has nothing left to do.
        GC.SuppressFinalize(this);
    }
}

/// <summary>The one registry of shared resources: one record per animation guid and material set, counting its players.</summary>
public sealed class GPUSkinningPlayerMonoManager
{
    public readonly List<GPUSkinningPlayerResources> items = new();

    /// <summary>
    /// Gives null resources when the animation, materials, texture or player is missing. A null
    /// mesh is accepted and can be supplied by a later registration. Registering a player again in
    /// the same record adds no second entry.
    /// </summary>
    public void Register(GPUSkinningAnimation? anim, Mesh? mesh, Material?[]? materials, Texture2D? animTexture, GPUSkinAnimator? player,
        out GPUSkinningPlayerResources? resources)
    {
        resources = null;
        if (anim is null || materials is null || animTexture is null || player is null) return;
        GPUSkinningPlayerResources? item = null;
        foreach (var candidate in items)
        {
            if (candidate.anim?.guid == anim.guid && SameMaterials(candidate.materials, materials))
            {
                item = candidate;
                break;
            }
        }
        if (item is null)
        {
            item = new GPUSkinningPlayerResources();
            items.Add(item);
        }
        // The first animation and mesh are kept for the record's life, while the material array
        // and texture are replaced by those of the latest call.
        item.anim ??= anim;
        item.mesh ??= mesh;
        item.InitMaterial(materials);
        item.texture = animTexture;
        if (!item.players!.Contains(player))
        {
            // The player goes in first, because AddCullingBounds reads the list's count.
            item.players.Add(player);
            item.AddCullingBounds();
        }
        resources = item;
    }

    public void Unregister(GPUSkinAnimator? player)
    {
        if (player is null) return;
        for (var r = 0; r < items.Count; r++)
        {
            var item = items[r];
            var index = item.players?.IndexOf(player) ?? -1;
            if (index < 0) continue;
            // The player leaves before its sphere, because RemoveCullingBounds passes on the
            // reduced count.
            item.players!.RemoveAt(index);
            item.RemoveCullingBounds(index);
            if (item.players.Count == 0)
            {
                item.Destroy();
                // Removing inside the loop is fine because the method returns right after and the
                // index is not used again.
                items.RemoveAt(r);
            }
            return;
        }
    }

    /// <summary>
    /// Compares by reference and position: [A, B] and [B, A] are different sets and get separate
    /// records, while two null slots at the same position match.
    /// </summary>
    private static bool SameMaterials(Material?[]? a, Material?[] b)
    {
        if (a is null || a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (!ReferenceEquals(a[i], b[i])) return false;
        }
        return true;
    }

    internal void Clear()
    {
        // Destroying each record first disposes its culling group at once instead of leaving that
        // to the finalizer.
        foreach (var item in items) item.Destroy();
        items.Clear();
    }
}
