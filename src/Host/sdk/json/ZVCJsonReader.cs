using System.Buffers;
using System.Globalization;

namespace ZolVane.SDK.ZVC;

/// <summary>Reads one JSON document; errors name the position only, as the input may hold tokens.</summary>
internal struct ZVCJsonReader
{
    private const int MaxDepth = 256;

    [ThreadStatic]
    [Engine.NoReset("scratch: empty between reads")]
    private static List<KeyValuePair<string, object?>>? t_members;

    [ThreadStatic]
    [Engine.NoReset("a cache of names: any content reads the same")]
    private static string?[]? t_names;

    private readonly string _text;
    private int _pos;
    private int _depth;

    public ZVCJsonReader(string text)
    {
        _text = text;
        _pos = 0;
        _depth = 0;
    }

    public object? ReadDocument()
    {
        var value = ReadValue();
        SkipBlanks();
        if (_pos < _text.Length) throw Error("unexpected data after the value");
        return value;
    }

    private object? ReadValue()
    {
        SkipBlanks();
        if (_pos >= _text.Length) throw Error("unexpected end of the text");
        var c = _text[_pos];
        switch (c)
        {
            case '{': return ReadObject();
            case '[': return ReadArray();
            case '"': return ReadString();
            case 't': return ReadWord("true", true);
            case 'f': return ReadWord("false", false);
            case 'n': return ReadWord("null", null);
            default:
                if (c == '-' || char.IsAsciiDigit(c)) return ReadNumber();
                throw Error("unexpected character");
        }
    }

    private Dictionary<string, object?> ReadObject()
    {
        Enter();
        _pos++;
        SkipBlanks();
        if (Peek() == '}')
        {
            _pos++;
            _depth--;
            return new Dictionary<string, object?>();
        }
        // Members wait on a shared stack so the map is made once at its size; nested objects stack above them.
        var members = t_members ??= new List<KeyValuePair<string, object?>>(64);
        var mark = members.Count;
        try
        {
            while (true)
            {
                SkipBlanks();
                if (Peek() != '"') throw Error("a member name was expected");
                var name = ReadString(isMemberName: true);
                SkipBlanks();
                if (Peek() != ':') throw Error("':' was expected");
                _pos++;
                members.Add(new(name, ReadValue()));
                SkipBlanks();
                var next = Peek();
                _pos++;
                if (next == ',') continue;
                if (next == '}') break;
                _pos--;
                throw Error("',' or '}' was expected");
            }
            var map = new Dictionary<string, object?>(members.Count - mark);
            for (var i = mark; i < members.Count; i++) map[members[i].Key] = members[i].Value;
            _depth--;
            return map;
        }
        finally
        {
            members.RemoveRange(mark, members.Count - mark);
        }
    }

    private List<object?> ReadArray()
    {
        Enter();
        _pos++;
        var list = new List<object?>();
        SkipBlanks();
        if (Peek() == ']')
        {
            _pos++;
            _depth--;
            return list;
        }
        while (true)
        {
            list.Add(ReadValue());
            SkipBlanks();
            var next = Peek();
            _pos++;
            if (next == ',') continue;
            if (next == ']') break;
            _pos--;
            throw Error("',' or ']' was expected");
        }
        _depth--;
        return list;
    }

