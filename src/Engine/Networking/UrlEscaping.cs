using System.Text;

namespace Engine.Networking;

/// <summary>URL escaping of query values.</summary>
public static class UrlEscaping
{
    private const string Hex = "0123456789abcdef";

    /// <summary>
    /// The text's bytes in the encoding with letters, digits and "-_.!*()" kept, a space as "+" and every other
    /// byte as "%" and two lower-case hexadecimal digits. In US-ASCII a character outside it is "?" ("%3f").
    /// </summary>
    public static string Escape(string? text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        if (string.IsNullOrEmpty(text)) return "";
        var bytes = encoding.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '!' or '*' or '(' or ')') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
        }
        return sb.ToString();
    }
}
