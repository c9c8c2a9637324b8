using Engine;
using Engine.Tweening;

namespace ZvAnimation;

/// <summary>
/// The 31 ease functions of the UI animators, numbered from <see cref="EaseType.Linear"/> = 0. They are the
/// tween service's eases (<see cref="Easing"/>) under this second numbering; a number outside 0 to 30 is linear.
/// </summary>
public static class EaseManager
{
    /// <summary>The ease numbers stored in templates.</summary>
    public enum EaseType
    {
        Linear = 0,
        InSine = 1,
        OutSine = 2,
        InOutSine = 3,
        InQuad = 4,
        OutQuad = 5,
        InOutQuad = 6,
        InCubic = 7,
        OutCubic = 8,
        InOutCubic = 9,
        InQuart = 10,
        OutQuart = 11,
        InOutQuart = 12,
        InQuint = 13,
        OutQuint = 14,
        InOutQuint = 15,
        InExpo = 16,
        OutExpo = 17,
        InOutExpo = 18,
        InCirc = 19,
        OutCirc = 20,
        InOutCirc = 21,
        InElastic = 22,
        OutElastic = 23,
        InOutElastic = 24,
        InBack = 25,
        OutBack = 26,
        InOutBack = 27,
        InBounce = 28,
        OutBounce = 29,
        InOutBounce = 30,
    }

    /// <summary>An ease: the eased fraction at <paramref name="time"/> of <paramref name="duration"/>.</summary>
    public delegate float EaseFunction(float time, float duration, float overshootOrAmplitude, float period);

    private const int Count = (int)EaseType.InOutBounce + 1;

    private static readonly EaseFunction m_Linear = Of(EaseType.Linear);
    private static readonly EaseFunction m_InSine = Of(EaseType.InSine);
    private static readonly EaseFunction m_OutSine = Of(EaseType.OutSine);
    private static readonly EaseFunction m_InOutSine = Of(EaseType.InOutSine);
    private static readonly EaseFunction m_InQuad = Of(EaseType.InQuad);
    private static readonly EaseFunction m_OutQuad = Of(EaseType.OutQuad);
    private static readonly EaseFunction m_InOutQuad = Of(EaseType.InOutQuad);
    private static readonly EaseFunction m_InCubic = Of(EaseType.InCubic);
    private static readonly EaseFunction m_OutCubic = Of(EaseType.OutCubic);
    private static readonly EaseFunction m_InOutCubic = Of(EaseType.InOutCubic);
    private static readonly EaseFunction m_InQuart = Of(EaseType.InQuart);
    private static readonly EaseFunction m_OutQuart = Of(EaseType.OutQuart);
    private static readonly EaseFunction m_InOutQuart = Of(EaseType.InOutQuart);
    private static readonly EaseFunction m_InQuint = Of(EaseType.InQuint);
    private static readonly EaseFunction m_OutQuint = Of(EaseType.OutQuint);
    private static readonly EaseFunction m_InOutQuint = Of(EaseType.InOutQuint);
    private static readonly EaseFunction m_InExpo = Of(EaseType.InExpo);
    private static readonly EaseFunction m_OutExpo = Of(EaseType.OutExpo);
    private static readonly EaseFunction m_InOutExpo = Of(EaseType.InOutExpo);
    private static readonly EaseFunction m_InCirc = Of(EaseType.InCirc);
    private static readonly EaseFunction m_OutCirc = Of(EaseType.OutCirc);
    private static readonly EaseFunction m_InOutCirc = Of(EaseType.InOutCirc);
    private static readonly EaseFunction m_InElastic = Of(EaseType.InElastic);
    private static readonly EaseFunction m_OutElastic = Of(EaseType.OutElastic);
    private static readonly EaseFunction m_InOutElastic = Of(EaseType.InOutElastic);
    private static readonly EaseFunction m_InBack = Of(EaseType.InBack);
    private static readonly EaseFunction m_OutBack = Of(EaseType.OutBack);
    private static readonly EaseFunction m_InOutBack = Of(EaseType.InOutBack);
    private static readonly EaseFunction m_InBounce = Bounce.EaseIn;
    private static readonly EaseFunction m_OutBounce = Bounce.EaseOut;
    private static readonly EaseFunction m_InOutBounce = Bounce.EaseInOut;

    [NoReset("built once from fixed functions")]
    private static readonly EaseFunction[] s_table =
    {
        m_Linear, m_InSine, m_OutSine, m_InOutSine, m_InQuad, m_OutQuad, m_InOutQuad, m_InCubic, m_OutCubic,
        m_InOutCubic, m_InQuart, m_OutQuart, m_InOutQuart, m_InQuint, m_OutQuint, m_InOutQuint, m_InExpo, m_OutExpo,
        m_InOutExpo, m_InCirc, m_OutCirc, m_InOutCirc, m_InElastic, m_OutElastic, m_InOutElastic, m_InBack,
        m_OutBack, m_InOutBack, m_InBounce, m_OutBounce, m_InOutBounce,
    };

    /// <summary>The function of <paramref name="easeType"/>; a number outside 0 to 30 gives linear.</summary>
    public static EaseFunction ToEaseFunction(EaseType easeType)
        => (uint)easeType < Count ? s_table[(int)easeType] : m_Linear;

    /// <summary>The ease of <paramref name="easeType"/> at these arguments.</summary>
    public static float Evaluate(EaseType easeType, float time, float duration, float overshootOrAmplitude, float period)
        => ToEaseFunction(easeType)(time, duration, overshootOrAmplitude, period);

    // The tween service numbers the same eases from 1 (0 is its default ease).
    private static EaseFunction Of(EaseType type)
    {
        var ease = (TweenEase)((int)type + 1);
        return (time, duration, overshootOrAmplitude, period) => Easing.Evaluate(ease, time, duration, overshootOrAmplitude, period);
    }
}

/// <summary>Penner's bounce as eases of the <see cref="EaseManager.EaseFunction"/> shape; overshoot and period are not used.</summary>
public static class Bounce
{
    public static float EaseIn(float time, float duration, float unusedOvershootOrAmplitude, float unusedPeriod)
        => Easing.BounceIn(time, duration);

    public static float EaseOut(float time, float duration, float unusedOvershootOrAmplitude, float unusedPeriod)
        => Easing.BounceOut(time, duration);

    public static float EaseInOut(float time, float duration, float unusedOvershootOrAmplitude, float unusedPeriod)
        => Easing.BounceInOut(time, duration);
}

/// <summary>A keyframe curve used as an ease: its value at time / duration of the way to its last key.</summary>
public class EaseCurve
{
    private readonly AnimationCurve _animCurve;

    public EaseCurve(AnimationCurve animCurve) => _animCurve = animCurve ?? throw new ArgumentNullException(nameof(animCurve));

    /// <summary>The curve at (time / duration) × the time of its last key; an empty curve gives 0.</summary>
    public float Evaluate(float time, float duration, float unusedOvershootOrAmplitude, float unusedPeriod)
    {
        var keys = _animCurve.Length;
        var last = keys == 0 ? 0f : _animCurve[keys - 1].Time;
        return _animCurve.Evaluate(time / duration * last);
    }
}
