namespace Engine;

/// <summary>
/// Keyframe curves on objects below an animated root, each on one member: the root's or a child's active flag
/// (type <see cref="SceneObject"/>, property "active"), or a float, bool, vector or colour member of one of its
/// components, by name with an optional part ("localPosition.x", "color.a", "alpha"). The clip lasts until its
/// last key.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<ClipTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float _frameRate = 60f;

    public AnimationClip() { }

    public AnimationClip(string name) => Name = name;

    /// <summary>Frames per second the clip was authored at.</summary>
    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a frame rate is above 0");
    }

    /// <summary>What a state of the clip does at its end, unless the state or the animation says otherwise.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Seconds to the last key of any curve; 0 for a clip without keys.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            foreach (var t in _tracks) length = MathF.Max(length, t.Length);
            return length;
        }
    }

    internal IReadOnlyList<ClipTrack> Tracks => _tracks;

    /// <summary>A copy of the clip's events, in time order.</summary>
    public AnimationEvent[] Events => _events.ToArray();

    internal IReadOnlyList<AnimationEvent> EventList => _events;

    /// <summary>Adds an event, kept in time order (after the events at the same time).</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var at = _events.FindLastIndex(e => e.Time <= animationEvent.Time) + 1;
        _events.Insert(at, animationEvent);
    }

    /// <summary>
    /// Animates one member of the object at <paramref name="relativePath"/> ("" is the root) with the curve; a
    /// null curve removes what the clip had there. Members are found when the clip is sampled; one the type lacks
    /// is passed over.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        if (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type} is neither a component type nor SceneObject", nameof(type));
        var (member, part) = ClipTrack.SplitProperty(propertyName);
        var track = _tracks.Find(t => t.Path == relativePath && t.Type == type && string.Equals(t.Member, member, StringComparison.OrdinalIgnoreCase)
                                      && t.Whole == (part < 0));
        if (track is null)
        {
            if (curve is null) return;
            track = new ClipTrack(relativePath, type, member) { Whole = part < 0 };
            _tracks.Add(track);
        }
        track.Parts[Math.Max(part, 0)] = curve;
        if (track.IsEmpty) _tracks.Remove(track);
    }

    public void ClearCurves() => _tracks.Clear();

    /// <summary>Poses the objects below <paramref name="root"/> as the clip has them at <paramref name="time"/>; missing objects and members are passed over.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var track in _tracks)
        {
            if (track.FindTarget(root) is { } target) track.Apply(target, time);
        }
    }

    /// <summary>Poses with targets remembered in <paramref name="targets"/> (one slot per track), found again once gone.</summary>
    internal void Sample(SceneObject root, float time, object?[] targets)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            var target = targets[i];
            if (target is not EngineObject live || !live.IsAlive())
            {
                target = _tracks[i].FindTarget(root);
                targets[i] = target;
            }
            if (target is not null) _tracks[i].Apply(target, time);
        }
    }

    protected override EngineObject? CreateCopy()
    {
        var copy = new AnimationClip(Name) { _frameRate = _frameRate, WrapMode = WrapMode };
        foreach (var t in _tracks) copy._tracks.Add(t.Copy());
        foreach (var e in _events) copy._events.Add(new AnimationEvent { Time = e.Time, FunctionName = e.FunctionName, StringParameter = e.StringParameter, FloatParameter = e.FloatParameter, IntParameter = e.IntParameter });
        return copy;
    }
}
