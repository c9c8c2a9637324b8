using System.Numerics;
using Engine;

namespace ZvAnimation;

/// <summary>Moves the target from <see cref="InitialPosition"/> to <see cref="TargetPosition"/> per axis, unclamped; z stays unless <see cref="IncludeZ"/>.</summary>
public class ZvAnimatorMovement : ZvAnimator
{
    public Vector3 InitialPosition;
    public Vector3 TargetPosition;

    /// <summary>Positions are world positions; otherwise local ones.</summary>
    public bool UseWorldSpacePosition;

    public bool IncludeZ;

    public ZvAnimatorMovement() : base(3) { }

    protected override void Interpolate(float[] args)
    {
        var p = Vector3X.LerpUnclamped(InitialPosition, TargetPosition, args);
        var t = Target.Transform;
        if (UseWorldSpacePosition) t.SetPosition(p, IncludeZ);
        else t.SetLocalPosition(p, IncludeZ);
    }
}
