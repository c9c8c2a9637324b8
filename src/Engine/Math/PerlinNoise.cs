namespace Engine;

/// <summary>
/// 2D gradient noise in about [0, 1], smooth, the same for the same point. Tests may put another
/// <see cref="Source"/> in its place. Main thread only.
/// </summary>
public static class PerlinNoise
{
    private static readonly byte[] s_permutation = BuildPermutation(0);
    private static Func<float, float, float>? s_source;

    /// <summary>Another noise in place of the built-in one; null for the built-in one.</summary>
    public static Func<float, float, float>? Source
    {
        get => s_source;
        set => s_source = value;
    }

    public static float Noise(float x, float y) => s_source?.Invoke(x, y) ?? Gradient(x, y);

    /// <summary>Shuffles the lattice from a seed, so another seed gives another, still repeatable, field.</summary>
    public static void Seed(int seed) => BuildPermutation(seed).CopyTo(s_permutation, 0);

    private static float Gradient(float x, float y)
    {
        var xf = MathF.Floor(x);
        var yf = MathF.Floor(y);
        var xi = (int)(long)xf & 255;
        var yi = (int)(long)yf & 255;
        x -= xf;
        y -= yf;
        var u = Fade(x);
        var v = Fade(y);
        var p = s_permutation;
        int a = p[xi] + yi, b = p[(xi + 1) & 255] + yi;
        var n = Lerp(v,
            Lerp(u, Grad(p[a & 255], x, y), Grad(p[b & 255], x - 1, y)),
            Lerp(u, Grad(p[(a + 1) & 255], x, y - 1), Grad(p[(b + 1) & 255], x - 1, y - 1)));
        // The 2D field spans about [-0.71, 0.71]; bring it to [0, 1].
        return Math.Clamp(n * 0.7071f + 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float t, float a, float b) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] BuildPermutation(int seed)
    {
        var p = new byte[256];
        for (var i = 0; i < 256; i++) p[i] = (byte)i;
        var random = new System.Random(seed);
        for (var i = 255; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        return p;
    }

    internal static void ResetForTests()
    {
        s_source = null;
        BuildPermutation(0).CopyTo(s_permutation, 0);
    }
}
