using Engine;
using Engine.Playables;
using Engine.Rendering;
using Engine.Timeline;

namespace REzivod;

/// <summary>A track bound to a light: its clips drive the light's colour, intensity and direction and the scene's ambient intensity.</summary>
public sealed class LightTrack : TrackAsset
{
    public override Type? OutputType => typeof(Light);

    /// <summary>Writes each clip's duration on the track into its clip, then makes the mixer.</summary>
    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        foreach (var clip in Clips)
        {
            if (clip.Asset is LightClip light) light.durationInTrack = (float)clip.Duration;
        }
        return ScriptPlayable<LightMixer>.Create(graph, null, inputCount);
    }
}

/// <summary>A light clip: a colour gradient over the clip, the light's and the ambient intensity, and two sun angles (radians).</summary>
public sealed class LightClip : PlayableAsset, ITimelineClipAsset
{
    public Gradient gradient = new();
    public float intensity;
    public float giIntensity = 1.2f;
    public float sunPosX;
    public float sunPosY;
    public float durationInTrack;

    public ClipCaps ClipCaps => ClipCaps.Extrapolation | ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var playable = ScriptPlayable<LightBehaviour>.Create(graph);
        playable.GetBehaviour().clip = this;
        return playable;
    }
}

/// <summary>A light clip at run time: its outputs at the clip's normalised time.</summary>
public sealed class LightBehaviour : PlayableBehaviour
{
    public LightClip? clip;
    public Color outputColor;
    public float outputgiIntensity;
    public float outputIntensity;
    public float outputX;
    public float outputY;

    public override void PrepareFrame(Playable playable, FrameData info) => Sample(playable);

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => Sample(playable);

    private void Sample(Playable playable)
    {
        if (clip is null) return;
        var t = (float)(playable.GetTime() / clip.durationInTrack);
        outputColor = clip.gradient.Evaluate(t);
        outputIntensity = clip.intensity;
        outputgiIntensity = clip.giIntensity;
        outputX = clip.sunPosX;
        outputY = clip.sunPosY;
    }
}

/// <summary>Sums its clips' outputs by weight (not divided by the total weight) into the bound light and the scene's ambient intensity.</summary>
public sealed class LightMixer : PlayableBehaviour
{
    public Light? light;
    public SpherePoint m_SpherePoint = new(0, 0);

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not Light bound || !bound.IsAlive()) return;
        var count = playable.GetInputCount();
        if (count == 0) return;
        var color = new Color(0, 0, 0, 0);
        float intensity = 0, gi = 0, x = 0, y = 0;
        for (var i = 0; i < count; i++)
        {
            if (playable.GetInput(i)?.GetBehaviour<LightBehaviour>() is not { } b) continue;
            var w = playable.GetInputWeight(i);
            color += b.outputColor * w;
            intensity += b.outputIntensity * w;
            gi += b.outputgiIntensity * w;
            x += b.outputX * w;
            y += b.outputY * w;
        }
        bound.Color = color;
        bound.Intensity = intensity;
        RenderSettings.AmbientIntensity = gi;
        bound.Forward = -SpherePoint.GetWorldDirection(x, y);
    }
}
