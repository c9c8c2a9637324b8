/*
 * Turns an object graph into JSON text by recursion: Write picks a form from the value's runtime
 * type, and the map and list writers call back into it for each member. Everything is appended to
 * one buffer, which ToString returns. A writer serves one document, as ZVCJson.Serialize uses it:
 * a second Write would append straight after the first, and an exception leaves partial text and a
 * raised depth behind.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace ZolVane.SDK.ZVC;

/// <summary>Writes values as compact JSON in the desktop SDK's forms.</summary>
internal sealed class ZVCJsonWriter
{
    private const int MaxDepth = 256;
    private const string Hex = "0123456789abcdef";

    private readonly StringBuilder _sb = new(256);
    private int _depth;

    public override string ToString() => _sb.ToString();

    /// <summary>
    /// Case order matters: a string is also IEnumerable, and so is an IDictionary, so both must be
    /// matched before the list case or they would be written as arrays.
    /// </summary>
    public void Write(object? value)
    {
        switch (value)
        {
            case null: _sb.Append("null"); break;
            case string s: WriteString(s); break;
            case bool b: _sb.Append(b ? "true" : "false"); break;
            case long or int or short or sbyte or byte or ushort or uint or ulong or decimal:
                _sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                break;
            // A whole double loses its point: 1.0 is written as 1, which ZVCJsonReader reads back
            // as a long.
            case double d: WriteFloat(d, d.ToString("R", CultureInfo.InvariantCulture)); break;
            // Formatted as a float, since widening first would show extra digits: 0.1f gives 0.1,
            // not 0.10000000149011612.
            case float f: WriteFloat(f, f.ToString("R", CultureInfo.InvariantCulture)); break;
            case IDictionary map: WriteMap(map); break;
            case IEnumerable list: WriteList(list); break;
            default: WriteString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); break;
        }
    }

    private void WriteFloat(double value, string text)
    {
        // JSON has no NaN or infinity.
        if (double.IsFinite(value)) _sb.Append(text);
        else _sb.Append("null");
    }

    private void WriteMap(IDictionary map)
    {
        Enter();
        _sb.Append('{');
        var first = true;
        if (map is Dictionary<string, object?> typed)
        {
            foreach (var (key, item) in typed)
            {
                if (!first) _sb.Append(',');
                first = false;
                WriteString(key);
                _sb.Append(':');
                Write(item);
            }
        }
        else
        {
            foreach (DictionaryEntry entry in map)
            {
                if (!first) _sb.Append(',');
                first = false;
                WriteString(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                _sb.Append(':');
                Write(entry.Value);
            }
        }
        _sb.Append('}');
        _depth--;
    }

    private void WriteList(IEnumerable list)
    {
        Enter();
        _sb.Append('[');
        var first = true;
        foreach (var item in list)
        {
            if (!first) _sb.Append(',');
            first = false;
            Write(item);
        }
        _sb.Append(']');
        _depth--;
    }

    private void WriteString(string s)
    {
        _sb.Append('"');
        // Start of the plain characters not yet copied. For a, newline, b: the newline at index 1
        // flushes "a" and moves run to 2, and the append after the loop adds "b".
        var run = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c >= ' ' && c <= '~' && c != '"' && c != '\\') continue;
            _sb.Append(s, run, i - run);
            run = i + 1;
            switch (c)
            {
                case '"': _sb.Append("\\\""); break;
                case '\\': _sb.Append("\\\\"); break;
                case '\b': _sb.Append("\\b"); break;
                case '\t': _sb.Append("\\t"); break;
                case '\n': _sb.Append("\\n"); break;
                case '\f': _sb.Append("\\f"); break;
                case '\r': _sb.Append("\\r"); break;
                default:
                    _sb.Append("\\u").Append(Hex[(c >> 12) & 0xF]).Append(Hex[(c >> 8) & 0xF]).Append(Hex[(c >> 4) & 0xF]).Append(Hex[c & 0xF]);
                    break;
            }
        }
        _sb.Append(s, run, s.Length - run);
        _sb.Append('"');
    }

    /// <summary>
    /// Counts open containers, so each normal exit must lower _depth again; 256 nested levels pass
    /// and the 257th throws, which stops a cyclic graph before the stack overflows.
    /// </summary>
    private void Enter()
    {
        if (++_depth > MaxDepth) throw new InvalidOperationException("JSON: nesting too deep (a map or list holds itself?)");
    }
}
