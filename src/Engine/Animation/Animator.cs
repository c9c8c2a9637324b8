using Engine.Assets;

namespace Engine;

/// <summary>A set of body parts an animation layer is limited to (recorded).</summary>
public sealed class AvatarMask : EngineObject
{
}

/// <summary>A state machine of clips as an asset: its clips; <see cref="Assets.AnimationController"/> adds the states an animator plays.</summary>
public class RuntimeAnimatorController : EngineObject
{
    public AnimationClip[] AnimationClips { get; set; } = Array.Empty<AnimationClip>();
}

/// <summary>The controller asset an editor makes.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
}

/// <summary>Where an animator's state is: its name, how far through its clip (a fraction, past 1 once it looped) and the clip's length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of its controller (an <see cref="AnimationController"/>; another kind is only kept) on its object and the objects below it: one state at a
/// time, entered from the default state when enabled; a transition is taken when its trigger is set (which
/// consumes it) or its bool has its value. States advance with the scaled frame time × <see cref="Speed"/> × the
/// state's speed in the animation step of the frame; a state that does not loop holds its last pose. Clip events
/// passed in a frame are sent to the object's components by name. While a timeline drives it, it holds still.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class Animator : Component
{
    private static readonly PhaseList s_enabled = new();

    [TemplateField] private RuntimeAnimatorController? _controller;
    [TemplateField] private float _speed = 1f;

    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimatorState? _state;
    private float _time;
    private object?[] _targets = Array.Empty<object?>();

    /// <summary>The controller it plays; setting it starts again from the default state.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            EnterDefault();
        }
    }

    private AnimationController? Machine => _controller as AnimationController;

    /// <summary>Factor on the time step of every state.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>Set by a timeline in the frames it drives this animator: the animator then neither advances nor poses.</summary>
    internal int DrivenInFrame { get; set; } = -1;

    /// <summary>Sets a trigger, which the next transition that waits for it consumes.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Goes to the state of that name, at <paramref name="normalizedTime"/> of its clip (from its start when not given); an unknown name logs a warning.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var state = Machine?.FindState(stateName);
        if (state is null)
        {
            EngineLog.OwnWarning($"Animator.Play: the state '{stateName}' of '{Name}' could not be found.");
            return;
        }
        Enter(state);
        if (!float.IsNegativeInfinity(normalizedTime)) _time = normalizedTime * Length(state);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (_state is null) return new AnimatorStateInfo("", 0, 0, 0, false);
        var length = Length(_state);
        return new AnimatorStateInfo(_state.Name, length > 0 ? _time / length : 0, length, _state.Speed, _state.Loop);
    }

    /// <summary>The clip of the current state with weight 1; empty without one.</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
        => _state?.Clip is { } clip ? new[] { new AnimatorClipInfo(clip, 1f) } : Array.Empty<AnimatorClipInfo>();

    /// <summary>Advances by <paramref name="deltaTime"/> now, as a frame would.</summary>
    public void Update(float deltaTime) => Advance(deltaTime);

    private static float Length(AnimatorState state) => state.Clip?.Length ?? 0;

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        EnterDefault();
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    private void EnterDefault()
    {
        _triggers.Clear();
        var first = Machine is { DefaultState: { } name } machine ? machine.FindState(name) : null;
        _state = null;
        if (first is not null) Enter(first);
    }

    private void Enter(AnimatorState state)
    {
        _state = state;
        _time = 0;
        _targets = Array.Empty<object?>();
    }

    /// <summary>Advances every enabled animator that no timeline drives in this frame; run by the frame loop with the animations.</summary>
    internal static void AdvanceAll()
    {
        var dt = Time.DeltaTime;
        foreach (var c in s_enabled.Members())
        {
            if (c is Animator a && a.IsActiveAndEnabled && a.DrivenInFrame != Time.FrameCount) a.Advance(dt);
        }
    }

    private void Advance(float deltaTime)
    {
        if (Machine is null) return;
        TakeTransition();
        if (_state is null) return;
        var before = _time;
        _time += deltaTime * _speed * _state.Speed;
        var clip = _state.Clip;
        if (clip is null) return;
        var length = clip.Length;
        var local = _state.Loop && length > 0 ? AnimationCurve.Wrap(_time, 0, length, WrapMode.Loop) : Math.Clamp(_time, 0, length);
        if (_targets.Length != clip.Tracks.Count) _targets = new object?[clip.Tracks.Count];
        clip.Sample(SceneObject, local, _targets);
        FireEvents(clip, before, _time, length);
    }

    private void TakeTransition()
    {
        if (Machine is not { } machine) return;
        foreach (var t in machine.Transitions)
        {
            if (t.From != "*" && t.From != _state?.Name) continue;
            if (t.To == _state?.Name && t.From == "*") continue;
            var go = t.Trigger is not null ? _triggers.Remove(t.Trigger) : t.Bool is not null && GetBool(t.Bool) == t.BoolValue;
            if (!go) continue;
            var next = machine.FindState(t.To);
            if (next is not null) Enter(next);
            return;
        }
    }

    /// <summary>The clip's events whose times lie in (from, to], looped times unrolled; an event at time 0 fires when a state starts.</summary>
    private void FireEvents(AnimationClip clip, float from, float to, float length)
    {
        var events = clip.EventList;
        if (events.Count == 0 || to <= from) return;
        if (!_state!.Loop || length <= 0)
        {
            foreach (var e in events)
            {
                if (Passed(e.Time, from, to)) Send(clip, e);
            }
            return;
        }
        var cycle = MathF.Floor(from / length);
        for (var start = cycle * length; start <= to; start += length)
        {
            foreach (var e in events)
            {
                if (Passed(start + e.Time, from, to)) Send(clip, e);
            }
        }
    }

    private static bool Passed(float at, float from, float to) => (at > from || (from == 0 && at == 0)) && at <= to;

    private void Send(AnimationClip clip, AnimationEvent e) => AnimationEventDispatch.Send(SceneObject, e.CopyFor(clip, 1f));

    internal static void ResetForTests() => s_enabled.Clear();
}
