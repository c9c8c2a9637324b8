using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// The component of a GPU-skinned object: it registers its baked animation with the shared resources, makes the
/// player, starts the default clip and advances the player every frame. Every operation does nothing before a player
/// exists. Main thread only.
/// </summary>
public sealed class GPUSkinAnimator : Component
{
    /// <summary>The one registry of shared resources.</summary>
    public static GPUSkinningPlayerMonoManager playerManager = new();

    public GPUSkinningAnimation? anim;
    public Mesh? mesh;
    public Material?[]? mtrl;
    public Texture2D? animTexture;
    public int defaultPlayingClipIndex;
    public GPUSKinningCullingMode cullingMode = GPUSKinningCullingMode.CullUpdateTransforms;
    public string? currentAnim;

    private GPUSkinningPlayer? player;

    /// <summary>Makes the player once: nothing when one exists or the animation, mesh, materials or texture are missing.</summary>
    public void Init()
    {
        if (player is not null || anim is null || mesh is null || mtrl is null || mtrl.Length == 0 || animTexture is null) return;
        GPUSkinningPlayerResources? res;
        if (Application.IsPlaying)
        {
            playerManager.Register(anim, mesh, mtrl, animTexture, this, out res);
            if (res is null) return;
        }
        else
        {
            // A preview outside play: private resources, a texture no save keeps.
            res = new GPUSkinningPlayerResources { anim = anim, mesh = mesh, texture = animTexture };
            res.InitMaterial(mtrl);
            animTexture.DontSave = true;
        }
        player = new GPUSkinningPlayer(SceneObject, res) { CullingMode = cullingMode };
    }

    public void Play(string ani, Action? finishCallBack = null)
    {
        if (player is null) return;
        player.Play(ani, finishCallBack);
        currentAnim = ani;
    }

    public void CrossFade(string ani, float fadeTime, Action? finishCallBack = null) => player?.CrossFade(ani, fadeTime, finishCallBack);

    public void ReplaceParts(SceneObject? partsGO, bool force) => player?.ReplaceParts(partsGO, force);

    public void ClearParts() => player?.ClearParts();

    public void SetPartsEnable(bool enable) => player?.SetPartsEnable(enable);

    public void SetModelMainTexture(Texture2D? texture) => player?.SetModelMainTexture(texture);

    public void SetTintColor(Color color) => player?.SetTintColor(color);

    /// <summary>Moves the playing clip to a share of its length.</summary>
    public void SetCurNormalizedTime(float t)
    {
        if (player?.playingClip is { } clip) player.time = Math.Clamp(t, 0f, 1f) * clip.length;
    }

    public GPUSkinningPlayer? GetPlayer() => player;

    public bool Visible
    {
        get => player is not null && (!Application.IsPlaying || player.visible);
        set
        {
            if (player is not null) player.Visible = value;
        }
    }

    public Vector3 Position => player?.Position ?? Vector3.Zero;

    protected override void OnWake() => Init();

    protected override void OnStart()
    {
        if (player is null || player.playingClip is not null || anim?.clips is not { Length: > 0 } clips) return;
        player.Play(clips[Math.Clamp(defaultPlayingClipIndex, 0, clips.Length - 1)].name);
    }

    protected override void OnUpdate() => player?.Update(Time.DeltaTime);

    protected override void OnDestroy()
    {
        player = null;
        anim = null;
        mesh = null;
        mtrl = null;
        animTexture = null;
        if (Application.IsPlaying) playerManager.Unregister(this);
    }

    internal static void ResetForTests() => playerManager.Clear();
}

/// <summary>Receives the time intervals a GPU-skinned player has played (clip name, start, end).</summary>
public abstract class AnimationEventDispatcherInterface : Component
{
    public abstract void DispatchIntervalTime(string clipName, float startTime, float endTime);
}

/// <summary>At start, attaches its parts object to the object's GPU-skinned player.</summary>
public sealed class GpuSkinReplaceParts : Component
{
    public GPUSkinAnimator? skinAnimator;
    public SceneObject? partsGO;

    protected override void OnStart()
    {
        skinAnimator = GetComponent<GPUSkinAnimator>();
        if (skinAnimator is null)
        {
            EngineLog.LogError("该物体 " + SceneObject.Name + " 没有挂载GPUSkinAnimator脚本");
            return;
        }
        if (partsGO is not null && skinAnimator.GetPlayer() is not null) skinAnimator.ReplaceParts(partsGO, true);
    }
}

/// <summary>Tries a GPU-skinned object's clips: plays the first, then whichever <see cref="curAnimType"/> names; K attaches a copy of the parts object.</summary>
public sealed class GpuSkinAnimatorTest : Component
{
    public List<string> clipsName = new();
    public string curAnimType = "";
    public string lastAnimType = "";
    public GPUSkinAnimator? skinAnimator;
    public SceneObject? partsGO;

    protected override void OnStart()
    {
        skinAnimator = GetComponent<GPUSkinAnimator>();
        if (skinAnimator is null)
        {
            EngineLog.LogError("该物体 " + SceneObject.Name + " 没有挂载GPUSkinAnimator脚本");
            return;
        }
        skinAnimator.Init();
        if (skinAnimator.anim is null) return;
        clipsName.Clear();
        foreach (var c in skinAnimator.anim.clips) clipsName.Add(c.name);
        if (clipsName.Count == 0) return;
        lastAnimType = clipsName[0];
        skinAnimator.Play(lastAnimType);
    }

    protected override void OnUpdate()
    {
        if (skinAnimator is null) return;
        if (Input.GetKeyUp(KeyCode.K) && partsGO is not null) skinAnimator.ReplaceParts(Instantiate(partsGO), true);
        if (curAnimType != lastAnimType)
        {
            lastAnimType = curAnimType;
            skinAnimator.Play(curAnimType);
        }
    }
}
