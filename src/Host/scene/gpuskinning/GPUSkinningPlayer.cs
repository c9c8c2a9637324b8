using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace REzivod;

/// <summary>
/// Plays the baked clips of one GPU-skinned object: the playing clip and its time, a cross-fade from the previous
/// clip, the frame index from time and frames per second, the frame and tint values written into the object's property
/// block when the frame changes, frame events, played intervals for an optional dispatcher, and an optional parts
/// object. Main thread only.
/// </summary>
public sealed class GPUSkinningPlayer
{
    public SceneObject go;
    public Transform? transform;
    public MeshRenderer mr;
    public MeshRenderer? partsMeshRender;
    public MeshFilter mf;
    public float time;
    public float speed = 1;
    public float crossFadeTime = -1;
    public float crossFadeProgress;
    public float lastPlayedTime;
    public GPUSkinningClip? lastPlayedClip;
    public int lastPlayingFrameIndex = -1;
    public GPUSkinningClip? lastPlayingClip;
    public GPUSkinningClip? playingClip;
    public GPUSkinningPlayerResources res;
    public MaterialPropertyBlock mpb = new();
    public MaterialPropertyBlock partsMPB = new();
    public Color tintColor = new(0, 0, 0, 1);
    public Action? playFinishCallBack;
    public Texture2D? modelMainTexture;
    public AnimationEventDispatcherInterface? eventDispatcher;
    public GPUSKinningCullingMode cullingMode = GPUSKinningCullingMode.CullUpdateTransforms;
    public bool visible;
    public bool isPlaying;

    private static readonly int s_baseMap = Shader.PropertyToID("_BaseMap");

    /// <summary>Frame events: listeners receive (player, event id).</summary>
    public event Action<GPUSkinningPlayer, int>? onAnimEvent;

    /// <summary>A player for the object: its mesh renderer and filter (added when missing) get the shared materials and mesh.</summary>
    public GPUSkinningPlayer(SceneObject attachToThisGo, GPUSkinningPlayerResources res)
    {
        go = attachToThisGo;
        transform = go.Transform;
        this.res = res;
        mr = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        mf = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        mr.SharedMaterials = res.GetMaterials() ?? Array.Empty<Material?>();
        mf.Mesh = res.mesh;
    }

    public GPUSKinningCullingMode CullingMode
    {
        get => Application.IsPlaying ? cullingMode : GPUSKinningCullingMode.AlwaysAnimate;
        set => cullingMode = value;
    }

    public bool Visible
    {
        get => !Application.IsPlaying || visible;
        set => visible = value;
    }

    public bool IsPlaying => isPlaying;

    public string? PlayingClipName => playingClip?.name;

    public Vector3 Position => transform.IsAlive() ? transform!.Position : Vector3.Zero;

    public Vector3 LocalPosition => transform.IsAlive() ? transform!.LocalPosition : Vector3.Zero;

    public GPUSkinningWrapMode WrapMode => playingClip?.wrapMode ?? GPUSkinningWrapMode.Once;

    public bool IsTimeAtTheEndOfLoop => playingClip is not null && GetFrameIndex() == playingClip.FrameCount - 1;

    /// <summary>The frame as a share of the clip: 0 without a clip and for clips of fewer than two frames.</summary>
    public float NormalizedTime
    {
        get
        {
            if (playingClip is null) return 0;
            var last = playingClip.FrameCount - 1;
            return last <= 0 ? 0 : (float)GetFrameIndex() / last;
        }
        set
        {
            if (playingClip is not null) time = Math.Clamp(value, 0f, 1f) * playingClip.length;
        }
    }

    public void Play(string clipName, Action? finishCallBack = null)
    {
        var clip = FindClip(clipName);
        if (clip is null) return;
        if (clip != playingClip)
        {
            playFinishCallBack = finishCallBack;
            SetNewPlayingClip(clip);
            return;
        }
        if ((clip.wrapMode == GPUSkinningWrapMode.Once && IsTimeAtTheEndOfLoop) || !isPlaying)
        {
            playFinishCallBack = finishCallBack;
            SetNewPlayingClip(clip);
        }
    }

