using Engine.Assets;
using Engine.Playables;

namespace Engine.Timeline;

/// <summary>A stretch of a track: where it starts and how long it lasts, where in its asset it begins, and how it blends in and out.</summary>
[Serializable]
public sealed class TimelineClip
{
    public string DisplayName = "";
    public double Start;
    public double Duration = 1;
    public double ClipIn;
    public double TimeScale = 1;
    public double EaseInDuration;
    public double EaseOutDuration;
    public PlayableAsset? Asset;

    /// <summary>Set when the track is built: how long the clip before it still overlaps it, and this one the next.</summary>
    [NonSerialized] internal double BlendIn;
    [NonSerialized] internal double BlendOut;

    public double End => Start + Duration;

    /// <summary>The clip's weight at timeline time <paramref name="t"/>: 0 outside it, ramping over its ease-in and ease-out (or its overlaps).</summary>
    internal float WeightAt(double t)
    {
        if (t < Start || t > End || Duration <= 0) return 0;
        var into = Math.Max(EaseInDuration, BlendIn);
        var outOf = Math.Max(EaseOutDuration, BlendOut);
        var w = 1.0;
        if (into > 0) w = Math.Min(w, (t - Start) / into);
        if (outOf > 0) w = Math.Min(w, (End - t) / outOf);
        return (float)Math.Clamp(w, 0, 1);
    }

    /// <summary>The time inside the clip's asset at timeline time <paramref name="t"/>.</summary>
    internal double LocalTime(double t) => ClipIn + (Math.Clamp(t, Start, End) - Start) * TimeScale;
}

/// <summary>
/// A track of a timeline: its clips and the mixer that combines them for the object its output is bound to
/// (of <see cref="OutputType"/>; none for tracks without a binding).
/// </summary>
public abstract class TrackAsset : DataAsset
{
    public List<TimelineClip> Clips = new();
    public bool Muted;

    /// <summary>The kind of object the track's output is bound to; null when it takes none.</summary>
    public virtual Type? OutputType => null;

    public IReadOnlyList<TimelineClip> GetClips() => Clips;

    /// <summary>The mixer of the track's clips; a plain playable unless the track combines them itself.</summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
        => ScriptPlayable<PassMixer>.Create(graph, null, inputCount);

    /// <summary>Where the track's clips end, and its markers.</summary>
    public virtual double End
    {
        get
        {
            var end = 0.0;
            for (var i = 0; i < Clips.Count; i++) end = Math.Max(end, Clips[i].End);
            return end;
        }
    }

    /// <summary>Sets the clips' overlap blends from their order in time.</summary>
    internal void PrepareBlends()
    {
        var ordered = Clips.OrderBy(c => c.Start).ToList();
        foreach (var c in ordered) c.BlendIn = c.BlendOut = 0;
        for (var i = 1; i < ordered.Count; i++)
        {
            var overlap = ordered[i - 1].End - ordered[i].Start;
            if (overlap <= 0) continue;
            ordered[i].BlendIn = overlap;
            ordered[i - 1].BlendOut = overlap;
        }
    }

    /// <summary>A mixer that only carries its inputs.</summary>
    public sealed class PassMixer : PlayableBehaviour
    {
    }
}

/// <summary>One output of a timeline: its stream name and its source track (none for an output without one).</summary>
public readonly record struct PlayableBinding(string StreamName, TrackAsset? SourceObject, Type? OutputTargetType);

/// <summary>
/// A timeline as a data asset: its outputs in order, each with a source track or none (a null entry of
/// <see cref="Tracks"/>), and its length (the end of its last clip or marker unless <see cref="FixedDuration"/> is above 0).
/// </summary>
public sealed class TimelineAsset : PlayableAsset
{
    public List<TrackAsset?> Tracks = new();
    public double FixedDuration;

    public double Duration
    {
        get
        {
            if (FixedDuration > 0) return FixedDuration;
            var end = 0.0;
            for (var i = 0; i < Tracks.Count; i++) end = Math.Max(end, Tracks[i]?.End ?? 0);
            return end;
        }
    }

    /// <summary>The outputs in order; an output without a source track still takes its place.</summary>
    public IEnumerable<PlayableBinding> Outputs => Tracks.Select(t => new PlayableBinding(t?.Name ?? "", t, t?.OutputType));

    public IEnumerable<TrackAsset> GetOutputTracks() => Tracks.Where(t => t is not null)!;

    /// <summary>The timeline's root playable; directors build the rest of the graph from the tracks.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var root = ScriptPlayable<TrackAsset.PassMixer>.Create(graph, null, Tracks.Count);
        root.Duration = Duration;
        return root;
    }
}
