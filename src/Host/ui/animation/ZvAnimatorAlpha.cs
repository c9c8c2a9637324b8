using Engine;
using Engine.UI;

namespace ZvAnimation;

/// <summary>Fades the target's canvas group (added when the target has none) from <see cref="InitAlpha"/> to <see cref="TargetAlpha"/>, unclamped.</summary>
public class ZvAnimatorAlpha : ZvAnimator
{
    protected CanvasGroup? m_CanvasGroup;
    public float InitAlpha = 1f;
    public float TargetAlpha = 1f;

    /// <summary>Take the start alpha from the canvas group the first time the animator plays.</summary>
    public bool useSelfAlpha;

    public bool bStart;

    public ZvAnimatorAlpha() : base(1) { }

    protected override void OnPlay() => OnStartPlay();

    protected override void OnStartPlay()
    {
        if (bStart) return;
        if (useSelfAlpha) InitAlpha = Group().Alpha;
        bStart = true;
    }

    protected override void Interpolate(float[] args)
    {
        OnStartPlay();
        Group().Alpha = InitAlpha + args[0] * (TargetAlpha - InitAlpha);
    }

    // Remembered while it belongs to the current target.
    private CanvasGroup Group()
    {
        var t = Target;
        if (!m_CanvasGroup.IsAlive() || m_CanvasGroup.SceneObject != t) m_CanvasGroup = t.GetAndAddComponent<CanvasGroup>();
        return m_CanvasGroup;
    }
}
