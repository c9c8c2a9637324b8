using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The index entry of a bundle file: what the bundle holds and where in the archive. Assets and scenes are listed
/// by their path, the name callers ask for.
/// </summary>
internal sealed class BundleIndex
{
    public const string EntryName = "index.json";
    public const int CurrentFormat = 1;

    public int format;
    public string? name;
    public List<BundleIndexEntry>? assets;
    public List<BundleIndexEntry>? scenes;

    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true, WriteIndented = true };

    public static BundleIndex? Parse(Stream utf8) => JsonSerializer.Deserialize<BundleIndex>(utf8, s_options);

    /// <summary>Reads an index of known length whole and parses it from memory, which costs less than parsing the stream.</summary>
    public static BundleIndex? Parse(Stream utf8, long length)
    {
        if (length is < 0 or > MaxBufferedLength) return Parse(utf8);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent((int)length);
        try
        {
            utf8.ReadExactly(buffer, 0, (int)length);
            return JsonSerializer.Deserialize<BundleIndex>(buffer.AsSpan(0, (int)length), s_options);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private const long MaxBufferedLength = 1 << 20;

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, s_options);
}

internal sealed class BundleIndexEntry
{
    /// <summary>The asset path, as the bundle mapping lists it.</summary>
    public string? path;

    /// <summary>One of <see cref="AssetKind"/>; scenes have none.</summary>
    public string? kind;

    /// <summary>The archive entry that holds the asset.</summary>
    public string? entry;
}
