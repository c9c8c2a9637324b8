using Engine.Assets;

namespace Engine.Playables;

/// <summary>An asset that makes a playable: a timeline, or a clip of one.</summary>
public abstract class PlayableAsset : DataAsset
{
    /// <summary>The clip's playable in <paramref name="graph"/>, for the director's object <paramref name="owner"/>.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, SceneObject owner);
}

