namespace Engine.Playables;

/// <summary>
/// An animation graph as a record: nodes with weighted inputs, outputs that feed animators, and whether it plays.
/// Nothing is evaluated: no pose is computed or applied. Main thread only.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<Playable> _nodes = new();
    private readonly List<PlayableOutput> _outputs = new();

    private PlayableGraph(string name) => Name = name;

    public static PlayableGraph Create(string name = "") => new(name ?? "");

    public string Name { get; }

    public bool IsValid { get; private set; } = true;

    public bool IsPlaying { get; private set; }

    public IReadOnlyList<Playable> Nodes => _nodes;

    public IReadOnlyList<PlayableOutput> Outputs => _outputs;

    public void Play() => IsPlaying = IsValid;

    public void Stop() => IsPlaying = false;

    /// <summary>Forgets every node and output; the graph is no longer valid.</summary>
    public void Destroy()
    {
        IsValid = false;
        IsPlaying = false;
        _nodes.Clear();
        _outputs.Clear();
    }

    /// <summary>Connects the source's output port to the destination's input port (weight 0).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The destination has no such input.</exception>
    public bool Connect(Playable source, int sourceOutputPort, Playable destination, int destinationInputPort)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        destination.SetInput(destinationInputPort, source, sourceOutputPort);
        return true;
    }

    internal T Add<T>(T node) where T : Playable
    {
        if (!IsValid) throw new InvalidOperationException($"the graph '{Name}' was destroyed");
        _nodes.Add(node);
        return node;
    }

    internal T AddOutput<T>(T output) where T : PlayableOutput
    {
        if (!IsValid) throw new InvalidOperationException($"the graph '{Name}' was destroyed");
        _outputs.Add(output);
        return output;
    }
}

/// <summary>A node of a graph: its inputs (a source node, its output port and a weight each).</summary>
public abstract class Playable
{
    private readonly List<(Playable? source, int port, float weight)> _inputs = new();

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
}

/// <summary>A node that plays a clip.</summary>
public sealed class AnimationClipPlayable : Playable
{
    private AnimationClipPlayable(PlayableGraph graph, AnimationClip? clip) : base(graph, 0) => Clip = clip;

    public static AnimationClipPlayable Create(PlayableGraph graph, AnimationClip? clip) => graph.Add(new AnimationClipPlayable(graph, clip));

    public AnimationClip? Clip { get; }
}

/// <summary>A node that runs an animator controller.</summary>
public sealed class AnimatorControllerPlayable : Playable
{
    private AnimatorControllerPlayable(PlayableGraph graph, RuntimeAnimatorController? controller) : base(graph, 0) => Controller = controller;

    public static AnimatorControllerPlayable Create(PlayableGraph graph, RuntimeAnimatorController? controller)
        => graph.Add(new AnimatorControllerPlayable(graph, controller));

    public RuntimeAnimatorController? Controller { get; }
}

/// <summary>A node that blends its inputs by their weights.</summary>
public sealed class AnimationMixerPlayable : Playable
{
    private AnimationMixerPlayable(PlayableGraph graph, int inputCount) : base(graph, inputCount) { }

    public static AnimationMixerPlayable Create(PlayableGraph graph, int inputCount = 0) => graph.Add(new AnimationMixerPlayable(graph, inputCount));
}

/// <summary>A node that layers its inputs, each layer optionally limited to a mask of the body.</summary>
public sealed class AnimationLayerMixerPlayable : Playable
{
    private readonly Dictionary<uint, AvatarMask> _masks = new();

    private AnimationLayerMixerPlayable(PlayableGraph graph, int inputCount) : base(graph, inputCount) { }

    public static AnimationLayerMixerPlayable Create(PlayableGraph graph, int inputCount = 0) => graph.Add(new AnimationLayerMixerPlayable(graph, inputCount));

    /// <exception cref="ArgumentOutOfRangeException">The layer is not an input.</exception>
    public void SetLayerMaskFromAvatarMask(uint layerIndex, AvatarMask mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        if (layerIndex >= (uint)GetInputCount()) throw new ArgumentOutOfRangeException(nameof(layerIndex), $"layer {layerIndex} of {GetInputCount()}");
        _masks[layerIndex] = mask;
    }

    public AvatarMask? GetLayerMask(uint layerIndex) => _masks.GetValueOrDefault(layerIndex);
}

/// <summary>Where a graph's result goes.</summary>
public abstract class PlayableOutput
{
    protected PlayableOutput(PlayableGraph graph, string name)
    {
        Graph = graph ?? throw new ArgumentNullException(nameof(graph));
        Name = name ?? "";
    }

    public PlayableGraph Graph { get; }

    public string Name { get; }

    public Playable? SourcePlayable { get; private set; }

    public void SetSourcePlayable(Playable? source) => SourcePlayable = source;

    public Playable? GetSourcePlayable() => SourcePlayable;
}

/// <summary>An output that feeds an animator.</summary>
public sealed class AnimationPlayableOutput : PlayableOutput
{
    private AnimationPlayableOutput(PlayableGraph graph, string name, Animator? target) : base(graph, name) => Target = target;

    public static AnimationPlayableOutput Create(PlayableGraph graph, string name, Animator? target) => graph.AddOutput(new AnimationPlayableOutput(graph, name, target));

    public Animator? Target { get; }
}
