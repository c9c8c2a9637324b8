using Engine;

namespace REzivod.Map;

/// <summary>
/// A grid of cells that serves as a value grid (a byte or a 16-bit value per cell) or as a bit grid
/// (<see cref="value"/> bits per cell in the byte array). Value operations take the byte array when
/// <see cref="value"/> is below 256, else the 16-bit array; the reader also takes bytes for merged grids, which
/// the bit operations serve. Faults are logged at error level and answered with −1 or false. Main thread only.
/// </summary>
public class BitMapData
{
    public long version;
    public int gridSize;
    public int gridColCount;
    public bool merge;
    public short value;
    public int rawDataLength;
    public byte[]? b_rawDatas;
    public short[]? s_rawDatas;

    /// <summary>Loads the asset, parses it and hands a new object to <paramref name="callback"/>; faults are logged and deliver nothing.</summary>
    public static void Create(string resName, Action<BitMapData>? callback)
        => MapDataReader.LoadBinary<BitMapData>(resName, callback, static (d, r) => d.Deserialize(r));

    /// <summary>
    /// Reads the header, then the cells: bytes when merged or <see cref="value"/> is below 256 (a shorter byte block
    /// than <see cref="rawDataLength"/> is kept as it is), else 16-bit cells, which must all be there.
    /// </summary>
    /// <exception cref="EndOfStreamException">The data ends early, or 16-bit cells are more than the bytes left.</exception>
    /// <exception cref="InvalidDataException">The cell count is negative.</exception>
    public void Deserialize(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var v = reader.ReadInt64();
        var size = reader.ReadInt32();
        var merged = reader.ReadByte() != 0;
        var bits = reader.ReadInt16();
        var cols = reader.ReadInt32();
        var length = reader.ReadInt32();
        byte[]? bytes = null;
        short[]? cells = null;
        if (merged || bits < 256) bytes = BinaryBlocks.ReadAtMost(reader, length);
        else cells = BinaryBlocks.ReadInt16s(reader, length);
        version = v;
        gridSize = size;
        merge = merged;
        value = bits;
        gridColCount = cols;
        rawDataLength = length;
        b_rawDatas = bytes;
        s_rawDatas = cells;
    }

    /// <summary>Writes the header from the fields, then the byte array, or else the 16-bit array, at their own lengths.</summary>
    public void Serialize(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(version);
        writer.Write(gridSize);
        writer.Write((byte)(merge ? 1 : 0));
        writer.Write(value);
        writer.Write(gridColCount);
        writer.Write(rawDataLength);
        if (b_rawDatas is not null)
        {
            writer.Write(b_rawDatas);
        }
        else if (s_rawDatas is not null)
        {
            foreach (var cell in s_rawDatas) writer.Write(cell);
        }
    }

    public BitMapData DeepCopy() => new()
    {
        version = version,
        gridSize = gridSize,
        gridColCount = gridColCount,
        merge = merge,
        value = value,
        rawDataLength = rawDataLength,
        b_rawDatas = (byte[]?)b_rawDatas?.Clone(),
        s_rawDatas = (short[]?)s_rawDatas?.Clone(),
    };

    /// <summary>Bit <see cref="value"/> × (x + y × columns) of the byte array, counted from bit 0 of byte 0.</summary>
    public bool GetBitValue(int gridPosX, int gridPosY)
    {
        if (!FindBit(gridPosX, gridPosY, out var byteIndex, out var bit)) return false;
        return (b_rawDatas![byteIndex] & (1 << bit)) != 0;
    }

    /// <summary>Sets or clears that one bit; false after the same faults as <see cref="GetBitValue"/>.</summary>
    public bool SetBitValue(int gridPosX, int gridPosY, bool newValue)
    {
        if (!FindBit(gridPosX, gridPosY, out var byteIndex, out var bit)) return false;
        var bytes = b_rawDatas!;
        if (newValue) bytes[byteIndex] = (byte)(bytes[byteIndex] | (1 << bit));
        else bytes[byteIndex] = (byte)(bytes[byteIndex] & ~(1 << bit));
        return true;
    }

    private bool FindBit(int x, int y, out int byteIndex, out int bit)
    {
        var b = unchecked(value * (x + y * gridColCount));
        byteIndex = b / 8;
        bit = b % 8;
        if (b_rawDatas is null)
        {
            EngineLog.LogError("b_rawDatas is null");
            return false;
        }
        if (b < 0 || byteIndex >= rawDataLength)
        {
            EngineLog.LogError(OutOfRange(b < 0 ? b : byteIndex));
            return false;
        }
        return true;
    }

    /// <summary>The cell x + y × columns: a byte as 0..255 when <see cref="value"/> is below 256, else the 16-bit cell; −1 after a logged fault.</summary>
    public short GetValue(int gridPosX, int gridPosY)
    {
        if (!FindCell(gridPosX, gridPosY, out var index)) return -1;
        return value < 256 ? b_rawDatas![index] : s_rawDatas![index];
    }

    /// <summary>Stores the cell (a byte cell takes the low 8 bits); false after the faults of <see cref="GetValue"/>.</summary>
    public bool SetValue(int gridPosX, int gridPosY, short newValue)
    {
        if (!FindCell(gridPosX, gridPosY, out var index)) return false;
        if (value < 256) b_rawDatas![index] = unchecked((byte)newValue);
        else s_rawDatas![index] = newValue;
        return true;
    }

    private bool FindCell(int x, int y, out int index)
    {
        index = unchecked(x + y * gridColCount);
        if (index < 0 || index >= rawDataLength)
        {
            EngineLog.LogError(OutOfRange(index));
            return false;
        }
        if (value < 256 ? b_rawDatas is null : s_rawDatas is null)
        {
            EngineLog.LogError(value < 256 ? "b_rawDatas is null" : "s_rawDatas is null");
            return false;
        }
        return true;
    }

    private string OutOfRange(int index) => $"dataIndex {index} is out of range (rawDataLength {rawDataLength})";
}
