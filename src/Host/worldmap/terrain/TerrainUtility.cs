using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Lua;
using Engine.Physics;

namespace DIzezadEdazevuzo.TerrainMoudule;

/// <summary>
/// Operations over the engine's terrains for the editor framework: neighbours, index conversions, height queries,
/// block reads and writes of alpha maps and detail layers that run on into the right and top neighbours, prototypes,
/// the terrain under a point, the grid of active terrains and height seams. Rays use the layer "Terrain". Not
/// reachable from scripts. Main thread only.
/// </summary>
[ScriptHidden]
public static class TerrainUtility
{
    private const string TerrainLayerName = "Terrain";

    public static Terrain? Right(Terrain terrain) => terrain.RightNeighbor;

    public static Terrain? Top(Terrain terrain) => terrain.TopNeighbor;

    public static Terrain? Left(Terrain terrain) => terrain.LeftNeighbor;

    public static Terrain? Bottom(Terrain terrain) => terrain.BottomNeighbor;

    /// <summary>Heightmap column and row of the point; the far corner gives (resolution, resolution).</summary>
    public static Vector2Int GetHeightmapIndex(Terrain terrain, Vector3 point)
    {
        var r = Data(terrain).HeightmapResolution;
        return Index(terrain, point, r, r);
    }

    public static Vector2Int GetAlphaMapIndex(Terrain terrain, Vector3 point)
    {
        var data = Data(terrain);
        return Index(terrain, point, data.AlphamapWidth, data.AlphamapHeight);
    }

    public static Vector2Int GetDetialMapIndex(Terrain terrain, Vector3 point)
    {
        var data = Data(terrain);
        return Index(terrain, point, data.DetailWidth, data.DetailHeight);
    }

    private static Vector2Int Index(Terrain terrain, Vector3 point, int width, int height)
    {
        var p = terrain.GetPosition();
        var s = Data(terrain).Size;
        return new Vector2Int(EngineMath.ToIntNative((point.X - p.X) / s.X * width), EngineMath.ToIntNative((point.Z - p.Z) / s.Z * height));
    }

    /// <summary>The world point of heightmap sample (x, z) at normalised height <paramref name="y"/>.</summary>
    public static Vector3 GetIndexWorldPoint(Terrain terrain, int x, int z, float y)
    {
        var data = Data(terrain);
        var p = terrain.GetPosition();
        var s = data.Size;
        var steps = data.HeightmapResolution - 1;
        return new Vector3(s.X / steps * x + p.X, s.Y * y + p.Y, s.Z / steps * z + p.Z);
    }

    /// <summary>The surface height at the point, or with <paramref name="vertex"/> that of its heightmap sample, in world units.</summary>
    public static float GetPointHeight(Terrain terrain, Vector3 point, bool vertex)
    {
        if (!vertex) return terrain.SampleHeight(point);
        var index = GetHeightmapIndex(terrain, point);
        return Data(terrain).GetHeight(index.X, index.Y);
    }

    /// <summary>(x, the terrain's height there, z) and true; (0, 0, 0) and false without a terrain.</summary>
    public static bool GetPositionOnTerrain(Terrain? terrain, Vector3 pos, out Vector3 posOnTerrain)
    {
        if (terrain is null)
        {
            posOnTerrain = Vector3.Zero;
            return false;
        }
        posOnTerrain = new Vector3(pos.X, terrain.SampleHeight(pos), pos.Z);
        return true;
    }

    public static Vector3 GetPositionOnTerrain(Terrain? terrain, Vector3 pos)
    {
        GetPositionOnTerrain(terrain, pos, out var on);
        return on;
    }

    /// <summary>The hit of a ray straight down from 10,000 above the point on the layer "Terrain"; (0, 0, 0) and false on a miss.</summary>
    public static bool GetPositionOnTerrain(Vector3 pos, out Vector3 posOnTerrain)
    {
        if (Physics.Raycast(pos + new Vector3(0, 10000, 0), -Vector3.UnitY, out var hit, float.MaxValue, LayerMask.GetMask(TerrainLayerName)))
        {
            posOnTerrain = hit.Point;
            return true;
        }
        posOnTerrain = Vector3.Zero;
        return false;
    }

    public static Vector3 GetPositionOnTerrain(Vector3 pos)
    {
        Physics.Raycast(pos + new Vector3(0, 10000, 0), -Vector3.UnitY, out var hit, float.MaxValue, LayerMask.GetMask(TerrainLayerName));
        return hit.Collider is not null ? hit.Point : Vector3.Zero;
    }

    // ---- blocks that run on into the right and top neighbours ----

    /// <summary>
    /// The alpha-map block [rows, columns, layers]; all zeros read the whole map. A block past the right or top edge
    /// takes the rest from that neighbour (a missing one gives a smaller block); past both, the top strip comes only
    /// with the corner of the right neighbour's top neighbour.
    /// </summary>
    public static float[,,] GetAlphaMap(Terrain terrain, int xBase, int yBase, int width, int height)
    {
        var res = Data(terrain).AlphamapResolution;
        return Read(terrain, xBase, yBase, width, height, res, static (t, x, y, w, h) => Data(t).GetAlphamaps(x, y, w, h),
            static (a, b) => a.Concat0(b), static (a, b) => a.Concat1(b));
    }

