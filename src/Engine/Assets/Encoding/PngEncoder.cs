/*
 * Builds a complete PNG in memory from raw pixels. Both public methods check the input length,
 * flip the rows to top-first order with a filter byte before each, and pass them to Encode, which
 * writes the signature and then the IHDR, IDAT and IEND chunks in that order. Chunk frames each
 * one with its length and a CRC computed from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Assets;

/// <summary>PNG files of pixel rows stored from the bottom up (the file lists the top row first). No filtering.</summary>
internal static class PngEncoder
{
    [NoReset("a fixed table")]
    private static readonly uint[] s_crc = CrcTable();

    /// <summary>8-bit RGBA: four bytes a pixel.</summary>
    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes for {width} x {height} RGBA pixels", nameof(rgba));
        var rows = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++)
        {
            // Each output row is one byte longer than its pixels; that first byte stays 0, filter
            // type None. At 2 x 2 pixels, y = 1 starts at byte 9 and takes source bytes 0 to 7.
            var at = y * (1 + width * 4);
            rgba.Slice((height - 1 - y) * width * 4, width * 4).CopyTo(rows.AsSpan(at + 1));
        }
        return Encode(width, height, colorType: 6, bitDepth: 8, rows);
    }

    /// <summary>16-bit grey: one value a pixel.</summary>
    public static byte[] EncodeGray16(int width, int height, ReadOnlySpan<ushort> values)
    {
        if (values.Length != width * height) throw new ArgumentException($"{values.Length} values for {width} x {height} pixels", nameof(values));
        var rows = new byte[height * (1 + width * 2)];
        for (var y = 0; y < height; y++)
        {
            var at = y * (1 + width * 2) + 1;
            var source = (height - 1 - y) * width;
            // PNG stores 16-bit samples high byte first, whatever the machine's own byte order.
            for (var x = 0; x < width; x++) BinaryPrimitives.WriteUInt16BigEndian(rows.AsSpan(at + x * 2), values[source + x]);
        }
        return Encode(width, height, colorType: 0, bitDepth: 16, rows);
    }

    private static byte[] Encode(int width, int height, byte colorType, byte bitDepth, byte[] rows)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay 0: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        Chunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The compressor must be disposed before the bytes are taken, because disposal flushes
            // the last block and the zlib checksum.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(rows);
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        Span<byte> name = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        file.Write(name);
        file.Write(data);
        // The CRC covers type and data but not the length; it runs on across both calls and is
        // inverted once, at the end.
        var crc = Update(0xFFFFFFFFu, name);
        crc = Update(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    private static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = s_crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            // Eight shifts, lowest bit first: 128 reaches 1 after seven, and the eighth gives
            // 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
