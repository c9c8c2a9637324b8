using Engine;

namespace ZvAnimation;

/// <summary>A keyframe curve of one channel, kept in a holder so that animators can share it.</summary>
[Serializable]
public class CurveWrapper
{
    public AnimationCurve Curve = new();
}

/// <summary>
/// Drives one property of its <see cref="Target"/> from a start to an end value: it waits
/// <see cref="AnimationDelay"/>, runs for <see cref="AnimationLength"/>, then stops, loops after a pause or runs
/// back. The progress of a run (0 to 1) is shaped per channel by an ease or a keyframe curve and handed to
/// <see cref="Interpolate"/>. Advances by itself every frame once played.
/// </summary>
/// <remarks>Main thread only. Outside play mode it steps by the wall clock, at most <see cref="maxDeltaTime"/> a step.</remarks>
public abstract class ZvAnimator : Component
{
    public enum EState
    {
        STOP = 0,
        DELAY = 1,
        PLAY = 2,
        INTERVAL = 3,
        PINGPONG = 4,
    }

    public enum ELoopMode
    {
        ONCE = 0,
        LOOP = 1,
        PINGPONG = 2,
    }

    public enum EInterpolateMode
    {
        /// <summary>One ease for all channels.</summary>
        Ease = 0,

        /// <summary>One ease per channel.</summary>
        IndependentEase = 1,

        /// <summary>One keyframe curve per channel.</summary>
        Curve = 2,
    }

    private const float ZeroTolerance = 1e-6f;

    [TemplateField] protected SceneObject? target;
    public ELoopMode LoopMode = ELoopMode.ONCE;
    public EInterpolateMode InterpolateMode = EInterpolateMode.Ease;
    public EaseManager.EaseType[] EaseTypes;

    /// <summary>Parameters handed in by the trigger; shared with the other animators of the group, never copied.</summary>
    [NonSerialized] public Dictionary<string, object>? passInParam;

    public float AnimationDelay;
    public float AnimationLength = 0.5f;
    public float LoopInterval;
    public float maxDeltaTime = 0.1f;
    public float PlaySpeed = 1f;
    public bool UseTimeScale = true;
    protected EState state = EState.STOP;
    public CurveWrapper[] curves;

    /// <summary>Progress within the current state, normally 0 to 1.</summary>
    [NonSerialized] public float interpolationArg;

    /// <summary>Called with (animator, old, new) after every change of <see cref="State"/>.</summary>
    public Action<ZvAnimator, EState, EState>? OnStateChanged;

    /// <summary>Called once by the next <see cref="Finish"/>, then cleared.</summary>
    public Action<ZvAnimator>? DisposableOnFinish;

    protected DateTime prevUpdate;

    /// <summary>The channel values handed to <see cref="Interpolate"/>; one array, reused every step.</summary>
    protected readonly float[] args;

    protected ZvAnimator(int channelCount)
    {
        args = new float[channelCount];
        EaseTypes = new EaseManager.EaseType[channelCount];
        curves = new CurveWrapper[channelCount];
        for (var i = 0; i < channelCount; i++) curves[i] = new CurveWrapper();
    }

    /// <summary>How many independent progress values the animator takes.</summary>
    public int ChannelCount => args.Length;

    /// <summary>The object animated: the stored target, or this animator's own object (stored then) when none is set.</summary>
    public SceneObject Target
    {
        get => target ??= SceneObject;
        set
        {
            if (!ReferenceEquals(target, value)) target = value;
        }
    }

    /// <summary>The stored target, without the default.</summary>
    public SceneObject? realTarget => target;

    /// <summary>The current state; a change stores the value, then calls <see cref="OnStateChanged"/>.</summary>
    public EState State
    {
        get => state;
        set
        {
            if (state == value) return;
            var old = state;
            state = value;
            OnStateChanged?.Invoke(this, old, value);
        }
    }

    protected virtual void OnStop() { }

    protected virtual void OnPlay() { }

    protected virtual void OnStartPlay() { }

    /// <summary>Gives every other channel a new curve with a copy of the keys of channel <paramref name="index"/>.</summary>
    public virtual void DupCurve(int index)
    {
        var keys = curves[index].Curve.Keys;
        for (var i = 0; i < curves.Length; i++)
        {
            if (i != index) (curves[i] ??= new CurveWrapper()).Curve = new AnimationCurve(keys);
        }
    }

    /// <summary>Starts from the start pose, after the delay; a running animator is finished first. Always true.</summary>
    public virtual bool Play()
    {
        if (state != EState.STOP) Finish();
        interpolationArg = 0;
        OnPlay();
        internalInterpolate(0);
        State = EState.DELAY;
        return true;
    }

    /// <summary>Sets the end pose and stops; then calls the pending <see cref="DisposableOnFinish"/> once.</summary>
    public virtual void Finish()
    {
        interpolationArg = 0;
        internalInterpolate(1);
        State = EState.STOP;
        OnStop();
        var onFinish = DisposableOnFinish;
        DisposableOnFinish = null;
        onFinish?.Invoke(this);
    }

    /// <summary>Stops where it is: the pose stays.</summary>
    public virtual void Stop()
    {
        interpolationArg = 0;
        State = EState.STOP;
        OnStop();
    }

