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
        lua.Expose(typeof(REzivod.Map.HeightData).Assembly, "REzivod", "DIzezadEdazevuzo", "");
        lua.Expose(typeof(SceneObject).Assembly, "Engine");
        return lua;
    }
}
