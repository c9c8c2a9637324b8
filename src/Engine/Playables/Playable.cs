namespace Engine.Playables;

/// <summary>
/// A node of a graph: its inputs (a source node, its output port and a weight each), its time, speed and
/// duration, and, for script playables, the behaviour that acts for it. Time, speed and duration of a node whose
/// graph is destroyed (or of <see cref="Null"/>) read as zero and are not set.
/// </summary>
public abstract class Playable
{
    private readonly List<(Playable? source, int port, float weight)> _inputs = new();
    private double _speed = 1;

    /// <summary>A node of no graph.</summary>
    public static Playable Null { get; } = new NullPlayable();

    protected Playable(PlayableGraph graph, int inputCount)
    {
        Graph = graph ?? throw new ArgumentNullException(nameof(graph));
        SetInputCount(inputCount);
    }

    public PlayableGraph Graph { get; }

    public int GetInputCount() => _inputs.Count;

    /// <summary>Grows with empty inputs or cuts from the end.</summary>
    public void SetInputCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (_inputs.Count > count) _inputs.RemoveAt(_inputs.Count - 1);
        while (_inputs.Count < count) _inputs.Add((null, 0, 0));
    }

    public Playable? GetInput(int inputIndex) => _inputs[inputIndex].source;

    public int GetInputPort(int inputIndex) => _inputs[inputIndex].port;

    public float GetInputWeight(int inputIndex) => _inputs[inputIndex].weight;

    public void SetInputWeight(int inputIndex, float weight) => _inputs[inputIndex] = _inputs[inputIndex] with { weight = weight };

    /// <summary>Connects the source's output port to this node's input, with the weight.</summary>
    public void ConnectInput(int inputIndex, Playable source, int sourceOutputIndex, float weight)
    {
        Graph.Connect(source, sourceOutputIndex, this, inputIndex);
        SetInputWeight(inputIndex, weight);
    }

    /// <summary>Adds an input connected to the source's output port, with the weight; answers its index.</summary>
    public int AddInput(Playable source, int sourceOutputIndex, float weight)
    {
        _inputs.Add((null, 0, 0));
        ConnectInput(_inputs.Count - 1, source, sourceOutputIndex, weight);
        return _inputs.Count - 1;
    }

    internal void SetInput(int inputIndex, Playable source, int port)
    {
        if ((uint)inputIndex >= (uint)_inputs.Count)
            throw new ArgumentOutOfRangeException(nameof(inputIndex), $"input {inputIndex} of a node with {_inputs.Count}");
        _inputs[inputIndex] = (source, port, _inputs[inputIndex].weight);
    }

    /// <summary>The behaviour that acts for the node; null for nodes without one.</summary>
    public virtual PlayableBehaviour? Behaviour => null;

    public T? GetBehaviour<T>() where T : PlayableBehaviour => Behaviour as T;

    public bool IsValid() => Graph.IsValid && !Destroyed;

    internal bool Destroyed { get; set; }

    /// <summary>Whether the node counted in the last evaluation (its clip was entered and not left).</summary>
    internal bool Counting { get; set; }

    internal double Time { get; set; }

    internal double Duration { get; set; } = double.MaxValue;

    internal PlayState State { get; set; } = PlayState.Playing;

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

    private sealed class NullPlayable : Playable
    {
        public NullPlayable() : base(PlayableGraph.Invalid, 0) { }
    }
}
