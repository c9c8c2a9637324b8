namespace REzivod.Map;

/// <summary>A map's sizes, filled and read by the scripts.</summary>
public class MapBaseData
{
    public int mapId;
    public int mapWidth;
    public int mapHeight;
    public int terrainExpandWidth;
    public int terrainExpandHeight;
}
