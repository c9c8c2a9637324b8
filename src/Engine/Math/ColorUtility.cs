using System.Globalization;

namespace Engine;

/// <summary>Colours to and from HTML colour texts.</summary>
public static class ColorUtility
{
    [NoReset("fixed colour names, never written")]
    private static readonly Dictionary<string, uint> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF,
        ["cyan"] = 0x00FFFFFF,
        ["blue"] = 0x0000FFFF,
        ["darkblue"] = 0x0000A0FF,
        ["lightblue"] = 0xADD8E6FF,
        ["purple"] = 0x800080FF,
        ["yellow"] = 0xFFFF00FF,
        ["lime"] = 0x00FF00FF,
        ["fuchsia"] = 0xFF00FFFF,
        ["white"] = 0xFFFFFFFF,
        ["silver"] = 0xC0C0C0FF,
        ["grey"] = 0x808080FF,
        ["black"] = 0x000000FF,
        ["orange"] = 0xFFA500FF,
        ["brown"] = 0xA52A2AFF,
        ["maroon"] = 0x800000FF,
        ["green"] = 0x008000FF,
        ["olive"] = 0x808000FF,
        ["navy"] = 0x000080FF,
        ["teal"] = 0x008080FF,
        ["aqua"] = 0x00FFFFFF,
        ["magenta"] = 0xFF00FFFF,
    };

    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (hex digits in either case; without alpha the colour is
    /// opaque) or a colour name such as "red" or "lightblue" (any letter case). Anything else, surrounding blanks
    /// included, fails and gives (0, 0, 0, 0).
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(htmlString)) return false;
        if (htmlString[0] != '#')
        {
            if (!s_names.TryGetValue(htmlString, out var named)) return false;
            color = FromRgba(named);
            return true;
        }
        var digits = htmlString.AsSpan(1);
        if (digits.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (var c in digits)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        var value = uint.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        color = digits.Length switch
        {
            3 => FromRgba(Widen(value << 4 | 0xF, 4)),
            4 => FromRgba(Widen(value, 4)),
            6 => FromRgba(value << 8 | 0xFF),
            _ => FromRgba(value),
        };
        return true;
    }

    /// <summary>"RRGGBB" in upper-case hex, without a number sign; channels are clamped to 0…1 and rounded half to even.</summary>
    public static string ToHtmlStringRGB(Color color) => string.Create(6, color, static (span, c) =>
    {
        Hex(span, 0, c.R);
        Hex(span, 2, c.G);
        Hex(span, 4, c.B);
    });

    /// <summary>"RRGGBBAA" in upper-case hex, without a number sign.</summary>
    public static string ToHtmlStringRGBA(Color color) => string.Create(8, color, static (span, c) =>
    {
        Hex(span, 0, c.R);
        Hex(span, 2, c.G);
        Hex(span, 4, c.B);
        Hex(span, 6, c.A);
    });

    /// <summary>Four 4-bit channels as four 8-bit ones (0xF becomes 0xFF).</summary>
    private static uint Widen(uint nibbles, int count)
    {
        uint result = 0;
        for (var i = count - 1; i >= 0; i--)
        {
            var n = (nibbles >> (i * 4)) & 0xF;
            result = result << 8 | n << 4 | n;
        }
        return result;
    }

    private static Color FromRgba(uint rgba) => new(
        (rgba >> 24 & 0xFF) / 255f, (rgba >> 16 & 0xFF) / 255f, (rgba >> 8 & 0xFF) / 255f, (rgba & 0xFF) / 255f);

    private static void Hex(Span<char> span, int at, float channel)
    {
        var b = (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);
        const string digits = "0123456789ABCDEF";
        span[at] = digits[b >> 4];
        span[at + 1] = digits[b & 0xF];
    }
}
