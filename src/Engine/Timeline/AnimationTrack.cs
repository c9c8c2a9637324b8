/*
 * Samples one animation clip per evaluated frame onto the bound animator's object. The director
 * first sets each clip playable's time and the mixer's input weights, then runs the mixer's
 * ProcessFrame, which reads them back. Clip playables only carry their AnimationClip.
 */
using Engine.Playables;
namespace Engine.Timeline;

/// <summary>Poses its bound animator's object with the clip that weighs most at each moment; while it does, the animator holds still.</summary>
public sealed class AnimationTrack : TrackAsset
{
    public override Type? OutputType => typeof(Animator);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount) => ScriptPlayable<Mixer>.Create(graph, null, inputCount);

    private sealed class Mixer : PlayableBehaviour
    {
        private object?[] _targets = Array.Empty<object?>();
        private AnimationClip? _sampled;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            if (playerData is not Animator animator || !animator.IsAlive()) return;
            var best = -1;
            for (var i = 0; i < playable.GetInputCount(); i++)
            {
                // The strict comparison gives a tie to the lower input: weights 0.5 and 0.5 pick
                // input 0; 0.3 and 0.7 pick input 1, whose pose applies whole, unblended.
                if (playable.GetInputWeight(i) > 0 && (best < 0 || playable.GetInputWeight(i) > playable.GetInputWeight(best))) best = i;
            }
            if (best < 0) return;
            var input = playable.GetInput(best);
            if (input?.GetBehaviour<AnimationPlayableAsset.Behaviour>()?.Clip is not { } clip) return;
            // Reached only with a clip to sample, so gaps between clips leave the animator
            // unmarked.
            animator.DrivenInFrame = Time.FrameCount;
            // The array is reused across frames while it has one slot per track of the same clip.
            if (!ReferenceEquals(clip, _sampled) || _targets.Length != clip.Tracks.Count)
            {
                _sampled = clip;
                _targets = new object?[clip.Tracks.Count];
            }
            var time = (float)input.GetTime();
            var length = clip.Length;
            // Wrapping needs a positive length; other modes hold at the ends through the clamp
            // below.
            if (clip.WrapMode is WrapMode.Loop or WrapMode.PingPong && length > 0) time = AnimationCurve.Wrap(time, 0, length, clip.WrapMode);
            clip.Sample(animator.SceneObject, Math.Clamp(time, 0, length), _targets);
        }
    }
}

/// <summary>A clip of an animation track: the animation clip it plays.</summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    public AnimationClip? Clip;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
        => ScriptPlayable<Behaviour>.Create(graph, new Behaviour { Clip = Clip });

    internal sealed class Behaviour : PlayableBehaviour
    {
        public AnimationClip? Clip;
    }
}
