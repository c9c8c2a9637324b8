using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace PowerUtilities;

public static partial class TerrainDataEx
{
    /// <summary>The height scale of a texture blitted into a heightmap: a texture value of 1 is (almost) the full height.</summary>
    public const float normalizedHeightScale = 0.49996185302734375f;

    public const string BlitHeightmapShaderName = "Hidden/Terrain/BlitTextureToHeightmap";

    /// <summary>The heightmap from the texture: the resolution becomes its width, then <see cref="BlitToHeightmap"/>.</summary>
    public static void ApplyHeightmap(this TerrainData td, Texture2D? heightmap)
    {
        ArgumentNullException.ThrowIfNull(td);
        if (heightmap is null) return;
        td.HeightmapResolution = heightmap.Width;
        td.BlitToHeightmap(heightmap);
    }

    /// <summary>Draws the texture into the heightmap texture through the blit shader, then brings the heights up to date.</summary>
    public static void BlitToHeightmap(this TerrainData td, Texture heightmap)
    {
        ArgumentNullException.ThrowIfNull(td);
        var mat = GetBlitHeightmapMaterial();
        mat.SetFloat("_Height_Offset", 0);
        mat.SetFloat("_Height_Scale", normalizedHeightScale);
        Graphics.Blit(heightmap, td.HeightmapTexture, mat);
        var r = td.HeightmapResolution;
        td.DirtyHeightmapRegion(new RectInt(0, 0, r, r), TerrainHeightmapSyncControl.HeightAndLod);
    }

    /// <summary>The heights from the red channel of a square readable texture, made linear, its width the block's side.</summary>
    public static void SetHeights(this TerrainData td, Texture2D? heightmap)
    {
        ArgumentNullException.ThrowIfNull(td);
        if (heightmap is null) return;
        var n = heightmap.Width;
        var pixels = heightmap.GetPixels(0, 0, n, n);
        var block = new float[n, n];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++) block[i, j] = GammaToLinear(pixels[i * n + j].R);
        }
        td.SetHeights(0, 0, block);
    }

    private static float GammaToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>A new material of the heightmap blit shader at every call.</summary>
    /// <exception cref="InvalidOperationException">The shader is not registered.</exception>
    public static Material GetBlitHeightmapMaterial()
        => new(Shader.Find(BlitHeightmapShaderName) ?? throw new InvalidOperationException($"no shader '{BlitHeightmapShaderName}'"));

    /// <summary>
    /// A new heightmap resolution that keeps the surface: sample i of the new map reads the old one at
    /// i × (old − 1) / (new − 1), bilinear; the holes are carried over point by point; the world size stays.
    /// </summary>
    public static void ResizeHeightmap(this TerrainData terrainData, int resolution)
    {
        ArgumentNullException.ThrowIfNull(terrainData);
        var active = RenderTexture.Active;
        var old = terrainData.HeightmapResolution;
        var heights = terrainData.HeightmapTexture;
        var heightsCopy = RenderTexture.GetTemporary(heights.Descriptor);
        Graphics.Blit(heights, heightsCopy);
        var holes = terrainData.HolesTexture;
        var holesCopy = RenderTexture.GetTemporary(holes.Width, holes.Height, 0, holes.Format);
        Graphics.Blit(holes, holesCopy);

        var size = terrainData.Size;
        terrainData.HeightmapResolution = resolution;
        terrainData.Size = size;

        var s = (old - 1f) / (resolution - 1f) / old * resolution;
        var o = 0.5f / old - (old - 1f) / (resolution - 1f) / old * 0.5f;
        heightsCopy.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(heightsCopy, terrainData.HeightmapTexture, new Vector2(s, s), new Vector2(o, o));
        holesCopy.FilterMode = FilterMode.Point;
        var newHoles = terrainData.HolesTexture;
        Graphics.Blit(holesCopy, newHoles);
        RenderTexture.ReleaseTemporary(heightsCopy);
        RenderTexture.ReleaseTemporary(holesCopy);
        RenderTexture.Active = active;

        terrainData.DirtyHeightmapRegion(new RectInt(0, 0, resolution, resolution), TerrainHeightmapSyncControl.HeightAndLod);
        terrainData.DirtyTextureRegion(TerrainData.HolesTextureName, new RectInt(0, 0, newHoles.Width, newHoles.Height), false);
    }

    /// <summary>A 16-bit linear texture of the heightmap texture (half heights), of the side given or the resolution minus 1.</summary>
    public static Texture2D GetHeightmap(this TerrainData td, int resolution = -1)
    {
        ArgumentNullException.ThrowIfNull(td);
        if (resolution <= 0) resolution = td.HeightmapResolution - 1;
        var texture = new Texture2D(resolution, resolution, TextureFormat.R16, mipChain: false, linear: true);
        GraphicsEx.Blit(td.HeightmapTexture, texture, null, 0, 0, resolution, resolution);
        return texture;
    }
}
