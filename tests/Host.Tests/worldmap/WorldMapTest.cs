using Engine;
using Engine.Assets;
using Engine.Lua;
using Host.Tests.resources;

namespace Host.Tests.worldmap;

/// <summary>Host statics, a test back-end behind the asset loader, and helpers for map data in memory.</summary>
public abstract class WorldMapTest : HostTest
{
    internal readonly LoaderTestBackEnd BackEnd;

    protected WorldMapTest() => BackEnd = LoaderTestBackEnd.Install();

    /// <summary>A text asset of the bytes, registered under the path.</summary>
    protected void AddText(string path, byte[] bytes) => BackEnd.Assets[path] = new TextAsset(Path.GetFileNameWithoutExtension(path), bytes);

    protected void AddText(string path, string text) => AddText(path, System.Text.Encoding.UTF8.GetBytes(text));

    protected static byte[] Bytes(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream)) write(writer);
        return stream.ToArray();
    }

    protected static BinaryReader Reader(byte[] bytes) => new(new MemoryStream(bytes));

    protected IEnumerable<string> Errors => Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message);

    /// <summary>A Lua environment that sees the engine and the host.</summary>
    protected static LuaEnv NewLua()
    {
        var lua = new LuaEnv();
        lua.Expose(typeof(REzivod.Map.HeightData).Assembly, "REzivod", "DIzezadEdazevuzo", "PowerUtilities", "");
        lua.Expose(typeof(SceneObject).Assembly, "Engine");
        return lua;
    }
}

/// <summary>Flat ground on the layer "terrain" for the snapping service's rays.</summary>
internal static class TestGround
{
    public const int TerrainLayer = 8;

    /// <summary>A terrain with its collider from (0, 0, 0) to (size, height, size), its heights all at <paramref name="level"/>.</summary>
    public static Engine.Terrain Flat(float level, float size = 100f, float height = 10f, int resolution = 17)
    {
        var data = new Engine.TerrainData { HeightmapResolution = resolution, Size = new System.Numerics.Vector3(size, height, size) };
        var heights = new float[resolution, resolution];
        for (var y = 0; y < resolution; y++)
        {
            for (var x = 0; x < resolution; x++) heights[y, x] = level / height;
        }
        data.SetHeights(0, 0, heights);
        var obj = new Engine.SceneObject("ground") { Layer = TerrainLayer };
        var terrain = obj.AddComponent<Engine.Terrain>();
        terrain.TerrainData = data;
        obj.AddComponent<Engine.Physics.TerrainCollider>();
        return terrain;
    }
}
