using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ZolVane.SDK.ZVC;

/// <summary>Reads one JSON document; errors name the position only, as the input may hold tokens.</summary>
internal struct ZVCJsonReader
{
    private const int MaxDepth = 256;

    // Strings are short as a rule: their first characters are looked at one by one, the rest searched by vector.
    private const int ShortRun = 16;

    // A string decoded in a longer buffer than this does not keep it.
    private const int KeptChars = 1 << 16;

    /// <summary>
    /// A thread's scratch: the stack that array elements wait on, the buffer that strings with escapes are decoded
    /// in, and the member names met so far.
    /// </summary>
    private sealed class Scratch
    {
        public readonly List<object?> Items = new(64);
        public readonly string?[] Names = new string?[256];
        public char[] Chars = new char[256];

        /// <summary>A buffer at least twice as long and of at least <paramref name="least"/> characters, holding the first <paramref name="used"/>.</summary>
        public char[] Grow(int used, int least)
        {
            var bigger = new char[Math.Max(least, Chars.Length * 2)];
            Chars.AsSpan(0, used).CopyTo(bigger);
            return Chars = bigger;
        }
    }

    [ThreadStatic]
    [Engine.NoReset("scratch: its stack is empty between reads, its buffer is written before it is read, its names a cache that any content reads the same")]
    private static Scratch? t_scratch;

    private readonly string _text;
    private readonly Scratch _scratch;
    private int _pos;
    private int _depth;

    public ZVCJsonReader(string text)
    {
        _text = text;
        _scratch = t_scratch ??= new Scratch();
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
        var map = new Dictionary<string, object?>();
        while (true)
        {
            SkipBlanks();
            if (Peek() != '"') throw Error("a member name was expected");
            var name = ReadString(isMemberName: true);
            SkipBlanks();
            if (Peek() != ':') throw Error("':' was expected");
            _pos++;
            map[name] = ReadValue();
            SkipBlanks();
            var next = Peek();
            _pos++;
            if (next == ',') continue;
            if (next == '}') break;
            _pos--;
            throw Error("',' or '}' was expected");
        }
        _depth--;
        return map;
    }

    private List<object?> ReadArray()
    {
        Enter();
        _pos++;
        SkipBlanks();
        if (Peek() == ']')
        {
            _pos++;
            _depth--;
            return new List<object?>();
        }
        // Elements wait on a shared stack too, so the list is made once at its size.
        var items = _scratch.Items;
        var mark = items.Count;
        try
        {
            while (true)
            {
                items.Add(ReadValue());
                SkipBlanks();
                var next = Peek();
                _pos++;
                if (next == ',') continue;
                if (next == ']') break;
                _pos--;
                throw Error("',' or ']' was expected");
            }
            var list = new List<object?>(items.Count - mark);
            list.AddRange(CollectionsMarshal.AsSpan(items)[mark..]);
            _depth--;
            return list;
        }
        finally
        {
            items.RemoveRange(mark, items.Count - mark);
        }
    }

    private string ReadString(bool isMemberName = false)
    {
        var text = _text;
        var start = ++_pos;
        // A string without escapes is copied whole; one with escapes is decoded in the thread's buffer.
        var pos = QuoteOrBackslash(text, start);
        if (pos < 0) throw Error("unterminated string");
        var run = pos - start;
        if (text[pos] == '"')
        {
            _pos = pos + 1;
            return isMemberName ? MemberName(text, start, run) : text.Substring(start, run);
        }
        var buffer = _scratch.Chars;
        if (buffer.Length <= run) buffer = _scratch.Grow(0, run * 2);
        text.CopyTo(start, buffer, 0, run);
        var n = run;
        // Here pos is at a quote or a backslash.
        while (text[pos] != '"')
        {
            if (++pos >= text.Length)
            {
                _pos = pos;
                throw Error("unterminated string");
            }
            char decoded;
            switch (text[pos++])
            {
                case '"': decoded = '"'; break;
                case '\\': decoded = '\\'; break;
                case '/': decoded = '/'; break;
                case 'b': decoded = '\b'; break;
                case 'f': decoded = '\f'; break;
                case 'n': decoded = '\n'; break;
                case 'r': decoded = '\r'; break;
                case 't': decoded = '\t'; break;
                case 'u':
                    var code = pos + 4 <= text.Length ? Hex4(text.AsSpan(pos, 4)) : -1;
                    if (code < 0)
                    {
                        _pos = pos;
                        throw Error("bad \\u escape");
                    }
                    decoded = (char)code;
                    pos += 4;
                    break;
                default:
                    _pos = pos - 1;
                    throw Error("bad escape");
            }
            if (n == buffer.Length) buffer = _scratch.Grow(n, n + 1);
            buffer[n++] = decoded;
            // The plain characters up to the next quote or backslash, as many at a time as the buffer holds.
            while (true)
            {
                var src = text.AsSpan(pos, Math.Min(text.Length - pos, buffer.Length - n));
                var dst = buffer.AsSpan(n, src.Length);
                var k = 0;
                for (; k < src.Length; k++)
                {
                    var c = src[k];
                    if (c is '"' or '\\') break;
                    dst[k] = c;
                }
                n += k;
                pos += k;
                if (k < src.Length) break;
                if (pos == text.Length)
                {
                    _pos = pos;
                    throw Error("unterminated string");
                }
                buffer = _scratch.Grow(n, n + 1);
            }
        }
        _pos = pos + 1;
        var decodedText = new string(buffer, 0, n);
        if (buffer.Length > KeptChars) _scratch.Chars = new char[256];
        return decodedText;
    }

