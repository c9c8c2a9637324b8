using Engine;
using Engine.Rendering;

namespace com.zolvane.pcg.toolshelf.enbedded.RM;

/// <summary>One pooled render texture and what it was made with.</summary>
public class RenderTarget
{
    public int width;
    public int height;
    public int depth;
    public RenderTextureFormat format;
    public RenderTextureReadWrite sampling;
    public int antiAliasing;
    public RenderTexture texture;
    public bool inUse;

    public RenderTarget(int w, int h) : this(w, h, 24) { }

    public RenderTarget(int w, int h, int depth) : this(w, h, depth, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Default, 1) { }

    public RenderTarget(int w, int h, int d, RenderTextureFormat f, RenderTextureReadWrite s, int aa)
    {
        texture = new RenderTexture(w, h, d, f, s) { AntiAliasing = aa };
        width = w;
        height = h;
        depth = d;
        format = f;
        sampling = s;
        antiAliasing = aa;
    }
}

/// <summary>The process-wide pool of render textures: a free one of the same six values, or a new one. Main thread only.</summary>
public class RenderTargetManager
{
    private static RenderTargetManager? instance;

    public List<RenderTarget> textures = new();

    public static RenderTargetManager GetInstance() => instance ??= new RenderTargetManager();

    public static RenderTexture GetNewTexture(int w, int h) => GetNewTexture(w, h, 24, RenderTextureFormat.ARGB32);

    public static RenderTexture GetNewTexture(int w, int h, int depth, RenderTextureFormat f) => GetNewTexture(w, h, depth, f, RenderTextureReadWrite.Default, 1);

    /// <summary>The first free entry, in order of creation, made with these values; else a new one. Marked in use.</summary>
    public static RenderTexture GetNewTexture(int w, int h, int depth, RenderTextureFormat f, RenderTextureReadWrite s, int aa)
    {
        var pool = GetInstance().textures;
        var entry = pool.Find(t => !t.inUse && t.width == w && t.height == h && t.depth == depth && t.format == f && t.sampling == s && t.antiAliasing == aa);
        if (entry is null)
        {
            entry = new RenderTarget(w, h, depth, f, s, aa);
            pool.Add(entry);
        }
        entry.inUse = true;
        return entry.texture;
    }

    /// <summary>Marks the texture's entry free; a texture not in the pool is ignored.</summary>
    public static void ReleaseTexture(RenderTexture rt)
    {
        var entry = GetInstance().textures.Find(t => t.texture == rt);
        if (entry is not null) entry.inUse = false;
    }

    /// <summary>Marks every entry free; nothing is destroyed.</summary>
    public static void ReleaseAll()
    {
        foreach (var entry in GetInstance().textures) entry.inUse = false;
    }

    /// <summary>Destroys the texture and drops its entry; a texture not in the pool is ignored.</summary>
    public static void DestroyTexture(RenderTexture rt)
    {
        var pool = GetInstance().textures;
        var entry = pool.Find(t => t.texture == rt);
        if (entry is null) return;
        EngineObject.DestroyImmediate(entry.texture);
        pool.Remove(entry);
    }

    /// <summary>Destroys the free entries' textures; an emptied pool is dropped, the next use makes a new one.</summary>
    public static void DestroyAllUnusedTextures()
    {
        var pool = GetInstance().textures;
        foreach (var entry in pool.Where(t => !t.inUse).ToList())
        {
            EngineObject.DestroyImmediate(entry.texture);
            pool.Remove(entry);
        }
        if (pool.Count == 0)
        {
            pool.Clear();
            instance = null;
        }
    }

    internal static void ResetForTests() => instance = null;
}