    public void CrossFade(string clipName, float fadeLength, Action? finishCallBack = null)
    {
        if (playingClip is null)
        {
            Play(clipName, finishCallBack);
            return;
        }
        var clip = FindClip(clipName);
        if (clip is null) return;
        if (clip != playingClip)
        {
            crossFadeTime = fadeLength;
            crossFadeProgress = 0;
            playFinishCallBack = finishCallBack;
            SetNewPlayingClip(clip);
            return;
        }
        if ((clip.wrapMode == GPUSkinningWrapMode.Once && IsTimeAtTheEndOfLoop) || !isPlaying)
        {
            playFinishCallBack = finishCallBack;
            SetNewPlayingClip(clip);
        }
    }

    public void Stop() => isPlaying = false;

    public void Resume()
    {
        if (playingClip is not null) isPlaying = true;
    }

    public void SetTintColor(Color color) => tintColor = color;

    public void SetPlayerSpeed(float speed) => this.speed = speed;

    public void SetEventDispatcher(AnimationEventDispatcherInterface? dispatcher) => eventDispatcher = dispatcher;

    /// <summary>Shows another main texture on this object only, at once.</summary>
    public void SetModelMainTexture(Texture2D? texture)
    {
        modelMainTexture = texture;
        mpb.SetTexture(s_baseMap, texture);
        if (mr.IsAlive()) mr.SetPropertyBlock(mpb);
    }

    /// <summary>The per-frame step: advances the playing clip by the frame's time, scaled by the clip's and the player's speed.</summary>
    public void Update(float timeDelta)
    {
        if (!isPlaying || playingClip is null) return;
        Step(timeDelta * playingClip.speed * speed, advance: true);
    }

    /// <summary>Shows the clip at <paramref name="totalTime"/>, whether playing or not, without speed scaling; nothing without a clip.</summary>
    public void Force_Update_External(float timeDelta, float totalTime)
    {
        if (playingClip is null) return;
        time = totalTime;
        Step(timeDelta, advance: false);
    }

