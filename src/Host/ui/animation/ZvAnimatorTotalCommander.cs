using Engine;

namespace ZvAnimation;

/// <summary>
/// Plays every animator on its object and below it (active ones, searched anew at every use) as one animation,
/// each after its own delay, and reports the end through one callback: when the animator that ends last (the
/// critical one) leaves its first run. Sets speed, time-scale use, target and pass-in parameters of all of them.
/// </summary>
/// <remarks>Main thread only; the callback runs inside the critical animator's frame step.</remarks>
public class ZvAnimatorTotalCommander : Component
{
    public const bool CONTROL_CHILD_ZVANIMATORS = true;

    public SceneObject? target;
    public float playSpeed = 1f;
    public bool useTimeScale = true;

    private ZvAnimator? _critical;
    private Action? _playFinishedCallback;
    private readonly Action<ZvAnimator, ZvAnimator.EState, ZvAnimator.EState> _onCriticalStateChanged;

    public ZvAnimatorTotalCommander() => _onCriticalStateChanged = criticleAnimatorStateChanged;

    /// <summary>The object the animators act on: the stored target, or the group's own object (stored then).</summary>
    public SceneObject Target
    {
        get => target ??= SceneObject;
        set
        {
            target = value;
            SetChildrenTarget(value);
        }
    }

    /// <summary>The speed last given to the animators; a value not above 0 is refused with an error.</summary>
    public float PlaySpeed
    {
        get => playSpeed;
        set
        {
            if (!(value > 0f))
            {
                EngineLog.LogError("Play speed can not < 0");
                return;
            }
            playSpeed = value;
            foreach (var a in AllZvAnimators) a.PlaySpeed = value;
        }
    }

    public bool UseTimeScale
    {
        get => useTimeScale;
        set
        {
            useTimeScale = value;
            foreach (var a in AllZvAnimators) a.UseTimeScale = value;
        }
    }

    /// <summary>The animators of the object and its active descendants, in hierarchy order.</summary>
    public ZvAnimator[] AllZvAnimators => SceneObject.GetComponentsInChildren<ZvAnimator>();

    /// <summary>The animators by descending delay; equal delays keep hierarchy order.</summary>
    public ZvAnimator[] DelayDescendingZvAnimators
    {
        get
        {
            var all = AllZvAnimators;
            // Insertion sort: stable, and the sets are small.
            for (var i = 1; i < all.Length; i++)
            {
                var a = all[i];
                var j = i - 1;
                for (; j >= 0 && all[j].AnimationDelay < a.AnimationDelay; j--) all[j + 1] = all[j];
                all[j + 1] = a;
            }
            return all;
        }
    }

    /// <summary>True while any animator is not stopped.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var a in AllZvAnimators)
            {
                if (a.IsPlaying()) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Resets and plays every animator, largest delay first, and calls <paramref name="onFinish"/> once when the
    /// longest one leaves its run. Without animators it logs an error and never calls back.
    /// </summary>
    public void PlayAll(Action? onFinish = null)
    {
        SetCriticleAnimation(null);
        ZvAnimator? chosen = null;
        var longest = 0f;
        foreach (var a in DelayDescendingZvAnimators)
        {
            a.OnStateChanged = null;
            a.ResetToInitialState();
            a.Play();
            Choose(a, ref chosen, ref longest);
        }
        Watch(chosen, onFinish);
    }

    /// <summary>
    /// Poses every animator at <paramref name="time"/>, a fraction of its run (see <see cref="ZvAnimator.Animate(float)"/>),
    /// leaving them stopped; the callback waits for the critical animator's next run.
    /// </summary>
    public void Play(float time, Action? onFinish = null)
    {
        SetCriticleAnimation(null);
        ZvAnimator? chosen = null;
        var longest = 0f;
        foreach (var a in AllZvAnimators)
        {
            a.OnStateChanged = null;
            a.ResetToInitialState();
            a.Animate(time);
            Choose(a, ref chosen, ref longest);
        }
        Watch(chosen, onFinish);
    }

    /// <summary>Start poses, largest delay first, so that the earliest animator's pose shows.</summary>
    public void ResetAll()
    {
        foreach (var a in DelayDescendingZvAnimators) a.ResetToInitialState();
    }

    public void FinishAll()
    {
        foreach (var a in AllZvAnimators) a.Finish();
    }

    public void StopAll()
    {
        foreach (var a in AllZvAnimators) a.Stop();
    }

    /// <summary>Seconds to the end of the longest animator's first run; 0 without animators.</summary>
    public float GetAnimationLength()
    {
        var length = 0f;
        foreach (var a in AllZvAnimators) length = MathF.Max(length, GetAnimationLength(a));
        return length;
    }

    /// <summary>Delay, length and (for looping animators) one pause, over the animator's speed.</summary>
    public static float GetAnimationLength(ZvAnimator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var pause = animator.LoopMode != ZvAnimator.ELoopMode.ONCE ? animator.LoopInterval : 0f;
        return (animator.AnimationDelay + animator.AnimationLength + pause) / animator.PlaySpeed;
    }

    public void SetChildrenTarget(SceneObject? newTarget)
    {
        foreach (var a in AllZvAnimators) a.Target = newTarget!;
    }

    /// <summary>Gives every animator the same dictionary (shared, not copied).</summary>
    public void SetChildrenParam(Dictionary<string, object>? parameters)
    {
        foreach (var a in AllZvAnimators) a.passInParam = parameters;
    }

    /// <summary>Watches <paramref name="animator"/> for the end of its run instead of the current critical animator; null watches none.</summary>
    public void SetCriticleAnimation(ZvAnimator? animator)
    {
        if (ReferenceEquals(animator, _critical)) return;
        if (_critical is not null) _critical.OnStateChanged = null;
        _critical = animator;
        if (animator is not null) animator.OnStateChanged = _onCriticalStateChanged;
    }

    /// <summary>The critical animator's state watch: leaving <see cref="ZvAnimator.EState.PLAY"/> ends the group's play.</summary>
    public void criticleAnimatorStateChanged(ZvAnimator animator, ZvAnimator.EState oldState, ZvAnimator.EState newState)
    {
        if (oldState != ZvAnimator.EState.PLAY) return;
        SetCriticleAnimation(null);
        var callback = _playFinishedCallback;
        _playFinishedCallback = null;
        callback.InvokeSafely();
    }

    // The first animator met, or a strictly longer one.
    private static void Choose(ZvAnimator a, ref ZvAnimator? chosen, ref float longest)
    {
        var length = GetAnimationLength(a);
        if (chosen is not null && !(length > longest)) return;
        chosen = a;
        longest = length;
    }

    private void Watch(ZvAnimator? chosen, Action? onFinish)
    {
        if (chosen is null)
        {
            EngineLog.LogError("Cannot find criticle ZvAnimator: " + SceneObject.Name);
            return;
        }
        SetCriticleAnimation(chosen);
        _playFinishedCallback = onFinish;
    }

    protected override void OnDisable() => SetCriticleAnimation(null);

    protected override void OnDestroy()
    {
        SetCriticleAnimation(null);
        _playFinishedCallback = null;
    }
}
