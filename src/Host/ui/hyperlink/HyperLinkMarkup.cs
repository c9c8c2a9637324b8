namespace ZvUI;

/// <summary>A span of the text: where it starts and how long it is; a start of −1 is a group that did not match.</summary>
internal readonly record struct TextSpan(int Start, int Length)
{
    public static readonly TextSpan None = new(-1, 0);

    public bool Matched => Start >= 0;

    public string Of(string text) => Matched ? text.Substring(Start, Length) : "";
}

/// <summary>One marker found in a text, with the spans of the expression's groups 1, 2, 4, 5 and 6.</summary>
internal readonly record struct MarkerMatch(int Index, int Length, TextSpan Title, TextSpan Sizes, TextSpan Color, TextSpan Url, TextSpan Link);

/// <summary>
/// Finds link markers as the expression <see cref="ZVHyperLinkText.RegexTag"/> does (leftmost first, without
/// overlap), in time linear in the text: each attempt reads its own title and size digits, and where the runs up
/// to the next '=' or ']' and up to the next ']' end is looked up in tables made once for the whole text, so a
/// text full of unclosed brackets costs no more than a few passes. Main thread only.
/// </summary>
internal struct HyperLinkMarkup
{
    // For each position: the first '=' or ']' at or after it, then the first ']' at or after it; −1 for none.
    [Engine.NoReset("scratch tables, rewritten by every scan that needs them")]
    private static int[] s_tables = [];

    private readonly string _text;
    // A marker needs a ']' after its '[': none opens after the last one.
    private readonly int _lastClose;
    private bool _tablesBuilt;

    public HyperLinkMarkup(string text)
    {
        _text = text;
        _lastClose = text.LastIndexOf(']');
    }

    /// <summary>The next marker at or after <paramref name="from"/>; false when there is none.</summary>
    public bool Next(int from, out MarkerMatch match)
    {
        var text = _text;
        for (var i = from < _lastClose ? text.IndexOf('[', from, _lastClose - from) : -1; i >= 0;
             i = i + 1 < _lastClose ? text.IndexOf('[', i + 1, _lastClose - i - 1) : -1)
        {
            if (TryAt(i, out match)) return true;
        }
        match = default;
        return false;
    }

    private bool TryAt(int open, out MarkerMatch match)
    {
        var text = _text;
        match = default;
        var p = open + 1;
        while (p < text.Length && char.IsAsciiLetterOrDigit(text[p])) p++;
        if (p == open + 1) return false;
        var title = new TextSpan(open + 1, p - open - 1);

        var sizesStart = p;
        for (var n = 0; n < 2 && p + 1 < text.Length && text[p] == '|' && char.IsAsciiDigit(text[p + 1]); n++)
        {
            p += 2;
            while (p < text.Length && char.IsAsciiDigit(text[p])) p++;
        }
        var sizes = new TextSpan(sizesStart, p - sizesStart);

        // The colour group is tried first; when the rest fails after it, the rest is tried without it.
        if (IsColour(p) && TryTail(p + 8, out var url, out var link, out var end))
        {
            match = new MarkerMatch(open, end - open, title, sizes, new TextSpan(p, 8), url, link);
            return true;
        }
        if (!TryTail(p, out url, out link, out end)) return false;
        match = new MarkerMatch(open, end - open, title, sizes, TextSpan.None, url, link);
        return true;
    }

    private readonly bool IsColour(int p)
    {
        var text = _text;
        if (p + 8 > text.Length || text[p] != '#' || text[p + 1] != '#') return false;
        for (var k = p + 2; k < p + 8; k++)
        {
            if (!char.IsAsciiDigit(text[k]) && text[k] is < 'a' or > 'f') return false;
        }
        return true;
    }

    /// <summary>The url and link groups and the closing bracket from <paramref name="p"/>; <paramref name="end"/> is past the bracket.</summary>
    private bool TryTail(int p, out TextSpan url, out TextSpan link, out int end)
    {
        var text = _text;
        url = link = TextSpan.None;
        end = -1;
        if (p < text.Length && text[p] == '#')
        {
            var runEnd = RunEnd(p + 1, 0);
            if (runEnd > p + 1)
            {
                url = new TextSpan(p, runEnd - p);
                p = runEnd;
            }
        }
        if (p < text.Length && text[p] == '=')
        {
            var runEnd = RunEnd(p + 1, 1);
            if (runEnd > p + 1)
            {
                link = new TextSpan(p, runEnd - p);
                p = runEnd;
            }
        }
        if (p >= text.Length || text[p] != ']') return false;
        end = p + 1;
        return true;
    }

    /// <summary>Where a run starting at <paramref name="from"/> ends: at the next '=' or ']' (table 0) or the next ']' (table 1), else at the text's end.</summary>
    private int RunEnd(int from, int table)
    {
        var n = _text.Length;
        if (from >= n) return n;
        if (!_tablesBuilt) BuildTables();
        var at = s_tables[table * n + from];
        return at < 0 ? n : at;
    }

    private void BuildTables()
    {
        var text = _text;
        var n = text.Length;
        if (s_tables.Length < 2 * n) s_tables = new int[Math.Max(2 * n, s_tables.Length * 2)];
        int stop = -1, close = -1;
        for (var i = n - 1; i >= 0; i--)
        {
            var c = text[i];
            if (c == ']') stop = close = i;
            else if (c == '=') stop = i;
            s_tables[i] = stop;
            s_tables[n + i] = close;
        }
        _tablesBuilt = true;
    }
}