    private string ReadString(bool isMemberName = false)
    {
        var text = _text;
        var start = ++_pos;
        // A string without escapes is copied whole; one with escapes is decoded into a pooled buffer.
        var run = text.AsSpan(start).IndexOfAny('"', '\\');
        if (run < 0) throw Error("unterminated string");
        var pos = start + run;
        if (text[pos] == '"')
        {
            _pos = pos + 1;
            return isMemberName ? MemberName(text, start, run) : text.Substring(start, run);
        }
        char[]? rented = null;
        var buffer = run < 192 ? stackalloc char[256] : (rented = ArrayPool<char>.Shared.Rent(run * 2));
        try
        {
            text.AsSpan(start, run).CopyTo(buffer);
            var n = run;
            while (true)
            {
                if (pos >= text.Length)
                {
                    _pos = pos;
                    throw Error("unterminated string");
                }
                var c = text[pos++];
                if (c == '"')
                {
                    _pos = pos;
                    return new string(buffer[..n]);
                }
                if (n >= buffer.Length) buffer = Grow(buffer, ref rented);
                if (c != '\\')
                {
                    buffer[n++] = c;
                    continue;
                }
                if (pos >= text.Length)
                {
                    _pos = pos;
                    throw Error("unterminated string");
                }
                switch (text[pos++])
                {
                    case '"': buffer[n++] = '"'; break;
                    case '\\': buffer[n++] = '\\'; break;
                    case '/': buffer[n++] = '/'; break;
                    case 'b': buffer[n++] = '\b'; break;
                    case 'f': buffer[n++] = '\f'; break;
                    case 'n': buffer[n++] = '\n'; break;
                    case 'r': buffer[n++] = '\r'; break;
                    case 't': buffer[n++] = '\t'; break;
                    case 'u':
                        var code = pos + 4 <= text.Length ? Hex4(text, pos) : -1;
                        if (code < 0)
                        {
                            _pos = pos;
                            throw Error("bad \\u escape");
                        }
                        buffer[n++] = (char)code;
                        pos += 4;
                        break;
                    default:
                        _pos = pos - 1;
                        throw Error("bad escape");
                }
            }
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    /// <summary>A buffer twice as long holding the same characters; the old pooled one goes back.</summary>
    private static Span<char> Grow(Span<char> buffer, ref char[]? rented)
    {
        var bigger = ArrayPool<char>.Shared.Rent(buffer.Length * 2);
        buffer.CopyTo(bigger);
        if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        rented = bigger;
        return bigger;
    }

    /// <summary>A member name, shared with earlier names of the same text on this thread: maps repeat their keys.</summary>
    private static string MemberName(string text, int start, int length)
    {
        if (length == 0 || length > 32) return text.Substring(start, length);
        var names = t_names ??= new string?[256];
        var slot = (length * 31 + text[start] * 7 + text[start + length - 1] * 3 + text[start + length / 2]) & 255;
        var known = names[slot];
        if (known is not null && text.AsSpan(start, length).SequenceEqual(known)) return known;
        return names[slot] = text.Substring(start, length);
    }

    /// <summary>The value of four hexadecimal digits at index; -1 when one is not a digit.</summary>
    private static int Hex4(string text, int index)
    {
        var a = HexValue(text[index]);
        var b = HexValue(text[index + 1]);
        var c = HexValue(text[index + 2]);
        var d = HexValue(text[index + 3]);
        return (a | b | c | d) < 0 ? -1 : (a << 12) | (b << 8) | (c << 4) | d;
    }


    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private object ReadNumber()
    {
        var start = _pos;
        var isDouble = false;
        if (Peek() == '-') _pos++;
        while (_pos < _text.Length)
        {
            var c = _text[_pos];
            if (char.IsAsciiDigit(c)) _pos++;
            else if (c is '.' or 'e' or 'E' or '+' or '-')
            {
                isDouble = true;
                _pos++;
            }
            else break;
        }
        var span = _text.AsSpan(start, _pos - start);
        if (!isDouble && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
        if (double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        _pos = start;
        throw Error("bad number");
    }

    private object? ReadWord(string word, object? value)
    {
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0) throw Error("unexpected character");
        _pos += word.Length;
        return value;
    }

    private void Enter()
    {
        if (++_depth > MaxDepth) throw Error("nesting too deep");
    }

    private readonly char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

    private void SkipBlanks()
    {
        while (_pos < _text.Length && _text[_pos] is ' ' or '\t' or '\n' or '\r') _pos++;
    }

    private readonly FormatException Error(string what) => new($"JSON: {what} at position {_pos}");
}
