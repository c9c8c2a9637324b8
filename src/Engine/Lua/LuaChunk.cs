using System.Text;

namespace Engine.Lua;

/// <summary>A module's code as a loader hands it to <c>require</c>: source text or precompiled bytes, and the chunk name its messages carry.</summary>
public readonly record struct LuaChunk(byte[] Bytes, string ChunkName)
{
    public static LuaChunk FromText(string text, string chunkName) => new(Encoding.UTF8.GetBytes(text), chunkName);
}

/// <summary>Finds a module by the name a script gave <c>require</c>; null when this loader does not hold it.</summary>
public delegate LuaChunk? LuaLoader(string moduleName);
