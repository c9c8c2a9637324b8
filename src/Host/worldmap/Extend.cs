using Engine;

namespace DIzezadEdazevuzo;

/// <summary>Small stateless helpers of the editor framework over transforms and colours.</summary>
public static class Extend
{
    /// <summary>The rect transform of the transform's object (the transform itself when it is one); null for a plain transform.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="transform"/> is null.</exception>
    public static RectTransform? RectTransform(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform as RectTransform;
    }

    /// <summary>The colour with its alpha replaced by <paramref name="a"/>; nothing is clamped.</summary>
    public static Color Alpha(Color color, float a) => new(color.R, color.G, color.B, a);
}
