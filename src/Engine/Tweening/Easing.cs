/*
 * Turns elapsed time into the progress fraction that a tween multiplies by the distance between
 * its start and end values. Evaluate settles durations of 0 or less, passes the ease through
 * Resolve and switches on the result, working the simple curves in place and handing elastic and
 * bounce eases to helpers. Back and elastic curves can leave the range 0 to 1, which carries the
 * value past its ends. No state is kept and time is not clamped, so callers keep it between 0 and
 * the duration; Tween.Advance does so by writing the end value itself once the duration is
 * reached.
 */
namespace Engine.Tweening;

/// <summary>
/// The ease functions: Penner's equations from 0 to 1 over a duration, f(time, duration, overshoot or
/// amplitude, period). Back eases overshoot by the overshoot value (1.70158 is the usual amount; 0 gives none).
/// Elastic eases take a period of 0 as 0.3 of the duration (0.45 for in-out) and an amplitude below 1 as 1.
/// </summary>
public static class Easing
{
    /// <summary>The overshoot of back eases that the tween service uses.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The ease that code 0, and any code outside the list, stands for.</summary>
    public const TweenEase DefaultEase = TweenEase.OutQuad;

    /// <summary>
    /// Rounded, so the sine eases can end a hair off 1; a finished tween doesn't depend on that,
    /// since it applies its end value directly.
    /// </summary>
    private const float HalfPi = 1.570796f;
    private const float Pi = 3.141593f;
    private const float TwoPi = 6.283185f;

    /// <summary>The eased fraction at <paramref name="time"/> of <paramref name="duration"/>; a duration of 0 or less is at its end.</summary>
    public static float Evaluate(TweenEase ease, float time, float duration, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        // Must come before the switch, because the curves divide by the duration.
        if (duration <= 0) return 1f;
        float t;
        // Whatever has no case of its own ends up as in-out bounce, so an ease added inside
        // Resolve's range needs a case here.
        switch (Resolve(ease))
        {
            case TweenEase.Linear:
                return time / duration;
            case TweenEase.InSine:
                return -MathF.Cos(time / duration * HalfPi) + 1f;
            case TweenEase.OutSine:
                return MathF.Sin(time / duration * HalfPi);
            case TweenEase.InOutSine:
                return -0.5f * (MathF.Cos(Pi * time / duration) - 1f);
            case TweenEase.InQuad:
                t = time / duration;
                return t * t;
            case TweenEase.OutQuad:
                t = time / duration;
                return -t * (t - 2f);
            case TweenEase.InOutQuad:
                // Measured in half durations, t runs from 0 to 2 and the halves meet at 1. At
                // three quarters of the time t is 1.5, then 0.5 after the shift, giving 0.875.
                t = time / (duration * 0.5f);
                if (t < 1) return 0.5f * t * t;
                t -= 1;
                return -0.5f * (t * (t - 2f) - 1f);
            case TweenEase.InCubic:
                t = time / duration;
                return t * t * t;
            case TweenEase.OutCubic:
                t = time / duration - 1f;
                return t * t * t + 1f;
            case TweenEase.InOutCubic:
                t = time / (duration * 0.5f);
                if (t < 1) return 0.5f * t * t * t;
                // Shifts the second half to run from -1 to 0, so the curve lands on 1: at three
                // quarters of the time t is -0.5 and the result 0.9375.
                t -= 2;
                return 0.5f * (t * t * t + 2f);
            case TweenEase.InQuart:
                t = time / duration;
                return t * t * t * t;
            case TweenEase.OutQuart:
                t = time / duration - 1f;
                // An even power loses the sign of t, so this is subtracted from 1 where the cubic
                // and quintic forms add.
                return -(t * t * t * t - 1f);
            case TweenEase.InOutQuart:
                t = time / (duration * 0.5f);
                if (t < 1) return 0.5f * t * t * t * t;
                t -= 2;
                return -0.5f * (t * t * t * t - 2f);
            case TweenEase.InQuint:
                t = time / duration;
                return t * t * t * t * t;
            case TweenEase.OutQuint:
                t = time / duration - 1f;
                return t * t * t * t * t + 1f;
            case TweenEase.InOutQuint:
                t = time / (duration * 0.5f);
                if (t < 1) return 0.5f * t * t * t * t * t;
                t -= 2;
                return 0.5f * (t * t * t * t * t + 2f);
            case TweenEase.InExpo:
                // The power alone would start at 2^-10, about 0.001, so the start is returned
                // exactly.
                return time == 0 ? 0f : MathF.Pow(2f, 10f * (time / duration - 1f));
            case TweenEase.OutExpo:
                return time == duration ? 1f : -MathF.Pow(2f, -10f * time / duration) + 1f;
            case TweenEase.InOutExpo:
                if (time == 0) return 0f;
                if (time == duration) return 1f;
                t = time / (duration * 0.5f);
                if (t < 1) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                return 0.5f * (-MathF.Pow(2f, -10f * (t - 1f)) + 2f);
            case TweenEase.InCirc:
                t = time / duration;
                // A time past the duration would make the root's argument negative and the result
                // NaN.
                return -(MathF.Sqrt(1f - t * t) - 1f);
            case TweenEase.OutCirc:
                t = time / duration - 1f;
                return MathF.Sqrt(1f - t * t);
            case TweenEase.InOutCirc:
                t = time / (duration * 0.5f);
                if (t < 1) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
                t -= 2;
                return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
            case TweenEase.InElastic:
                // The shared parameter is an amplitude here; Tween.Advance passes none, so its
                // elastic tweens run with 1.70158 and the default period.
                return InElastic(time, duration, overshootOrAmplitude, period);
            case TweenEase.OutElastic:
                return OutElastic(time, duration, overshootOrAmplitude, period);
            case TweenEase.InOutElastic:
                return InOutElastic(time, duration, overshootOrAmplitude, period);
            case TweenEase.InBack:
                t = time / duration;
                // Dips below 0 first: with 1.70158, halfway gives 0.25 * (1.35079 - 1.70158),
                // about -0.088.
                return t * t * ((overshootOrAmplitude + 1f) * t - overshootOrAmplitude);
            case TweenEase.OutBack:
                t = time / duration - 1f;
                return t * t * ((overshootOrAmplitude + 1f) * t + overshootOrAmplitude) + 1f;
            case TweenEase.InOutBack:
            {
                var s = overshootOrAmplitude * 1.525f;
                t = time / (duration * 0.5f);
                if (t < 1) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }
            case TweenEase.InBounce:
                return BounceIn(time, duration);
            case TweenEase.OutBounce:
                return BounceOut(time, duration);
            default:
                return BounceInOut(time, duration);
        }
    }

