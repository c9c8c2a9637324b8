using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace PowerUtilities;

/// <summary>CPU textures: blits into blocks, tiles, fills.</summary>
public static class Texture2DEx
{
    public const string FillTextureShaderName = "Hidden/FillTexture";

    public static Material? fillTextureMat;

    public static void BlitFrom(this Texture2D tex, Texture src, int destX = 0, int destY = 0, int blockWidth = -1, int blockHeight = -1, Material? mat = null)
        => GraphicsEx.Blit(src, tex, mat, destX, destY, blockWidth, blockHeight);

    /// <summary>The fill material, made once.</summary>
    /// <exception cref="InvalidOperationException">The shader is not registered.</exception>
    public static Material GetFillTextureMaterial()
        => fillTextureMat.IsAlive() ? fillTextureMat : fillTextureMat = new Material(Shader.Find(FillTextureShaderName)
                                                                                      ?? throw new InvalidOperationException($"no shader '{FillTextureShaderName}'"));

    /// <summary>
    /// Tiles of <paramref name="resolution"/> square, row by row, over the square of whole tiles from (0, 0) (the
    /// texture itself when it is no wider than a tile); heightmap tiles take one more row and column from the next
    /// tile, the last row and column of tiles keeping an opaque black edge.
    /// </summary>
    public static Texture2D[] SplitTexture(this Texture2D tex, int resolution, Action<float>? onProgress, bool isHeightmap,
        TextureFormat tileTextureFormat = TextureFormat.RGBA32, bool isMipChain = false, bool isLinear = true)
    {
        ArgumentNullException.ThrowIfNull(tex);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(resolution);
        if (resolution >= tex.Width) return [tex];
        var count = tex.Width / resolution;
        var side = resolution + (isHeightmap ? 1 : 0);
        var tiles = new Texture2D[count * count];
        var black = Enumerable.Repeat(new Color(0, 0, 0, 1), side * side).ToArray();
        for (var i = 0; i < count; i++)
        {
            for (var j = 0; j < count; j++)
            {
                var tile = new Texture2D(side, side, tileTextureFormat, isMipChain, isLinear);
                tile.SetPixels(black);
                var w = resolution + (isHeightmap && j < count - 1 ? 1 : 0);
                var h = resolution + (isHeightmap && i < count - 1 ? 1 : 0);
                tile.SetPixels(0, 0, w, h, tex.GetPixels(j * resolution, i * resolution, w, h));
                tile.Apply();
                tiles[i * count + j] = tile;
                onProgress?.Invoke((i * count + j + 1) / (float)(count * count));
            }
        }
        return tiles;
    }

    public static void Fill(this Texture2D tex, Color c) => tex.SetPixels(Enumerable.Repeat(c, tex.Width * tex.Height).ToArray());

    public static void FillRow(this Texture2D tex, Color c, int rowId) => tex.SetPixels(0, rowId, tex.Width, 1, Enumerable.Repeat(c, tex.Width).ToArray());

    public static void FillColumn(this Texture2D tex, Color c, int columnId) => tex.SetPixels(columnId, 0, 1, tex.Height, Enumerable.Repeat(c, tex.Height).ToArray());

    internal static void ResetForTests() => fillTextureMat = null;
}

/// <summary>Render textures read back to the CPU.</summary>
public static class GPUTools
{
    /// <summary>A new RGBA texture (with mipmaps) of <paramref name="source"/> drawn through the material at the size.</summary>
    public static Texture2D Render(int width, int height, Texture source, Material mat)
    {
        var rt = RenderTexture.GetTemporary(width, height);
        Graphics.Blit(source, rt, mat);
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: true, linear: false);
        var active = RenderTexture.Active;
        RenderTexture.Active = rt;
        texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        texture.Apply();
        RenderTexture.Active = active;
        RenderTexture.ReleaseTemporary(rt);
        return texture;
    }

    /// <summary>Reads the whole render texture into <paramref name="targetTex"/> (a new linear ARGB32 one when absent); not uploaded; no target stays active.</summary>
    public static void ReadRenderTexture(RenderTexture? sourceTex, ref Texture2D? targetTex)
    {
        if (sourceTex is null) return;
        targetTex ??= new Texture2D(sourceTex.Width, sourceTex.Height, TextureFormat.ARGB32, mipChain: false, linear: true);
        RenderTexture.Active = sourceTex;
        targetTex.ReadPixels(new Rect(0, 0, sourceTex.Width, sourceTex.Height), 0, 0, false);
        RenderTexture.Active = null;
    }

    /// <summary>
    /// Reads the render texture back next frame and hands <paramref name="onDone"/> its PNG. The byte count per pixel
    /// must be the format's (logged, and nothing read, when it is not); a failed read calls nothing.
    /// </summary>
    public static void AsyncGPUReadRenderTexture(RenderTexture? rt, int pixelByteCount = 4, Action<byte[]>? onDone = null)
    {
        if (onDone is null || rt is null) return;
        if (pixelByteCount != rt.BytesPerPixel)
        {
            EngineLog.LogError($"GPUTools: {pixelByteCount} bytes a pixel do not fit {rt.Format} ({rt.BytesPerPixel}); nothing is read");
            return;
        }
        // Zeroed, so nothing of earlier memory can reach the file.
        var buffer = new byte[pixelByteCount * rt.Width * rt.Height];
        var format = rt.Format;
        int width = rt.Width, height = rt.Height;
        AsyncGPUReadback.RequestIntoArray(buffer, rt, 0, request =>
        {
            if (request.HasError) return;
            onDone(ImageConversion.EncodeArrayToPNG(buffer, format, width, height));
        });
    }
}
