using Engine.Playables;
using Engine.Timeline;

namespace Engine.CameraRig;

/// <summary>The camera rig's timeline track: its clips are shots, blended by their weights into its bound brain's camera.</summary>
public sealed class RigTrack : TrackAsset
{
    public override Type? OutputType => typeof(RigBrain);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount) => ScriptPlayable<Mixer>.Create(graph, null, inputCount);

    private sealed class Mixer : PlayableBehaviour
    {
        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            if (playerData is not RigBrain brain || !brain.IsAlive()) return;
            CameraState? mixed = null;
            var total = 0f;
            for (var i = 0; i < playable.GetInputCount(); i++)
            {
                var weight = playable.GetInputWeight(i);
                if (weight <= 0 || playable.GetInput(i)?.GetBehaviour<RigShot.Behaviour>()?.Camera is not { } shot || !shot.IsAlive()) continue;
                total += weight;
                mixed = mixed is { } so ? CameraState.Lerp(so, shot.State, weight / total) : shot.State;
            }
            if (mixed is { } state) brain.Apply(total >= 1 ? state : CameraState.Lerp(brain.CurrentCameraState, state, total));
        }
    }
}

/// <summary>A clip of a camera-rig track: the rig camera whose shot it shows.</summary>
public sealed class RigShot : PlayableAsset
{
    public ExposedReference<RigCamera> VirtualCamera;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
        => ScriptPlayable<Behaviour>.Create(graph, new Behaviour { Shot = this, Resolver = graph.GetResolver() });

    /// <summary>Finds its rig camera when asked, so a reference set after the graph was built counts.</summary>
    internal sealed class Behaviour : PlayableBehaviour
    {
        public RigShot? Shot;
        public IExposedPropertyTable? Resolver;

        public RigCamera? Camera => Shot?.VirtualCamera.Resolve(Resolver);
    }
}
