using System.Numerics;

/// <summary>Per-component interpolation and partial copies of 3-D vectors.</summary>
public static class Vector3X
{
    public static readonly Vector3 MaxValue = new(float.MaxValue, float.MaxValue, float.MaxValue);
    public static readonly Vector3 MinValue = new(float.MinValue, float.MinValue, float.MinValue);

    /// <summary>Marks a vector that is not set; equal to <see cref="MaxValue"/>.</summary>
    public static readonly Vector3 NullValue = MaxValue;

    /// <summary>Each component by its own factor, clamped to 0..1: t[0] for x, t[1] for y, t[2] for z.</summary>
    public static Vector3 Lerp(Vector3 from, Vector3 to, float[] t) => new(
        from.X + (to.X - from.X) * Math.Clamp(t[0], 0f, 1f),
        from.Y + (to.Y - from.Y) * Math.Clamp(t[1], 0f, 1f),
        from.Z + (to.Z - from.Z) * Math.Clamp(t[2], 0f, 1f));

    /// <summary>Each component by its own factor; factors outside 0..1 extrapolate.</summary>
    public static Vector3 LerpUnclamped(Vector3 from, Vector3 to, float[] t) => new(
        from.X + (to.X - from.X) * t[0],
        from.Y + (to.Y - from.Y) * t[1],
        from.Z + (to.Z - from.Z) * t[2]);

    /// <summary>Copies x and y, and z only with <paramref name="includeZ"/>.</summary>
    public static void Copy(ref Vector3 dest, Vector3 src, bool includeZ)
    {
        dest.X = src.X;
        dest.Y = src.Y;
        if (includeZ) dest.Z = src.Z;
    }

    /// <summary>Sets x, then y, then z from as many values as given; more than three is an error and changes nothing.</summary>
    public static void Set(ref Vector3 v, float[] coords)
    {
        if (coords.Length > 3) throw new ArgumentException("Vector3 has only three dimensions");
        if (coords.Length > 0) v.X = coords[0];
        if (coords.Length > 1) v.Y = coords[1];
        if (coords.Length > 2) v.Z = coords[2];
    }
}
