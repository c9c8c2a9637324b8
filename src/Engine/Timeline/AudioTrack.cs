/*
 * Drives the bound audio source from each clip's own behaviour, while the track's mixer only
 * carries its inputs. ProcessFrame starts the sound and remembers the source, which
 * OnBehaviourPause needs because it receives no bound object.
 */
using Engine.Playables;
using Engine.Assets;
using Engine.Audio;

namespace Engine.Timeline;

/// <summary>Plays its clips' sounds on its bound audio source while they count.</summary>
public sealed class AudioTrack : TrackAsset
{
    public override Type? OutputType => typeof(AudioSource);
}

/// <summary>A clip of an audio track: the sound it plays.</summary>
public sealed class AudioPlayableAsset : PlayableAsset
{
    public AudioClip? Clip;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => ScriptPlayable<Behaviour>.Create(graph, new Behaviour { Clip = Clip });

    private sealed class Behaviour : PlayableBehaviour
    {
        public AudioClip? Clip;
        private AudioSource? _source;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            if (playerData is not AudioSource source || !source.IsAlive() || Clip is null) return;
            // Leaves a sound already under way alone; setting its time and playing again each
            // frame would keep restarting it.
            if (ReferenceEquals(_source, source) && source.IsPlaying && ReferenceEquals(source.Clip, Clip)) return;
            _source = source;
            source.Clip = Clip;
            source.Time = (float)playable.GetTime();
            source.Play();
        }

        public override void OnBehaviourPause(Playable playable, FrameData info)
        {
            // Stops the source only while it still holds this clip's sound, so one assigned since
            // plays on.
            if (_source.IsAlive() && ReferenceEquals(_source.Clip, Clip)) _source.Stop();
            _source = null;
        }
    }
}
