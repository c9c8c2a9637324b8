/*
 * Compares the curves of EaseManager with formulas written out here a second time. ToEaseFunction
 * turns an ease number into a function of time, duration, overshoot and period, and Evaluate does
 * the lookup and the call in one step. The theory over AllEases checks the ends and six inner
 * samples of a curve; the remaining tests pin the numbering, the fallback for unknown numbers, the
 * overshoot, and the bounce and curve helpers.
 */
using ZvAnimation;
using static ZvAnimation.EaseManager;

namespace Host.Tests.ui.animation;

public sealed class EaseManagerTests
{
    /// <summary>
    /// The constants are rounded to six decimals, which is close enough for the 1e-5 tolerance used
    /// on the samples.
    /// </summary>
    private const float HalfPi = 1.570796f;
    private const float Pi = 3.141593f;
    private const float TwoPi = 6.283185f;

    /// <summary>
    /// Four parabolas with the same steepness, each later one shallower and raised so that it meets
    /// its neighbours at 1. At t = 0.5 the second applies: 7.5625 * (0.5 - 0.545455)^2 + 0.75 =
    /// 0.765625.
    /// </summary>
    private static float OutBounce(float t)
    {
        if (t < 1 / 2.75f) return 7.5625f * t * t;
        if (t < 2 / 2.75f) return 7.5625f * Sq(t - 1.5f / 2.75f) + 0.75f;
        if (t < 2.5f / 2.75f) return 7.5625f * Sq(t - 2.25f / 2.75f) + 0.9375f;
        return 7.5625f * Sq(t - 2.625f / 2.75f) + 0.984375f;
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;
    private static float P(float x, int n) => MathF.Pow(x, n);

    // The eases as the animators call them (duration 1, no overshoot, period 0), written out independently.
    private static readonly Dictionary<EaseType, Func<float, float>> Expected = new()
    {
        [EaseType.Linear] = t => t,
        [EaseType.InSine] = t => 1 - MathF.Cos(HalfPi * t),
        [EaseType.OutSine] = t => MathF.Sin(HalfPi * t),
        [EaseType.InOutSine] = t => -0.5f * (MathF.Cos(Pi * t) - 1),
        [EaseType.InQuad] = t => t * t,
        [EaseType.OutQuad] = t => -t * (t - 2),
        [EaseType.InOutQuad] = t => 2 * t < 1 ? 0.5f * Sq(2 * t) : -0.5f * ((2 * t - 1) * (2 * t - 3) - 1),
        [EaseType.InCubic] = t => Cube(t),
        [EaseType.OutCubic] = t => Cube(t - 1) + 1,
        [EaseType.InOutCubic] = t => 2 * t < 1 ? 0.5f * Cube(2 * t) : 0.5f * (Cube(2 * t - 2) + 2),
        [EaseType.InQuart] = t => P(t, 4),
        [EaseType.OutQuart] = t => -(P(t - 1, 4) - 1),
        [EaseType.InOutQuart] = t => 2 * t < 1 ? 0.5f * P(2 * t, 4) : -0.5f * (P(2 * t - 2, 4) - 2),
        [EaseType.InQuint] = t => P(t, 5),
        [EaseType.OutQuint] = t => P(t - 1, 5) + 1,
        [EaseType.InOutQuint] = t => 2 * t < 1 ? 0.5f * P(2 * t, 5) : 0.5f * (P(2 * t - 2, 5) + 2),
        [EaseType.InExpo] = t => t == 0 ? 0 : MathF.Pow(2, 10 * (t - 1)),
        [EaseType.OutExpo] = t => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
        [EaseType.InOutExpo] = t => t == 0 ? 0 : t == 1 ? 1 : 2 * t < 1 ? 0.5f * MathF.Pow(2, 10 * (2 * t - 1)) : 0.5f * (2 - MathF.Pow(2, -10 * (2 * t - 1))),
        [EaseType.InCirc] = t => -(MathF.Sqrt(1 - t * t) - 1),
        [EaseType.OutCirc] = t => MathF.Sqrt(1 - Sq(t - 1)),
        [EaseType.InOutCirc] = t => 2 * t < 1 ? -0.5f * (MathF.Sqrt(1 - Sq(2 * t)) - 1) : 0.5f * (MathF.Sqrt(1 - Sq(2 * t - 2)) + 1),
        [EaseType.InElastic] = t => t == 0 ? 0 : t == 1 ? 1 : -MathF.Pow(2, 10 * (t - 1)) * MathF.Sin((t - 1 - 0.075f) * TwoPi / 0.3f),
        [EaseType.OutElastic] = t => t == 0 ? 0 : t == 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((t - 0.075f) * TwoPi / 0.3f) + 1,
        [EaseType.InOutElastic] = t =>
        {
            // The exponential shrinks towards zero without reaching it, so both ends are returned
            // exactly.
            if (t == 0) return 0;
            if (2 * t == 2) return 1;
            // b runs from -1 to 1 and is 0 at the midpoint. There the sine argument is a quarter
            // period, 0.1125 of 0.45, so the sine is -1 and both halves give 0.5, which joins them
            // without a jump.
            var b = 2 * t - 1;
            return 2 * t < 1
                ? -0.5f * MathF.Pow(2, 10 * b) * MathF.Sin((b - 0.1125f) * TwoPi / 0.45f)
                : 0.5f * MathF.Pow(2, -10 * b) * MathF.Sin((b - 0.1125f) * TwoPi / 0.45f) + 1;
        },
        [EaseType.InBack] = t => Cube(t),
        [EaseType.OutBack] = t => Cube(t - 1) + 1,
        [EaseType.InOutBack] = t => 2 * t < 1 ? 0.5f * Cube(2 * t) : 0.5f * (Cube(2 * t - 2) + 2),
        [EaseType.InBounce] = t => 1 - OutBounce(1 - t),
        [EaseType.OutBounce] = OutBounce,
        [EaseType.InOutBounce] = t => t < 0.5f ? 0.5f * (1 - OutBounce(1 - 2 * t)) : 0.5f * OutBounce(2 * t - 1) + 0.5f,
    };

    /// <summary>
    /// Taken from the enum itself, so a new ease is tested at once and fails on the dictionary
    /// lookup until Expected has a formula for it.
    /// </summary>
    public static TheoryData<EaseType> AllEases => new(Enum.GetValues<EaseType>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Each_ease_number_gives_its_own_curve_from_0_to_1(EaseType type)
    {
        var ease = ToEaseFunction(type);
        Assert.Equal(0f, ease(0, 1, 0, 0), 4);
        Assert.Equal(1f, ease(1, 1, 0, 0), 4);
        // 0.45 and 0.5 fall on either side of the switch in the InOut curves, so both of their
        // branches are compared.
        foreach (var t in new[] { 0.1f, 0.3f, 0.45f, 0.5f, 0.7f, 0.95f })
            Assert.True(MathF.Abs(Expected[type](t) - ease(t, 1, 0, 0)) < 1e-5f, $"{type} at {t}: {ease(t, 1, 0, 0)} against {Expected[type](t)}");
    }

    [Fact]
    public void There_are_31_eases_numbered_from_linear()
    {
        // Together these fix the range 0 to 30, which makes -1 and 31 the nearest numbers outside
        // it.
        Assert.Equal(31, Enum.GetValues<EaseType>().Length);
        Assert.Equal(0, (int)EaseType.Linear);
        Assert.Equal(30, (int)EaseType.InOutBounce);
    }

    /// <summary>
    /// InElastic at 0.5 is -2^-5 * 0.5 = -0.015625. With no overshoot the back eases are plain
    /// cubics: 0.5^3 = 0.125, and 1 - 0.125 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(EaseType.InElastic, 0.5f, -0.015625f)]
    [InlineData(EaseType.InBack, 0.5f, 0.125f)]
    [InlineData(EaseType.OutBack, 0.5f, 0.875f)]
    public void Samples_of_the_animators_eases(EaseType type, float t, float expected)
        => Assert.Equal(expected, Evaluate(type, t, 1, 0, 0), 4);

    [Theory]
    [InlineData(31)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_number_outside_the_list_is_linear(int number)
        => Assert.Equal(0.3f, ToEaseFunction((EaseType)number)(0.3f, 1, 0, 0), 6);

    /// <summary>
    /// The usual back formula t*t*((s+1)*t - s) gives about -0.046 at t = 0.2 with this overshoot;
    /// with s = 0 it is t cubed and never dips below zero.
    /// </summary>
    [Fact]
    public void Back_eases_overshoot_only_when_asked()
        => Assert.True(Evaluate(EaseType.InBack, 0.2f, 1, 1.70158f, 0) < 0);

    [Fact]
    public void The_bounce_helpers_scale_by_duration_and_a_curve_ease_runs_to_its_last_key()
    {
        // Time is divided by duration first: 1 of 2 is 0.5, and 0.5 of 2 is 0.25, which EaseIn
        // mirrors to 0.75.
        Assert.Equal(OutBounce(0.5f), Bounce.EaseOut(1, 2, 0, 0), 5);
        Assert.Equal(1 - OutBounce(0.75f), Bounce.EaseIn(0.5f, 2, 0, 0), 5);
        var curve = new EaseCurve(Engine.AnimationCurve.Linear(0, 0, 4, 8));
        // Half of the duration maps to half of the last key's time, 2 of 4, where the line from 0
        // to 8 has the value 4.
        Assert.Equal(4f, curve.Evaluate(1, 2, 0, 0), 4);
    }
}
