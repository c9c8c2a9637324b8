/*
 * Turns the bytes of a WAVE file into an AudioClip of interleaved float samples. Read walks the
 * chunks, remembers the format chunk and, at the first data chunk, hands its bytes to Samples and
 * returns. The format must therefore come before the data, and chunks after the data are not
 * looked at. Every refusal is an InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>Reads RIFF WAVE sound files: integer PCM at 8, 16, 24 or 32 bits and 32-bit float.</summary>
internal static class WavReader
{
    private const int PcmFormat = 1;
    private const int FloatFormat = 3;
    private const int ExtensibleFormat = 0xFFFE;

    /// <exception cref="InvalidDataException">The data is no WAVE file this reader reads.</exception>
    public static AudioClip Read(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            // Added up in long, so that a huge size cannot wrap round and pass.
            if (size < 0 || pos + 8L + size > wav.Length) throw new InvalidDataException("the file is truncated");
            var body = wav.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The last field read here, the bits per sample, ends at byte 16.
                if (size < 16) throw new InvalidDataException("bad format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible header names the real format in the first two bytes of its sub-format.
                if (format == ExtensibleFormat && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("the samples come before their format");
                return new AudioClip(name, Samples(body, format, bits, channels), channels, rate);
            }
            // Chunks start at even offsets, so an odd size is followed by one padding byte: size 5
            // moves on by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("the file has no samples");
    }

    /// <summary>
    /// Integer samples are scaled to -1 up to just under 1; float samples are taken as they are,
    /// without clamping.
    /// </summary>
    private static float[] Samples(ReadOnlySpan<byte> data, int format, int bits, int channels)
    {
        if (channels <= 0) throw new InvalidDataException("the file has no channels");
        var width = bits / 8;
        var known = format == PcmFormat && bits is 8 or 16 or 24 or 32 || format == FloatFormat && bits == 32;
        // Must stay ahead of the division below: fewer than 8 bits would make width 0.
        if (!known) throw new InvalidDataException($"{bits}-bit samples of format {format} are not supported");
        // Only whole frames count: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, and the last
        // 2 bytes are dropped.
        var frames = data.Length / (width * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned with silence at 128; the wider ones are signed. The
            // 24-bit case shifts up and back down to spread the sign: bytes 00 00 80 become
            // -8388608, which is -1.
            samples[i] = (format, bits) switch
            {
                (FloatFormat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }
}
