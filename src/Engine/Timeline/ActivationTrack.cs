using Engine.Playables;
namespace Engine.Timeline;

/// <summary>What an activation track leaves its object as when the timeline stops.</summary>
public enum PostPlaybackState
{
    Active = 0,
    Inactive = 1,
    Revert = 2,
    LeaveAsIs = 3,
}

/// <summary>Shows its bound object while one of its clips counts and hides it otherwise; at the stop, as <see cref="PostPlaybackState"/> says.</summary>
public sealed class ActivationTrack : TrackAsset
{
    public PostPlaybackState PostPlaybackState = PostPlaybackState.Revert;

    public override Type? OutputType => typeof(SceneObject);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        var mixer = ScriptPlayable<Mixer>.Create(graph, null, inputCount);
        mixer.GetBehaviour<Mixer>()!.Post = PostPlaybackState;
        return mixer;
    }

    private sealed class Mixer : PlayableBehaviour
    {
        public PostPlaybackState Post;
        private SceneObject? _target;
        private bool _before;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            if (playerData is not SceneObject target || !target.IsAlive()) return;
            if (!ReferenceEquals(target, _target))
            {
                _target = target;
                _before = target.ActiveSelf;
            }
            var active = false;
            for (var i = 0; i < playable.GetInputCount(); i++) active |= playable.GetInputWeight(i) > 0;
            target.SetActive(active);
        }

        public override void OnGraphStop(Playable playable)
        {
            if (!_target.IsAlive()) return;
            switch (Post)
            {
                case PostPlaybackState.Active: _target.SetActive(true); break;
                case PostPlaybackState.Inactive: _target.SetActive(false); break;
                case PostPlaybackState.Revert: _target.SetActive(_before); break;
            }
        }
    }
}

/// <summary>A clip of an activation track: it only marks the time its object is shown.</summary>
public sealed class ActivationPlayableAsset : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => ScriptPlayable<TrackAsset.PassMixer>.Create(graph);
}

/// <summary>A track of clips of any playable asset (custom behaviours); it drives no object.</summary>
public sealed class PlayableTrack : TrackAsset
{
}