    /// <summary>The ease a code stands for: code 0 and codes outside the list are the default ease.</summary>
    public static TweenEase Resolve(TweenEase ease) => ease is > TweenEase.Default and <= TweenEase.InOutBounce ? ease : DefaultEase;

    private static float InElastic(float time, float duration, float amplitude, float period)
    {
        if (time == 0) return 0f;
        var t = time / duration;
        if (t == 1) return 1f;
        if (period == 0) period = duration * 0.3f;
        // Needs the final period, and may raise the amplitude used below, so it stays between the
        // two.
        var s = ElasticShift(ref amplitude, period);
        // From -1 to 0, so the power grows the swing from about 0.001 of the amplitude to all of
        // it.
        t -= 1;
        return -(amplitude * MathF.Pow(2f, 10f * t) * MathF.Sin((t * duration - s) * TwoPi / period));
    }

    private static float OutElastic(float time, float duration, float amplitude, float period)
    {
        if (time == 0) return 0f;
        var t = time / duration;
        if (t == 1) return 1f;
        if (period == 0) period = duration * 0.3f;
        var s = ElasticShift(ref amplitude, period);
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t * duration - s) * TwoPi / period) + 1f;
    }

    private static float InOutElastic(float time, float duration, float amplitude, float period)
    {
        if (time == 0) return 0f;
        var t = time / (duration * 0.5f);
        if (t == 2) return 1f;
        if (period == 0) period = duration * (0.3f * 1.5f);
        var s = ElasticShift(ref amplitude, period);
        t -= 1;
        // t is negative in the first half, where the swing grows; after the midpoint the sign of
        // the exponent flips and it dies away around 1.
        if (t < 0) return -0.5f * (amplitude * MathF.Pow(2f, 10f * t) * MathF.Sin((t * duration - s) * TwoPi / period));
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t * duration - s) * TwoPi / period) * 0.5f + 1f;
    }

    /// <summary>
    /// Finds the time shift at which amplitude times sine equals 1, so the wave meets the curve's
    /// ends. An amplitude of 2 gives a twelfth of the period.
    /// </summary>
    private static float ElasticShift(ref float amplitude, float period)
    {
        // Below 1 the arcsine would have no answer; a quarter period is its result for exactly 1.
        if (amplitude < 1)
        {
            amplitude = 1;
            return period / 4f;
        }
        return period / TwoPi * MathF.Asin(1f / amplitude);
    }

    /// <summary>Penner's bounce at time over duration.</summary>
    public static float BounceOut(float time, float duration)
    {
        // Four parabolas of one steepness, each shifted to its lowest point and raised so that
        // neighbours meet at 1. Halfway falls in the second: 7.5625 * 0.04545² + 0.75 = 0.765625.
        // The duration must be above 0, which only Evaluate checks.
        var t = time / duration;
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return 7.5625f * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return 7.5625f * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    /// <summary>
    /// Runs the out bounce backwards and upside down: halfway gives 1 - 0.765625 = 0.234375.
    /// </summary>
    public static float BounceIn(float time, float duration) => 1f - BounceOut(duration - time, duration);

    /// <summary>
    /// Each half plays a whole bounce at double speed and half height; a quarter of the way gives
    /// 0.234375 * 0.5, about 0.117.
    /// </summary>
    public static float BounceInOut(float time, float duration)
        => time < duration * 0.5f ? BounceIn(time * 2f, duration) * 0.5f : BounceOut(time * 2f - duration, duration) * 0.5f + 0.5f;
}
