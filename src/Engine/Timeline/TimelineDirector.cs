using Engine.Playables;
namespace Engine.Timeline;

/// <summary>What a director does at its timeline's end: stop, hold the last frame, or start again.</summary>
public enum DirectorWrapMode
{
    Hold = 0,
    Loop = 1,
    None = 2,
}

/// <summary>A saved binding of a director: the output (by its place, from 0) and the object it drives.</summary>
[Serializable]
public sealed class DirectorBinding
{
    public int Output;
    public EngineObject? Value;
}

/// <summary>A saved exposed reference of a director: a name and the object it stands for.</summary>
[Serializable]
public sealed class ExposedEntry
{
    public string Name = "";
    public EngineObject? Value;
}

/// <summary>
/// Plays a timeline on its object: builds the graph (a root, a mixer per track, a playable per clip), advances
/// it with the scaled frame time × the root playable's speed in the animation step of each frame (before the
/// animators), and at the end stops, holds or loops. Each output's bound object is read at every evaluation, so a
/// binding set after the graph was built still counts. With <see cref="PlayOnAwake"/> it plays when enabled.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class TimelineDirector : Component, IExposedPropertyTable
{
    private static readonly PhaseList s_enabled = new();

    [TemplateField] private TimelineAsset? _playableAsset;
    [TemplateField] private bool _playOnAwake = true;
    [TemplateField] private DirectorWrapMode _extrapolationMode = DirectorWrapMode.None;
    [TemplateField] private double _initialTime;
    [TemplateField] private List<DirectorBinding> _sceneBindings = new();
    [TemplateField] private List<ExposedEntry> _exposedReferences = new();

    private Dictionary<TrackAsset, EngineObject?>? _bindings;
    private PlayableGraph _graph = PlayableGraph.Invalid;
    private readonly List<TrackRun> _runs = new();
    private Playable _root = Playable.Null;
    private double _time;
    private PlayState _state = PlayState.Paused;
    private bool _started;

    private sealed class TrackRun
    {
        public required TrackAsset Track;
        public required Playable Mixer;
        public Playable? Layer;
        public readonly List<(TimelineClip clip, Playable playable)> Clips = new();
    }

    /// <summary>The timeline; setting another stops the one that plays.</summary>
    public TimelineAsset? PlayableAsset
    {
        get => _playableAsset;
        set
        {
            if (ReferenceEquals(value, _playableAsset)) return;
            Stop();
            _playableAsset = value;
            _bindings = null;
        }
    }

    /// <summary>Whether it plays by itself when enabled.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public DirectorWrapMode ExtrapolationMode
    {
        get => _extrapolationMode;
        set => _extrapolationMode = value;
    }

    public double InitialTime
    {
        get => _initialTime;
        set => _initialTime = value;
    }

    /// <summary>Seconds into the timeline.</summary>
    public double Time
    {
        get => _time;
        set => _time = Math.Max(0, value);
    }

    /// <summary>The timeline's length in seconds; 0 without one.</summary>
    public double Duration => _playableAsset?.Duration ?? 0;

    public PlayState State => _state;

    /// <summary>The graph while one is built; an invalid graph otherwise.</summary>
    public PlayableGraph PlayableGraph => _graph;

    /// <summary>The object an output's track drives; null when none is bound.</summary>
    public EngineObject? GetGenericBinding(EngineObject? key) => key is TrackAsset track && Bindings.TryGetValue(track, out var value) ? value : null;

    /// <summary>Binds the track's output to <paramref name="value"/> (null unbinds it).</summary>
    public void SetGenericBinding(EngineObject? key, EngineObject? value)
    {
        if (key is not TrackAsset track) return;
        Bindings[track] = value;
    }

    /// <summary>The saved bindings turned into a table by track, the first time one is asked for.</summary>
    private Dictionary<TrackAsset, EngineObject?> Bindings
    {
        get
        {
            if (_bindings is not null) return _bindings;
            _bindings = new Dictionary<TrackAsset, EngineObject?>(ReferenceEqualityComparer.Instance);
            var tracks = _playableAsset?.Tracks;
            if (tracks is null) return _bindings;
            foreach (var b in _sceneBindings)
            {
                if ((uint)b.Output < (uint)tracks.Count && tracks[b.Output] is { } track) _bindings[track] = b.Value;
            }
            return _bindings;
        }
    }

    public void SetReferenceValue(string id, EngineObject? value)
    {
        var entry = _exposedReferences.Find(e => e.Name == id);
        if (entry is null) _exposedReferences.Add(new ExposedEntry { Name = id, Value = value });
        else entry.Value = value;
    }

    public EngineObject? GetReferenceValue(string id, out bool idValid)
    {
        var entry = _exposedReferences.Find(e => e.Name == id);
        idValid = entry is not null;
        return entry?.Value;
    }

    public void ClearReferenceValue(string id) => _exposedReferences.RemoveAll(e => e.Name == id);

    /// <summary>Plays from where it is (a stopped director from its initial time), building the graph when there is none.</summary>
    public void Play()
    {
        if (_playableAsset is null)
        {
            EngineLog.OwnWarning($"TimelineDirector '{Name}': there is no timeline to play.");
            return;
        }
        if (!_graph.IsValid)
        {
            _time = _initialTime;
            Build();
        }
        _state = PlayState.Playing;
        StartGraph();
    }

    /// <summary>Holds the timeline where it is.</summary>
    public void Pause()
    {
        if (_graph.IsValid) _state = PlayState.Paused;
    }

    public void Resume()
    {
        if (_graph.IsValid) _state = PlayState.Playing;
    }

    /// <summary>Ends the play: the clips that count stop counting, the graph stops and is destroyed, and the time goes back to the initial time.</summary>
    public void Stop()
    {
        _state = PlayState.Paused;
        if (!_graph.IsValid) return;
        EndGraph();
        _time = _initialTime;
    }

    /// <summary>Shows the timeline at its current time now, building the graph when there is none.</summary>
    public void Evaluate()
    {
        if (_playableAsset is null) return;
        if (!_graph.IsValid) Build();
        StartGraph();
        EvaluateAt(_time, 0);
    }

    /// <summary>Builds the graph again from the timeline, keeping the time and the play state.</summary>
    public void RebuildGraph()
    {
        if (_playableAsset is null) return;
        var playing = _state == PlayState.Playing;
        if (_graph.IsValid) EndGraph();
        Build();
        if (playing) StartGraph();
    }

    private void Build()
    {
        var asset = _playableAsset!;
        _graph = PlayableGraph.Create(Name, this);
        _root = asset.CreatePlayable(_graph, SceneObject);
        _graph.AddRoot(_root);
        _runs.Clear();
        _started = false;
        for (var i = 0; i < asset.Tracks.Count; i++)
        {
            var track = asset.Tracks[i];
            if (track is null) continue;
            track.PrepareBlends();
            var mixer = track.CreateTrackMixer(_graph, SceneObject, track.Clips.Count);
            var run = new TrackRun { Track = track, Mixer = mixer };
            if (track is ILayerable layerable)
            {
                run.Layer = layerable.CreateLayerMixer(_graph, SceneObject, 1);
                run.Layer.ConnectInput(0, mixer, 0, 1);
            }
            for (var c = 0; c < track.Clips.Count; c++)
            {
                var clip = track.Clips[c];
                var playable = clip.Asset?.CreatePlayable(_graph, SceneObject) ?? ScriptPlayable<TrackAsset.PassMixer>.Create(_graph);
                playable.Duration = clip.Duration;
                mixer.ConnectInput(c, playable, 0, 0);
                run.Clips.Add((clip, playable));
            }
            _root.ConnectInput(i, run.Layer ?? mixer, 0, 1);
            _runs.Add(run);
        }
    }

    private void StartGraph()
    {
        if (_started || !_graph.IsValid) return;
        _started = true;
        foreach (var p in _graph.Nodes) Call(p, static (b, pl) => b.OnGraphStart(pl));
    }

    private void EndGraph()
    {
        var info = new FrameData(Engine.Time.FrameCount, 0, 0, PlayState.Paused, 0);
        foreach (var run in _runs)
        {
            foreach (var (_, playable) in run.Clips)
            {
                if (!playable.Counting) continue;
                playable.Counting = false;
                Call(playable, Hook.Pause, info);
            }
        }
        if (_started)
        {
            foreach (var p in _graph.Nodes) Call(p, static (b, pl) => b.OnGraphStop(pl));
        }
        _started = false;
        _graph.Destroy();
        _graph = PlayableGraph.Invalid;
        _root = Playable.Null;
        _runs.Clear();
    }

    private static void Call(Playable p, Action<PlayableBehaviour, Playable> call)
    {
        if (p.Behaviour is null) return;
        try
        {
            call(p.Behaviour, p);
        }
        catch (Exception ex)
        {
            EngineLog.ReportCaught(ex, null);
        }
    }

    private enum Hook { Play, Pause, Prepare, Process }

    /// <summary>One per-frame hook of a behaviour, without a delegate: evaluations allocate nothing.</summary>
    private static void Call(Playable p, Hook hook, in FrameData info, object? playerData = null)
    {
        if (p.Behaviour is not { } b) return;
        try
        {
            switch (hook)
            {
                case Hook.Play: b.OnBehaviourPlay(p, info); break;
                case Hook.Pause: b.OnBehaviourPause(p, info); break;
                case Hook.Prepare: b.PrepareFrame(p, info); break;
                default: b.ProcessFrame(p, info, playerData); break;
            }
        }
        catch (Exception ex)
        {
            EngineLog.ReportCaught(ex, null);
        }
    }

    private void EvaluateAt(double t, float dt)
    {
        var frame = Engine.Time.FrameCount;
        _root.Time = t;
        foreach (var run in _runs)
        {
            var binding = GetGenericBinding(run.Track);
            var mixer = run.Mixer;
            mixer.Time = t;
            for (var i = 0; i < run.Clips.Count; i++)
            {
                var (clip, playable) = run.Clips[i];
                var weight = run.Track.Muted ? 0f : clip.WeightAt(t);
                var counting = !run.Track.Muted && clip.Duration > 0 && t >= clip.Start && t <= clip.End;
                mixer.SetInputWeight(i, counting ? weight : 0);
                playable.Time = clip.LocalTime(t);
                var info = new FrameData(frame, dt, weight, counting ? PlayState.Playing : PlayState.Paused, _root.GetSpeed());
                if (counting && !playable.Counting)
                {
                    playable.Counting = true;
                    Call(playable, Hook.Play, info);
                }
                else if (!counting && playable.Counting)
                {
                    playable.Counting = false;
                    Call(playable, Hook.Pause, info);
                }
                if (!counting) continue;
                Call(playable, Hook.Prepare, info);
                Call(playable, Hook.Process, info, binding);
            }
            var mixInfo = new FrameData(frame, dt, 1, PlayState.Playing, _root.GetSpeed());
            if (run.Layer is { } layer)
            {
                layer.Time = t;
                Call(layer, Hook.Prepare, mixInfo);
                Call(layer, Hook.Process, mixInfo, binding);
            }
            Call(mixer, Hook.Prepare, mixInfo);
            Call(mixer, Hook.Process, mixInfo, binding);
        }
    }

    private void Advance(float dt)
    {
        if (_state != PlayState.Playing || !_graph.IsValid) return;
        var step = dt * _root.GetSpeed();
        _time += step;
        var duration = Duration;
        if (_time >= duration)
        {
            switch (_extrapolationMode)
            {
                case DirectorWrapMode.Loop when duration > 0:
                    _time %= duration;
                    break;
                case DirectorWrapMode.Hold:
                    _time = duration;
                    break;
                default:
                    EvaluateAt(duration, (float)step);
                    Stop();
                    return;
            }
        }
        EvaluateAt(_time, (float)step);
    }

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        if (_playOnAwake && _playableAsset is not null) Play();
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        Stop();
    }

    protected override void OnDestroy()
    {
        if (_graph.IsValid) EndGraph();
    }

    protected override void OnCopiedFrom(Component source, Func<EngineObject?, EngineObject?> remap)
    {
        _bindings = null;
        _graph = PlayableGraph.Invalid;
        _root = Playable.Null;
        _runs.Clear();
        _state = PlayState.Paused;
        _started = false;
    }

    /// <summary>Advances every playing director; run by the frame loop in the animation step, before the animators.</summary>
    internal static void AdvanceAll()
    {
        var dt = Engine.Time.DeltaTime;
        foreach (var c in s_enabled.Members())
        {
            if (c is TimelineDirector d && d.IsActiveAndEnabled) d.Advance(dt);
        }
    }

    internal static void ResetForTests() => s_enabled.Clear();
}
