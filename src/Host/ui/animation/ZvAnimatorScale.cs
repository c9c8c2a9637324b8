using System.Numerics;

namespace ZvAnimation;

/// <summary>Scales the target locally from <see cref="InitialScale"/> to <see cref="TargetScale"/> per axis, unclamped.</summary>
public class ZvAnimatorScale : ZvAnimator
{
    public Vector3 InitialScale = Vector3.One;
    public Vector3 TargetScale = Vector3.One;

    public ZvAnimatorScale() : base(3) { }

    protected override void Interpolate(float[] args)
        => Target.Transform.LocalScale = Vector3X.LerpUnclamped(InitialScale, TargetScale, args);
}
