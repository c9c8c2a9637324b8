namespace Engine.Timeline;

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

/// <summary>
/// A node of a playable graph: its inputs with their weights, its time, speed and duration, and the behaviour
/// that acts for it. Operations on a playable whose graph is destroyed (or <see cref="Null"/>) do nothing and
/// read as zero.
/// </summary>
public sealed class Playable
{
    private readonly List<(Playable? input, float weight)> _inputs = new();
    private double _speed = 1;

    internal Playable(PlayableGraph? graph, PlayableBehaviour? behaviour)
    {
        Graph = graph;
        Behaviour = behaviour;
    }

    /// <summary>A playable of no graph.</summary>
    public static Playable Null { get; } = new(null, null);

    public PlayableGraph? Graph { get; }

    public PlayableBehaviour? Behaviour { get; }

    public bool IsValid() => Graph is { } g && g.IsValid() && !Destroyed;

    internal bool Destroyed { get; set; }

    /// <summary>Whether the playable counted in the last evaluation (its clip was entered and not left).</summary>
    internal bool Counting { get; set; }

    public T? GetBehaviour<T>() where T : PlayableBehaviour => Behaviour as T;

    public int GetInputCount() => _inputs.Count;

    public void SetInputCount(int count)
    {
        if (!IsValid()) return;
        while (_inputs.Count < count) _inputs.Add((null, 0));
        if (_inputs.Count > count) _inputs.RemoveRange(count, _inputs.Count - count);
    }

    public Playable GetInput(int index) => (uint)index < (uint)_inputs.Count ? _inputs[index].input ?? Null : Null;

    public float GetInputWeight(int index) => (uint)index < (uint)_inputs.Count ? _inputs[index].weight : 0;

    public void SetInputWeight(int index, float weight)
    {
        if ((uint)index < (uint)_inputs.Count) _inputs[index] = (_inputs[index].input, weight);
    }

    /// <summary>Connects <paramref name="input"/> at the input slot (added when missing).</summary>
    public void ConnectInput(int index, Playable input, float weight = 0)
    {
        if (!IsValid() || index < 0) return;
        if (_inputs.Count <= index) SetInputCount(index + 1);
        _inputs[index] = (input, weight);
    }

    public double GetTime() => IsValid() ? Time : 0;

    public void SetTime(double time)
    {
        if (IsValid()) Time = time;
    }

    public double GetSpeed() => IsValid() ? _speed : 0;

    /// <summary>The factor on the time step; on a graph's root it sets the whole timeline's speed.</summary>
    public void SetSpeed(double speed)
    {
        if (IsValid()) _speed = speed;
    }

    public double GetDuration() => IsValid() ? Duration : 0;

    public void SetDuration(double duration)
    {
        if (IsValid()) Duration = duration;
    }

    public PlayState GetPlayState() => IsValid() ? State : PlayState.Paused;

    internal double Time { get; set; }

    internal double Duration { get; set; } = double.MaxValue;

    internal PlayState State { get; set; } = PlayState.Playing;

    internal IReadOnlyList<(Playable? input, float weight)> Inputs => _inputs;
}

/// <summary>Makes playables whose behaviour is a <typeparamref name="T"/>.</summary>
public static class ScriptPlayable<T> where T : PlayableBehaviour, new()
{
    /// <summary>A playable in <paramref name="graph"/> with a copy of <paramref name="template"/> (a new behaviour without one) and the given number of empty inputs.</summary>
    public static Playable Create(PlayableGraph graph, T? template = null, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var behaviour = template is null ? new T() : (T)template.CloneBehaviour();
        var playable = graph.Add(behaviour);
        playable.SetInputCount(inputCount);
        return playable;
    }
}
