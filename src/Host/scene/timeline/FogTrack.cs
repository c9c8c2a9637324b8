using Engine;
using Engine.Playables;
using Engine.Rendering;
using Engine.Timeline;

namespace FogTrack;

/// <summary>A track whose clips drive the scene's fog colour; it takes no binding.</summary>
public sealed class FogTrack : TrackAsset
{
    /// <summary>Writes each clip's duration on the track into its clip, then makes the mixer.</summary>
    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        foreach (var clip in Clips)
        {
            if (clip.Asset is FogClip fog) fog.durationInTrack = (float)clip.Duration;
        }
        return ScriptPlayable<FogMixer>.Create(graph, null, inputCount);
    }
}

/// <summary>A fog clip: the fog colour it stands for.</summary>
public sealed class FogClip : PlayableAsset, ITimelineClipAsset
{
    public Color fogColor;
    public float durationInTrack;

    public ClipCaps ClipCaps => ClipCaps.Extrapolation | ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var playable = ScriptPlayable<FogBehaviour>.Create(graph);
        playable.GetBehaviour().clip = this;
        return playable;
    }
}

public sealed class FogBehaviour : PlayableBehaviour
{
    public FogClip? clip;
}

/// <summary>Sets the scene's fog colour to its clips' colours summed by weight (not divided by the total weight).</summary>
public sealed class FogMixer : PlayableBehaviour
{
    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        var count = playable.GetInputCount();
        if (count == 0) return;
        var color = new Color(0, 0, 0, 0);
        for (var i = 0; i < count; i++)
        {
            if (playable.GetInput(i)?.GetBehaviour<FogBehaviour>()?.clip is { } clip) color += clip.fogColor * playable.GetInputWeight(i);
        }
        RenderSettings.FogColor = color;
    }
}
