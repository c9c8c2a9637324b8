using Engine;
using ZvUI;

namespace ZvAnimation;

/// <summary>Colours the target's <see cref="ZvImage"/> by <see cref="ColorGradient"/> at the progress; a target without an image is left as it is.</summary>
public class ZvAnimatorImageColor : ZvAnimator
{
    protected ZvImage? m_ZvImage;

    /// <summary>Kept with the animator; the colour comes from the gradient alone.</summary>
    public Color InitialColor = Color.White;

    /// <summary>Kept with the animator; the colour comes from the gradient alone.</summary>
    public Color TargetColor = Color.White;

    public Gradient ColorGradient = new();

    public ZvAnimatorImageColor() : base(1) { }

    protected override void Interpolate(float[] args)
    {
        var t = Target;
        if (!m_ZvImage.IsAlive() || m_ZvImage.SceneObject != t) m_ZvImage = t.GetComponent<ZvImage>();
        if (m_ZvImage is not null) m_ZvImage.Color = ColorGradient.Evaluate(args[0]);
    }
}