    /// <summary>The detail layer's block [rows, columns], continued into neighbours as <see cref="GetAlphaMap"/>.</summary>
    public static int[,] GetDetailLayer(Terrain terrain, int xBase, int yBase, int width, int height, int layer)
    {
        var res = Data(terrain).DetailResolution;
        return Read(terrain, xBase, yBase, width, height, res, (t, x, y, w, h) => Data(t).GetDetailLayer(x, y, w, h, layer),
            static (a, b) => a.Concat0(b), static (a, b) => a.Concat1(b));
    }

    private static T Read<T>(Terrain terrain, int xBase, int yBase, int width, int height, int res, Func<Terrain, int, int, int, int, T> get,
        Func<T, T, T> joinRows, Func<T, T, T> joinColumns)
    {
        if (xBase + width + yBase + height == 0) return get(terrain, xBase, yBase, res, res);
        var ox = xBase + width - res;
        var oy = yBase + height - res;
        if (ox <= 0 && oy <= 0) return get(terrain, xBase, yBase, width, height);
        var right = terrain.RightNeighbor;
        var top = terrain.TopNeighbor;
        if (oy <= 0)
        {
            var own = get(terrain, xBase, yBase, res - xBase, height);
            return right is null ? own : joinColumns(own, get(right, 0, yBase, ox, height));
        }
        if (ox <= 0)
        {
            var own = get(terrain, xBase, yBase, width, res - yBase);
            return top is null ? own : joinRows(own, get(top, xBase, 0, width, oy));
        }
        var rows = get(terrain, xBase, yBase, res - xBase, res - yBase);
        if (right is not null) rows = joinColumns(rows, get(right, 0, yBase, ox, res - yBase));
        var corner = right?.TopNeighbor is { } rightTop ? get(rightTop, 0, 0, ox, oy) : default;
        // Without the top strip the corner has nothing to join: the own rows (and the right part) alone.
        if (corner is null || top is null) return rows;
        return joinRows(rows, joinColumns(get(top, xBase, 0, res - xBase, oy), corner));
    }

    /// <summary>Writes the alpha-map block at (xBase, yBase); the parts past the right and top edges go into the neighbours there, when present.</summary>
    public static void SetAlphaMap(Terrain terrain, float[,,] alphaMap, int xBase, int yBase)
    {
        ArgumentNullException.ThrowIfNull(alphaMap);
        var layers = alphaMap.GetLength(2);
        Write(terrain, alphaMap.GetLength(0), alphaMap.GetLength(1), xBase, yBase, Data(terrain).AlphamapResolution,
            (t, x, y, row, column, rows, columns) => Data(t).SetAlphamaps(x, y, alphaMap.GetPart(row, column, 0, rows, columns, layers)));
    }

    /// <summary>Writes the detail layer's block, continued into neighbours as <see cref="SetAlphaMap"/>.</summary>
    public static void SetDetailLayer(Terrain terrain, int[,] detailMap, int xBase, int yBase, int layer)
    {
        ArgumentNullException.ThrowIfNull(detailMap);
        Write(terrain, detailMap.GetLength(0), detailMap.GetLength(1), xBase, yBase, Data(terrain).DetailResolution,
            (t, x, y, row, column, rows, columns) => Data(t).SetDetailLayer(x, y, layer, detailMap.GetPart(row, column, rows, columns)));
    }

    private delegate void WritePart(Terrain target, int x, int y, int row, int column, int rows, int columns);

    private static void Write(Terrain terrain, int rows, int columns, int xBase, int yBase, int res, WritePart write)
    {
        var ox = xBase + columns - res;
        var oy = yBase + rows - res;
        var right = terrain.RightNeighbor;
        var top = terrain.TopNeighbor;
        if (ox <= 0 && oy <= 0)
        {
            write(terrain, xBase, yBase, 0, 0, rows, columns);
        }
        else if (oy <= 0)
        {
            write(terrain, xBase, yBase, 0, 0, rows, res - xBase);
            if (right is not null) write(right, 0, yBase, 0, res - xBase, rows, ox);
        }
        else if (ox <= 0)
        {
            write(terrain, xBase, yBase, 0, 0, res - yBase, columns);
            if (top is not null) write(top, xBase, 0, res - yBase, 0, oy, columns);
        }
        else
        {
            write(terrain, xBase, yBase, 0, 0, res - yBase, res - xBase);
            if (right is not null) write(right, 0, yBase, 0, res - xBase, res - yBase, ox);
            if (top is not null) write(top, xBase, 0, res - yBase, 0, oy, res - xBase);
            if (top?.RightNeighbor is { } topRight) write(topRight, 0, 0, res - yBase, res - xBase, oy, ox);
        }
    }

    // ---- prototypes and instances ----

