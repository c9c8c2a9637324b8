/*
 * Checks maths and drawing helpers against the engine's own transforms and frame loop: matrices,
 * angles, noise, immediate lines and camera callbacks. Rotated vectors are compared by distance
 * with a small tolerance, since float trigonometry is not exact. The tests build on EngineTest
 * because they create scene objects, step the loop and read logged exceptions. Some of what they
 * touch is static, such as the noise source, the line list and the camera event.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Math;

public sealed class MatrixAndAngleTests : EngineTest
{
    [Fact]
    public void The_column_matrix_keeps_translation_in_m03_and_agrees_with_the_transform()
    {
        var obj = new SceneObject("o");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.Rotation = EngineMath.EulerToQuaternion(10, 70, 20);
        // An uneven scale together with a rotation about three axes makes a wrong order of the
        // factors visible.
        obj.Transform.LocalScale = new Vector3(2, 1, 3);
        var m = Matrix44.TRS(obj.Transform.Position, obj.Transform.Rotation, obj.Transform.LocalScale);
        Assert.Equal((1f, 2f, 3f), (m.m03, m.m13, m.m23));
        var p = new Vector3(0.5f, -1, 4);
        Assert.True(Vector3.Distance(obj.Transform.TransformPoint(p), m.MultiplyPoint3x4(p)) < 1e-4f);
        Assert.True(Vector3.Distance(p, m.Inverse.MultiplyPoint(m.MultiplyPoint(p))) < 1e-4f);
        var t = Matrix44.Translate(new Vector3(5, 0, 0));
        // Matrices act on column vectors, so t * m applies m first and adds the 5 along X
        // afterwards.
        Assert.Equal(new Vector3(5, 0, 0) + m.MultiplyPoint3x4(p), (t * m).MultiplyPoint3x4(p));
        Assert.Equal(new Vector4(1, 2, 3, 1), m.GetColumn(3));
        Assert.Equal(m.m12, m[1, 2]);
    }

    /// <summary>
    /// The result is signed: 350 to 10 is +20 through 0, not -340. An exact half turn is expected
    /// as +180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    public void Angle_differences_take_the_shorter_way(float from, float to, float delta)
        => Assert.Equal(delta, EngineMath.DeltaAngle(from, to), 4);

    [Fact]
    public void Angle_steps_and_turns_follow_the_engine_conventions()
    {
        // The way from 350 to 10 is +20, so a step of 5 gives 355. From 8 just 2 remain, less than
        // the step, so it stops at 10 and does not overshoot to 13.
        Assert.Equal(355f, EngineMath.MoveTowardsAngle(350, 10, 5), 4);
        Assert.Equal(10f, EngineMath.MoveTowardsAngle(8, 10, 5), 4);
        var q = EngineMath.FromToRotation(Vector3.UnitZ, Vector3.UnitX);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q)) < 1e-5f);
        // Opposite vectors have a zero cross product and so no single axis to turn about, which
        // makes this a case of its own.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, EngineMath.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ))) < 1e-5f);
        Assert.Equal(90f, EngineMath.Angle(Vector3.UnitX, Vector3.UnitZ), 4);
        // A zero vector has no direction; the angle is expected to be 0, not NaN.
        Assert.Equal(0f, EngineMath.Angle(Vector3.Zero, Vector3.UnitZ));

        var obj = new SceneObject("o");
        obj.Transform.Position = new Vector3(2, 0, 0);
        // A quarter turn about Y takes +X to -Z, so (2, 0, 0) lands on (0, 0, -2). Looking at (0,
        // 0, 5) from there faces +Z, and the step of 1 then ends at z = -1.
        obj.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -2), obj.Transform.Position) < 1e-5f);
        obj.Transform.LookAt(new Vector3(0, 0, 5));
        Assert.True(Vector3.Distance(Vector3.UnitZ, obj.Transform.Forward) < 1e-5f);
        obj.Transform.Translate(new Vector3(0, 0, 1));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), obj.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void Noise_stays_in_range_repeats_and_can_be_replaced()
    {
        var a = PerlinNoise.Noise(3.7f, -12.2f);
        Assert.Equal(a, PerlinNoise.Noise(3.7f, -12.2f));
        for (var i = 0; i < 1000; i++) Assert.InRange(PerlinNoise.Noise(i * 0.37f, i * -0.11f), 0f, 1f);
        // A step of 0.01 must change the value by less than 0.05, which tells smooth noise from
        // unrelated random samples.
        Assert.True(MathF.Abs(PerlinNoise.Noise(1.5f, 0) - PerlinNoise.Noise(1.51f, 0)) < 0.05f);
        PerlinNoise.Source = (x, y) => 0.25f;
        Assert.Equal(0.25f, PerlinNoise.Noise(1, 1));
    }

    [Fact]
    public void Immediate_lines_take_pairs_or_strips_through_the_pushed_matrix_for_the_current_frame()
    {
        ImmediateLines.PushMatrix();
        ImmediateLines.MultMatrix(Matrix44.Translate(new Vector3(10, 0, 0)));
        ImmediateLines.Begin(ImmediateMode.Lines);
        ImmediateLines.Vertex(Vector3.Zero);
        ImmediateLines.Vertex(Vector3.UnitX);
        // Lines mode joins vertices in pairs, so this third one has no partner and adds no
        // segment.
        ImmediateLines.Vertex(Vector3.UnitY);
        ImmediateLines.End();
        ImmediateLines.PopMatrix();
        // A strip joins each vertex to the one before, so three vertices give two segments and the
        // total is 3. The matrix is already popped, so these are not shifted by 10.
        ImmediateLines.Begin(ImmediateMode.LineStrip);
        ImmediateLines.Color(Color.Red);
        ImmediateLines.Vertex(Vector3.Zero);
        ImmediateLines.Vertex(Vector3.UnitX);
        ImmediateLines.Vertex(Vector3.UnitY);
        ImmediateLines.End();
        var segments = ImmediateLines.Segments;
        Assert.Equal(3, segments.Count);
        Assert.Equal(new Vector3(11, 0, 0), segments[0].End);
        Assert.Equal((Vector3.UnitX, Vector3.UnitY, Color.Red), (segments[2].Start, segments[2].End, segments[2].Color));
        // Push and pop are balanced by now, so one more pop throws.
        Assert.Throws<InvalidOperationException>(ImmediateLines.PopMatrix);
        // Lines last for the current frame; the step clears them.
        EngineLoop.Step(0.02f);
        Assert.Empty(ImmediateLines.Segments);
    }

    [Fact]
    public void After_render_callbacks_see_the_current_camera_and_a_failing_one_does_not_stop_the_next()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var seen = new List<Camera?>();
        // Added first so that it runs before the recording handler. A plain multicast call would
        // stop at this exception, so the handlers have to be called one by one.
        Camera.EndCameraRendering += _ => throw new InvalidOperationException("boom");
        Camera.EndCameraRendering += c => seen.Add(Camera.Current);
        Camera.NotifyRendered(camera);
        Assert.Equal([camera], seen);
        // Current is set just while the callbacks run, and the thrown exception ends up in the log
        // instead of reaching the caller.
        Assert.Null(Camera.Current);
        Assert.Single(Logs.Exceptions);
    }
}
