using System.Globalization;
using Engine;

namespace DIzezadEdazevuzo.MapEditor;

/// <summary>Colours as hexadecimal texts, red, green, blue and alpha.</summary>
public static class ColorUtil
{
    private const NumberStyles Hex = NumberStyles.AllowHexSpecifier | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>Four bytes of two hexadecimal digits each at positions 0, 2, 4 and 6 (no "#"), each channel the byte ÷ 255.</summary>
    /// <exception cref="FormatException">A pair is not hexadecimal.</exception>
    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        float Channel(int at) => byte.Parse(hex.AsSpan(at, 2), Hex, CultureInfo.InvariantCulture) / 255f;
        return new Color(Channel(0), Channel(2), Channel(4), Channel(6));
    }

    /// <summary>Each channel × 255 rounded half to even, as upper-case hexadecimal of at least two digits, red first.</summary>
    public static string ColorToHex(Color color)
        => RGBAToHex(EngineMath.RoundToInt(color.R * 255), EngineMath.RoundToInt(color.G * 255), EngineMath.RoundToInt(color.B * 255),
            EngineMath.RoundToInt(color.A * 255));

    public static string RGBAToHex(int r, int g, int b, int a)
        => string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", r, g, b, a);
}
