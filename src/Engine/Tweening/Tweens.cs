using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// The tween service: fades of canvas groups and UI graphics, run in the frame's tween phase on scaled time.
/// Ease codes are <see cref="TweenEase"/> values (1 is linear; see docs/tween-codes.md). Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> s_running = new();
    private static readonly Action s_update = Update;
    private static bool s_hooked;

    /// <summary>Fades the group's alpha from its current value to <paramref name="endAlpha"/>.</summary>
    public static Tween Fade(CanvasGroup group, float endAlpha, float duration, TweenEase ease = TweenEase.Default, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Start(new Tween(group, group.Alpha, endAlpha, duration, ease, onComplete, a => group.Alpha = a));
    }

    /// <summary>Fades the graphic's colour alpha from its current value to <paramref name="endAlpha"/>; red, green and blue stay.</summary>
    public static Tween Fade(Graphic graphic, float endAlpha, float duration, TweenEase ease = TweenEase.Default, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Start(new Tween(graphic, graphic.Color.A, endAlpha, duration, ease, onComplete, a =>
        {
            var c = graphic.Color;
            c.A = a;
            graphic.Color = c;
        }));
    }

    /// <summary>Stops every running tween of the target where it is, without completion callbacks; returns how many.</summary>
    public static int Kill(EngineObject? target)
    {
        if (target is null) return 0;
        var killed = 0;
        foreach (var tween in s_running)
        {
            if (tween.IsActive && ReferenceEquals(tween.Target, target))
            {
                tween.Kill();
                killed++;
            }
        }
        return killed;
    }

    /// <summary>True while a tween of the target runs.</summary>
    public static bool IsTweening(EngineObject? target)
    {
        if (target is null) return false;
        foreach (var tween in s_running)
        {
            if (tween.IsActive && ReferenceEquals(tween.Target, target)) return true;
        }
        return false;
    }

    private static Tween Start(Tween tween)
    {
        if (!s_hooked)
        {
            EngineLoop.AddPhaseHook(FramePhase.Tweens, s_update);
            s_hooked = true;
        }
        s_running.Add(tween);
        return tween;
    }

    private static void Update()
    {
        var dt = Time.DeltaTime;
        var frame = Time.FrameCount;
        // Tweens started by callbacks of this pass land at the end and wait for the next frame.
        for (var i = 0; i < s_running.Count; i++)
        {
            var tween = s_running[i];
            if (tween.StartFrame != frame) tween.Advance(dt);
        }
        s_running.RemoveAll(static t => !t.IsActive);
    }

    internal static void ResetForTests()
    {
        if (s_hooked) EngineLoop.RemovePhaseHook(FramePhase.Tweens, s_update);
        s_hooked = false;
        s_running.Clear();
    }
}
