namespace Engine;

/// <summary>The engine's one random generator, shared and seedable, so that tests replay their draws. Main thread only.</summary>
public static class SharedRandom
{
    private const int DefaultSeed = 20260101;

    private static System.Random s_random = new(DefaultSeed);

    /// <summary>Starts the sequence again from a seed.</summary>
    public static void InitState(int seed) => s_random = new System.Random(seed);

    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both included (either order).</summary>
    public static float Range(float min, float max)
    {
        // Draws on 0..2^24 so that both ends come out.
        var t = s_random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>
    /// A colour of random hue, saturation and value, each drawn within its range (fractions from 0 to 1), alpha 1.
    /// </summary>
    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax)
        => Color.HSVToRGB(Range(hueMin, hueMax), Range(saturationMin, saturationMax), Range(valueMin, valueMax));

    internal static void ResetForTests() => s_random = new System.Random(DefaultSeed);
}
