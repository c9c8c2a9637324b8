using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Assets;
using TestSupport;

namespace Reliability.Fuzz.Targets;

/// <summary>Bundle files: opened, or refused (null) with an error; every asset and scene of an open one loads or is null.</summary>
public sealed class BundleFileTarget : FuzzTarget
{
    private string _path = "";

    public override string Name => "bundle file";

    public override int Cost => 4;

    public override void Open(FuzzContext context) => _path = Path.Combine(context.Data, "fuzz.bundle");

    public override IEnumerable<byte[]> Seeds(Corpus corpus) => corpus.Bundles(96 * 1024);

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(_path, input);
        return BundleLoads.LoadEverything(_path);
    }
}

/// <summary>The index entry of a bundle file, inside an archive that is otherwise whole.</summary>
public sealed class BundleIndexTarget : FuzzTarget
{
    private string _path = "";
    private readonly List<(string name, byte[] bytes)> _entries = new();

    public override string Name => "bundle index";

    public override int Cost => 2;

    public override void Open(FuzzContext context) => _path = Path.Combine(context.Data, "fuzz.bundle");

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        var indexes = new List<byte[]>();
        foreach (var bundle in corpus.Bundles(96 * 1024))
        {
            using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                using var s = entry.Open();
                var bytes = new MemoryStream();
                s.CopyTo(bytes);
                if (entry.FullName == BundleIndex.EntryName) indexes.Add(bytes.ToArray());
                else _entries.Add((entry.FullName, bytes.ToArray()));
            }
        }
        return indexes;
    }

    public override bool Run(byte[] input)
    {
        using (var file = new FileStream(_path, FileMode.Create))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            using (var s = zip.CreateEntry(BundleIndex.EntryName, CompressionLevel.NoCompression).Open()) s.Write(input);
            foreach (var (name, bytes) in _entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(bytes);
            }
        }
        return BundleLoads.LoadEverything(_path);
    }
}

internal static class BundleLoads
{
    /// <summary>Opens the bundle, loads each of its assets as any object and finds each scene, then unloads it all.</summary>
    public static bool LoadEverything(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null) return false;
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                bundle.Contains(name);
                bundle.LoadAsset(name, typeof(EngineObject));
                bundle.LoadAsset(name, typeof(Sprite));
            }
            foreach (var scene in bundle.GetAllScenePaths()) bundle.FindScene(scene);
        }
        finally
        {
            bundle.Unload(true);
        }
        return true;
    }
}

/// <summary>Template and scene documents: built, or refused (null) with an error; what was built is destroyed again.</summary>
public sealed class SceneDocumentTarget : FuzzTarget
{
    public override string Name => "template and scene documents";

    public override IEnumerable<byte[]> Seeds(Corpus corpus) => corpus.SampleFiles(".template").Concat(corpus.SampleFiles(".scene"));

    public override bool Run(byte[] input)
    {
        var roots = SceneDocument.ReadObjects(input, (_, _) => null, "fuzz");
        if (roots is null) return false;
        foreach (var root in roots) EngineObject.DestroyImmediate(root);
        return true;
    }
}

/// <summary>PNG images: decoded into the texture, or refused (false) with an error and the texture unchanged.</summary>
public sealed class PngTarget : FuzzTarget
{
    public override string Name => "PNG decoder";

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
        => corpus.SampleFiles(".png").Where(p => p.Length <= 64 * 1024).Concat(SeedImages.All());

    public override bool Run(byte[] input)
    {
        var texture = new Texture2D(2, 3);
        var loaded = texture.LoadImage(input);
        if (!loaded && (texture.Width, texture.Height) != (2, 3)) throw new ContractViolation("a refused image changed the texture");
        EngineObject.DestroyImmediate(texture);
        return loaded;
    }

    /// <summary>A deflate stream expands at most about 1032 times; a decoded image may hold 32 pixels a byte.</summary>
    public override long AllocationBudget(int inputLength) => (64L << 20) + 1032L * 32 * 4 * inputLength;
}

/// <summary>WAVE sounds as a bundle holds them: decoded, or refused (null) with an error.</summary>
public sealed class WaveTarget : FuzzTarget
{
    public override string Name => "WAVE reader";

    public override IEnumerable<byte[]> Seeds(Corpus corpus)
    {
        yield return TestMedia.Wav16([0, 1000, -1000, short.MaxValue, short.MinValue, 7], 2, 22050);
        yield return TestMedia.Wav(1, 8, 1, 8000, [0, 128, 255, 1, 2]);
        yield return TestMedia.Wav(1, 24, 1, 44100, [1, 2, 3, 4, 5, 6]);
        yield return TestMedia.Wav(1, 32, 2, 48000, new byte[16]);
        yield return TestMedia.Wav(3, 32, 1, 48000, BitConverter.GetBytes(0.5f).Concat(BitConverter.GetBytes(-1f)).ToArray());
    }

    public override bool Run(byte[] input)
    {
        var clip = AssetDecoder.Decode(AssetKind.Audio, "fuzz.wav", input, (_, _) => null);
        if (clip is null) return false;
        EngineObject.DestroyImmediate(clip);
        return true;
    }

    /// <summary>A sample of one byte decodes into a four-byte float.</summary>
    public override long AllocationBudget(int inputLength) => (64L << 20) + 8L * inputLength;
}

/// <summary>Small PNG images of every colour type and depth the decoder reads, with every row filter.</summary>
internal static class SeedImages
{
    public static IEnumerable<byte[]> All()
    {
        // Grey at 1, 2, 4 and 8 bits; palette at 1 and 8 bits with transparency; RGB with a colour key; grey with alpha.
        yield return Png(0, 1, 9, 3, [0b10110010, 0b10000000], null, "\0\u0001");
        yield return Png(0, 2, 5, 2, [0b00011011, 0b11000000], null, null);
        yield return Png(0, 4, 3, 2, [0x0F, 0x80], null, null);
        yield return Png(0, 8, 4, 4, [0, 64, 128, 255], null, "\0\u0040");
        yield return Png(3, 1, 8, 2, [0b10100101], [255, 0, 0, 0, 0, 255], "\u0080");
        yield return Png(3, 8, 3, 3, [0, 1, 2], [10, 20, 30, 40, 50, 60, 70, 80, 90], "\u0000\u00ff");
        yield return Png(2, 8, 3, 2, [1, 2, 3, 4, 5, 6, 7, 8, 9], null, "\0\u0004\0\u0005\0\u0006");
        yield return Png(4, 8, 2, 5, [9, 200, 100, 50], null, null);
        yield return Png(6, 8, 2, 2, [1, 2, 3, 4, 5, 6, 7, 8], null, null);
    }

    /// <summary>An image whose rows repeat <paramref name="row"/>, the row filter going round 0 to 4.</summary>
    private static byte[] Png(byte colorType, byte depth, int width, int height, byte[] row, byte[]? palette, string? transparency)
    {
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = (width * channels * depth + 7) / 8;
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte((byte)(y % 5));
            for (var x = 0; x < stride; x++) raw.WriteByte(row[x % row.Length]);
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colorType;
        Chunk(png, "IHDR", header);
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (transparency is not null) Chunk(png, "tRNS", transparency.Select(c => (byte)c).ToArray());
        Chunk(png, "tEXt", Encoding.ASCII.GetBytes("Comment\0seed"));
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        // The decoder does not check sums.
        s.Write([0, 0, 0, 0]);
    }
}
