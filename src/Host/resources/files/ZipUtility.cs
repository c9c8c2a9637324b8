using System.Buffers.Binary;
using REzivod;
using SharpCompress.Compressors.LZMA;

namespace Core;

/// <summary>
/// LZMA-alone archives of one file: 5 bytes of coder properties, the unpacked length as 8 bytes little-endian,
/// then the LZMA stream. Never raises; errors go to the log and to the callback as false. Safe on any thread.
/// </summary>
public static class ZipUtility
{
    private const int DictionarySize = 1 << 23;
    private const int FastBytes = 128;
    private const int PropertiesSize = 5;
    private const int BufferSize = 1 << 20;

    /// <summary>Default of <see cref="MaxUnzipSize"/>: 2 GiB.</summary>
    public const long DefaultMaxUnzipSize = 2L << 30;

    /// <summary>
    /// Largest unpacked size accepted; an archive that announces more, or more than the free space where it unpacks,
    /// is refused before unpacking, and one of unknown length stops when it reaches either bound.
    /// </summary>
    public static long MaxUnzipSize { get; set; } = DefaultMaxUnzipSize;

    /// <summary>Bytes free on the drive of a path; tests replace it.</summary>
    internal static Func<string, long> FreeSpace = DriveFreeSpace;

    /// <summary>Told when a packing has ended.</summary>
    public class ZipCallback
    {
        public virtual void OnFinished(bool _result, string[] _fileOrDirectoryArray, string _outputPathName) { }
    }

    /// <summary>Told when an unpacking has ended.</summary>
    public class UnzipCallback
    {
        public virtual void OnFinished(bool _result, string _fromPath, string _toPath) { }
    }

    /// <summary>Packs the file <paramref name="_filePath"/> into the archive <paramref name="_outputPathName"/>.</summary>
    public static void ZipBySeven(string _filePath, string _outputPathName, ZipCallback? _zipCallback)
    {
        bool ok;
        try
        {
            var input = DataPathGuard.Readable(_filePath, nameof(ZipBySeven)) ?? throw DataPathGuard.Refusal(_filePath);
            var output = DataPathGuard.Writable(_outputPathName, nameof(ZipBySeven)) ?? throw DataPathGuard.Refusal(_outputPathName);
            Compress(input, output);
            ok = true;
        }
        catch (Exception e)
        {
            Log.Info("Zip:{0}", e);
            ok = false;
        }
        // Outside the catch: an error the callback raises leaves this call.
        _zipCallback?.OnFinished(ok, [_filePath], _outputPathName);
    }

    /// <summary>Unpacks the archive <paramref name="_filePath"/> into the file <paramref name="_outputPathName"/>.</summary>
    public static void UnZipBySeven(string _filePath, string _outputPathName, UnzipCallback? _zipCallback)
    {
        bool ok;
        try
        {
            var input = DataPathGuard.Readable(_filePath, nameof(UnZipBySeven)) ?? throw DataPathGuard.Refusal(_filePath);
            var output = DataPathGuard.Writable(_outputPathName, nameof(UnZipBySeven)) ?? throw DataPathGuard.Refusal(_outputPathName);
            var dir = Path.GetDirectoryName(output);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            Decompress(input, output);
            ok = true;
        }
        catch (Exception e)
        {
            Log.Info("Unzip:{0}", e);
            ok = false;
        }
        _zipCallback?.OnFinished(ok, _filePath, _outputPathName);
    }

    private static void Compress(string inputPath, string outputPath)
    {
        using var input = new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.SequentialScan);
        using var output = new FileStream(outputPath, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize);
        var properties = new LzmaEncoderProperties(eos: false, DictionarySize, FastBytes);
        var header = new byte[PropertiesSize + 8];
        using (var encoder = LzmaStream.Create(properties, isLzma2: false, output))
        {
            encoder.Properties.AsSpan(0, PropertiesSize).CopyTo(header);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(PropertiesSize), input.Length);
            output.Write(header);
            var buffer = new byte[BufferSize];
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0) encoder.Write(buffer, 0, read);
        }
        output.Flush();
    }

    private static void Decompress(string inputPath, string outputPath)
    {
        using var input = new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.SequentialScan);
        var properties = new byte[PropertiesSize];
        if (input.ReadAtLeast(properties, PropertiesSize, throwOnEndOfStream: false) != PropertiesSize)
            throw new InvalidDataException("input .lzma is too short");
        long outSize = 0;
        for (int i = 0; i < 8; i++)
        {
            int v = input.ReadByte();
            if (v < 0) throw new InvalidDataException("Can't Read 1");
            outSize |= (long)(byte)v << (8 * i);
        }
        // All ones: the length is unknown and the stream ends with an end marker.
        bool sizeKnown = outSize != -1;
        long limit = MaxUnzipSize;
        if (sizeKnown && (outSize < 0 || outSize > limit))
            throw new InvalidDataException($"Unpacked size {outSize} exceeds the limit of {limit} bytes");
        // The file being replaced gives its space back when it is truncated.
        long replaced = File.Exists(outputPath) ? new FileInfo(outputPath).Length : 0;
        long free = FreeSpace(outputPath);
        if (free <= long.MaxValue - replaced) free += replaced;
        if (sizeKnown && outSize > free)
            throw new InvalidDataException($"Unpacked size {outSize} exceeds the free space of {free} bytes");
        long room = Math.Min(limit, free);

        long written = 0;
        bool complete = false;
        var output = new FileStream(outputPath, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize);
        try
        {
            // An empty file packs to the range coder's flush bytes alone; there is nothing to decode.
            if (outSize != 0)
            {
                using var decoder = LzmaStream.Create(properties, input, input.Length - input.Position, outSize, leaveOpen: true);
                var buffer = new byte[BufferSize];
                int read;
                while ((read = decoder.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += read;
                    if (written > room)
                    {
                        throw new InvalidDataException(room == limit
                            ? $"Unpacked data exceeds the limit of {limit} bytes"
                            : $"Unpacked data exceeds the free space of {free} bytes");
                    }
                    output.Write(buffer, 0, read);
                }
            }
            if (sizeKnown && written != outSize)
                throw new InvalidDataException($"Archive ends after {written} of {outSize} bytes");
            complete = true;
        }
        finally
        {
            output.Dispose();
            if (!complete) TryDelete(outputPath);
        }
    }

    private static long DriveFreeSpace(string path)
    {
        try
        {
            // The nearest folder that exists: its file system is the one the file lands on.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            while (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) dir = Path.GetDirectoryName(dir);
            return string.IsNullOrEmpty(dir) ? long.MaxValue : new DriveInfo(dir).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Unknown: only the size limit bounds the unpacking.
            return long.MaxValue;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // The failure is reported already; a leftover part file is overwritten by the next attempt.
        }
    }

    internal static void ResetForTests()
    {
        MaxUnzipSize = DefaultMaxUnzipSize;
        FreeSpace = DriveFreeSpace;
    }
}
