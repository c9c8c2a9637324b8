namespace ZvAnimation;

/// <summary>Animates a float property of the shared material copy, unclamped.</summary>
public class ZvAnimatorMaterialSetFloat : ZvAnimatorMaterialBase
{
    public float InitValue;
    public float TargetValue;

    public ZvAnimatorMaterialSetFloat() : base(1) { }

    protected override void MaterialInterpolate(float[] args)
        => InstanceMaterial?.SetFloat(PropertyName, InitValue + args[0] * (TargetValue - InitValue));
}
