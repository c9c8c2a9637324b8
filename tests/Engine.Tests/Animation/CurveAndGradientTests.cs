/*
 * Pins down the numbers that curves and gradients give between, on and outside their keys, and
 * that they survive being written as a template. Each test builds its own curve or gradient and
 * compares the result of Evaluate with values worked out by hand. The last test puts both on the
 * private component Shaped, writes and reads it as a template, then copies it to show that the
 * copy shares no keys.
 */
using Engine.Assets;

namespace Engine.Tests.Animation;

public sealed class CurveAndGradientTests : EngineTest
{
    [Theory]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 10f)]
    public void A_linear_curve_is_a_straight_line_held_at_its_ends(float time, float expected)
        => Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(time), 5);

    [Fact]
    public void Pieces_follow_the_tangents_and_an_infinite_tangent_holds_the_value()
    {
        // Both ends are flat, so the piece is 3t² − 2t³: at 0.25 that is 0.1875 − 0.03125.
        Assert.Equal(0.15625f, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.25f), 5);
        // Flat start, slope 2 on arrival: 0.5 from the end value, −0.125 × 2 from the arriving slope.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 0));
        Assert.Equal(0.25f, curve.Evaluate(0.5f), 5);

        // The infinite tangent leaves the first key, so 3 holds for times below 1 and the value
        // jumps to 7 on the second key itself.
        var step = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7));
        Assert.Equal((3f, 3f, 7f), (step.Evaluate(0.5f), step.Evaluate(0.999f), step.Evaluate(1f)));

        Assert.Equal(0f, new AnimationCurve().Evaluate(2));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(5, 4)).Evaluate(-100));
    }

    /// <summary>
    /// The keys span 0 to 2 and the value equals the time, so the expected number is the wrapped
    /// time. Loop takes 4 to 0, not to 2. Ping-pong repeats after 4: 3.5 gives 4 − 3.5, and 4.5
    /// gives 0.5 again.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 3f, 1f)]
    [InlineData(WrapMode.Loop, 4f, 0f)]
    [InlineData(WrapMode.PingPong, 3f, 1f)]
    [InlineData(WrapMode.PingPong, 3.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 4.5f, 0.5f)]
    [InlineData(WrapMode.ClampForever, 5f, 2f)]
    [InlineData(WrapMode.Once, 5f, 2f)]
    [InlineData(WrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, -0.5f, 0.5f)]
    public void Wrap_modes_decide_the_value_outside_the_keys(WrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0, 0, 2, 2);
        if (time < 0) curve.PreWrapMode = mode;
        else curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_second_key_at_one_time_is_refused()
    {
        var curve = new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0));
        Assert.Equal([0f, 2f], curve.Keys.Select(k => k.Time));

        Assert.Equal(1, curve.AddKey(1, 5));
        // Between its neighbours a new key takes their slope: (20 − 0) / (2 − 0).
        Assert.Equal((10f, 10f), (curve[1].InTangent, curve[1].OutTangent));
        // The refused key must also leave the list alone: the next key lands at index 3, not 4.
        Assert.Equal(-1, curve.AddKey(1, 9));
        Assert.Equal(3, curve.AddKey(3, 0));
        Assert.Equal((0f, 0f), (curve[3].InTangent, curve[3].OutTangent));

        // Index 2 is the key at time 2. Moved to −1 it becomes the first, and MoveKey returns that
        // new index.
        Assert.Equal(0, curve.MoveKey(2, new Keyframe(-1, 1)));
        Assert.Equal([-1f, 0f, 1f, 3f], curve.Keys.Select(k => k.Time));
        curve.RemoveKey(0);
        Assert.Equal(3, curve.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(3));
    }

    /// <summary>
    /// Colour and alpha keys are looked up separately. At 0.25 the alpha is still before its first
    /// key, so it stays 1. In Fixed mode a time takes the first key at or after it: 0.5 is still
    /// green, 0.6 is already blue.
    /// </summary>
    [Theory]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0.5f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 0.75f, 0f, 0.5f, 0.5f, 0.5f)]
    [InlineData(GradientMode.Blend, -1f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 2f, 0f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.25f, 0f, 1f, 0f, 1f)]
    [InlineData(GradientMode.Fixed, 0.5f, 0f, 1f, 0f, 1f)]
    [InlineData(GradientMode.Fixed, 0.6f, 0f, 0f, 1f, 0f)]
    public void A_gradient_blends_or_holds_its_keys(GradientMode mode, float time, float r, float g, float b, float a)
    {
        var gradient = new Gradient { Mode = mode };
        // The colour keys are given out of time order on purpose; the results must not depend on
        // it.
        gradient.SetKeys(
            [new GradientColorKey(Color.Blue, 1), new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Green, 0.5f)],
            [new GradientAlphaKey(1, 0.5f), new GradientAlphaKey(0, 1)]);
        var color = gradient.Evaluate(time);
        var expected = new Color(r, g, b, a);
        Assert.True(System.Math.Abs(color.R - r) + System.Math.Abs(color.G - g) + System.Math.Abs(color.B - b) + System.Math.Abs(color.A - a) < 1e-5f,
            $"expected {expected}, got {color}");
    }

    [Fact]
    public void A_new_gradient_is_opaque_white_and_one_without_keys_too()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        var empty = new Gradient();
        empty.SetKeys([], []);
        Assert.Equal(Color.White, empty.Evaluate(0.3f));
    }

    private sealed class Shaped : Component
    {
        public AnimationCurve Curve = new();
        public Gradient Colors = new();
    }

    [Fact]
    public void Curves_and_gradients_are_kept_in_templates_and_copies_get_their_own()
    {
        var root = SceneObject.CreateTemplate("shaped");
        var shaped = root.AddComponent<Shaped>();
        shaped.Curve = AnimationCurve.Linear(0, 1, 1, 3);
        shaped.Curve.PostWrapMode = WrapMode.PingPong;
        shaped.Colors.SetKeys([new GradientColorKey(Color.Red, 0)], [new GradientAlphaKey(0.5f, 0)]);

        var read = SceneDocument.ReadTemplate(SceneDocument.WriteTemplate(root))!.GetComponent<Shaped>()!;
        // Ping-pong folds 1.5 back to 0.5, and 1 + 2 × 0.5 is 2. Had the wrap mode been lost, the
        // end value 3 would come back.
        Assert.Equal(2f, read.Curve.Evaluate(1.5f), 5);
        Assert.Equal(new Color(1, 0, 0, 0.5f), read.Colors.Evaluate(0.7f));

        var copy = EngineObject.Instantiate(read);
        copy.Curve.AddKey(2, 0);
        Assert.Equal(2, read.Curve.Length);
    }
}