    /// <summary>The index of the first quote or backslash at or after <paramref name="from"/>; −1 when there is none.</summary>
    private static int QuoteOrBackslash(string text, int from)
    {
        var end = Math.Min(text.Length, from + ShortRun);
        for (var i = from; i < end; i++)
        {
            if (text[i] is '"' or '\\') return i;
        }
        if (end == text.Length) return -1;
        var found = text.AsSpan(end).IndexOfAny('"', '\\');
        return found < 0 ? -1 : end + found;
    }

    /// <summary>A member name, shared with earlier names of the same text on this thread: maps repeat their keys.</summary>
    private readonly string MemberName(string text, int start, int length)
    {
        if (length == 0 || length > 32) return text.Substring(start, length);
        var names = _scratch.Names;
        var slot = (length * 31 + text[start] * 7 + text[start + length - 1] * 3 + text[start + length / 2]) & 255;
        var known = names[slot];
        if (known is not null && known.Length == length && text.AsSpan(start, length).SequenceEqual(known)) return known;
        return names[slot] = text.Substring(start, length);
    }

    /// <summary>The value of four hexadecimal digits; -1 when one is not a digit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hex4(ReadOnlySpan<char> digits)
    {
        var a = HexValue(digits[0]);
        var b = HexValue(digits[1]);
        var c = HexValue(digits[2]);
        var d = HexValue(digits[3]);
        return (a | b | c | d) < 0 ? -1 : (a << 12) | (b << 8) | (c << 4) | d;
    }

    private static int HexValue(char c) => c < 128 ? HexDigits[c] : -1;

    /// <summary>The value of each ASCII character as a hexadecimal digit, -1 for the others.</summary>
    private static ReadOnlySpan<sbyte> HexDigits =>
    [
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, -1, -1, -1, -1, -1, -1,
        -1, 10, 11, 12, 13, 14, 15, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, 10, 11, 12, 13, 14, 15, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
    ];

    private object ReadNumber()
    {
        var text = _text;
        var start = _pos;
        // A plain whole number of up to 18 digits is summed here; anything else goes to the parsers.
        var pos = text[start] == '-' ? start + 1 : start;
        var first = pos;
        long whole = 0;
        while (pos < text.Length && char.IsAsciiDigit(text[pos])) whole = whole * 10 + (text[pos++] - '0');
        if (pos - first is > 0 and <= 18 && (pos == text.Length || text[pos] is not ('.' or 'e' or 'E' or '+' or '-')))
        {
            _pos = pos;
            return first > start ? -whole : whole;
        }
        var isDouble = false;
        if (Peek() == '-') _pos++;
        while (_pos < text.Length)
        {
            var c = text[_pos];
            if (char.IsAsciiDigit(c)) _pos++;
            else if (c is '.' or 'e' or 'E' or '+' or '-')
            {
                isDouble = true;
                _pos++;
            }
            else break;
        }
        var span = text.AsSpan(start, _pos - start);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SkipBlanks()
    {
        // Compact text has no blanks: one look decides.
        if (_pos >= _text.Length || _text[_pos] > ' ') return;
        while (_pos < _text.Length && _text[_pos] is ' ' or '\t' or '\n' or '\r') _pos++;
    }

    private readonly FormatException Error(string what) => new($"JSON: {what} at position {_pos}");
}
