namespace Engine.Timeline;

/// <summary>Finds the objects that exposed references name; a director is one for its graph.</summary>
public interface IExposedPropertyTable
{
    void SetReferenceValue(string id, EngineObject? value);

    EngineObject? GetReferenceValue(string id, out bool idValid);

    void ClearReferenceValue(string id);
}

/// <summary>
/// A reference an asset holds to a scene object: by name through the graph's resolver, else its default value
/// (a direct reference).
/// </summary>
[Serializable]
public struct ExposedReference<T> where T : EngineObject
{
    public string ExposedName;
    public T? DefaultValue;

    public ExposedReference(string exposedName, T? defaultValue)
    {
        ExposedName = exposedName;
        DefaultValue = defaultValue;
    }

    /// <summary>The object the name stands for in <paramref name="resolver"/>, else the default value.</summary>
    public readonly T? Resolve(IExposedPropertyTable? resolver)
    {
        if (!string.IsNullOrEmpty(ExposedName) && resolver is not null && resolver.GetReferenceValue(ExposedName, out var valid) is T found && valid) return found;
        return DefaultValue;
    }
}

/// <summary>The playables a director built from its timeline: the timeline's root, one mixer per track and a playable per clip.</summary>
public sealed class PlayableGraph
{
    private readonly List<Playable> _playables = new();
    private readonly List<Playable> _roots = new();
    private bool _destroyed;

    internal PlayableGraph(IExposedPropertyTable? resolver) => Resolver = resolver;

    /// <summary>A graph that was never built: invalid.</summary>
    internal static PlayableGraph Invalid { get; } = new(null) { _destroyed = true };

    public IExposedPropertyTable? Resolver { get; }

    public IExposedPropertyTable? GetResolver() => Resolver;

    public bool IsValid() => !_destroyed;

    public int GetRootPlayableCount() => _destroyed ? 0 : _roots.Count;

    /// <summary>The root at that index; <see cref="Playable.Null"/> when there is none.</summary>
    public Playable GetRootPlayable(int index) => !_destroyed && (uint)index < (uint)_roots.Count ? _roots[index] : Playable.Null;

    internal IReadOnlyList<Playable> Playables => _playables;

    internal Playable Add(PlayableBehaviour? behaviour)
    {
        var p = new Playable(this, behaviour);
        _playables.Add(p);
        try
        {
            behaviour?.OnPlayableCreate(p);
        }
        catch (Exception ex)
        {
            EngineLog.ReportCaught(ex, null);
        }
        return p;
    }

    internal void AddRoot(Playable p) => _roots.Add(p);

    /// <summary>Ends the graph: every behaviour hears of its playable's end; the playables become invalid.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        foreach (var p in _playables)
        {
            try
            {
                p.Behaviour?.OnPlayableDestroy(p);
            }
            catch (Exception ex)
            {
                EngineLog.ReportCaught(ex, null);
            }
            p.Destroyed = true;
        }
        _destroyed = true;
    }
}
