using Core;
using Engine;
using Engine.Assets;

namespace REzivod.Map;

/// <summary>
/// The loading path the map data readers share: load a text asset through the asset loader, parse it into a new
/// object, hand it to the script's callback, give the asset's reference back. A missing asset, a parse error or an
/// error of the callback is logged through the engine log's exception path; the callback then does not run (or
/// has failed) and the reference is kept, as the readers have always done.
/// </summary>
internal static class MapDataReader
{
    public static void LoadBinary<T>(string resName, Action<T>? callback, Action<T, BinaryReader> deserialize) where T : new()
        => Game.AssetLoader.LoadAsset(resName, asset => Complete(resName, asset, callback, text =>
        {
            using var stream = new MemoryStream(text.Bytes, writable: false);
            using var reader = new BinaryReader(stream);
            var obj = new T();
            deserialize(obj, reader);
            return obj;
        }), EResourceType.Unknow);

    public static void LoadJson<T>(string resName, Action<T>? callback) where T : class
        => Game.AssetLoader.LoadAsset(resName, asset => Complete(resName, asset, callback, text => MapJson.Parse<T>(text.Text)),
            EResourceType.Unknow);

    private static void Complete<T>(string resName, EngineObject? asset, Action<T>? callback, Func<TextAsset, T> parse)
    {
        try
        {
            if (asset is not TextAsset text)
                throw new InvalidOperationException($"{typeof(T).Name}.Create: '{resName}' delivered {(asset is null ? "nothing" : "no text asset")}");
            var obj = parse(text);
            callback?.Invoke(obj);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
            return;
        }
        Game.AssetLoader.Unload(resName, null, -1);
    }
}

/// <summary>Reads counted blocks of the binary map files, refusing a count before it allocates more than the bytes left.</summary>
internal static class BinaryBlocks
{
    private const int Chunk = 64 * 1024;

    /// <summary>The bytes left in a seekable stream; the largest number when the stream cannot tell.</summary>
    public static long Remaining(BinaryReader reader)
        => reader.BaseStream.CanSeek ? Math.Max(0, reader.BaseStream.Length - reader.BaseStream.Position) : long.MaxValue;

    /// <summary>A count that must be at least 0 and whose elements of <paramref name="bytesEach"/> fit in what is left.</summary>
    public static int ReadCount(BinaryReader reader, string what, int bytesEach)
    {
        var count = reader.ReadInt32();
        CheckCount(reader, count, what, bytesEach);
        return count;
    }

    public static void CheckCount(BinaryReader reader, int count, string what, int bytesEach)
    {
        if (count < 0) throw new InvalidDataException($"the {what} count {count} is negative");
        var left = Remaining(reader);
        if ((long)count * bytesEach > left)
            throw new EndOfStreamException($"the {what} count {count} needs {(long)count * bytesEach} bytes, but {left} are left");
    }

    /// <summary>Up to <paramref name="count"/> bytes: as many as the data still holds, allocating only those.</summary>
    public static byte[] ReadAtMost(BinaryReader reader, int count)
    {
        if (count < 0) throw new InvalidDataException($"the byte count {count} is negative");
        if (reader.BaseStream.CanSeek) return reader.ReadBytes((int)Math.Min(count, Remaining(reader)));
        using var buffer = new MemoryStream();
        while (buffer.Length < count)
        {
            var part = reader.ReadBytes((int)Math.Min(Chunk, count - buffer.Length));
            if (part.Length == 0) break;
            buffer.Write(part);
        }
        return buffer.ToArray();
    }

    /// <summary>Exactly <paramref name="count"/> 16-bit values; the count was checked against what is left.</summary>
    public static short[] ReadInt16s(BinaryReader reader, int count)
    {
        CheckCount(reader, count, "16-bit value", 2);
        if (!reader.BaseStream.CanSeek)
        {
            // Without a length to check against, read in parts so a huge count fails before it allocates.
            var list = new List<short>();
            for (var i = 0; i < count; i++) list.Add(reader.ReadInt16());
            return list.ToArray();
        }
        var values = new short[count];
        for (var i = 0; i < count; i++) values[i] = reader.ReadInt16();
        return values;
    }
}
