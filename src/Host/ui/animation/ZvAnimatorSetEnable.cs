using Engine;

namespace ZvAnimation;

/// <summary>
/// Switches the target on and off: it is active while initEnable + (targetEnable − initEnable) × the clamped
/// progress is at least 0.99. A destroyed target is skipped; a failure of the switch stops the animator and is logged.
/// </summary>
public class ZvAnimatorSetEnable : ZvAnimator
{
    private const float ActiveFrom = 0.99f;

    public float initEnable;
    public float targetEnable;

    public ZvAnimatorSetEnable() : base(1) { }

    protected override void Interpolate(float[] args)
    {
        var t = Target;
        if (!t.IsAlive()) return;
        var value = initEnable + (targetEnable - initEnable) * Math.Clamp(args[0], 0f, 1f);
        var active = value >= ActiveFrom;
        if (t.ActiveSelf == active) return;
        try
        {
            t.SetActive(active);
        }
        catch (Exception ex)
        {
            State = EState.STOP;
            EngineLog.LogError("ZvAnimatorSetEnable error:" + ex.Message);
        }
    }
}
