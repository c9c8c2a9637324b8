namespace Engine;

/// <summary>A colour at a time from 0 to 1 of a <see cref="Gradient"/>; the colour's alpha is not used.</summary>
public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

/// <summary>An alpha at a time from 0 to 1 of a <see cref="Gradient"/>.</summary>
public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

/// <summary>How a gradient goes between keys: blending linearly, or holding each key's value up to its time.</summary>
public enum GradientMode
{
    Blend = 0,
    Fixed = 1,
}

/// <summary>
/// A colour over a time from 0 to 1, from colour keys (red, green, blue) and alpha keys, each kept in time order.
/// Before the first key a channel has the first key's value, after the last the last key's. A new gradient is
/// opaque white throughout. Copies of a component get a copy of its gradients.
/// </summary>
[Serializable]
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0), new(Color.White, 1)];
    private GradientAlphaKey[] _alphaKeys = [new(1, 0), new(1, 1)];
    private GradientMode _mode;

    /// <summary>A copy of the colour keys in time order; setting replaces them, sorted by time. No key gives white.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = (value ?? []).OrderBy(k => k.Time).ToArray();
    }

    /// <summary>A copy of the alpha keys in time order; setting replaces them, sorted by time. No key gives alpha 1.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = (value ?? []).OrderBy(k => k.Time).ToArray();
    }

    public GradientMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>The colour at <paramref name="time"/>.</summary>
    public Color Evaluate(float time)
    {
        var rgb = Color.White;
        var keys = _colorKeys;
        if (keys.Length > 0)
        {
            var next = 0;
            while (next < keys.Length && keys[next].Time < time) next++;
            var (i, f) = Span(next, keys.Length, next > 0 && next < keys.Length ? keys[next - 1].Time : 0, next < keys.Length ? keys[next].Time : 0, time);
            var a = keys[i].Color;
            var b = keys[Math.Min(i + 1, keys.Length - 1)].Color;
            rgb = new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f);
        }
        var alpha = 1f;
        var alphas = _alphaKeys;
        if (alphas.Length > 0)
        {
            var next = 0;
            while (next < alphas.Length && alphas[next].Time < time) next++;
            var (i, f) = Span(next, alphas.Length, next > 0 && next < alphas.Length ? alphas[next - 1].Time : 0, next < alphas.Length ? alphas[next].Time : 0, time);
            var a = alphas[i].Alpha;
            alpha = a + (alphas[Math.Min(i + 1, alphas.Length - 1)].Alpha - a) * f;
        }
        return new Color(rgb.R, rgb.G, rgb.B, alpha);
    }

    /// <summary>
    /// Given the first key at or after the time (<paramref name="next"/>, the count when none), the key to start
    /// from and the fraction towards the one after it.
    /// </summary>
    private (int index, float fraction) Span(int next, int count, float before, float after, float time)
    {
        if (next == 0) return (0, 0f);
        if (next == count) return (count - 1, 0f);
        if (_mode == GradientMode.Fixed) return (next, 0f);
        return (next - 1, after > before ? (time - before) / (after - before) : 1f);
    }
}
