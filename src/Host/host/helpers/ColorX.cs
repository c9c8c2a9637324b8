using Engine;

/// <summary>Per-channel interpolation of colours.</summary>
public static class ColorX
{
    /// <summary>Each channel by its own factor, clamped to 0..1: t[0] to t[3] for r, g, b, a.</summary>
    public static Color Lerp(Color from, Color to, float[] t) => new(
        from.R + (to.R - from.R) * Math.Clamp(t[0], 0f, 1f),
        from.G + (to.G - from.G) * Math.Clamp(t[1], 0f, 1f),
        from.B + (to.B - from.B) * Math.Clamp(t[2], 0f, 1f),
        from.A + (to.A - from.A) * Math.Clamp(t[3], 0f, 1f));
}
