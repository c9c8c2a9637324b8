namespace REzivod.Map;

/// <summary>
/// The map's item table: per uid a record of 32-bit elements — uid, template id, position x, y, z in thousandths,
/// then by count: 6 a scale, 8 a rotation, 9 a rotation and a scale (thousandths). Main thread only.
/// </summary>
public class MapItemsInfoData
{
    public Dictionary<int, int[]>? uid2Items;

    /// <summary>Loads the asset, parses it and hands a new object to <paramref name="callback"/>; faults are logged and deliver nothing.</summary>
    public static void Create(string resName, Action<MapItemsInfoData>? callback)
        => MapDataReader.LoadBinary<MapItemsInfoData>(resName, callback, static (d, r) => d.Deserialize(r));

    /// <summary>Reads the counted records, each under its element 0; counts beyond the data are refused before anything is allocated.</summary>
    /// <exception cref="EndOfStreamException">The data ends early, or a count is larger than what is left.</exception>
    /// <exception cref="InvalidDataException">A count is negative or a record has no elements.</exception>
    /// <exception cref="ArgumentException">Two records carry the same uid.</exception>
    public void Deserialize(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        // A record takes its element count and at least one element.
        var count = BinaryBlocks.ReadCount(reader, "item record", 8);
        var items = new Dictionary<int, int[]>(count);
        for (var i = 0; i < count; i++)
        {
            var n = BinaryBlocks.ReadCount(reader, "element", 4);
            if (n == 0) throw new InvalidDataException($"item record {i} has no elements");
            var record = new int[n];
            for (var k = 0; k < n; k++) record[k] = reader.ReadInt32();
            items.Add(record[0], record);
        }
        uid2Items = items;
    }

    /// <summary>Writes the record count, then each record (its count, then its elements) in the order they were added.</summary>
    public void Serialize(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var items = uid2Items;
        writer.Write(items?.Count ?? 0);
        if (items is null) return;
        foreach (var record in items.Values)
        {
            writer.Write(record.Length);
            foreach (var element in record) writer.Write(element);
        }
    }

    /// <summary>Element 1 of the record; −1 for an unknown uid.</summary>
    public int GetItemTemplateID(int uid) => uid2Items is not null && uid2Items.TryGetValue(uid, out var r) ? r[1] : -1;

    /// <summary>Elements 2, 3, 4 in thousandths; false (all 0) for an unknown uid.</summary>
    public bool GetItemPosition(int uid, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (uid2Items is null || !uid2Items.TryGetValue(uid, out var r)) return false;
        x = r[2] / 1000f;
        y = r[3] / 1000f;
        z = r[4] / 1000f;
        return true;
    }

    /// <summary>Elements 5, 6, 7 in thousandths; false (all 0) for an unknown uid or a record of 7 elements or fewer.</summary>
    public bool GetItemRotation(int uid, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (uid2Items is null || !uid2Items.TryGetValue(uid, out var r) || r.Length <= 7) return false;
        x = r[5] / 1000f;
        y = r[6] / 1000f;
        z = r[7] / 1000f;
        return true;
    }

    /// <summary>The last element in thousandths for records of exactly 6 or 9 elements; 1 otherwise.</summary>
    public float GetItemScale(int uid)
    {
        if (uid2Items is null || !uid2Items.TryGetValue(uid, out var r)) return 1f;
        return r.Length is 6 or 9 ? r[^1] / 1000f : 1f;
    }
}
