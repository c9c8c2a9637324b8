/*
 * Pins the curve behind each ease code by calling Easing.Evaluate with an ease, a time, a duration
 * and optionally an overshoot. Eases with plain known values are checked against a table, elastic
 * ones by their ends and their swing, and the last test covers the default ease, unknown codes and
 * the numbering. Together the 28 table rows and the three elastic eases account for the codes 1 to
 * 31.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class EasingTests
{
    // Values at t = 0.25 and 0.75 over a duration of 1, with no overshoot and the default period, as script
    // authors find them in docs/tween-codes.md.
    [Theory]
    [InlineData(TweenEase.Linear, 0.25f, 0.75f)]
    [InlineData(TweenEase.InSine, 0.0761205f, 0.6173166f)]
    [InlineData(TweenEase.OutSine, 0.3826834f, 0.9238795f)]
    [InlineData(TweenEase.InOutSine, 0.1464466f, 0.8535534f)]
    [InlineData(TweenEase.InQuad, 0.0625f, 0.5625f)]
    [InlineData(TweenEase.OutQuad, 0.4375f, 0.9375f)]
    [InlineData(TweenEase.InOutQuad, 0.125f, 0.875f)]
    [InlineData(TweenEase.InCubic, 0.015625f, 0.421875f)]
    [InlineData(TweenEase.OutCubic, 0.578125f, 0.984375f)]
    [InlineData(TweenEase.InOutCubic, 0.0625f, 0.9375f)]
    [InlineData(TweenEase.InQuart, 0.00390625f, 0.31640625f)]
    [InlineData(TweenEase.OutQuart, 0.68359375f, 0.99609375f)]
    [InlineData(TweenEase.InOutQuart, 0.03125f, 0.96875f)]
    [InlineData(TweenEase.InQuint, 0.0009765625f, 0.2373047f)]
    [InlineData(TweenEase.OutQuint, 0.7626953f, 0.9990234f)]
    [InlineData(TweenEase.InOutQuint, 0.015625f, 0.984375f)]
    [InlineData(TweenEase.InExpo, 0.0055243f, 0.1767767f)]
    [InlineData(TweenEase.OutExpo, 0.8232233f, 0.9944757f)]
    [InlineData(TweenEase.InOutExpo, 0.015625f, 0.984375f)]
    [InlineData(TweenEase.InCirc, 0.0317542f, 0.3385622f)]
    [InlineData(TweenEase.OutCirc, 0.6614378f, 0.9682458f)]
    [InlineData(TweenEase.InOutCirc, 0.0669873f, 0.9330127f)]
    [InlineData(TweenEase.InBack, 0.015625f, 0.421875f)]
    [InlineData(TweenEase.OutBack, 0.578125f, 0.984375f)]
    [InlineData(TweenEase.InOutBack, 0.0625f, 0.9375f)]
    [InlineData(TweenEase.InBounce, 0.0273438f, 0.5273438f)]
    [InlineData(TweenEase.OutBounce, 0.4726562f, 0.9726562f)]
    [InlineData(TweenEase.InOutBounce, 0.1171875f, 0.8828125f)]
    public void Each_ease_at_a_quarter_and_three_quarters(TweenEase ease, float quarter, float threeQuarters)
    {
        // The rows can be checked against each other: an Out ease at t is 1 minus its In ease at 1
        // - t, so InQuad's 0.5625 at 0.75 gives OutQuad's 0.4375 at 0.25. The two values of an
        // InOut row add up to 1. With an overshoot of 0 the Back eases equal the Cubic ones.
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f, 1f, 0f), 5);
        Assert.Equal(threeQuarters, Easing.Evaluate(ease, 0.75f, 1f, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f, 1f, 0f), 5);
    }

    [Theory]
    [InlineData(TweenEase.InElastic)]
    [InlineData(TweenEase.OutElastic)]
    [InlineData(TweenEase.InOutElastic)]
    public void Elastic_eases_start_and_end_exactly_and_swing_in_between(TweenEase ease)
    {
        // No tolerance here: a tween must start and land exactly on its end values.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f, 1f, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f, 1f, 0f));
        // Samples 0.01 to 0.99 only, leaving out the ends. Leaving the range 0 to 1 on either side
        // is enough, since an ease may swing below the start or above the end.
        var values = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(ease, i / 100f, 1f, 0f)).ToArray();
        Assert.True(values.Min() < 0 || values.Max() > 1);
    }

    [Fact]
    public void Code_0_and_unknown_codes_are_the_default_ease_and_back_eases_overshoot_by_default()
    {
        Assert.Equal(TweenEase.OutQuad, Easing.DefaultEase);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75. The codes 99 and -1 must give the same and
        // not throw.
        Assert.Equal(0.75f, Easing.Evaluate(TweenEase.Default, 0.5f, 1f));
        Assert.Equal(0.75f, Easing.Evaluate((TweenEase)99, 0.5f, 1f));
        Assert.Equal(0.75f, Easing.Evaluate((TweenEase)(-1), 0.5f, 1f));
        // Fixes the numbers at both ends of the enum, so that inserting or removing a name in
        // between is noticed.
        Assert.Equal(1, (int)TweenEase.Linear);
        Assert.Equal(31, (int)TweenEase.InOutBounce);
        // Without the last argument a default overshoot applies. With 0 the value would be 0.2
        // cubed, 0.008, and never negative.
        Assert.True(Easing.Evaluate(TweenEase.InBack, 0.2f, 1f) < 0);
        Assert.True(Easing.Evaluate(TweenEase.OutBack, 0.8f, 1f) > 1);
        // Time runs over the duration; a duration of 0 is already at its end.
        Assert.Equal(0.5f, Easing.Evaluate(TweenEase.Linear, 1f, 2f));
        // The plain quotient 0 / 0 would be NaN, so a zero duration needs its own answer of 1.
        Assert.Equal(1f, Easing.Evaluate(TweenEase.InQuad, 0f, 0f));
    }
}
