using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Lays out text: four vertices per visible glyph (upper-left, upper-right, lower-right, lower-left), none for
/// spaces, line breaks and rich-text tags. It wraps at spaces (inside a word too long for a line), aligns lines in
/// the rect, drops the lines that do not fit when truncating, finds the largest size that fits for best fit, and
/// measures. Rich text knows b, i, size=N and color=#rrggbb[aa] (the '#' may be left off; colour names work too),
/// each closed by its end tag; any other '&lt;…&gt;' is shown as it stands. Positions are pixels relative to the
/// rect's pivot; a new layout replaces the last one. Main thread only.
/// </summary>
public sealed class TextGenerator
{
    private const float Epsilon = 0.001f;
    private const float ItalicSlant = 0.2f;
    private const int MaxNesting = 32;

    private enum Kind : byte
    {
        Glyph,
        Space,
        LineBreak,
        // A tag, a carriage return, the second half of a surrogate pair: no place in the layout.
        Hidden,
    }

    private struct Item
    {
        public Kind Kind;
        public int Glyph;
        public int Size;
        public FontStyle Style;
        public Color32 Color;
        public GlyphMetrics Metrics;
    }

    private struct Line
    {
        public int Start;
        public int End;
        public int Quads;
        public float Width;
        public float Ascent;
        public float Height;
    }

    /// <summary>A laid-out glyph: its four corners (upper-left, upper-right, lower-right, lower-left) and its colour.</summary>
    private struct Quad
    {
        public Vector4 TopLeft;
        public Vector4 TopRight;
        public Vector4 BottomRight;
        public Vector4 BottomLeft;
        public Color32 Color;
    }

    /// <summary>A glyph found during one parse, for a character below 128 in one style: text repeats its characters.</summary>
    private struct KnownGlyph
    {
        public int Parse;
        public int Size;
        public int Glyph;
        public GlyphMetrics Metrics;
    }

    /// <summary>A glyph of the current layout, by its handle's low byte: whether it was requested, and its texture coordinates once placed.</summary>
    private struct GlyphUse
    {
        public int Glyph;
        public int Requested;
        public int Placed;
        public Vector4 UV;
    }

    private readonly KnownGlyph[] _known = new KnownGlyph[128 * 4];
    private readonly GlyphUse[] _uses = new GlyphUse[256];
    // Stamps the entries above: the parse they belong to (the last parse of a layout names the layout).
    private int _parse;
    private readonly TextVertices _verts = new();
    private Quad[] _quads = [];
    private int _quadCount;
    private bool _vertsBuilt = true;
    private readonly List<UICharInfo> _characters = new();
    private readonly List<UILineInfo> _lines = new();
    private readonly List<Line> _layout = new();
    private Item[] _items = [];
    private int[] _charVertex = [];
    private readonly int[] _sizeStack = new int[MaxNesting];
    private readonly Color32[] _colorStack = new Color32[MaxNesting];

    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastAtlasWidth;
    private int _lastAtlasHeight;
    private bool _valid;

    public TextGenerator()
    {
    }

    /// <summary>The vertices of the last layout, four per visible glyph (made from the layout when first read).</summary>
    public IReadOnlyList<UIVertex> Verts
    {
        get
        {
            if (!_vertsBuilt) BuildVerts();
            return _verts;
        }
    }

    public int VertexCount => _quadCount * 4;

    /// <summary>One entry per character of the last text, tags included.</summary>
    public IReadOnlyList<UICharInfo> Characters => _characters;

    public int CharacterCount => _characters.Count;

    /// <summary>The lines shown by the last layout.</summary>
    public IReadOnlyList<UILineInfo> Lines => _lines;

    public int LineCount => _lines.Count;

    /// <summary>The rect of the last layout in pixels, relative to its pivot.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>The size (in points) the last layout used: the best-fit result when best fit was on.</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>The index of the first of character <paramref name="charIndex"/>'s four vertices; −1 when it has none.</summary>
    public int CharacterVertexIndex(int charIndex) => (uint)charIndex < (uint)_characters.Count ? _charVertex[charIndex] : -1;

