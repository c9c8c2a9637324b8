using System.Collections;

namespace Engine;

/// <summary>How <see cref="Animation.Play(string, PlayMode)"/> treats the other states: both stop them all, as every state is on one layer.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}

/// <summary>
/// Plays clips on its object and the objects below it: one state per clip, a default clip that plays whenever the
/// component is enabled (when <see cref="PlayAutomatically"/>), and states that advance with the scaled frame time
/// after the routines and tweens of each frame, before the late-frame callbacks. A state that plays
/// <see cref="WrapMode.Once"/> poses its end and stops; looping states go on until stopped.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class Animation : Component, IEnumerable<AnimationState>
{
    private static readonly PhaseList s_enabled = new();

    [TemplateField] private AnimationClip? _clip;
    [TemplateField] private AnimationClip?[] _animations = Array.Empty<AnimationClip?>();
    [TemplateField] private bool _playAutomatically = true;
    [TemplateField] private WrapMode _wrapMode;

    private List<AnimationState>? _states;

    /// <summary>The default clip, which <see cref="Play()"/> plays; setting it adds the clip and its state when missing.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is null) return;
            if (Array.IndexOf(_animations, value) < 0) _animations = [.. _animations, value];
            if (_states is not null && this[value.Name] is null) _states.Add(new AnimationState(this, value.Name, value));
        }
    }

    /// <summary>Whether the default clip plays from its start whenever the component is enabled.</summary>
    public bool PlayAutomatically
    {
        get => _playAutomatically;
        set => _playAutomatically = value;
    }

    /// <summary>What states do at their clip's end unless they say otherwise; <see cref="WrapMode.Default"/> leaves it to the clips.</summary>
    public WrapMode WrapMode
    {
        get => _wrapMode;
        set => _wrapMode = value;
    }

    /// <summary>True while any state plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in States)
            {
                if (s.Enabled) return true;
            }
            return false;
        }
    }

    /// <summary>The state of that name; null when there is none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            var states = States;
            for (var i = 0; i < states.Count; i++)
            {
                if (states[i].Name == name) return states[i];
            }
            return null;
        }
    }

    public int GetClipCount() => States.Count;

    /// <summary>True while the state of that name plays.</summary>
    public bool IsStatePlaying(string name) => this[name] is { Enabled: true };

    /// <summary>Adds a state for the clip under <paramref name="newName"/>, replacing a state of that name.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        var states = States;
        var at = states.FindIndex(s => s.Name == newName);
        var state = new AnimationState(this, newName, clip);
        if (at >= 0) states[at] = state;
        else states.Add(state);
        if (Array.IndexOf(_animations, clip) < 0) _animations = [.. _animations, clip];
    }

    /// <summary>Removes the state of that name; nothing happens when there is none.</summary>
    public void RemoveClip(string name) => States.RemoveAll(s => s.Name == name);

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Play(PlayMode.StopSameLayer);

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play(PlayMode mode) => _clip is not null && Play(_clip.Name, mode);

    /// <summary>Plays the state of that name as <see cref="Play(string, PlayMode)"/> does.</summary>
    public bool Play(string name) => Play(name, PlayMode.StopSameLayer);

    /// <summary>
    /// Plays the state of that name from where it is (a stopped state from its start) and stops every other state.
    /// False, with a warning, when there is no such state.
    /// </summary>
    public bool Play(string name, PlayMode mode)
    {
        var state = this[name];
        if (state is null)
        {
            EngineLog.OwnWarning($"The animation state {name} could not be played because it couldn't be found!");
            return false;
        }
        foreach (var other in States)
        {
            if (other != state) StopState(other);
        }
        state.Enabled = true;
        return true;
    }

    /// <summary>Stops every state and rewinds it; the pose stays as it is.</summary>
    public void Stop()
    {
        foreach (var s in States) StopState(s);
    }

    /// <summary>Stops and rewinds the state of that name.</summary>
    public void Stop(string name)
    {
        if (this[name] is { } s) StopState(s);
    }

    /// <summary>Poses the objects as the playing states have them now, without advancing.</summary>
    public void Sample()
    {
        foreach (var s in States)
        {
            if (s.Enabled) s.Sample();
        }
    }

    public IEnumerator<AnimationState> GetEnumerator() => States.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        if (!_playAutomatically || _clip is null) return;
        Stop();
        Play();
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Advances and poses the playing states of every enabled animation; run by the frame loop.</summary>
    internal static void AdvanceAll()
    {
        foreach (var c in s_enabled.Members())
        {
            if (c is Animation a && a.IsActiveAndEnabled) a.Advance(Engine.Time.DeltaTime);
        }
    }

    private void Advance(float deltaTime)
    {
        var states = States;
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            s.Time += deltaTime * s.Speed;
            var length = s.Length;
            var mode = s.EffectiveWrapMode;
            var ended = s.Speed >= 0 ? s.Time >= length : s.Time <= 0;
            if (mode != WrapMode.Once || !ended)
            {
                s.Sample();
                continue;
            }
            // The end pose, then the state stops and rewinds.
            s.Time = s.Speed >= 0 ? length : 0;
            s.Sample();
            StopState(s);
            if (IsDestroyed) return;
        }
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Time = 0;
    }

    private List<AnimationState> States
    {
        get
        {
            if (_states is not null) return _states;
            _states = new List<AnimationState>();
            foreach (var clip in _animations)
            {
                if (clip is not null && !_states.Exists(s => s.Name == clip.Name)) _states.Add(new AnimationState(this, clip.Name, clip));
            }
            if (_clip is not null && !_states.Exists(s => s.Name == _clip.Name)) _states.Add(new AnimationState(this, _clip.Name, _clip));
            return _states;
        }
    }

    internal static void ResetForTests() => s_enabled.Clear();
}
