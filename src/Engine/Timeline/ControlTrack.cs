using Engine.Playables;
using Engine.Effects;

namespace Engine.Timeline;

/// <summary>A track whose clips each control a source object: shown (its particle systems playing) while the clip counts, hidden after.</summary>
public sealed class ControlTrack : TrackAsset
{
}

/// <summary>A clip of a control track: the object it controls, found through the director's exposed references or held directly, when the clip starts to count.</summary>
public sealed class ControlPlayableAsset : PlayableAsset
{
    public ExposedReference<SceneObject> SourceGameObject;
    public bool Active = true;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
        => ScriptPlayable<Behaviour>.Create(graph, new Behaviour { Asset = this, Resolver = graph.GetResolver() });

    private sealed class Behaviour : PlayableBehaviour
    {
        public ControlPlayableAsset? Asset;
        public IExposedPropertyTable? Resolver;
        private SceneObject? _target;
        private bool _active;

        public override void OnBehaviourPlay(Playable playable, FrameData info)
        {
            _target = Asset?.SourceGameObject.Resolve(Resolver);
            _active = Asset?.Active ?? false;
            if (!_target.IsAlive()) return;
            if (_active) _target.SetActive(true);
            foreach (var ps in _target.GetComponentsInChildren<ParticleSystem>()) ps.Play(false);
        }

        public override void OnBehaviourPause(Playable playable, FrameData info)
        {
            if (!_target.IsAlive()) return;
            foreach (var ps in _target.GetComponentsInChildren<ParticleSystem>()) ps.Stop(false);
            if (_active) _target.SetActive(false);
        }
    }
}
