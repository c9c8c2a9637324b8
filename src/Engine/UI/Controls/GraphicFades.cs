namespace Engine.UI;

/// <summary>
/// Fades of a graphic's tint: the canvas renderer's colour, multiplied over the graphic's own, moves to the target
/// over the duration (real or scaled time), a frame at a time; a new fade of a graphic replaces its running one.
/// Main thread only.
/// </summary>
public static class GraphicFades
{
    private struct Fade
    {
        public CanvasRenderer Renderer;
        public Color From;
        public Color To;
        public float Duration;
        public float Elapsed;
        public bool Unscaled;
    }

    private static readonly List<Fade> s_fades = new();
    private static readonly Action s_tick = Tick;
    private static bool s_hooked;

    /// <summary>Fades the tint to <paramref name="target"/>; with <paramref name="useAlpha"/> false the alpha stays. 0 seconds is instant.</summary>
    public static void CrossFadeColor(this Graphic graphic, Color target, float duration, bool ignoreTimeScale, bool useAlpha)
        => Start(graphic, target, duration, ignoreTimeScale, useRgb: true, useAlpha);

    /// <summary>Fades only the tint's alpha to <paramref name="alpha"/>.</summary>
    public static void CrossFadeAlpha(this Graphic graphic, float alpha, float duration, bool ignoreTimeScale)
        => Start(graphic, new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useRgb: false, useAlpha: true);

    private static void Start(Graphic graphic, Color target, float duration, bool unscaled, bool useRgb, bool useAlpha)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        if (!graphic.IsAlive() || graphic.CanvasRenderer is not { } renderer) return;
        Stop(renderer);
        var from = renderer.Color;
        var to = new Color(useRgb ? target.R : from.R, useRgb ? target.G : from.G, useRgb ? target.B : from.B, useAlpha ? target.A : from.A);
        if (from == to) return;
        if (duration <= 0 || !graphic.IsActiveAndEnabled)
        {
            renderer.Color = to;
            return;
        }
        s_fades.Add(new Fade { Renderer = renderer, From = from, To = to, Duration = duration, Unscaled = unscaled });
        if (s_hooked) return;
        EngineLoop.AddPhaseHook(FramePhase.Tweens, s_tick);
        s_hooked = true;
    }

    private static void Stop(CanvasRenderer renderer)
    {
        for (var i = s_fades.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(s_fades[i].Renderer, renderer)) s_fades.RemoveAt(i);
        }
    }

    private static void Tick()
    {
        for (var i = s_fades.Count - 1; i >= 0; i--)
        {
            var f = s_fades[i];
            if (!f.Renderer.IsAlive())
            {
                s_fades.RemoveAt(i);
                continue;
            }
            f.Elapsed += f.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            var t = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
            f.Renderer.Color = Color.Lerp(f.From, f.To, t);
            if (t >= 1f) s_fades.RemoveAt(i);
            else s_fades[i] = f;
        }
    }

    internal static void ResetForTests()
    {
        s_fades.Clear();
        s_hooked = false;
    }
}
