using System.Numerics;

namespace ZvAnimation;

/// <summary>Turns the target's local Euler angles (degrees) from the initial to the target angles per axis, unclamped.</summary>
public class ZvAnimatorRotation : ZvAnimator
{
    public Vector3 InitialRotation_Angle;
    public Vector3 TargetRotation_Angle;

    public ZvAnimatorRotation() : base(3) { }

    protected override void Interpolate(float[] args)
        => Target.Transform.LocalEulerAngles = Vector3X.LerpUnclamped(InitialRotation_Angle, TargetRotation_Angle, args);
}
