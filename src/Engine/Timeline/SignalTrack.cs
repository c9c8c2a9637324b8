using Engine.Playables;
using Engine.UI;

namespace Engine.Timeline;

/// <summary>A named signal a timeline sends.</summary>
public sealed class SignalAsset : Assets.DataAsset
{
}

/// <summary>A signal at a time of a signal track.</summary>
[Serializable]
public sealed class SignalEmitter
{
    public double Time;
    public SignalAsset? Asset;
}

/// <summary>Sends its markers' signals to its bound receiver as the timeline passes their times.</summary>
public sealed class SignalTrack : TrackAsset
{
    public List<SignalEmitter> Markers = new();

    public override Type? OutputType => typeof(SignalReceiver);

    public override double End
    {
        get
        {
            var end = base.End;
            for (var i = 0; i < Markers.Count; i++) end = Math.Max(end, Markers[i].Time);
            return end;
        }
    }

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        var mixer = ScriptPlayable<Mixer>.Create(graph, null, inputCount);
        mixer.GetBehaviour<Mixer>()!.Track = this;
        return mixer;
    }

    private sealed class Mixer : PlayableBehaviour
    {
        public SignalTrack? Track;
        private double _last = double.NegativeInfinity;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            var now = playable.GetTime();
            // Looping back starts the markers again.
            if (now < _last) _last = double.NegativeInfinity;
            var from = _last;
            _last = now;
            if (playerData is not SignalReceiver receiver || !receiver.IsAlive() || Track is null) return;
            foreach (var m in Track.Markers)
            {
                if (m.Time > from && m.Time <= now && m.Asset is not null) receiver.OnNotify(m.Asset);
            }
        }
    }
}

/// <summary>Reacts to the signals a timeline sends it: each signal asset with its event.</summary>
public sealed class SignalReceiver : Component
{
    [Serializable]
    public sealed class Reaction
    {
        public SignalAsset? Signal;
        public UIEvent Event = new();
    }

    [TemplateField] private List<Reaction> _reactions = new();

    /// <summary>The event of a signal (made on first use), to which listeners are added.</summary>
    public UIEvent GetReaction(SignalAsset signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        var reaction = _reactions.Find(r => ReferenceEquals(r.Signal, signal) || (r.Signal is not null && r.Signal.Name == signal.Name));
        if (reaction is null)
        {
            reaction = new Reaction { Signal = signal };
            _reactions.Add(reaction);
        }
        return reaction.Event;
    }

    /// <summary>Invokes the event of the signal (matched by asset or by name); nothing for a signal without one.</summary>
    public void OnNotify(SignalAsset signal)
    {
        var reaction = _reactions.Find(r => ReferenceEquals(r.Signal, signal) || (r.Signal is not null && r.Signal.Name == signal.Name));
        reaction?.Event.Invoke();
    }
}