    /// <summary>Forgets the last layout, so the next <see cref="Populate"/> lays out again.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Lays out <paramref name="text"/>; the same text and settings as last time reuse the last layout. False
    /// (nothing laid out) without a font.
    /// </summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        var font = settings.Font;
        if (!font.IsAlive())
        {
            Clear();
            _valid = false;
            return false;
        }
        var face = font.Face;
        if (_valid && _lastText == text && _lastSettings.Equals(settings) && face.Texture.Width == _lastAtlasWidth && face.Texture.Height == _lastAtlasHeight)
            return true;

        var scale = Scale(settings);
        var size = settings.FontSize;
        var ext = settings.GenerationExtents * scale;
        var wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && ext.X > 0 ? ext.X : float.PositiveInfinity;
        if (settings.ResizeTextForBestFit) size = BestFit(text, settings, face, scale, ext, wrapWidth);
        FontSizeUsedForBestFit = size;

        Parse(text, settings, face, PixelSize(size, scale), scale);
        BreakLines(text.Length, face, PixelSize(size, scale), wrapWidth);
        var lineSpacing = settings.LineSpacing;
        var kept = _layout.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && ext.Y > 0)
        {
            var height = 0f;
            kept = 0;
            while (kept < _layout.Count && height + _layout[kept].Height * lineSpacing <= ext.Y + Epsilon)
                height += _layout[kept++].Height * lineSpacing;
        }

        var rebuilt = false;
        for (var l = 0; l < kept; l++)
        {
            var line = _layout[l];
            for (var i = line.Start; i < line.End; i++)
            {
                ref var item = ref _items[i];
                if (item.Kind != Kind.Glyph || !item.Metrics.HasInk) continue;
                // A glyph asked for once is in the atlas: asking again changes nothing.
                ref var use = ref _uses[item.Glyph & 0xFF];
                if (use.Glyph == item.Glyph && use.Requested == _parse) continue;
                use.Glyph = item.Glyph;
                use.Requested = _parse;
                use.Placed = 0;
                rebuilt |= face.Request(item.Glyph);
            }
        }

        Emit(text.Length, settings, face, ext, kept);
        _lastText = text;
        _lastSettings = settings;
        _lastAtlasWidth = face.Texture.Width;
        _lastAtlasHeight = face.Texture.Height;
        _valid = true;
        if (rebuilt) font.RaiseTextureRebuilt();
        return true;
    }

    /// <summary>The width of the widest line of the text set on one line per line break, in pixels; best fit is not applied.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        if (!settings.Font.IsAlive()) return 0;
        var face = settings.Font.Face;
        var scale = Scale(settings);
        var pixelSize = PixelSize(settings.FontSize, scale);
        Parse(text, settings, face, pixelSize, scale);
        BreakLines(text.Length, face, pixelSize, float.PositiveInfinity);
        var width = 0f;
        foreach (var line in _layout) width = MathF.Max(width, line.Width);
        return width;
    }

    /// <summary>The height of the text wrapped in the settings' width (when it wraps), every line counted, in pixels; best fit is not applied.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        if (!settings.Font.IsAlive()) return 0;
        var face = settings.Font.Face;
        var scale = Scale(settings);
        var ext = settings.GenerationExtents * scale;
        var wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && ext.X > 0 ? ext.X : float.PositiveInfinity;
        var pixelSize = PixelSize(settings.FontSize, scale);
        Parse(text, settings, face, pixelSize, scale);
        BreakLines(text.Length, face, pixelSize, wrapWidth);
        var height = 0f;
        foreach (var line in _layout) height += line.Height * settings.LineSpacing;
        return height;
    }

    private static float Scale(TextGenerationSettings settings) => settings.ScaleFactor > 0 && float.IsFinite(settings.ScaleFactor) ? settings.ScaleFactor : 1f;

    private static int PixelSize(int points, float scale) => Math.Max(1, (int)MathF.Round(points * scale));

    /// <summary>The largest size between the best-fit bounds whose layout fits the rect; the smallest when none does.</summary>
    private int BestFit(string text, TextGenerationSettings settings, FontFace face, float scale, Vector2 ext, float wrapWidth)
    {
        var lo = Math.Max(1, Math.Min(settings.ResizeTextMinSize, settings.ResizeTextMaxSize));
        var hi = Math.Max(lo, settings.ResizeTextMaxSize);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(text, settings, face, PixelSize(mid, scale), scale, ext, wrapWidth)) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private bool Fits(string text, TextGenerationSettings settings, FontFace face, int pixelSize, float scale, Vector2 ext, float wrapWidth)
    {
        Parse(text, settings, face, pixelSize, scale);
        BreakLines(text.Length, face, pixelSize, wrapWidth);
        var height = 0f;
        foreach (var line in _layout)
        {
            if (ext.X > 0 && line.Width > ext.X + Epsilon) return false;
            height += line.Height * settings.LineSpacing;
        }
        return ext.Y <= 0 || height <= ext.Y + Epsilon;
    }

    /// <summary>Classifies every character and gives it its size, style, colour and metrics; tags are read and hidden.</summary>
    private void Parse(string text, TextGenerationSettings settings, FontFace face, int baseSize, float scale)
    {
        if (_items.Length < text.Length) _items = new Item[Math.Max(text.Length, _items.Length * 2)];
        var bold = 0;
        var italic = 0;
        var sizes = 0;
        var colors = 0;
        Color32 baseColor = settings.Color;
        var baseBold = settings.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var baseItalic = settings.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (++_parse == 0)
        {
            Array.Clear(_known);
            Array.Clear(_uses);
            _parse = 1;
        }
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '<' && settings.RichText && TryTag(text, i, baseColor, scale, ref bold, ref italic, ref sizes, ref colors, out var end))
            {
                for (var k = i; k <= end; k++) _items[k] = new Item { Kind = Kind.Hidden };
                i = end;
                continue;
            }
            ref var item = ref _items[i];
            item.Size = sizes > 0 ? _sizeStack[sizes - 1] : baseSize;
            var isBold = baseBold || bold > 0;
            var isItalic = baseItalic || italic > 0;
            item.Style = isBold ? isItalic ? FontStyle.BoldAndItalic : FontStyle.Bold : isItalic ? FontStyle.Italic : FontStyle.Normal;
            item.Color = colors > 0 ? _colorStack[colors - 1] : baseColor;
            switch (c)
            {
                case '\n':
                    item.Kind = Kind.LineBreak;
                    item.Metrics = default;
                    continue;
                case '\r':
                    item.Kind = Kind.Hidden;
                    item.Metrics = default;
                    continue;
                case ' ' or '\t' or '\u00A0':
                    item.Kind = Kind.Space;
                    FindGlyph(face, ' ', ref item);
                    continue;
            }
            item.Kind = Kind.Glyph;
            if (c < 128)
            {
                FindGlyph(face, c, ref item);
                continue;
            }
            var codepoint = (int)c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                _items[i + 1] = new Item { Kind = Kind.Hidden };
            }
            item.Glyph = face.Find(codepoint, item.Size, item.Style);
            item.Metrics = face.Metrics(item.Glyph);
            if (codepoint > 0xFFFF) i++;
        }
    }

    /// <summary>The item's glyph and metrics for a character below 128, asked of the face once per parse, size and style.</summary>
    private void FindGlyph(FontFace face, char c, ref Item item)
    {
        ref var known = ref _known[(int)item.Style * 128 + c];
        if (known.Parse != _parse || known.Size != item.Size)
        {
            known.Parse = _parse;
            known.Size = item.Size;
            known.Glyph = face.Find(c, item.Size, item.Style);
            known.Metrics = face.Metrics(known.Glyph);
        }
        item.Glyph = known.Glyph;
        item.Metrics = known.Metrics;
    }

    /// <summary>Reads a rich-text tag starting at <paramref name="start"/>; false (and nothing changed) when it is none this generator knows.</summary>
    private bool TryTag(string text, int start, Color32 baseColor, float scale, ref int bold, ref int italic, ref int sizes, ref int colors, out int end)
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b": if (bold == 0) return false; bold--; return true;
            case "i": italic++; return true;
            case "/i": if (italic == 0) return false; italic--; return true;
            case "/size": if (sizes == 0) return false; sizes--; return true;
            case "/color": if (colors == 0) return false; colors--; return true;
        }
        if (tag.StartsWith("size=") && sizes < MaxNesting
            && int.TryParse(tag[5..], NumberStyles.None, CultureInfo.InvariantCulture, out var points) && points > 0)
        {
            _sizeStack[sizes++] = PixelSize(points, scale);
            return true;
        }
        if (tag.StartsWith("color=") && colors < MaxNesting && TryColor(tag[6..], baseColor, out var color))
        {
            _colorStack[colors++] = color;
            return true;
        }
        return false;
    }

    /// <summary>rrggbb or rrggbbaa, with or without '#', or a colour name; the text's own alpha multiplies in.</summary>
    private static bool TryColor(ReadOnlySpan<char> value, Color32 baseColor, out Color32 color)
    {
        color = default;
        var hex = value.Length > 0 && value[0] == '#' ? value[1..] : value;
        if (hex.Length is 6 or 8 && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)((v & 0xFF) * baseColor.A / 255));
            return true;
        }
        if (value.Length == 0 || value[0] == '#' || !ColorUtility.TryParseHtmlString(value.ToString(), out var named)) return false;
        color = named;
        color.A = (byte)(color.A * baseColor.A / 255);
        return true;
    }

    /// <summary>Splits the parsed text into lines no wider than <paramref name="wrapWidth"/> where it can.</summary>
    private void BreakLines(int count, FontFace face, int baseSize, float wrapWidth)
    {
        _layout.Clear();
        var start = 0;
        var x = 0f;
        var lastSpaceEnd = -1;
        var i = 0;
        while (i < count)
        {
            ref var item = ref _items[i];
            switch (item.Kind)
            {
                case Kind.LineBreak:
                    AddLine(start, i + 1, face, baseSize);
                    start = i + 1;
                    x = 0;
                    lastSpaceEnd = -1;
                    i++;
                    continue;
                case Kind.Hidden:
                    i++;
                    continue;
                case Kind.Space:
                    x += item.Metrics.Advance;
                    lastSpaceEnd = i + 1;
                    i++;
                    continue;
            }
            var advance = item.Metrics.Advance;
            if (x > 0 && x + advance > wrapWidth + Epsilon)
            {
                var breakAt = lastSpaceEnd > start ? lastSpaceEnd : i;
                AddLine(start, breakAt, face, baseSize);
                start = breakAt;
                lastSpaceEnd = -1;
                x = 0;
                for (var k = start; k < i; k++) x += _items[k].Kind is Kind.Glyph or Kind.Space ? _items[k].Metrics.Advance : 0;
                continue;
            }
            x += advance;
            i++;
        }
        AddLine(start, count, face, baseSize);
    }

    private void AddLine(int start, int end, FontFace face, int baseSize)
    {
        var x = 0f;
        var width = 0f;
        var maxSize = 0;
        var quads = 0;
        for (var i = start; i < end; i++)
        {
            ref var item = ref _items[i];
            if (item.Kind is Kind.Glyph or Kind.Space)
            {
                x += item.Metrics.Advance;
                if (item.Kind == Kind.Glyph)
                {
                    width = x;
                    if (item.Metrics.HasInk) quads++;
                }
                maxSize = Math.Max(maxSize, item.Size);
            }
        }
        if (maxSize == 0) maxSize = baseSize;
        _layout.Add(new Line { Start = start, End = end, Quads = quads, Width = width, Ascent = face.Ascent(maxSize), Height = face.LineHeight(maxSize) });
    }

    private void Emit(int count, TextGenerationSettings settings, FontFace face, Vector2 ext, int kept)
    {
        Clear();
        var quads = 0;
        for (var l = 0; l < kept; l++) quads += _layout[l].Quads;
        if (_quads.Length < quads) _quads = new Quad[Math.Max(quads, _quads.Length * 2)];
        _quadCount = quads;
        _vertsBuilt = false;
        var written = 0;
        CollectionsMarshal.SetCount(_characters, count);
        var characters = CollectionsMarshal.AsSpan(_characters);
        if (_charVertex.Length < count) _charVertex = new int[Math.Max(count, _charVertex.Length * 2)];
        var rect = new Rect(-settings.Pivot * ext, ext);
        RectExtents = rect;
        var spacing = settings.LineSpacing;
        var block = 0f;
        for (var l = 0; l < kept; l++) block += _layout[l].Height * spacing;
        var anchor = (int)settings.TextAnchor;
        var row = anchor / 3;
        var column = anchor % 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + block / 2,
            _ => rect.YMin + block,
        };

        for (var l = 0; l < _layout.Count; l++)
        {
            var line = _layout[l];
            if (l >= kept)
            {
                for (var i = line.Start; i < line.End; i++)
                {
                    _charVertex[i] = -1;
                    characters[i] = default;
                }
                continue;
            }
            _lines.Add(new UILineInfo { StartCharIdx = line.Start, Height = line.Height * spacing, TopY = top });
            var pen = column switch
            {
                0 => rect.XMin,
                1 => rect.XMin + (rect.Width - line.Width) / 2,
                _ => rect.XMax - line.Width,
            };
            var baseline = top - line.Ascent;
            for (var i = line.Start; i < line.End; i++)
            {
                ref var item = ref _items[i];
                _charVertex[i] = -1;
                var advance = item.Kind is Kind.Glyph or Kind.Space ? item.Metrics.Advance : 0;
                characters[i] = new UICharInfo { CursorPos = new Vector2(pen, top), CharWidth = advance };
                if (item.Kind == Kind.Glyph && item.Metrics.HasInk)
                {
                    _charVertex[i] = written * 4;
                    WriteQuad(ref _quads[written], ref item, UV(face, item.Glyph), pen, baseline);
                    written++;
                }
                pen += advance;
            }
            top -= line.Height * spacing;
        }
    }

    /// <summary>The glyph's texture coordinates, asked of the face once per layout: every request is done by now.</summary>
    private Vector4 UV(FontFace face, int glyph)
    {
        ref var use = ref _uses[glyph & 0xFF];
        if (use.Glyph != glyph || use.Placed != _parse)
        {
            use.Glyph = glyph;
            use.Requested = 0;
            use.Placed = _parse;
            use.UV = face.UV(glyph);
        }
        return use.UV;
    }

    private static void WriteQuad(ref Quad quad, ref Item item, Vector4 uv, float pen, float baseline)
    {
        var m = item.Metrics;
        var slant = item.Style is FontStyle.Italic or FontStyle.BoldAndItalic ? ItalicSlant : 0f;
        float x0 = pen + m.Min.X, x1 = pen + m.Max.X, y0 = baseline + m.Min.Y, y1 = baseline + m.Max.Y;
        var topShift = m.Max.Y * slant;
        var bottomShift = m.Min.Y * slant;
        quad.TopLeft = new Vector4(x0 + topShift, y1, uv.X, uv.W);
        quad.TopRight = new Vector4(x1 + topShift, y1, uv.Z, uv.W);
        quad.BottomRight = new Vector4(x1 + bottomShift, y0, uv.Z, uv.Y);
        quad.BottomLeft = new Vector4(x0 + bottomShift, y0, uv.X, uv.Y);
        quad.Color = item.Color;
    }

    /// <summary>Expands the laid-out quads into UI vertices.</summary>
    private void BuildVerts()
    {
        _vertsBuilt = true;
        var verts = _verts.Resize(_quadCount * 4);
        for (var q = 0; q < _quadCount; q++)
        {
            ref var quad = ref _quads[q];
            var color = quad.Color;
            Corner(ref verts[q * 4], color, quad.TopLeft);
            Corner(ref verts[q * 4 + 1], color, quad.TopRight);
            Corner(ref verts[q * 4 + 2], color, quad.BottomRight);
            Corner(ref verts[q * 4 + 3], color, quad.BottomLeft);
        }
    }

    private static void Corner(ref TextVertices.Vertex v, Color32 color, Vector4 corner)
    {
        v.Position = new Vector3(corner.X, corner.Y, 0);
        v.Color = color;
        v.Uv0 = new Vector2(corner.Z, corner.W);
    }

    private void Clear()
    {
        _verts.Clear();
        _quadCount = 0;
        _vertsBuilt = true;
        _characters.Clear();
        _lines.Clear();
    }
}
