namespace Engine.Playables;

/// <summary>Whether a playable (or a director) plays.</summary>
public enum PlayState
{
    Paused = 0,
    Playing = 1,
    Delayed = 2,
}

/// <summary>What one evaluation of a graph tells a playable: the frame's time step, the playable's weight and play state.</summary>
public readonly record struct FrameData(int FrameId, float DeltaTime, float Weight, PlayState EffectivePlayState, double EffectiveSpeed);

/// <summary>
/// The script side of a playable: a clip's or a mixer's behaviour, told when its graph starts and stops, when it
/// starts and stops counting (its clip is entered and left), and every frame it is evaluated. A behaviour made
/// from a template is a copy of the template's fields.
/// </summary>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable) { }

    public virtual void OnGraphStop(Playable playable) { }

    public virtual void OnPlayableCreate(Playable playable) { }

    public virtual void OnPlayableDestroy(Playable playable) { }

    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }

    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }

    public virtual void PrepareFrame(Playable playable, FrameData info) { }

    /// <summary>Called every frame while the playable counts; <paramref name="playerData"/> is the object its track is bound to.</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }

    internal PlayableBehaviour CloneBehaviour() => (PlayableBehaviour)MemberwiseClone();
}

/// <summary>A node whose behaviour is a <typeparamref name="T"/>: a copy of a template's, or a new one.</summary>
public sealed class ScriptPlayable<T> : Playable where T : PlayableBehaviour, new()
{
    private readonly T _behaviour;

    private ScriptPlayable(PlayableGraph graph, T behaviour, int inputCount) : base(graph, inputCount) => _behaviour = behaviour;

    public override PlayableBehaviour? Behaviour => _behaviour;

    public T GetBehaviour() => _behaviour;

    /// <summary>A node in <paramref name="graph"/> with a copy of <paramref name="template"/> (a new behaviour without one) and the given number of empty inputs.</summary>
    public static ScriptPlayable<T> Create(PlayableGraph graph, T? template = null, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var behaviour = template is null ? new T() : (T)template.CloneBehaviour();
        var playable = graph.Add(new ScriptPlayable<T>(graph, behaviour, inputCount));
        try
        {
            behaviour.OnPlayableCreate(playable);
        }
        catch (Exception ex)
        {
            EngineLog.ReportCaught(ex, null);
        }
        return playable;
    }
}
