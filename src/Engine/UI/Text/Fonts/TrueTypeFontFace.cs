using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Assets;
using StbTrueTypeSharp;

namespace Engine.UI;

/// <summary>
/// A TrueType or OpenType face measured and rasterised on the CPU. Sizes are em sizes in pixels. Bold is made by
/// widening the strokes; glyphs go into a growing atlas the first time they are drawn.
/// </summary>
internal sealed unsafe class TrueTypeFontFace : FontFace
{
    private readonly byte[] _data;
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly GlyphAtlas _atlas;
    private readonly Dictionary<GlyphKey, int> _handles = new();
    private Entry[] _entries = new Entry[64];
    private int _count;
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;
    private byte[] _scratch = new byte[64 * 64];
    private readonly Tables _tables;

    /// <summary>Per glyph: 0 not looked at yet, <see cref="Drawable"/> or <see cref="Broken"/>.</summary>
    private readonly byte[] _glyphs;

    private const byte Drawable = 1;
    private const byte Broken = 2;

    /// <summary>
    /// How far past a checked position the rasteriser's reads may go on 16-bit counts and offsets (the character
    /// map's segments, a glyph's points): about 530 KB at most.
    /// </summary>
    private const int ReadReach = 1 << 20;

    /// <summary>Deeper composite glyphs, or more components in one, are drawn empty.</summary>
    private const int MaxCompositeDepth = 16;

    private const int MaxComponents = 1024;

    /// <summary>Glyphs wider or taller than this many ems are drawn empty.</summary>
    private const int MaxGlyphEms = 16;

    /// <summary>Where the tables the face reads by hand lie in the file.</summary>
    private readonly record struct Tables((int offset, int length) Map, (int offset, int length) Glyphs, (int offset, int length) Locations, bool LongOffsets, bool Outlines);

    private readonly record struct GlyphKey(int Codepoint, int Size, bool Bold);

    private struct Entry
    {
        public int Codepoint;
        public int Size;
        public bool Bold;
        public GlyphMetrics Metrics;
        public int Glyph;
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public bool InAtlas;
    }

    private TrueTypeFontFace(string name, byte[] data, Tables tables)
    {
        // The rasteriser keeps a pointer into the file, so it lives in pinned memory, followed by zeros that its
        // unchecked 16-bit reads land in.
        _data = GC.AllocateArray<byte>(data.Length + ReadReach, pinned: true);
        data.CopyTo(_data, 0);
        _tables = tables;
        fixed (byte* p = _data)
        {
            try
            {
                if (StbTrueType.stbtt_InitFont(_info, p, StbTrueType.stbtt_GetFontOffsetForIndex(p, 0)) == 0)
                    throw new InvalidDataException("it is no TrueType or OpenType font");
            }
            catch (Exception ex) when (ex.GetType() == typeof(Exception))
            {
                // The rasteriser reports what it misses as a plain exception.
                throw new InvalidDataException(ex.Message, ex);
            }
        }
        CheckMap(_data, tables.Map, _info.index_map);
        _glyphs = new byte[_info.numGlyphs];
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        _ascent = ascent;
        _descent = descent;
        _lineGap = lineGap;
        _atlas = new GlyphAtlas(name + " Texture");
    }

    /// <summary>The face of a font file; null (logged) when the bytes are no readable font.</summary>
    public static TrueTypeFontFace? TryCreate(string name, byte[] data)
    {
        try
        {
            return new TrueTypeFontFace(name, data, CheckTables(data));
        }
        catch (InvalidDataException ex)
        {
            EngineLog.OwnError($"Font '{name}' cannot be read ({ex.Message}); the built-in face stands in.");
            return null;
        }
    }

