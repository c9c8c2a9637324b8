/*
 * Steps the movers through frames of fixed length and compares the outcome with travel worked out
 * by hand. SimpleMove1, SimpleMove2 and FollowTargetMove head for a point or a target, SimpleMove3
 * turns a ball by its travel, and ParabolaControl and the Bezier helpers compute points on curves.
 * Where a test covers slow motion or a pause, it sets the static REzivodUtils.timeScale, with 0 as
 * the pause.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using REzivod;

namespace Host.Tests.scene.gameplay;

public sealed class MoverTests : HostTest
{
    [Fact]
    public void SimpleMove1_arrives_in_the_fourth_frame_short_of_the_destination_by_what_the_tolerance_allows()
    {
        var mover = new SceneObject("walker").AddComponent<SimpleMove1>();
        mover.speed = 2.5f;
        mover.updatePosition = true;
        mover.isStopped = false;
        mover.SetDestination(new Vector3(1.05f, 0, 0));
        // A step is 2.5 × 0.1 = 0.25. Three steps leave 1.05 - 0.75 = 0.3; the fourth leaves 0.05,
        // which is within the arrival tolerance.
        Frames(3, 0.1f);
        Assert.False(mover.isArrived);
        Frames(1, 0.1f);
        Assert.True(mover.isArrived);
        Assert.Equal(0.05f, mover.real_distance, 4);
        Frames(3, 0.1f);
        // Arrival does not snap to the destination: further frames leave the mover at 1, not 1.05.
        Assert.Equal(1f, mover.nextPosition.X, 4);
    }

    [Fact]
    public void SimpleMove1_with_a_random_angle_walks_to_a_point_on_the_arc_facing_its_start()
    {
        var mover = new SceneObject("walker").AddComponent<SimpleMove1>();
        mover.randAngle = 30;
        // The walker is at the origin, so the way back from the destination is -X; the repeats
        // cover the random choice of angle.
        for (var i = 0; i < 50; i++)
        {
            mover.SetDestination(new Vector3(5, 0, 0));
            var off = mover.target_pos - mover.destination_pos;
            Assert.Equal(0.1f, off.Length(), 4);
            Assert.True(EngineMath.Angle(off, -Vector3.UnitX) <= 30.001f);
        }
        // With no angle there is no offset either: the target is the destination itself, not a
        // point 0.1 in front of it.
        mover.randAngle = 0;
        mover.SetDestination(new Vector3(5, 0, 0));
        Assert.Equal(mover.destination_pos, mover.target_pos);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0f)]
    public void SimpleMove2_closes_its_speed_times_the_global_time_factor_and_then_sticks(float timeScale, float perSecond)
    {
        REzivodUtils.timeScale = timeScale;
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0, 0, 10);
        var mover = new SceneObject("chaser").AddComponent<SimpleMove2>();
        mover.target = target.Transform;
        mover.StartMove();
        // Ten frames make one second, so z equals the mover's speed of 2 times the factor: 2 × 0.5
        // = 1.
        Frames(10, 0.1f);
        Assert.Equal(perSecond, mover.Transform.Position.Z, 3);
        // At factor 0 the mover stands still and could not arrive.
        if (timeScale == 0) return;
        // In the slower case 9 units are left at 1 a second, which these 10 s cover.
        Frames(100, 0.1f);
        Assert.True(mover.isArrived);
        // After arrival the mover takes over the target's position outright: a jump of more than
        // 10 units is followed in a single frame.
        target.Transform.Position = new Vector3(3, 0, 0);
        Frames(1);
        Assert.Equal(target.Transform.Position, mover.Transform.Position);
    }

    [Fact]
    public void FollowTargetMove_calls_back_once_on_arrival_at_a_moving_target_and_again_when_disabled()
    {
        var calls = 0;
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0, 0, 3);
        var mover = new SceneObject("follower").AddComponent<FollowTargetMove>();
        mover.speed = 1;
        mover.updatePosition = true;
        mover.SetTarget(target.Transform, () => calls++);
        // The gap shrinks by 0.1 - 0.02 = 0.08 a frame, so 40 frames can close 3.2, more than the
        // 3 at the start.
        for (var i = 0; i < 40 && calls == 0; i++)
        {
            target.Transform.Position += new Vector3(0, 0, 0.02f);
            Frames(1, 0.1f);
        }
        Assert.Equal(1, calls);
        Assert.True(Vector3.Distance(mover.Transform.Position, target.Transform.Position) <= 0.1f + 0.1f + 1e-4f);
        Frames(5, 0.1f);
        Assert.Equal(1, calls);
        // Disabling runs the callback again at once, with no frame in between.
        mover.Enabled = false;
        Assert.Equal(2, calls);

        REzivodUtils.timeScale = 0;
        mover.Enabled = true;
        mover.SetTargetPos(0, 0, 20, null);
        var at = mover.Transform.Position;
        Frames(5, 0.1f);
        Assert.Equal(at, mover.Transform.Position);
    }

    [Fact]
    public void SimpleMove3_rolls_against_its_travel_and_skips_paused_frames()
    {
        var ball = new SceneObject("ball");
        var roller = ball.AddComponent<SimpleMove3>();
        Frames(1, 0.1f);
        ball.Transform.Position = new Vector3(0, 0, 1);
        Frames(1, 0.1f);
        Assert.Equal(Vector3.UnitZ, roller.forwardVector);
        // One unit of travel turns the ball by -4°, which reads back as 356.
        Assert.Equal(360 - 4f, ball.Transform.LocalEulerAngles.Z, 3);
        REzivodUtils.timeScale = 0;
        ball.Transform.Position = new Vector3(0, 0, 2);
        Frames(1, 0.1f);
        // The paused frame leaves lastPosition at z = 1 although the ball already stands at 2.
        Assert.Equal(new Vector3(0, 0, 1), roller.lastPosition);
    }

    /// <summary>
    /// 1 / 0.25 gives 4 steps, and with the start 5 points. A zero interval or duration yields no
    /// steps, and the start alone remains.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 5)]
    [InlineData(1f, 0f, 1)]
    [InlineData(0f, 0.25f, 1)]
    public void ParabolaControl_samples_a_point_per_interval_and_only_the_start_without_a_step(float duration, float interval, int points)
    {
        var thrower = new SceneObject("thrower");
        var handle = new SceneObject("v0");
        handle.Transform.SetParent(thrower.Transform);
        handle.Transform.LocalPosition = new Vector3(1, 1, 0);
        var finish = new SceneObject("finish");
        var control = thrower.AddComponent<ParabolaControl>();
        control.line = thrower.AddComponent<LineRenderer>();
        control.v_0 = handle.Transform;
        control.finish_node = finish.Transform;
        control.speed_0 = 4;
        control.a_g = 9.8f;
        control.duration_time = duration;
        control.interval_time = interval;
        Frames(1);
        Assert.Equal(points, control.line.PositionCount);
        Assert.Equal(control.line.GetPosition(points - 1), finish.Transform.Position);
        // Even thrown straight up at 4, the height would be 4 × 0.5 - 4.9 × 0.25 = 0.775 at point
        // 2 and 4 - 4.9 = -0.9 at point 4.
        if (points == 5) Assert.True(control.line.GetPosition(4).Y < control.line.GetPosition(2).Y);
    }

    [Fact]
    public void Bezier_lists_leave_out_the_start_and_the_signed_angle_follows_the_normal()
    {
        // Four points fall at t = 0.25, 0.5, 0.75 and 1, so the end is the last entry and the
        // caller has to supply the start itself.
        var list = BezierUtils.GetBeizerList(Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0), 4);
        Assert.Equal(4, list.Length);
        Assert.Equal(BezierUtils.CalculateCubicBezierPoint(0.25f, Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0)), list[0]);
        Assert.Equal(new Vector3(2, 0, 0), list[3]);
        Assert.Empty(BezierUtils.GetBeizerList(Vector3.Zero, Vector3.One, Vector3.One, Vector3.One, 0));
        Assert.Equal(new Vector3(3, 0, 0), BezierUtils.GetBeizerList(Vector3.Zero, Vector3.One, new Vector3(2, -1, 0), new Vector3(3, 0, 0), 3)[2]);
        // The cross product of X and Z points along -Y, against the normal +Y, so the angle is
        // negative; reversing the normal flips the sign.
        Assert.Equal(-90f, MathUtils.AngleSigned(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 4);
        Assert.Equal(90f, MathUtils.AngleSigned(Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY), 4);
    }
}
