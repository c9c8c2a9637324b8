using System.Numerics;

namespace Engine.Desktop;

/// <summary>Engine values to Raylib's and back. Raylib types stay inside this assembly.</summary>
internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Color FromRaylib(Raylib_cs.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// The engine's row-vector matrices (a point times the matrix) as Raylib's column-vector ones
    /// (translation in M14, M24, M34).
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Engine screen pixels (bottom-left origin) to Raylib window pixels (top-left origin), and back.</summary>
    public static Vector2 ToRaylibScreen(Vector2 enginePixels, int screenHeight) => new(enginePixels.X, screenHeight - enginePixels.Y);

    public static Vector2 FromRaylibScreen(Vector2 raylibPixels, int screenHeight) => new(raylibPixels.X, screenHeight - raylibPixels.Y);

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
