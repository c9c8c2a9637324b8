using System.Numerics;
using Engine;

namespace ZvAnimation;

/// <summary>
/// Moves the target between <see cref="InitialPosition"/> and <see cref="TargetPosition"/> (anchored positions
/// when it has a rect transform, local positions otherwise), each optionally offset by a 3-D vector the trigger
/// passes in. Finishing, stopping and resetting put the target back at its home position when
/// <see cref="CurrentPosAsTarget"/> or <see cref="IsFinishResetPos"/> is set, and always outside play mode.
/// </summary>
public class ZvAnimatorMovementRelative : ZvAnimator
{
    private const float SamePositionSqr = 1e-10f;

    /// <summary>The home position is <see cref="TargetPosition"/>; otherwise <see cref="InitialPosition"/>.</summary>
    public bool CurrentPosAsTarget = true;

    public bool UsePassInInitialPosition;
    public string passInInitialPositionKey = "";
    public bool UsePassInTargetPosition;
    public string passInTargetPositionKey = "";
    public Vector3 InitialPosition;
    public Vector3 TargetPosition;

    /// <summary>The offset between the two positions that <see cref="RecordPostions"/> keeps.</summary>
    public Vector3 RelativePosition;

    public bool IsFinishResetPos;

    public ZvAnimatorMovementRelative() : base(3) { }

    /// <summary>The target's rect transform; null when it has a plain transform.</summary>
    public RectTransform? RectTransform => Target.Transform as RectTransform;

    /// <summary>True in play mode when nothing puts the target back at its home position.</summary>
    public bool NeedLockEditor => Application.IsPlaying && !CurrentPosAsTarget && !IsFinishResetPos;

    public override bool Play()
    {
        base.Play();
        return true;
    }

    public override void Finish()
    {
        base.Finish();
        ResetIfAsked();
    }

    public override void Stop()
    {
        base.Stop();
        ResetIfAsked();
    }

    public override void ResetToInitialState()
    {
        base.ResetToInitialState();
        ResetIfAsked();
    }

    /// <summary>Puts the target at its home position, without pass-in offsets.</summary>
    public void relativeMoveReset() => Position = CurrentPosAsTarget ? TargetPosition : InitialPosition;

    /// <summary>Takes the current position as the home position and places the other one <see cref="RelativePosition"/> away.</summary>
    public void RecordPostions()
    {
        var cur = Position;
        if (CurrentPosAsTarget)
        {
            SetIfMoved(ref TargetPosition, cur);
            SetIfMoved(ref InitialPosition, cur + RelativePosition);
        }
        else
        {
            SetIfMoved(ref InitialPosition, cur);
            SetIfMoved(ref TargetPosition, cur + RelativePosition);
        }
    }

    /// <exception cref="InvalidCastException">A pass-in value under a configured key is not a 3-D vector.</exception>
    protected override void Interpolate(float[] args)
    {
        var start = InitialPosition;
        var end = TargetPosition;
        if (UsePassInInitialPosition && passInParam is not null && passInParam.TryGetValue(passInInitialPositionKey, out var startOffset))
            start += (Vector3)startOffset;
        if (UsePassInTargetPosition && passInParam is not null && passInParam.TryGetValue(passInTargetPositionKey, out var endOffset))
            end += (Vector3)endOffset;
        Position = Vector3X.LerpUnclamped(start, end, args);
    }

    private Vector3 Position
    {
        get
        {
            var t = Target.Transform;
            return t is RectTransform rt ? rt.AnchoredPosition3D : t.LocalPosition;
        }
        set
        {
            var t = Target.Transform;
            if (t is RectTransform rt) rt.AnchoredPosition3D = value;
            else t.LocalPosition = value;
        }
    }

    private void ResetIfAsked()
    {
        if (!Application.IsPlaying || CurrentPosAsTarget || IsFinishResetPos) relativeMoveReset();
    }

    private static void SetIfMoved(ref Vector3 field, Vector3 value)
    {
        if (Vector3.DistanceSquared(field, value) >= SamePositionSqr) field = value;
    }
}
