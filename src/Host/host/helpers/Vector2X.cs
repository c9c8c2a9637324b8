using System.Numerics;

/// <summary>Per-component interpolation of 2-D vectors.</summary>
public static class Vector2X
{
    /// <summary>Each component by its own factor, clamped to 0..1: t[0] for x, t[1] for y.</summary>
    public static Vector2 Lerp(Vector2 from, Vector2 to, float[] t) => new(
        from.X + (to.X - from.X) * Math.Clamp(t[0], 0f, 1f),
        from.Y + (to.Y - from.Y) * Math.Clamp(t[1], 0f, 1f));
}
