using System.Text;
using Engine;

namespace RemoteDebugger;

/// <summary>
/// The form encoding of the debug-server posts: the text's UTF-8 bytes, a space as "%20", control bytes, bytes above
/// 126 and the reserved characters <c>@&amp;;:&lt;&gt;=?"'/\!#%+$,{}|^[]`</c> as "%" and two lower-case hexadecimal digits.
/// </summary>
public static class FormEncoding
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    [NoReset("a fixed table")]
    private static readonly bool[] s_escaped = BuildTable();

    public static byte[] Encode(string text)
    {
        if (text.Length == 0) return Array.Empty<byte>();
        var utf8 = Encoding.UTF8.GetBytes(text);
        var count = 0;
        foreach (var b in utf8) count += s_escaped[b] ? 3 : 1;
        var result = new byte[count];
        var at = 0;
        foreach (var b in utf8)
        {
            if (!s_escaped[b])
            {
                result[at++] = b;
                continue;
            }
            result[at++] = (byte)'%';
            result[at++] = (byte)"0123456789abcdef"[b >> 4];
            result[at++] = (byte)"0123456789abcdef"[b & 15];
        }
        return result;
    }

    private static bool[] BuildTable()
    {
        var table = new bool[256];
        for (var b = 0; b < 256; b++) table[b] = b < 32 || b > 126 || b == ' ' || Reserved.Contains((char)b);
        return table;
    }
}
