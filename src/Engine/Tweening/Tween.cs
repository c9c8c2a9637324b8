namespace Engine.Tweening;

/// <summary>
/// One running change of a value from where it was to an end value over a duration of scaled time. It first
/// moves in the frame after the one it was started in, and ends on exactly the end value.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly float _from;
    private readonly float _to;
    private Action? _onComplete;

    internal Tween(EngineObject target, float from, float to, float duration, TweenEase ease, Action? onComplete, Action<float> apply)
    {
        Target = target;
        _from = from;
        _to = to;
        Duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
        Ease = ease;
        _onComplete = onComplete;
        _apply = apply;
        StartFrame = Time.FrameCount;
    }

    /// <summary>The object whose value the tween changes.</summary>
    public EngineObject Target { get; }

    public float Duration { get; }

    public TweenEase Ease { get; }

    /// <summary>Scaled seconds run so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween reached its end value.</summary>
    public bool IsComplete { get; private set; }

    internal int StartFrame { get; }

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Kill()
    {
        IsActive = false;
        _onComplete = null;
    }

    /// <summary>Moves the tween on by the frame's time; true when it is still running.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsActive) return false;
        if (!Target.IsAlive())
        {
            Kill();
            return false;
        }
        Elapsed += deltaTime;
        if (Elapsed < Duration)
        {
            _apply(_from + (_to - _from) * Easing.Evaluate(Ease, Elapsed, Duration));
            return true;
        }
        Elapsed = Duration;
        _apply(_to);
        IsActive = false;
        IsComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        if (callback is not null)
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                EngineLog.ReportCaught(ex, Target);
            }
        }
        return false;
    }
}
