/*
 * Holds two integers as a plain value with componentwise sums and differences; the equality
 * operators and the object overload all end in the typed Equals.
 */
namespace Engine;

/// <summary>A pair of integers: a cell, a size in cells or pixels.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int X;
    public int Y;

    public Vector2Int(int x, int y)
    {
        X = x;
        Y = y;
    }

    public static Vector2Int Zero => default;
    public static Vector2Int One => new(1, 1);

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);

    public readonly bool Equals(Vector2Int other) => X == other.X && Y == other.Y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    /// <summary>
    /// Uses the same fields as Equals, so equal pairs hash alike; HashCode is seeded per process,
    /// so don't store the result.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    /// <summary>
    /// The invariant culture keeps a minus sign the same on every machine.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y})");
}
