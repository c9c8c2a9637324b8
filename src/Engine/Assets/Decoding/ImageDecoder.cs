using System.Buffers.Binary;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>
/// Reads a downloaded PNG or JPEG image (told apart by its first bytes) into RGBA32 pixels, rows from the bottom up:
/// PNG through the engine's own decoder, JPEG through StbImageSharp. Any thread.
/// </summary>
internal static class ImageDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// False, with the reason, for data that is neither image kind, cannot be read, or is wider or taller than
    /// <paramref name="maxSide"/> pixels (checked from the header, before the pixels are decoded).
    /// </summary>
    public static bool TryDecode(byte[] data, int maxSide, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        if (data.AsSpan().StartsWith(PngSignature)) return TryDecodePng(data, maxSide, out width, out height, out rgba, out error);
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return TryDecodeJpeg(data, maxSide, out width, out height, out rgba, out error);
        error = "the data is no PNG or JPEG image";
        return false;
    }

    private static bool TryDecodePng(byte[] data, int maxSide, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        // The header chunk comes first: length, "IHDR", width, height.
        if (data.Length >= 24 && data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
            var h = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
            if (TooLarge(w, h, maxSide, out error)) return false;
        }
        return PngDecoder.TryDecode(data, out width, out height, out rgba, out error);
    }

    private static bool TryDecodeJpeg(byte[] data, int maxSide, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        try
        {
            using (var header = new EndBoundStream(data))
            {
                if (ImageInfo.FromStream(header) is not { } info)
                {
                    error = "the JPEG image cannot be read";
                    return false;
                }
                if (TooLarge(info.Width, info.Height, maxSide, out error)) return false;
            }
            using var body = new EndBoundStream(data);
            var image = ImageResult.FromStream(body, ColorComponents.RedGreenBlueAlpha);
            width = image.Width;
            height = image.Height;
            rgba = FlipRows(image.Data, width, height);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports every fault of the data as a plain exception.
            error = "the JPEG image cannot be read: " + ex.Message;
            return false;
        }
    }

    private static bool TooLarge(int width, int height, int maxSide, out string error)
    {
        if (width > maxSide || height > maxSide)
        {
            error = $"the image is {width} x {height} pixels, more than {maxSide} a side";
            return true;
        }
        error = "";
        return false;
    }

    /// <summary>Top-down rows to the engine's bottom-up order, in place.</summary>
    private static byte[] FlipRows(byte[] pixels, int width, int height)
    {
        var stride = width * 4;
        Span<byte> swap = stride <= 4096 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * stride, stride);
            var b = pixels.AsSpan(bottom * stride, stride);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
        return pixels;
    }

    /// <summary>
    /// The image's bytes as a stream whose seeks stop at its end: the JPEG decoder skips a segment by seeking and
    /// sees the end only when it stands on it, so a length past the end would keep it looking for a marker forever.
    /// </summary>
    private sealed class EndBoundStream(byte[] data) : MemoryStream(data, writable: false)
    {
        public override long Seek(long offset, SeekOrigin loc)
        {
            var target = loc switch { SeekOrigin.Begin => offset, SeekOrigin.Current => Position + offset, _ => Length + offset };
            return base.Seek(Math.Clamp(target, 0, Length), SeekOrigin.Begin);
        }
    }
}
