using System.Numerics;

/// <summary>Per-component interpolation of 4-D vectors.</summary>
public static class Vector4X
{
    /// <summary>Each component by its own factor, t[0] to t[3]; factors outside 0..1 extrapolate.</summary>
    public static Vector4 Lerp(Vector4 from, Vector4 to, float[] t) => new(
        from.X + (to.X - from.X) * t[0],
        from.Y + (to.Y - from.Y) * t[1],
        from.Z + (to.Z - from.Z) * t[2],
        from.W + (to.W - from.W) * t[3]);
}
