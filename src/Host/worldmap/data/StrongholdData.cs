using Engine;

namespace REzivod.Map;

/// <summary>The map's stronghold table (JSON): strongholds by uid. Main thread only.</summary>
public class StrongholdData
{
    public int gridSize;
    public Dictionary<string, StrongholdSingleData>? strongholds = new();

    /// <summary>Loads the asset, parses it and hands a new object to <paramref name="callback"/>; faults are logged and deliver nothing.</summary>
    public static void Create(string resName, Action<StrongholdData>? callback) => MapDataReader.LoadJson(resName, callback);

    /// <summary>
    /// Writes the colour into <paramref name="colors"/> at every cell index of the stronghold's grids, in order; an
    /// unknown uid changes nothing.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">A cell index lies outside the array.</exception>
    public void SetColor(string uid, Color[] colors, float r, float g, float b, float a)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (strongholds is null || uid is null || !strongholds.TryGetValue(uid, out var stronghold) || stronghold?.grids is null) return;
        var color = new Color(r, g, b, a);
        foreach (var cell in stronghold.grids) colors[cell] = color;
    }
}

/// <summary>One stronghold: its cell, its configuration id and uuid, and the cells it covers in the scripts' colour array.</summary>
public class StrongholdSingleData
{
    public int x;
    public int y;
    public string? configId;
    public string? uuid;
    public List<int>? grids;
}
