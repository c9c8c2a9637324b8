namespace REzivod.Map;

/// <summary>Grid keys: a cell (x, z) packed into one 32-bit integer, x in the high half and z in the low half.</summary>
public static class MapCommonDef
{
    /// <summary>(x shifted left by 16) + z, wrapping in 32 bits.</summary>
    public static int GridKey(int x, int z) => unchecked((x << 16) + z);

    /// <summary>x = key shifted right by 16 (keeping the sign), z = the low 16 bits.</summary>
    public static void GetGridByKey(int key, out int x, out int z)
    {
        x = key >> 16;
        z = key & 0xFFFF;
    }
}
