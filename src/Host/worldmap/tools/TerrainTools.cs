using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Lua;
using Engine.Physics;
using Engine.Rendering;

namespace PowerUtilities;

/// <summary>Meshes and maps made from terrains, and grids of terrains made from heightmaps.</summary>
public static class TerrainTools
{
    /// <summary>The renderer takes the terrain's material and lightmap fields.</summary>
    public static void CopyFromTerrain(this MeshRenderer mr, Terrain terrain)
    {
        ArgumentNullException.ThrowIfNull(mr);
        ArgumentNullException.ThrowIfNull(terrain);
        mr.SharedMaterial = terrain.MaterialTemplate;
        mr.LightmapIndex = terrain.LightmapIndex;
        mr.LightmapScaleOffset = terrain.LightmapScaleOffset;
        mr.RealtimeLightmapIndex = terrain.RealtimeLightmapIndex;
        mr.RealtimeLightmapScaleOffset = terrain.RealtimeLightmapScaleOffset;
    }

    /// <summary>
    /// A texture of <paramref name="baseMapSize"/> square (not uploaded): each pixel the alpha-map weights times the
    /// layers' diffuse textures, sampled bilinearly at their tiling.
    /// </summary>
    public static Texture2D GetBlendSplatMap(this Terrain terrain, int baseMapSize = 1024)
    {
        var data = terrain.TerrainData ?? throw new InvalidOperationException("the terrain has no data");
        var texture = new Texture2D(baseMapSize, baseMapSize, TextureFormat.RGBA32, mipChain: true, linear: false);
        var layers = data.TerrainLayers;
        int aw = data.AlphamapWidth, ah = data.AlphamapHeight;
        var alphas = data.GetAlphamaps(0, 0, aw, ah);
        var size = data.Size;
        var pixels = new Color[baseMapSize * baseMapSize];
        for (var j = 0; j < baseMapSize; j++)
        {
            for (var i = 0; i < baseMapSize; i++)
            {
                var row = (int)(j / (float)baseMapSize * ah);
                var column = (int)(i / (float)baseMapSize * aw);
                var sum = Vector4.Zero;
                for (var k = 0; k < layers.Length; k++)
                {
                    var layer = layers[k];
                    if (layer?.DiffuseTexture is not { } diffuse) continue;
                    var c = diffuse.GetPixelBilinear(i / (float)baseMapSize * size.X / layer.TileSize.X, j / (float)baseMapSize * size.Z / layer.TileSize.Y);
                    sum += alphas[row, column, k] * new Vector4(c.R, c.G, c.B, c.A);
                }
                pixels[j * baseMapSize + i] = new Color(sum.X, sum.Y, sum.Z, sum.W);
            }
        }
        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>Writes the PNG of the blended splat map (1024 square) to the file, replacing it. Not reachable from scripts.</summary>
    [ScriptHidden]
    public static void ExtractAlphaMapToPNG(this Terrain terrain, string path) => File.WriteAllBytes(path, terrain.GetBlendSplatMap(1024).EncodeToPNG());

    /// <summary>
    /// The terrain's surface as one mesh (every <paramref name="resScale"/>-th sample), drawn by a new object
    /// "Terrain Mesh" under <paramref name="paretTr"/> with the terrain's material and lightmap fields.
    /// </summary>
    public static Mesh GenerateWhole(this Terrain terrain, Transform? paretTr, int resScale = 1)
    {
        var data = terrain.TerrainData ?? throw new InvalidOperationException("the terrain has no data");
        var r = data.HeightmapResolution;
        var n = (r - 1) / resScale + 1;
        var q = (r - 1) / resScale;
        var scale = data.HeightmapScale;
        var vertices = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < n; k++)
            {
                vertices[i * n + k] = new Vector3(scale.X * resScale * k, data.GetHeight(k * resScale, i * resScale), scale.Z * resScale * i);
                uv[i * n + k] = new Vector2(resScale / (float)(r - 1) * k, resScale / (float)(r - 1) * i);
            }
        }
        var mesh = Build(vertices, uv, Quads(n, q, q));
        var obj = new SceneObject("Terrain Mesh");
        obj.Transform.SetParent(paretTr, worldPositionStays: false);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().CopyFromTerrain(terrain);
        return mesh;
    }

    /// <summary>
    /// The mesh of a square tile (x0, y0, width, height) of the heightmap, every <paramref name="resScale"/>-th
    /// sample, at the samples' own positions; UVs place it in a grid of tiles of step width − 1.
    /// </summary>
    public static Mesh GenerateTileMesh(this Terrain terrain, RectInt heightmapRect, int resScale)
    {
        var data = terrain.TerrainData ?? throw new InvalidOperationException("the terrain has no data");
        var r = data.HeightmapResolution;
        var scale = data.HeightmapScale;
        int x0 = heightmapRect.X, y0 = heightmapRect.Y, width = heightmapRect.Width, height = heightmapRect.Height;
        var columns = (width - 1) / resScale + 1;
        var rows = (height - 1) / resScale + 1;
        var w1 = width - 1;
        var tiles = r / w1;
        var step = resScale / (float)(tiles * w1);
        var vertices = new Vector3[columns * rows];
        var uv = new Vector2[columns * rows];
        for (var row = 0; row < rows; row++)
        {
            for (var c = 0; c < columns; c++)
            {
                int sx = x0 + c * resScale, sz = y0 + row * resScale;
                vertices[row * columns + c] = new Vector3(scale.X * sx, data.GetHeight(sx, sz), scale.Z * sz);
                uv[row * columns + c] = new Vector2((x0 / w1) / (float)tiles + step * c, (y0 / (height - 1)) / (float)tiles + step * row);
            }
        }
        var q = w1 / resScale;
        return Build(vertices, uv, Quads(columns, q, q));
    }

    private static int[] Quads(int n, int quadsX, int quadsZ)
    {
        var triangles = new int[quadsX * quadsZ * 6];
        var t = 0;
        for (var i = 0; i < quadsZ; i++)
        {
            for (var k = 0; k < quadsX; k++)
            {
                var g = i * n + k;
                triangles[t++] = g;
                triangles[t++] = g + n;
                triangles[t++] = g + n + 1;
                triangles[t++] = g;
                triangles[t++] = g + n + 1;
                triangles[t++] = g + 1;
            }
        }
        return triangles;
    }

    private static Mesh Build(Vector3[] vertices, Vector2[] uv, int[] triangles)
    {
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32 };
        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }

    /// <summary>
    /// Replaces the root's children with "Terrains": a terrain per heightmap ("Terrain Tile [column,row]"), rows of
    /// <paramref name="countInRow"/>, each of <paramref name="terrainSize"/> at its place in the grid, with a collider.
    /// </summary>
    public static List<Terrain>? GenerateTerrainsByHeightmaps(Transform rootTr, List<Texture2D>? heightmaps, int countInRow, Vector3 terrainSize, Material? materialTemplate)
    {
        ArgumentNullException.ThrowIfNull(rootTr);
        if (heightmaps is null) return null;
        for (var c = rootTr.ChildCount - 1; c >= 0; c--) EngineObject.DestroyImmediate(rootTr.GetChild(c).SceneObject);
        var group = new SceneObject("Terrains");
        group.Transform.SetParent(rootTr, worldPositionStays: false);
        var terrains = new List<Terrain>();
        var rows = (heightmaps.Count + countInRow - 1) / countInRow;
        var next = 0;
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < countInRow && next < heightmaps.Count; j++)
            {
                var tile = new SceneObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Terrain Tile [{0},{1}]", j, i));
                var terrain = tile.AddComponent<Terrain>();
                var data = new TerrainData();
                terrain.TerrainData = data;
                data.ApplyHeightmap(heightmaps[next++]);
                data.Size = terrainSize;
                tile.Transform.SetParent(group.Transform);
                tile.Transform.Position = new Vector3(terrainSize.X * j, 0, terrainSize.Z * i);
                tile.AddComponent<TerrainCollider>().TerrainData = data;
                terrain.MaterialTemplate = materialTemplate;
                terrains.Add(terrain);
            }
        }
        return terrains;
    }

    /// <summary>Links a grid of terrains, row by row from −z, each to its neighbours on the four sides.</summary>
    public static void AutoSetNeighbours(Terrain[]? terrains, int tilesX, int tilesZ)
    {
        if (terrains is null || terrains.Length == 0) return;
        for (var i = 0; i < tilesZ; i++)
        {
            for (var j = 0; j < tilesX; j++)
            {
                var index = i * tilesX + j;
                terrains[index].SetNeighbors(
                    j > 0 ? terrains[index - 1] : null,
                    i < tilesZ - 1 ? terrains[index + tilesX] : null,
                    j < tilesX - 1 ? terrains[index + 1] : null,
                    i > 0 ? terrains[index - tilesX] : null);
            }
        }
    }

    /// <summary>Sets nothing: logs the neighbour indices of each full row's tiles, whatever the edges.</summary>
    public static void AutoSetNeighbours(Terrain[] terrains, int countInRow)
    {
        ArgumentNullException.ThrowIfNull(terrains);
        for (var row = 0; row < terrains.Length / countInRow; row++)
        {
            for (var column = 0; column < countInRow; column++)
            {
                var id = row * countInRow + column;
                EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "id:{0},r:{1},b:{2},l:{3},t:{4}",
                    id, id + 1, id - countInRow, id - 1, id + countInRow));
            }
        }
    }
}
