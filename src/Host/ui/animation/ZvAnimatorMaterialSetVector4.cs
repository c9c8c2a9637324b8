using System.Numerics;

namespace ZvAnimation;

/// <summary>Animates a 4-D vector property of the shared material copy per component, unclamped.</summary>
public class ZvAnimatorMaterialSetVector4 : ZvAnimatorMaterialBase
{
    public Vector4 InitValue;
    public Vector4 TargetValue;

    public ZvAnimatorMaterialSetVector4() : base(4) { }

    protected override void MaterialInterpolate(float[] args)
        => InstanceMaterial?.SetVector(PropertyName, Vector4X.Lerp(InitValue, TargetValue, args));
}
