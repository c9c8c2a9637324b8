namespace Engine.Playables;

/// <summary>
/// A graph of playables: nodes with weighted inputs, its roots, outputs, and the resolver of the exposed
/// references its assets hold. A director builds and evaluates one per timeline; an animation graph made by
/// <see cref="Create(string)"/> is kept as a record (nothing evaluates its animation nodes). Main thread only.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<Playable> _nodes = new();
    private readonly List<PlayableOutput> _outputs = new();
    private readonly List<Playable> _roots = new();

    private PlayableGraph(string name, IExposedPropertyTable? resolver)
    {
        Name = name;
        Resolver = resolver;
    }

    public static PlayableGraph Create(string name = "") => new(name ?? "", null);

    /// <summary>A graph whose exposed references <paramref name="resolver"/> resolves.</summary>
    internal static PlayableGraph Create(string name, IExposedPropertyTable resolver) => new(name ?? "", resolver);

    /// <summary>A graph that was never built: invalid.</summary>
    internal static PlayableGraph Invalid { get; } = CreateDestroyed();

    private static PlayableGraph CreateDestroyed()
    {
        var graph = new PlayableGraph("", null);
        graph.IsValid = false;
        return graph;
    }

    public IExposedPropertyTable? Resolver { get; }

    public IExposedPropertyTable? GetResolver() => Resolver;

    public int GetRootPlayableCount() => IsValid ? _roots.Count : 0;

    /// <summary>The root at that index; <see cref="Playable.Null"/> when there is none.</summary>
    public Playable GetRootPlayable(int index) => IsValid && (uint)index < (uint)_roots.Count ? _roots[index] : Playable.Null;

    internal void AddRoot(Playable root) => _roots.Add(root);

    public string Name { get; }

    public bool IsValid { get; private set; } = true;

    public bool IsPlaying { get; private set; }

    public IReadOnlyList<Playable> Nodes => _nodes;

    public IReadOnlyList<PlayableOutput> Outputs => _outputs;

    public void Play() => IsPlaying = IsValid;

    public void Stop() => IsPlaying = false;

    /// <summary>Ends the graph: every behaviour hears of its playable's end, the nodes become invalid and are forgotten with the outputs.</summary>
    public void Destroy()
    {
        if (!IsValid) return;
        foreach (var node in _nodes)
        {
            if (node.Behaviour is { } behaviour)
            {
                try
                {
                    behaviour.OnPlayableDestroy(node);
                }
                catch (Exception ex)
                {
                    EngineLog.ReportCaught(ex, null);
                }
            }
            node.Destroyed = true;
        }
        IsValid = false;
        IsPlaying = false;
        _nodes.Clear();
        _outputs.Clear();
        _roots.Clear();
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

