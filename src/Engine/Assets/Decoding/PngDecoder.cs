/*
 * Decodes in two stages: a walk over the chunks that gathers header, palette, transparency and
 * compressed data, then a walk over the inflated rows. Decode drives both; for each row it calls
 * Unfilter to restore the bytes and ExpandRow to widen them to four bytes a pixel. Rows are
 * handled from the top down, because a row's filter may refer to the finished bytes of the row
 * above. Faults in the data are thrown as InvalidDataException or IOException, which TryDecode
 * turns into false and a message. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Assets;

/// <summary>
/// Reads PNG images into RGBA32 pixels, rows from the bottom up. Handles grey, grey with alpha, RGB, RGBA and
/// palette images at 8 bits per channel (grey and palette also at 1, 2 and 4 bits), palette and colour-key
/// transparency, and every row filter. Interlaced and 16-bit images are refused.
/// </summary>
internal static class PngDecoder
{
    private const long MaxDeflateRatio = 1032;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryDecode(ReadOnlySpan<byte> png, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        try
        {
            // Decode writes width and height straight into the caller's variables, so after a
            // failure they may already hold the header's values while rgba is still empty. Go by
            // the returned bool.
            rgba = Decode(png, out width, out height);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <exception cref="InvalidDataException">The data is no PNG image this decoder reads.</exception>
    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        if (!png.StartsWith(Signature)) throw new InvalidDataException("not a PNG image");
        var pos = Signature.Length;
        width = height = 0;
        // A colour type of -1 means that no header has been seen; the check after the loop relies
        // on it.
        int bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        // The chunks of pixel data are pieces of one zlib stream, cut at arbitrary places, so they
        // are joined here before any inflating.
        using var idat = new MemoryStream();
        var ended = false;
        while (!ended)
        {
            // Only the IEND chunk ends the loop normally; data that runs out before it is refused
            // here.
            if (pos + 8 > png.Length) throw new InvalidDataException("the image is truncated");
            var length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            // The 12 bytes are length, type and the checksum behind the data. The sum is done in
            // long, since a length near the int limit would wrap round and pass the test.
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("the image is truncated");
            var data = png.Slice(pos + 8, length);
            pos += 12 + length;
            // Of the chunks not named below, those whose type starts with a lower-case letter (bit
            // 0x20 set), such as gAMA, are optional and passed over; an upper-case first letter
            // stops the decoding.
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw new InvalidDataException("bad image header");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown compression or filter method");
                if (data[12] != 0) throw new InvalidDataException("interlaced images are not supported");
                // This bound also lets the output size be computed in plain int arithmetic further
                // down.
                if (width <= 0 || height <= 0 || (long)width * height * 4 > Array.MaxLength) throw new InvalidDataException($"bad image size {width} x {height}");
                CheckDepth(colorType, bitDepth);
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            else if ((type[0] & 0x20) == 0) throw new InvalidDataException($"unknown critical chunk {System.Text.Encoding.ASCII.GetString(type)}");
        }
        if (colorType < 0) throw new InvalidDataException("the image has no header");
        if (colorType == 3 && palette is null) throw new InvalidDataException("a palette image without palette");

        // The last case can only be colour type 6, since CheckDepth has refused every type not
        // listed.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels at 1 bit give (10 + 7) / 8 = 2 bytes.
        var stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        // Filters look back by whole bytes, so pixels smaller than a byte use a distance of 1.
        var bpp = Math.Max(1, bitsPerPixel / 8);
        // Deflate expands at most about 1032 times: data too short for the rows the header claims is refused
        // before the rows are allocated.
        var rawLength = (long)(stride + 1) * height;
        // A 100 x 100 RGBA image needs 401 * 100 = 40100 bytes, so fewer than 39 compressed bytes
        // are refused.
        if (rawLength > idat.Length * MaxDeflateRatio + 64) throw new InvalidDataException("the image is truncated: its data is too short for its size");
        var raw = new byte[rawLength];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Data that inflates to too little throws EndOfStreamException, an IOException that
            // TryDecode also catches.
            z.ReadExactly(raw);
        }

        var rgbaOut = new byte[width * height * 4];
        // The first row has none above it, and the zeros of this new array stand in for one. After
        // each row the two buffers change places, so nothing is allocated per row.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte followed by stride bytes of pixels, hence the +
            // 1.
            var rowStart = y * (stride + 1);
            var filter = raw[rowStart];
            raw.AsSpan(rowStart + 1, stride).CopyTo(current);
            Unfilter(filter, current, previous, bpp);
            // PNG rows run from the top; the texture's rows run from the bottom.
            ExpandRow(current, rgbaOut.AsSpan((height - 1 - y) * width * 4, width * 4), width, colorType, bitDepth, palette, transparency);
            (previous, current) = (current, previous);
        }
        return rgbaOut;
    }

    private static void CheckDepth(int colorType, int bitDepth)
    {
        var ok = colorType switch
        {
            0 or 3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth == 8,
            _ => throw new InvalidDataException($"unknown colour type {colorType}"),
        };
        if (!ok) throw new InvalidDataException($"{bitDepth}-bit images of colour type {colorType} are not supported");
    }

    /// <summary>
    /// Restores a row in place, from left to right, so row[i - bpp] is already a finished byte when
    /// it is read. Additions wrap at 256, as the format asks; bytes left of the row count as 0.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> prior, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += prior[i];
                break;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= bpp ? row[i - bpp] : 0;
                    // The sum is an int and keeps its ninth bit: (200 + 100) >> 1 is 150, where a
                    // sum cut to a byte would give 22.
                    row[i] += (byte)((left + prior[i]) >> 1);
                }
                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    row[i] += Paeth(a, b, c);
                }
                break;
            default:
                throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is nearest to a + b - c, with ties going in
    /// that order. For a = 10, b = 20, c = 15 the estimate is 15 and c is returned.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return (byte)a;
        return pb <= pc ? (byte)b : (byte)c;
    }

    private static void ExpandRow(ReadOnlySpan<byte> row, Span<byte> dst, int width, int colorType, int bitDepth, byte[]? palette, byte[]? trns)
    {
        switch (colorType)
        {
            case 6:
                row[..(width * 4)].CopyTo(dst);
                break;
            case 2:
                for (var x = 0; x < width; x++)
                {
                    byte r = row[x * 3], g = row[x * 3 + 1], b = row[x * 3 + 2];
                    // The colour key holds three 16-bit big-endian values, so an 8-bit sample can
                    // match only where the high byte is 0.
                    var keyed = trns is { Length: >= 6 } && trns[1] == r && trns[3] == g && trns[5] == b && trns[0] == 0 && trns[2] == 0 && trns[4] == 0;
                    Set(dst, x, r, g, b, keyed ? (byte)0 : (byte)255);
                }
                break;
            case 4:
                for (var x = 0; x < width; x++) Set(dst, x, row[x * 2], row[x * 2], row[x * 2], row[x * 2 + 1]);
                break;
            case 0:
            {
                var max = (1 << bitDepth) - 1;
                // Samples are never negative, so -1 matches none of them. The key is compared with
                // the raw sample, before it is scaled to 0..255.
                var key = trns is { Length: >= 2 } ? BinaryPrimitives.ReadUInt16BigEndian(trns) : -1;
                for (var x = 0; x < width; x++)
                {
                    var v = Sample(row, x, bitDepth);
                    // Stretches the sample over the full range: at 2 bits max is 3, and 0, 1, 2, 3
                    // become 0, 85, 170, 255.
                    var grey = (byte)(v * 255 / max);
                    Set(dst, x, grey, grey, grey, v == key ? (byte)0 : (byte)255);
                }
                break;
            }
            case 3:
                for (var x = 0; x < width; x++)
                {
                    var i = Sample(row, x, bitDepth);
                    // Tests the last of the entry's three bytes: with a 12-byte palette index 3
                    // reads up to byte 11 and index 4 is refused.
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"palette index {i} out of range");
                    // The transparency list may be shorter than the palette; entries beyond it are
                    // opaque.
                    var a = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                    Set(dst, x, palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
                }
                break;
        }
    }

    /// <summary>
    /// Samples are packed from the high bits down. At 2 bits, x = 5 starts at bit 10: byte 1,
    /// shifted right by 8 - 2 - 2 = 4.
    /// </summary>
    private static int Sample(ReadOnlySpan<byte> row, int x, int bitDepth)
    {
        if (bitDepth == 8) return row[x];
        var bit = x * bitDepth;
        var shift = 8 - bitDepth - (bit & 7);
        return (row[bit >> 3] >> shift) & ((1 << bitDepth) - 1);
    }

    private static void Set(Span<byte> dst, int x, byte r, byte g, byte b, byte a)
    {
        dst[x * 4] = r;
        dst[x * 4 + 1] = g;
        dst[x * 4 + 2] = b;
        dst[x * 4 + 3] = a;
    }
}
