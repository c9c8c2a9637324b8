using Engine.Playables;

namespace Engine.Timeline;

/// <summary>What a clip asset lets its clips do on a track.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Looping = 1,
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}

/// <summary>A clip asset that says what its clips can do.</summary>
public interface ITimelineClipAsset
{
    ClipCaps ClipCaps { get; }
}

/// <summary>
/// A track whose mixer sits under a layer mixer of its own: the director builds it with the track and runs its frame
/// hooks each frame just before the track mixer's.
/// </summary>
public interface ILayerable
{
    Playable CreateLayerMixer(PlayableGraph graph, SceneObject owner, int inputCount);
}
