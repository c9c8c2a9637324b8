using Engine;
using Engine.Playables;
using Engine.Rendering;
using Engine.Timeline;

namespace MaterialTrack;

/// <summary>A clip of a material track: its behaviour template, copied into each playable.</summary>
public sealed class MaterialClip : PlayableAsset, ITimelineClipAsset
{
    public MaterialBehaviour template = new();

    public ClipCaps ClipCaps => ClipCaps.Extrapolation | ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => ScriptPlayable<MaterialBehaviour>.Create(graph, template);
}

/// <summary>A clip of a renderer track: its behaviour template, copied into each playable.</summary>
public sealed class RendererClip : PlayableAsset, ITimelineClipAsset
{
    public RendererBehaviour template = new();

    public ClipCaps ClipCaps => ClipCaps.Extrapolation | ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => ScriptPlayable<RendererBehaviour>.Create(graph, template);
}

/// <summary>A track bound to a material: blends one property, or whole materials, clip by clip.</summary>
public sealed class MaterialTrack : TrackAsset, ILayerable
{
    public override Type? OutputType => typeof(Material);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        var mixer = ScriptPlayable<MaterialMixer>.Create(graph, null, inputCount);
        foreach (var clip in Clips)
        {
            if (clip.Asset is not MaterialClip asset) continue;
            asset.template.provider = mixer.GetBehaviour();
            clip.DisplayName = asset.template.materialMode
                ? asset.template.material?.Name ?? "Empty"
                : asset.template.BuildClipName();
        }
        return mixer;
    }

    public Playable CreateLayerMixer(PlayableGraph graph, SceneObject owner, int inputCount) => ScriptPlayable<MaterialLayerMixer>.Create(graph, null, inputCount);
}

/// <summary>A track bound to a renderer: blends one property of one or every material slot through property blocks.</summary>
public sealed class RendererTrack : TrackAsset, ILayerable
{
    public RendererMixer template = new();

    public override Type? OutputType => typeof(Renderer);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        var mixer = ScriptPlayable<RendererMixer>.Create(graph, template, inputCount);
        foreach (var clip in Clips)
        {
            if (clip.Asset is not RendererClip asset) continue;
            asset.template.provider = mixer.GetBehaviour();
            clip.DisplayName = asset.template.BuildClipName();
        }
        return mixer;
    }

    public Playable CreateLayerMixer(PlayableGraph graph, SceneObject owner, int inputCount) => ScriptPlayable<MaterialLayerMixer>.Create(graph, null, inputCount);
}
