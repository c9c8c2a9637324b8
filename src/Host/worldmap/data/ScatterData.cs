namespace REzivod.Map;

/// <summary>The map's scatter grid (JSON): a value per grid key (<see cref="MapCommonDef.GridKey"/>). Main thread only.</summary>
public class ScatterData
{
    public long version;
    public int gridSize;
    public bool isGrid;
    public Dictionary<int, int>? data = new();

    /// <summary>Loads the asset, parses it and hands a new object to <paramref name="callback"/>; faults are logged and deliver nothing.</summary>
    public static void Create(string resName, Action<ScatterData>? callback) => MapDataReader.LoadJson(resName, callback);

    /// <summary>Stores the value of cell (x, z), replacing an earlier one; nothing without a map.</summary>
    public void SetData(int x, int z, int val)
    {
        if (data is not null) data[MapCommonDef.GridKey(x, z)] = val;
    }

    /// <summary>The value of cell (x, z); false with 0 when none is stored.</summary>
    public bool GetData(int x, int z, out int val)
    {
        val = 0;
        return data is not null && data.TryGetValue(MapCommonDef.GridKey(x, z), out val);
    }
}
