using System.Globalization;
using System.Text;

namespace ZolVane.SDK.ZVC;

/// <summary>Reads one JSON document; errors name the position only, as the input may hold tokens.</summary>
internal struct ZVCJsonReader
{
    private const int MaxDepth = 256;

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
        var map = new Dictionary<string, object?>();
        SkipBlanks();
        if (Peek() == '}')
        {
            _pos++;
            _depth--;
            return map;
        }
        while (true)
        {
            SkipBlanks();
            if (Peek() != '"') throw Error("a member name was expected");
            var name = ReadString();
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

    private string ReadString()
    {
        _pos++;
        var start = _pos;
        // Plain runs are copied whole; a builder is made only at the first escape.
        while (_pos < _text.Length && _text[_pos] != '"' && _text[_pos] != '\\') _pos++;
        if (_pos < _text.Length && _text[_pos] == '"')
        {
            var plain = _text.Substring(start, _pos - start);
            _pos++;
            return plain;
        }
        var sb = new StringBuilder(_text, start, _pos - start, Math.Max(16, (_pos - start) * 2));
        while (true)
        {
            if (_pos >= _text.Length) throw Error("unterminated string");
            var c = _text[_pos++];
            if (c == '"') return sb.ToString();
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (_pos >= _text.Length) throw Error("unterminated string");
            var e = _text[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (_pos + 4 > _text.Length
                        || !int.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw Error("bad \\u escape");
                    sb.Append((char)code);
                    _pos += 4;
                    break;
                default:
                    _pos--;
                    throw Error("bad escape");
            }
        }
    }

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