    /// <summary>
    /// Attaches a parts object (a second mesh renderer) under the animated object with the shared parts material; an
    /// attached one stays unless <paramref name="force"/>. An object without a mesh renderer is refused.
    /// </summary>
    public void ReplaceParts(SceneObject? partsObj, bool force)
    {
        if (partsMeshRender.IsAlive() && !force) return;
        var renderer = partsObj.IsAlive() ? partsObj!.GetComponent<MeshRenderer>() : null;
        if (renderer is null)
        {
            EngineLog.LogError("ReplaceParts: MeshRenderer is null");
            return;
        }
        var t = partsObj!.Transform;
        t.SetParent(go.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        partsMeshRender = renderer;
        renderer.SharedMaterial = res.partsMaterial;
    }

    public void ClearParts()
    {
        if (partsMeshRender.IsAlive()) partsMeshRender!.Transform.SetParent(null, true);
        partsMeshRender = null;
        res.SetPartsMaterial(null);
    }

    public void SetPartsEnable(bool enable)
    {
        if (partsMeshRender.IsAlive()) partsMeshRender!.Enabled = enable;
    }

    private GPUSkinningClip? FindClip(string clipName)
    {
        var clips = res.anim?.clips;
        if (clips is null) return null;
        foreach (var c in clips)
        {
            if (c.name == clipName) return c;
        }
        return null;
    }

    private void SetNewPlayingClip(GPUSkinningClip clip)
    {
        lastPlayedClip = playingClip;
        lastPlayedTime = time;
        isPlaying = true;
        playingClip = clip;
        time = 0;
    }

    private void Step(float d, bool advance)
    {
        var clip = playingClip!;
        if (advance) time += d;
        if (clip.wrapMode == GPUSkinningWrapMode.Loop || time < clip.length)
        {
            UpdateMaterial(d);
        }
        else
        {
            time = clip.length;
            UpdateMaterial(d);
            var callback = playFinishCallBack;
            playFinishCallBack = null;
            callback?.Invoke();
        }
        crossFadeProgress += d;
        lastPlayedTime += d;
    }

    /// <summary>The frame of the playing clip: the last one at its end, else the time's frame wrapped; 0 for clips of fewer than two frames.</summary>
    private int GetFrameIndex()
    {
        var clip = playingClip!;
        var frames = clip.FrameCount;
        if (frames < 2) return 0;
        if (Approximately(time, clip.length)) return frames - 1;
        return Wrap((int)(time * clip.fps), frames);
    }

    private int GetCrossFadeFrameIndex()
    {
        var clip = lastPlayedClip!;
        var frames = clip.FrameCount;
        if (frames < 2) return 0;
        if (clip.wrapMode == GPUSkinningWrapMode.Loop || lastPlayedTime < clip.length) return Wrap((int)(lastPlayedTime * clip.fps), frames);
        return frames - 1;
    }

    private static int Wrap(int frame, int frames)
    {
        var f = frame % frames;
        return f < 0 ? f + frames : f;
    }

    private void UpdateMaterial(float d)
    {
        var clip = playingClip!;
        var frame = GetFrameIndex();
        if (lastPlayingClip == clip && lastPlayingFrameIndex == frame)
        {
            res.Update(d);
            return;
        }
        lastPlayingClip = clip;
        lastPlayingFrameIndex = frame;

        var blending = res.IsCrossFadeBlending(lastPlayedClip, crossFadeTime, crossFadeProgress);
        var previousFrame = -1;
        if (blending)
        {
            previousFrame = GetCrossFadeFrameIndex();
            if (previousFrame >= lastPlayedClip!.frames.Length) previousFrame = -1;
        }

        // The shared update runs culled or not: it moves the culling spheres, without which a culled unit never shows again.
        res.Update(d);
        var culled = Application.IsPlaying && !visible && cullingMode != GPUSKinningCullingMode.AlwaysAnimate;
        if (!culled)
        {
            Write(mr, mpb, clip, frame, previousFrame);
            if (partsMeshRender.IsAlive()) Write(partsMeshRender!, partsMPB, clip, frame, previousFrame);
        }

        UpdateClipEvent(clip, frame);
        if (blending) UpdateClipEvent(lastPlayedClip!, previousFrame);
        UpdateAnimationEvent(clip, d);
        if (blending) UpdateAnimationEvent(lastPlayedClip!, d);
    }

    private void Write(MeshRenderer renderer, MaterialPropertyBlock block, GPUSkinningClip clip, int frame, int previousFrame)
    {
        if (!renderer.IsAlive()) return;
        renderer.GetPropertyBlock(block);
        res.UpdatePlayingData(block, clip, frame, false, lastPlayedClip, previousFrame, crossFadeTime, crossFadeProgress, tintColor);
        renderer.SetPropertyBlock(block);
    }

    private void UpdateClipEvent(GPUSkinningClip clip, int frame)
    {
        foreach (var e in clip.events)
        {
            if (e.frameIndex != frame) continue;
            onAnimEvent?.Invoke(this, e.eventId);
            return;
        }
    }

    private void UpdateAnimationEvent(GPUSkinningClip clip, float d)
    {
        if (eventDispatcher is null || !(clip.length > 0)) return;
        var s = time % clip.length;
        var e = s + d;
        eventDispatcher.DispatchIntervalTime(clip.name, s, e);
        if (e > clip.length) eventDispatcher.DispatchIntervalTime(clip.name, 0, e - clip.length);
    }

    // The engine's approximate float comparison.
    private static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
