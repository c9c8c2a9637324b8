/*
 * Keeps a corner and a signed size as given and works out the edges on each read, so they follow
 * any change to the fields.
 */
namespace Engine;

/// <summary>A rectangle of whole cells: its minimum corner and size.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int X;
    public int Y;
    public int Width;
    public int Height;

    public RectInt(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// Taking the smaller end allows a negative width: X 5 with Width -3 gives XMin 2 and XMax 5.
    /// </summary>
    public readonly int XMin => Math.Min(X, X + Width);
    public readonly int YMin => Math.Min(Y, Y + Height);
    public readonly int XMax => Math.Max(X, X + Width);
    public readonly int YMax => Math.Max(Y, Y + Height);

    /// <summary>
    /// Compares stored fields, not covered cells: X 5, Width -3 is unequal to X 2, Width 3.
    /// </summary>
    public readonly bool Equals(RectInt other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}