    /// <summary>
    /// The rasteriser trusts the file, so its table directory is checked first: a single font (not a collection)
    /// whose tables lie inside the file and hold what the rasteriser reads.
    /// </summary>
    private static Tables CheckTables(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("the file is too short");
        var version = ReadUInt32(data, 0);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) throw new InvalidDataException("it is no TrueType or OpenType font");
        var count = ReadUInt16(data, 4);
        if (12 + 16 * count > data.Length) throw new InvalidDataException("its table directory runs past the end");
        var found = new Dictionary<uint, (int offset, int length)>();
        for (var i = 0; i < count; i++)
        {
            var at = 12 + 16 * i;
            var offset = ReadUInt32(data, at + 8);
            var length = ReadUInt32(data, at + 12);
            if (offset > (uint)data.Length || length > (uint)data.Length - offset) throw new InvalidDataException("a table runs past the end");
            found[ReadUInt32(data, at)] = ((int)offset, (int)length);
        }
        (int offset, int length) Table(string tag, int least)
        {
            var key = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
            if (!found.TryGetValue(key, out var t) || t.length < least) throw new InvalidDataException($"its '{tag}' table is missing or short");
            return t;
        }
        var map = Table("cmap", 4);
        var head = Table("head", 54);
        if (ReadUInt16(data, head.offset + 18) == 0) throw new InvalidDataException("its units per em are 0");
        var hhea = Table("hhea", 36);
        var maxp = Table("maxp", 6);
        var glyphs = ReadUInt16(data, maxp.offset + 4);
        var metrics = ReadUInt16(data, hhea.offset + 34);
        if (metrics == 0 || metrics > glyphs) throw new InvalidDataException("its metrics do not match its glyphs");
        Table("hmtx", 4 * metrics + 2 * (glyphs - metrics));
        if (found.ContainsKey(0x43464620)) return new Tables(map, default, default, false, Outlines: false); // 'CFF ' outlines
        var glyf = Table("glyf", 0);
        var longOffsets = ReadUInt16(data, head.offset + 50) != 0;
        var loca = Table("loca", (glyphs + 1) * (longOffsets ? 4 : 2));
        return new Tables(map, glyf, loca, longOffsets, Outlines: true);
    }

    /// <summary>
    /// The character map the rasteriser chose lies inside the map table, and a map of 32-bit groups holds as many
    /// as it counts (its lookups would read past the file's end otherwise).
    /// </summary>
    private static void CheckMap(ReadOnlySpan<byte> data, (int offset, int length) map, int at)
    {
        var end = (long)map.offset + map.length;
        if (at < map.offset || at + 4L > end) throw new InvalidDataException("its character map lies outside its 'cmap' table");
        var format = ReadUInt16(data, at);
        if (format is 12 or 13 && (at + 16L > end || at + 16L + 12L * ReadUInt32(data, at + 12) > end))
            throw new InvalidDataException("its character map's groups run past its 'cmap' table");
    }

    /// <summary>The glyph of a character, or 0 (the missing glyph) for an index past the font's glyphs.</summary>
    private int GlyphOf(int codepoint)
    {
        var glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        return glyph > 0 && glyph < _glyphs.Length ? glyph : 0;
    }

    /// <summary>
    /// Whether the rasteriser may read the glyph's outline: its data lies in the glyph table and every component of a
    /// composite is a glyph of the font, nested no deeper than <see cref="MaxCompositeDepth"/>. Checked once.
    /// </summary>
    private bool IsDrawable(int glyph)
    {
        if (!_tables.Outlines) return true;
        if (_glyphs[glyph] == 0)
        {
            var budget = MaxComponents;
            _glyphs[glyph] = Outline(glyph, 0, ref budget) ? Drawable : Broken;
        }
        return _glyphs[glyph] == Drawable;
    }

    private bool Outline(int glyph, int depth, ref int budget)
    {
        var d = _data.AsSpan();
        var (glyf, glyfLength) = _tables.Glyphs;
        var loca = _tables.Locations.offset;
        long start = _tables.LongOffsets ? ReadUInt32(d, loca + 4 * glyph) : 2L * ReadUInt16(d, loca + 2 * glyph);
        long end = _tables.LongOffsets ? ReadUInt32(d, loca + 4 * glyph + 4) : 2L * ReadUInt16(d, loca + 2 * glyph + 2);
        if (start == end) return true;
        if (start > end || end > glyfLength || end - start < 10) return false;
        if ((short)ReadUInt16(d, glyf + (int)start) >= 0) return true;
        if (depth == MaxCompositeDepth) return false;
        var at = glyf + (int)start + 10;
        var limit = glyf + (int)end;
        while (true)
        {
            if (--budget < 0 || at + 4 > limit) return false;
            var flags = ReadUInt16(d, at);
            var component = (short)ReadUInt16(d, at + 2);
            // Components placed by matching points are not read by the rasteriser.
            if ((flags & 0x0002) == 0 || component < 0 || component >= _glyphs.Length) return false;
            at += 4 + ((flags & 0x0001) != 0 ? 4 : 2) + ((flags & 0x0008) != 0 ? 2 : (flags & 0x0040) != 0 ? 4 : (flags & 0x0080) != 0 ? 8 : 0);
            if (at > limit || !Outline(component, depth + 1, ref budget)) return false;
            if ((flags & 0x0020) == 0) return true;
        }
    }

    private static uint ReadUInt32(ReadOnlySpan<byte> d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

    private static int ReadUInt16(ReadOnlySpan<byte> d, int at) => d[at] << 8 | d[at + 1];

    public override Texture2D Texture => _atlas.Texture;

    private float Scale(int size) => StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, size);

    public override float Ascent(int size) => _ascent * Scale(size);

    public override float Descent(int size) => -_descent * Scale(size);

    public override float LineHeight(int size) => (_ascent - _descent + _lineGap) * Scale(size);

    public override bool HasCharacter(int codepoint) => GlyphOf(codepoint) != 0;

    public override GlyphMetrics Metrics(int glyph) => _entries[glyph].Metrics;

    private static int Widening(int size) => Math.Max(1, (size + 10) / 20);

    private static bool IsBold(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic;

    public override int Find(int codepoint, int size, FontStyle style)
    {
        var key = new GlyphKey(codepoint, size, IsBold(style));
        ref var handle = ref CollectionsMarshal.GetValueRefOrAddDefault(_handles, key, out var exists);
        if (exists) return handle;
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        handle = _count++;
        ref var entry = ref _entries[handle];
        var scale = Scale(size);
        var glyph = GlyphOf(codepoint);
        int advance, bearing, x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        // A glyph whose outline cannot be read keeps its advance and is drawn empty.
        if (IsDrawable(glyph)) StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        // A box many ems across is a damaged glyph header; rasterising it would fill the atlas.
        if ((long)x1 - x0 > MaxGlyphEms * (long)size || (long)y1 - y0 > MaxGlyphEms * (long)size) x0 = y0 = x1 = y1 = 0;
        var extra = key.Bold ? Widening(size) : 0;
        entry.Codepoint = codepoint;
        entry.Size = size;
        entry.Bold = key.Bold;
        entry.Glyph = glyph;
        entry.Width = x1 > x0 ? x1 - x0 + extra : 0;
        entry.Height = y1 > y0 ? y1 - y0 : 0;
        entry.Metrics = entry.Width > 0 && entry.Height > 0
            ? new GlyphMetrics(advance * scale + extra, new Vector2(x0, -y1), new Vector2(x1 + extra, -y0))
            : new GlyphMetrics(advance * scale + extra, Vector2.Zero, Vector2.Zero);
        return handle;
    }

    public override bool Request(int glyph)
    {
        ref var entry = ref _entries[glyph];
        if (entry.InAtlas || entry.Width == 0) return false;
        entry.InAtlas = true;
        if (!_atlas.TryAllocate(entry.Width, entry.Height, out entry.X, out entry.Y, out var grew))
        {
            EngineLog.OwnWarning($"The glyph atlas '{_atlas.Texture.Name}' is full; U+{entry.Codepoint:X4} at {entry.Size} px is drawn empty.");
            entry.Width = entry.Height = 0;
            return false;
        }
        var bold = entry.Bold;
        var size = entry.Size;
        var extra = bold ? Widening(size) : 0;
        var plainWidth = entry.Width - extra;
        var stride = entry.Width;
        var needed = stride * entry.Height;
        if (_scratch.Length < needed * 2) _scratch = new byte[needed * 2];
        var scale = Scale(size);
        fixed (byte* p = _scratch)
        {
            new Span<byte>(p, needed * 2).Clear();
            StbTrueType.stbtt_MakeGlyphBitmap(_info, p, plainWidth, entry.Height, stride, scale, scale, entry.Glyph);
        }
        if (bold) Widen(_scratch, stride, entry.Height, extra);
        _atlas.Write(entry.X, entry.Y, entry.Width, entry.Height, _scratch, stride);
        return grew;
    }

    /// <summary>Each pixel takes the strongest coverage of itself and the <paramref name="extra"/> pixels to its left.</summary>
    private static void Widen(byte[] bitmap, int stride, int height, int extra)
    {
        for (var row = 0; row < height; row++)
        {
            var line = bitmap.AsSpan(row * stride, stride);
            for (var x = stride - 1; x >= 0; x--)
            {
                var max = line[x];
                for (var k = 1; k <= extra && x - k >= 0; k++) max = Math.Max(max, line[x - k]);
                line[x] = max;
            }
        }
    }

    public override Vector4 UV(int glyph)
    {
        ref var entry = ref _entries[glyph];
        var t = _atlas.Texture;
        return new Vector4((float)entry.X / t.Width, (float)entry.Y / t.Height, (float)(entry.X + entry.Width) / t.Width, (float)(entry.Y + entry.Height) / t.Height);
    }
}
