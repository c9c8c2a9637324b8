using Engine;

namespace REzivod.Map;

/// <summary>
/// The map's height grid: packed 16-bit heights row after row, <see cref="gridColCount"/> cells a row, each cell
/// <see cref="gridSize"/> world units wide. Main thread only.
/// </summary>
public class HeightData
{
    public int gridColCount;
    public int gridSize;
    public short[]? rawDatas;

    /// <summary>Loads the asset, parses it and hands a new object to <paramref name="callback"/>; faults are logged and deliver nothing.</summary>
    public static void Create(string resName, Action<HeightData>? callback)
        => MapDataReader.LoadBinary<HeightData>(resName, callback, static (d, r) => d.Deserialize(r));

    /// <summary>Reads the column count, cell size and counted heights; a count beyond the data is refused before anything is allocated.</summary>
    /// <exception cref="EndOfStreamException">The data ends early or the count is larger than what is left.</exception>
    /// <exception cref="InvalidDataException">The count is negative.</exception>
    public void Deserialize(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var cols = reader.ReadInt32();
        var size = reader.ReadInt32();
        var count = reader.ReadInt32();
        var heights = BinaryBlocks.ReadInt16s(reader, count);
        gridColCount = cols;
        gridSize = size;
        rawDatas = heights;
    }

    /// <summary>
    /// The height of the cell under a world point: column floor(x ÷ size), row floor(y ÷ size), index column +
    /// columns × row (columns are not checked against the row). An index outside the data logs
    /// "invalid gridIndex:" with the index and answers −1.
    /// </summary>
    public float GetHeight(float posX, float posY)
    {
        var column = (int)MathF.Floor(posX / gridSize);
        var row = (int)MathF.Floor(posY / gridSize);
        var index = unchecked(column + gridColCount * row);
        var data = rawDatas;
        if (data is not null && index >= 0 && index < data.Length) return Unpack(data[index]);
        EngineLog.LogError("invalid gridIndex:" + index);
        return -1f;
    }

    /// <summary>Low 10 bits: thousandths; top 6 bits: the signed whole part.</summary>
    public static float Unpack(short value) => (value & 1023) / 1000f + (value >> 10);

    /// <summary>The whole part (toward zero) times 1024 plus the thousandths (toward zero), in 16 bits.</summary>
    public static short Pack(float height)
    {
        var whole = (int)height;
        var thousandths = (int)((height - whole) * 1000f);
        return unchecked((short)(thousandths + whole * 1024));
    }
}
