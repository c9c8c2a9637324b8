/*
 * Exercises ZvAnimatorMovementRelative, which moves a target between two positions, one of which
 * counts as home. CurrentPosAsTarget chooses the home: the target position when true, the initial
 * position when false. The tests pose the animator directly with Animate and read the position
 * back after Play, Stop, Finish or a reset, to show when it returns home and when it stays where
 * it is.
 */
using System.Numerics;
using Engine;
using ZvAnimation;

namespace Host.Tests.ui.animation;

public sealed class MovementRelativeTests : AnimationTest
{
    private readonly SceneObject _panel;
    private readonly ZvAnimatorMovementRelative _move;

    public MovementRelativeTests()
    {
        _panel = new SceneObject("panel", typeof(RectTransform));
        Frames(1);
        _move = _panel.AddComponent<ZvAnimatorMovementRelative>();
        // The animation starts 100 units below the panel's place and ends at that place, so home
        // is zero as long as the target counts as home.
        _move.InitialPosition = new Vector3(0, -100, 0);
        _move.TargetPosition = new Vector3(0, 0, 0);
    }

    private Vector3 Anchored => ((RectTransform)_panel.Transform).AnchoredPosition3D;

    [Fact]
    public void With_the_current_position_as_target_a_reset_leaves_it_home_and_play_moves_it_to_the_start()
    {
        _move.ResetToInitialState();
        Assert.Equal(Vector3.Zero, Anchored);
        _move.Play();
        Assert.Equal(new Vector3(0, -100, 0), Anchored);
        _move.Animate(0.5f);
        Assert.Equal(new Vector3(0, -50, 0), Anchored);
        _move.Stop();
        Assert.Equal(Vector3.Zero, Anchored);
    }

    [Fact]
    public void Without_a_reset_flag_the_pose_stays_in_play_mode_but_outside_it_goes_home()
    {
        // Home is now the initial position, -100. In play mode Stop leaves the pose at -50, and
        // Finish goes home only because IsFinishResetPos is set; outside play mode Stop goes home
        // without the flag.
        _move.CurrentPosAsTarget = false;
        _move.Animate(0.5f);
        _move.Stop();
        Assert.Equal(new Vector3(0, -50, 0), Anchored);
        Assert.True(_move.NeedLockEditor);
        _move.IsFinishResetPos = true;
        _move.Finish();
        Assert.Equal(new Vector3(0, -100, 0), Anchored);

        _move.IsFinishResetPos = false;
        _move.Animate(0.5f);
        Application.IsPlaying = false;
        _move.Stop();
        Assert.Equal(new Vector3(0, -100, 0), Anchored);
    }

    [Fact]
    public void Passed_in_offsets_move_both_ends_for_the_step_only()
    {
        _move.UsePassInInitialPosition = true;
        _move.passInInitialPositionKey = "from";
        _move.UsePassInTargetPosition = true;
        _move.passInTargetPositionKey = "to";
        // The offsets are added to the ends at each step: (0,-100) + (10,0) at progress 0, and
        // (0,0) + (0,20) at progress 1. The stored TargetPosition stays as it was.
        _move.SetPassInParam(new Dictionary<string, object> { ["from"] = new Vector3(10, 0, 0), ["to"] = new Vector3(0, 20, 0) });
        _move.Animate(0);
        Assert.Equal(new Vector3(10, -100, 0), Anchored);
        _move.Animate(1);
        Assert.Equal(new Vector3(0, 20, 0), Anchored);
        Assert.Equal(Vector3.Zero, _move.TargetPosition);
        _move.Finish();
        Assert.Equal(Vector3.Zero, Anchored); // home has no offset

        // The value is cast when it is used, so a wrong type is accepted here and throws only in
        // Animate.
        _move.SetPassInParam(new Dictionary<string, object> { ["from"] = "left" });
        Assert.Throws<InvalidCastException>(() => _move.Animate(0));
    }

    [Fact]
    public void A_plain_transform_moves_its_local_position_in_all_three_axes()
    {
        var plain = new SceneObject("plain");
        // The component still sits on the panel, but its target has no RectTransform, so
        // LocalPosition is written instead.
        _move.Target = plain;
        _move.InitialPosition = new Vector3(1, 2, 3);
        _move.Animate(0);
        Assert.Equal(new Vector3(1, 2, 3), plain.Transform.LocalPosition);
        Assert.Null(_move.RectTransform);
    }

    /// <summary>
    /// The panel stands at 5 and the relative distance is 3, so home becomes 5 and the other end 5
    /// + 3 = 8.
    /// </summary>
    [Theory]
    [InlineData(true, 8, 5)]
    [InlineData(false, 5, 8)]
    public void Recording_takes_the_current_position_as_home_and_places_the_other_end_apart(bool currentAsTarget, float initialX, float targetX)
    {
        _move.CurrentPosAsTarget = currentAsTarget;
        _move.RelativePosition = new Vector3(3, 0, 0);
        ((RectTransform)_panel.Transform).AnchoredPosition3D = new Vector3(5, 0, 0);
        _move.RecordPostions();
        Assert.Equal((initialX, targetX), (_move.InitialPosition.X, _move.TargetPosition.X));
    }
}
