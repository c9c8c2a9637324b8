/*
 * Builds PNG and WAVE files in memory and returns each as a byte array. The one-colour PNG
 * overload fills a pixel buffer for the full one, which compresses the rows and frames them with
 * Chunk. Wav16 likewise turns samples into bytes for Wav, which writes the headers. PNG numbers
 * are big-endian and WAVE numbers little-endian, as the formats require.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TestSupport;

/// <summary>Writes plain PNG and WAVE files for content sources.</summary>
internal static class TestMedia
{
    /// <summary>An 8-bit RGBA PNG; <paramref name="rgbaTopDown"/> holds rows from the top, as PNG does.</summary>
    public static byte[] Png(int width, int height, byte[] rgbaTopDown)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with its filter type; 0 means unfiltered, so a 2 by 2 image
            // gives 2 * (1 + 8) = 18 raw bytes.
            raw.WriteByte(0);
            raw.Write(rgbaTopDown, y * width * 4, width * 4);
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes out the last compressed bytes, so z is read only after
        // this.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA); the three bytes left at 0 select deflate, standard
        // filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, a);
        return Png(width, height, px);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write([0, 0, 0, 0]); // the decoder does not check sums
    }

    /// <summary>A 16-bit PCM WAVE file of interleaved samples.</summary>
    public static byte[] Wav16(short[] samples, int channels, int rate)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        return Wav(1, 16, channels, rate, data);
    }

    public static byte[] Wav(int format, int bits, int channels, int rate, byte[] data)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        // Counts the bytes after this field, pad byte included: 3 data bytes give 44 + 3 + 1 = 48,
        // while the data chunk's own length stays 3.
        w.Write(4 + 8 + 16 + 8 + 8 + data.Length + (data.Length & 1));
        w.Write("WAVE"u8);
        // A chunk the reader skips.
        w.Write("LIST"u8);
        w.Write(0);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        if ((data.Length & 1) != 0) w.Write((byte)0);
        return s.ToArray();
    }
}
