using Engine;

namespace ZvAnimation;

/// <summary>Animates a colour property of the shared material copy; each channel's factor is clamped to 0..1.</summary>
public class ZvAnimatorMaterialSetColor : ZvAnimatorMaterialBase
{
    /// <summary>Whether the colours are high dynamic range; the interpolation does not use it.</summary>
    public bool hdr = true;

    public Color InitColor;
    public Color TargetColor;

    public ZvAnimatorMaterialSetColor() : base(4) { }

    protected override void MaterialInterpolate(float[] args)
        => InstanceMaterial?.SetColor(PropertyName, ColorX.Lerp(InitColor, TargetColor, args));
}