    public static TreePrototype[] CreatTreePrototype(SceneObject[] treeObjs)
    {
        ArgumentNullException.ThrowIfNull(treeObjs);
        return treeObjs.Select(o => new TreePrototype { Prefab = o }).ToArray();
    }

    /// <summary>Grass billboards of the textures: widths 1 to 2, heights 0.2 to 0.8, noise spread 1, green when healthy and dry.</summary>
    public static DetailPrototype[] CreateDetailPrototype(Texture2D[] textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        var green = new Color(0, 1, 0, 1);
        return textures.Select(t => new DetailPrototype
        {
            PrototypeTexture = t,
            MinWidth = 1,
            MaxWidth = 2,
            MinHeight = 0.2f,
            MaxHeight = 0.8f,
            NoiseSpread = 1,
            HealthyColor = green,
            DryColor = green,
            RenderMode = DetailRenderMode.GrassBillboard,
        }).ToArray();
    }

    public static TreeInstance GetTreeInstance(int index) => new()
    {
        Position = Vector3.Zero,
        WidthScale = 1,
        HeightScale = 1,
        Rotation = 0,
        Color = Color32.White,
        LightmapColor = Color32.White,
        PrototypeIndex = index,
    };

    // ---- terrains under points and in a grid ----

    /// <summary>The steepness in degrees of the terrain under the point; 0 without one.</summary>
    public static float GetSeepness(Vector3 pos)
    {
        var terrain = GetTerrain(pos);
        if (terrain is null) return 0;
        var p = terrain.GetPosition();
        var s = Data(terrain).Size;
        return Data(terrain).GetSteepness((pos.X - p.X) / s.X, (pos.Z - p.Z) / s.Z);
    }

    /// <summary>The terrain hit by a ray down from 20,000 above the point on the layer "Terrain"; none on a miss.</summary>
    public static Terrain? GetTerrain(Vector3 pos)
    {
        var hit = Utility.SendRayDown(new Vector3(pos.X, pos.Y + 10000, pos.Z), LayerMask.GetMask(TerrainLayerName));
        if (hit.Collider is null && hit.Point == Vector3.Zero && hit.Normal == Vector3.Zero && hit.Distance == 0) return null;
        return hit.Collider?.GetComponent<Terrain>();
    }

    /// <summary>
    /// The active terrains in a grid [x index, z index] of tiles the size of the first one, each at its position
    /// rounded to whole tiles from the smallest; the largest position counts from 0. Empty cells where none lies.
    /// </summary>
    public static Terrain?[,] GetActiveTerrains()
    {
        var terrains = Terrain.ActiveTerrains;
        if (terrains.Length == 0) return new Terrain?[0, 0];
        var s = Data(terrains[0]).Size;
        var first = terrains[0].GetPosition();
        float maxX = 0, maxZ = 0, minX = first.X, minZ = first.Z;
        foreach (var t in terrains)
        {
            var p = t.GetPosition();
            maxX = MathF.Max(maxX, p.X);
            maxZ = MathF.Max(maxZ, p.Z);
            minX = MathF.Min(minX, p.X);
            minZ = MathF.Min(minZ, p.Z);
        }
        var grid = new Terrain?[(int)((s.X / 2 + (maxX - minX)) / s.X) + 1, (int)((s.Z / 2 + (maxZ - minZ)) / s.Z) + 1];
        foreach (var t in terrains)
        {
            var p = t.GetPosition();
            grid[(int)((s.X / 2 + (p.X - minX)) / s.X), (int)((s.Z / 2 + (p.Z - minZ)) / s.Z)] = t;
        }
        return grid;
    }

    /// <summary>
    /// Stitches height seams: each terrain of the grid takes its right neighbour's first column as its last and its
    /// bottom neighbour's last row as its first, cells visited x index by x index, then by z.
    /// </summary>
    /// <exception cref="InvalidOperationException">The grid's cell [0, 0] holds no terrain.</exception>
    public static void HandleConnect()
    {
        if (Terrain.ActiveTerrains.Length == 0) return;
        var grid = GetActiveTerrains();
        var origin = grid[0, 0] ?? throw new InvalidOperationException("TerrainUtility.HandleConnect: no terrain in the grid's cell [0, 0]");
        var n = Data(origin).HeightmapResolution;
        for (var x = 0; x < grid.GetLength(0); x++)
        {
            for (var z = 0; z < grid.GetLength(1); z++)
            {
                if (grid[x, z] is not { } terrain) continue;
                if (terrain.RightNeighbor is { } right) Data(terrain).SetHeights(n - 1, 0, Data(right).GetHeights(0, 0, 1, n));
                if (terrain.BottomNeighbor is { } bottom) Data(terrain).SetHeights(0, 0, Data(bottom).GetHeights(0, n - 1, n, 1));
            }
        }
    }

    private static TerrainData Data(Terrain terrain)
        => terrain.TerrainData ?? throw new InvalidOperationException($"the terrain on '{terrain.SceneObject.Name}' has no data");
}
