/*
 * Checks critically damped movement of a vector against the scalar form and at its limits. Each
 * call takes the current position and a velocity by reference, so the same velocity variable has
 * to be passed from step to step.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

public sealed class SmoothDampTests
{
    [Fact]
    public void A_vector_along_one_axis_damps_as_the_number_does()
    {
        var v = Vector2.Zero;
        var s = 0f;
        var p = new Vector2(100, 0);
        var q = 100f;
        for (var i = 0; i < 30; i++)
        {
            p = EngineMath.SmoothDamp(p, Vector2.Zero, ref v, 0.3f, float.PositiveInfinity, 1f / 60);
            q = EngineMath.SmoothDamp(q, 0, ref s, 0.3f, float.PositiveInfinity, 1f / 60);
            Assert.Equal(q, p.X, 4);
            Assert.Equal(0, p.Y);
        }
    }

    [Fact]
    public void It_approaches_without_passing_the_target_and_the_speed_limit_bounds_each_step()
    {
        var v = Vector2.Zero;
        var p = new Vector2(300, -400);
        var target = new Vector2(10, 20);
        var previous = Vector2.Distance(p, target);
        for (var i = 0; i < 600; i++)
        {
            var before = p;
            p = EngineMath.SmoothDamp(p, target, ref v, 0.3f, 100, 1f / 60);
            // At speed 100 a step of 1/60 s covers at most about 1.667; the extra 0.001 absorbs
            // float rounding.
            Assert.True(Vector2.Distance(before, p) <= 100f / 60 + 1e-3f);
            var d = Vector2.Distance(p, target);
            Assert.True(d <= previous + 1e-4f);
            previous = d;
        }
        Assert.True(previous < 0.5f);
    }

    [Fact]
    public void A_step_that_would_pass_the_target_lands_on_it()
    {
        // A speed of -5000 for 0.1 s would carry the point far beyond 0 from only 1 away, so
        // position and velocity must both end at exactly zero.
        var v = new Vector2(-5000, 0);
        var p = EngineMath.SmoothDamp(new Vector2(1, 0), Vector2.Zero, ref v, 0.3f, float.PositiveInfinity, 0.1f);
        Assert.Equal(Vector2.Zero, p);
        Assert.Equal(Vector2.Zero, v);
    }
}
