using System.Buffers.Binary;

namespace TestSupport;

/// <summary>
/// Small TrueType files built in code: an empty glyph, a square, a triangle of short coordinates and a
/// composite of the square moved, mapped from "A", "B" and "C".
/// </summary>
internal static class TestFonts
{
    /// <summary>Where a table starts in a font <see cref="Build"/> made.</summary>
    public static int TableOffset(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
        }
        throw new ArgumentException("no table " + tag, nameof(tag));
    }

    /// <param name="longOffsets">Glyph locations as 32-bit numbers, else 16-bit halves.</param>
    /// <param name="mapFormat">The character map's form: 4 (segments), 6 (a trimmed array) or 12 (32-bit groups).</param>
    public static byte[] Build(bool longOffsets = false, int mapFormat = 4)
    {
        var glyphs = new[] { Array.Empty<byte>(), Square(), Triangle(), Composite() };
        var glyf = new List<byte>();
        var loca = new List<byte>();
        foreach (var g in glyphs.Append(null))
        {
            if (longOffsets) U32(loca, (uint)glyf.Count);
            else U16(loca, glyf.Count / 2);
            if (g is null) break;
            glyf.AddRange(g);
            if (glyf.Count % 2 == 1) glyf.Add(0);
        }

        var head = new List<byte>();
        U32(head, 0x00010000); U32(head, 0x00010000); U32(head, 0); U32(head, 0x5F0F3CF5);
        U16(head, 0); U16(head, 1000);
        for (var i = 0; i < 16; i++) head.Add(0);
        U16(head, 0); U16(head, 0); U16(head, 800); U16(head, 800);
        U16(head, 0); U16(head, 8); U16(head, 2); U16(head, longOffsets ? 1 : 0); U16(head, 0);

        var hhea = new List<byte>();
        U32(hhea, 0x00010000); U16(hhea, 800); U16(hhea, unchecked((ushort)-200)); U16(hhea, 90); U16(hhea, 900);
        for (var i = 0; i < 11; i++) U16(hhea, 0);
        U16(hhea, glyphs.Length - 1);

        var maxp = new List<byte>();
        U32(maxp, 0x00005000); U16(maxp, glyphs.Length);

        var hmtx = new List<byte>();
        for (var i = 0; i < glyphs.Length - 1; i++) { U16(hmtx, 600 + 100 * i); U16(hmtx, 10); }
        U16(hmtx, 10);

        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(mapFormat),
            ["glyf"] = glyf.ToArray(),
            ["head"] = head.ToArray(),
            ["hhea"] = hhea.ToArray(),
            ["hmtx"] = hmtx.ToArray(),
            ["loca"] = loca.ToArray(),
            ["maxp"] = maxp.ToArray(),
        };
        var file = new List<byte>();
        U32(file, 0x00010000); U16(file, tables.Count); U16(file, 64); U16(file, 2); U16(file, tables.Count * 16 - 64);
        var offset = 12 + 16 * tables.Count;
        foreach (var (tag, data) in tables)
        {
            file.AddRange(tag.Select(c => (byte)c));
            U32(file, 0);
            U32(file, (uint)offset);
            U32(file, (uint)data.Length);
            offset += (data.Length + 3) & ~3;
        }
        foreach (var data in tables.Values)
        {
            file.AddRange(data);
            while (file.Count % 4 != 0) file.Add(0);
        }
        return file.ToArray();
    }

    /// <summary>A map of one subtable (Windows Unicode) that sends "A", "B", "C" to glyphs 1 to 3.</summary>
    private static byte[] Cmap(int format)
    {
        var sub = new List<byte>();
        switch (format)
        {
            case 4:
                U16(sub, 4); U16(sub, 0); U16(sub, 0);
                U16(sub, 4); U16(sub, 4); U16(sub, 1); U16(sub, 0);
                U16(sub, 'C'); U16(sub, 0xFFFF); U16(sub, 0);
                U16(sub, 'A'); U16(sub, 0xFFFF);
                U16(sub, (1 - 'A') & 0xFFFF); U16(sub, 1);
                U16(sub, 0); U16(sub, 0);
                break;
            case 6:
                U16(sub, 6); U16(sub, 0); U16(sub, 0); U16(sub, 'A'); U16(sub, 3); U16(sub, 1); U16(sub, 2); U16(sub, 3);
                break;
            default:
                U16(sub, 12); U16(sub, 0); U32(sub, 0); U32(sub, 0); U32(sub, 1); U32(sub, 'A'); U32(sub, 'C'); U32(sub, 1);
                break;
        }
        var length = sub.Count;
        // Formats 4 and 6 keep a 16-bit length at 2, format 12 a 32-bit one at 4.
        if (format == 12) { sub[4] = (byte)(length >> 24); sub[5] = (byte)(length >> 16); sub[6] = (byte)(length >> 8); sub[7] = (byte)length; }
        else { sub[2] = (byte)(length >> 8); sub[3] = (byte)length; }
        var cmap = new List<byte>();
        U16(cmap, 0); U16(cmap, 1); U16(cmap, 3); U16(cmap, format == 12 ? 10 : 1); U32(cmap, 12);
        cmap.AddRange(sub);
        return cmap.ToArray();
    }

    private static byte[] Square()
    {
        var g = new List<byte>();
        U16(g, 1); U16(g, 100); U16(g, 0); U16(g, 500); U16(g, 700);
        U16(g, 3); U16(g, 0);
        g.AddRange([0x01, 0x01, 0x01, 0x01]);
        foreach (var dx in (ReadOnlySpan<int>)[100, 400, 0, -400]) U16(g, dx & 0xFFFF);
        foreach (var dy in (ReadOnlySpan<int>)[0, 0, 700, 0]) U16(g, dy & 0xFFFF);
        return g.ToArray();
    }

    /// <summary>Coordinates as positive and negative bytes, a repeated flag and an off-curve point.</summary>
    private static byte[] Triangle()
    {
        var g = new List<byte>();
        U16(g, 1); U16(g, 0); U16(g, 0); U16(g, 200); U16(g, 200);
        U16(g, 3); U16(g, 0);
        // Short x and y, positive: on-curve, repeated once; then short negative x, off-curve; then a short positive y.
        g.AddRange([0x01 | 0x02 | 0x04 | 0x10 | 0x20 | 0x08, 1, 0x02 | 0x04, 0x01 | 0x04 | 0x20 | 0x10]);
        g.AddRange([10, 190, 100]);
        g.AddRange([10, 0, 150, 40]);
        return g.ToArray();
    }

    private static byte[] Composite()
    {
        var g = new List<byte>();
        U16(g, 0xFFFF); U16(g, 0); U16(g, 0); U16(g, 700); U16(g, 700);
        // Words, x and y values, a scale; then the triangle, bytes, no more.
        U16(g, 0x0001 | 0x0002 | 0x0008 | 0x0020); U16(g, 1); U16(g, 50); U16(g, 0); U16(g, 0x3000);
        U16(g, 0x0002); U16(g, 2); g.Add(5); g.Add(5);
        return g.ToArray();
    }

    private static void U16(List<byte> to, int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)value);
        to.AddRange(b);
    }

    private static void U32(List<byte> to, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, value);
        to.AddRange(b);
    }
}