    /// <summary>Sets the start pose and stops, without <see cref="OnStop"/>.</summary>
    public virtual void ResetToInitialState()
    {
        interpolationArg = 0;
        internalInterpolate(0);
        State = EState.STOP;
    }

    /// <summary>Applies the channel values to the target's property.</summary>
    protected abstract void Interpolate(float[] args);

    /// <summary>Copies the timing, loop mode, target and the curve holders (shared, not copied) to <paramref name="other"/>.</summary>
    public virtual void CopyTo(ZvAnimator other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.Target = Target;
        other.LoopMode = LoopMode;
        for (var i = 0; i < curves.Length && i < other.curves.Length; i++) other.curves[i] = curves[i];
        other.AnimationDelay = AnimationDelay;
        other.AnimationLength = AnimationLength;
        other.LoopInterval = LoopInterval;
        other.maxDeltaTime = maxDeltaTime;
    }

    /// <summary>The frame step: <see cref="Animate()"/>. An override calls this first.</summary>
    protected override void OnUpdate() => Animate();

    public bool IsPlaying() => state != EState.STOP;

    public void SetPassInParam(Dictionary<string, object>? param) => passInParam = param;

    public void SetCurves(CurveWrapper[] newCurves) => curves = newCurves ?? throw new ArgumentNullException(nameof(newCurves));

    /// <summary>One frame step: waits, runs, pauses or runs back by the time step.</summary>
    public void Animate()
    {
        if (state == EState.STOP || AnimationLength.AlmostEquals(0f, ZeroTolerance)) return;
        var dt = getDeltaTime();
        if (!Application.IsPlaying) dt = MathF.Min(dt, maxDeltaTime);
        switch (state)
        {
            case EState.DELAY:
                // No delay: the first frame that moves at all starts the run (a zero step keeps the progress at 0).
                if (AnimationDelay <= 0f)
                {
                    if (dt > 0f) StartRun();
                    return;
                }
                interpolationArg += dt / AnimationDelay;
                if (interpolationArg > 1f) StartRun();
                return;
            case EState.PLAY:
                interpolationArg += dt / AnimationLength;
                if (interpolationArg < 1f)
                {
                    internalInterpolate(interpolationArg);
                    return;
                }
                switch (LoopMode)
                {
                    case ELoopMode.LOOP:
                        interpolationArg = 0;
                        internalInterpolate(1);
                        State = EState.INTERVAL;
                        return;
                    case ELoopMode.PINGPONG:
                        interpolationArg = 2f - interpolationArg;
                        internalInterpolate(interpolationArg);
                        State = EState.PINGPONG;
                        return;
                    default:
                        Finish();
                        return;
                }
            case EState.INTERVAL:
                if (LoopInterval <= ZeroTolerance)
                {
                    StartRun();
                    return;
                }
                interpolationArg += dt / LoopInterval;
                if (interpolationArg > 1f) StartRun();
                return;
            case EState.PINGPONG:
                interpolationArg -= dt / AnimationLength;
                if (interpolationArg > 0f)
                {
                    internalInterpolate(interpolationArg);
                    return;
                }
                interpolationArg = 0;
                internalInterpolate(0);
                State = EState.INTERVAL;
                return;
        }
    }

    /// <summary>
    /// Poses the animator at <paramref name="time"/>, a fraction of its run (0 the start pose, 1 the end pose),
    /// without changing its state. A time outside 0 to 1 poses the start.
    /// </summary>
    public void Animate(float time)
    {
        if (!(time is >= 0f and <= 1f)) time = 0f;
        interpolationArg = time;
        internalInterpolate(time);
    }

    protected void internalInterpolate(float t)
    {
        switch (InterpolateMode)
        {
            case EInterpolateMode.Ease:
            {
                if (EaseTypes.Length == 0) break;
                var v = EaseManager.ToEaseFunction(EaseTypes[0])(t, 1f, 0f, 0f);
                for (var i = 0; i < EaseTypes.Length && i < args.Length; i++) args[i] = v;
                break;
            }
            case EInterpolateMode.IndependentEase:
                for (var i = 0; i < EaseTypes.Length && i < args.Length; i++) args[i] = EaseManager.ToEaseFunction(EaseTypes[i])(t, 1f, 0f, 0f);
                break;
            default:
                for (var i = 0; i < curves.Length && i < args.Length; i++) args[i] = curves[i]?.Curve.Evaluate(t) ?? 0f;
                break;
        }
        Interpolate(args);
    }

    protected float getDeltaTime()
    {
        if (Application.IsPlaying) return (UseTimeScale ? Time.DeltaTime : Time.UnscaledDeltaTime) * PlaySpeed;
        var now = Time.Now;
        var dt = (float)(now - prevUpdate).TotalSeconds;
        prevUpdate = now;
        return dt;
    }

    // The excess of the wait is dropped; the start pose was set by Play or by the end of the previous run.
    private void StartRun()
    {
        interpolationArg = 0;
        OnStartPlay();
        State = EState.PLAY;
    }

    protected override void OnDestroy()
    {
        OnStateChanged = null;
        DisposableOnFinish = null;
    }
}
