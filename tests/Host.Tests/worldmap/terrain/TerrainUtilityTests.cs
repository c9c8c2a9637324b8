/*
 * Checks TerrainUtility against small terrains built in code, so that a wrong texel, index or
 * height points to its tile and place. Tile makes one terrain whose texels carry a code number,
 * and Layout sets four of them in a square with only the links a case names. The block tests read
 * or write past the first tile's edge and work out the expected code from global coordinates. The
 * rest place terrains by position and check index conversion, ray queries, the grid of active
 * terrains and the joining of seams.
 */
using System.Numerics;
using DIzezadEdazevuzo.TerrainMoudule;
using Engine;
using Engine.Physics;

namespace Host.Tests.worldmap.terrain;

public sealed class TerrainUtilityTests : WorldMapTest
{
    private const int Res = 16;

    /// <summary>A terrain at the position with one layer (and one detail layer) of 16 texels a side, each texel encoding its terrain and place.</summary>
    private static Terrain Tile(int id, float x, float z, float side = 100, int heights = 17)
    {
        var data = new TerrainData { HeightmapResolution = heights, Size = new Vector3(side, 10, side), AlphamapResolution = Res };
        data.TerrainLayers = [new TerrainLayer("l")];
        data.DetailPrototypes = [new DetailPrototype()];
        data.SetDetailResolution(Res, 8);
        var alphas = new float[Res, Res, 1];
        var details = new int[Res, Res];
        for (var r = 0; r < Res; r++)
        {
            // The chained assignment puts one code into both maps. Codes stay in the thousands, so
            // a float holds them exactly and the cast back loses nothing.
            for (var c = 0; c < Res; c++) details[r, c] = (int)(alphas[r, c, 0] = Code(id, c, r));
        }
        data.SetAlphamaps(0, 0, alphas);
        data.SetDetailLayer(0, 0, 0, details);
        var obj = Terrain.CreateTerrainGameObject(data);
        obj.Name = "tile" + id;
        obj.Layer = LayerMask.ToolTerrainLayer;
        obj.Transform.Position = new Vector3(x, 0, z);
        return obj.GetComponent<Terrain>()!;
    }

    /// <summary>
    /// Row-major place plus 1000 per id. A tile has 256 texels, so places 0 to 255 never reach the
    /// next id: texel (1, 3) of tile 2 is 2000 + 48 + 1 = 2049.
    /// </summary>
    private static int Code(int id, int x, int y) => id * 1000 + y * Res + x;

    /// <summary>Tiles 1 (own), 2 (right), 3 (top), 4 (top right), linked as the layout says.</summary>
    private static Terrain[] Layout(string links)
    {
        Terrain own = Tile(1, 0, 0), right = Tile(2, 100, 0), top = Tile(3, 0, 100), corner = Tile(4, 100, 100);
        own.SetNeighbors(null, links.Contains('T') ? top : null, links.Contains('R') ? right : null, null);
        // The corner: the right neighbour's top for reads, the top neighbour's right for writes.
        if (links.Contains('C'))
        {
            right.SetNeighbors(null, corner, null, null);
            top.SetNeighbors(null, null, corner, null);
        }
        return [own, right, top, corner];
    }

    /// <summary>
    /// Block 12, 13 of 8 by 6 passes both edges: the own tile gives 4 columns and 3 rows, the right
    /// one 4 more columns, the top one 3 more rows. The result must stay a full rectangle, so here
    /// the top rows are left out unless top, right and corner are all linked. A width and height of
    /// 0 return the whole map.
    /// </summary>
    [Theory]
    // layout, block, the block returned (always its lower-left part)
    [InlineData("", 2, 3, 5, 4, 4, 5)]
    [InlineData("", 0, 0, 0, 0, Res, Res)]
    [InlineData("RTC", 10, 3, 16, 4, 4, 16)] // right by 10
    [InlineData("", 10, 3, 16, 4, 4, 6)]
    [InlineData("RTC", 3, 12, 4, 9, 9, 4)] // top by 5
    [InlineData("R", 3, 12, 4, 9, 4, 4)]
    [InlineData("RTC", 12, 13, 8, 6, 6, 8)] // both
    [InlineData("RT", 12, 13, 8, 6, 3, 8)] // no corner: own rows with the right part
    [InlineData("RC", 12, 13, 8, 6, 3, 8)] // corner without the top strip: the same
    [InlineData("T", 12, 13, 8, 6, 3, 4)]
    [InlineData("", 12, 13, 8, 6, 3, 4)]
    public void Reads_run_on_into_the_neighbours_there_are(string links, int x, int y, int w, int h, int rows, int columns)
    {
        var own = Layout(links)[0];
        var alphas = TerrainUtility.GetAlphaMap(own, x, y, w, h);
        var details = TerrainUtility.GetDetailLayer(own, x, y, w, h, 0);
        Assert.Equal((rows, columns), (alphas.GetLength(0), alphas.GetLength(1)));
        Assert.Equal((rows, columns), (details.GetLength(0), details.GetLength(1)));
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                int gx = x + c, gy = y + r;
                // The division picks the tile and the remainder the texel: gx 17, gy 3 gives tile
                // 1 + 1 + 0 = 2 and texel (1, 3).
                var expected = Code(1 + gx / Res + 2 * (gy / Res), gx % Res, gy % Res);
                Assert.Equal(expected, alphas[r, c, 0]);
                Assert.Equal(expected, details[r, c]);
            }
        }
    }

    /// <summary>
    /// Unlike a read, a write needs no full rectangle: with T alone the top tile still gets its
    /// share of a block that passes both edges. What falls on an unlinked side is dropped.
    /// </summary>
    [Theory]
    [InlineData("", 2, 3, 5, 4)]
    [InlineData("RTC", 10, 3, 16, 4)]
    [InlineData("", 10, 3, 16, 4)]
    [InlineData("RTC", 3, 12, 4, 9)]
    [InlineData("RTC", 12, 13, 8, 6)] // four parts
    [InlineData("RT", 12, 13, 8, 6)]
    [InlineData("T", 12, 13, 8, 6)]
    [InlineData("", 12, 13, 8, 6)] // the own part only
    public void Writes_split_over_the_neighbours_there_are(string links, int x, int y, int w, int h)
    {
        var tiles = Layout(links);
        var block = new float[h, w, 1];
        var detailBlock = new int[h, w];
        for (var r = 0; r < h; r++)
        {
            // Written alphas are negative and written details stay below 1000, so neither can be
            // taken for a tile's own code. The second negation makes the detail value Code + 1.
            for (var c = 0; c < w; c++) detailBlock[r, c] = -(int)(block[r, c, 0] = -Code(0, x + c, y + r) - 1);
        }
        TerrainUtility.SetAlphaMap(tiles[0], block, x, y);
        TerrainUtility.SetDetailLayer(tiles[0], detailBlock, x, y, 0);

        // Which tiles the write reaches: own always, then by the links.
        bool[] reached = [true, tiles[0].RightNeighbor is not null, tiles[0].TopNeighbor is not null, tiles[0].TopNeighbor?.RightNeighbor is not null];
        // The four tiles are read back whole, so a write that spills outside the block or into an
        // unlinked tile fails too.
        for (var t = 0; t < 4; t++)
        {
            var data = tiles[t].TerrainData!;
            var alphas = data.GetAlphamaps(0, 0, Res, Res);
            var details = data.GetDetailLayer(0, 0, Res, Res, 0);
            for (var r = 0; r < Res; r++)
            {
                for (var c = 0; c < Res; c++)
                {
                    int gx = c + Res * (t % 2), gy = r + Res * (t / 2);
                    var inside = gx >= x && gx < x + w && gy >= y && gy < y + h;
                    float expected = inside && reached[t] ? -Code(0, gx, gy) - 1 : Code(t + 1, c, r);
                    Assert.Equal(expected, alphas[r, c, 0]);
                    Assert.Equal(inside && reached[t] ? Code(0, gx, gy) + 1 : Code(t + 1, c, r), details[r, c]);
                }
            }
        }
    }

    [Fact]
    public void Far_corner_indices_and_world_points()
    {
        var t = Tile(1, -50, 20, side: 100, heights: 17);
        var corner = t.GetPosition() + t.TerrainData!.Size;
        // The far corner scales to the full resolution, 100 / 100 * 17 = 17, which is one past the
        // last sample, 16.
        Assert.Equal(new Vector2Int(17, 17), TerrainUtility.GetHeightmapIndex(t, corner));
        Assert.Equal(new Vector2Int(Res, Res), TerrainUtility.GetAlphaMapIndex(t, corner));
        Assert.Equal(new Vector2Int(Res, Res), TerrainUtility.GetDetialMapIndex(t, corner));
        // Fractions are cut off, not rounded: x is 50 / 100 * 17 = 8.5 and gives 8, z is 5 / 100 *
        // 17 = 0.85 and gives 0.
        Assert.Equal(new Vector2Int(8, 0), TerrainUtility.GetHeightmapIndex(t, new Vector3(0, 0, 25)));
        // On the way back index 16 already lies on the far edge, so the two conversions are not
        // exact inverses. Height 1 stands for the full 10 units.
        Assert.Equal(corner, TerrainUtility.GetIndexWorldPoint(t, 16, 16, 1));
        Assert.Equal(int.MinValue, TerrainUtility.GetHeightmapIndex(t, new Vector3(float.PositiveInfinity, 0, 0)).X);
    }

    [Fact]
    public void Rays_see_only_the_layer_Terrain()
    {
        var ramp = Tile(1, 0, 0, side: 10, heights: 11);
        var heights = new float[11, 11];
        for (var z = 0; z < 11; z++)
        {
            // Heights are fractions of the terrain's 10 units, so x / 10 makes the surface as high
            // as its x coordinate.
            for (var x = 0; x < 11; x++) heights[z, x] = x / 10f;
        }
        ramp.TerrainData!.SetHeights(0, 0, heights);
        Engine.Physics.Physics.SyncTransforms();
        var game = TestGround.Flat(3, size: 10);
        game.Transform.Position = new Vector3(20, 0, 0);

        Assert.Same(ramp, TerrainUtility.GetTerrain(new Vector3(5, 0, 5)));
        Assert.Null(TerrainUtility.GetTerrain(new Vector3(25, 0, 5)));
        // A start below the surface is no obstacle: from -3 the query still finds the ramp at 5.
        Assert.True(TerrainUtility.GetPositionOnTerrain(new Vector3(5, -3, 5), out var on));
        Assert.Equal(5, on.Y, 3);
        Assert.False(TerrainUtility.GetPositionOnTerrain(new Vector3(25, 0, 5), out on));
        Assert.Equal(Vector3.Zero, on);
        Assert.Equal(Vector3.Zero, TerrainUtility.GetPositionOnTerrain(new Vector3(25, 0, 5)));
        // Rising 10 over 10: 45 degrees; nothing under the game's ground.
        Assert.Equal(45, TerrainUtility.GetSeepness(new Vector3(5, 0, 5)), 2);
        Assert.Equal(0, TerrainUtility.GetSeepness(new Vector3(25, 0, 5)));
        // Without vertex the height is interpolated between samples 2 and 3; with it the height is
        // that of sample 2.
        Assert.Equal(2.5f, TerrainUtility.GetPointHeight(ramp, new Vector3(2.5f, 0, 1), vertex: false), 3);
        Assert.Equal(2, TerrainUtility.GetPointHeight(ramp, new Vector3(2.5f, 0, 1), vertex: true), 3);
    }

    [Fact]
    public void Active_terrains_sit_in_a_grid_of_whole_tiles()
    {
        var tiles = new[] { Tile(1, 0, 0), Tile(2, 100, 0), Tile(3, 0, 100), Tile(4, 100, 100) };
        // The grid is indexed along x first, then along z, so the tile at x = 100 is [1, 0].
        var grid = TerrainUtility.GetActiveTerrains();
        Assert.Equal((2, 2), (grid.GetLength(0), grid.GetLength(1)));
        Assert.Same(tiles[1], grid[1, 0]);
        Assert.Same(tiles[2], grid[0, 1]);

        // No frame runs before the next call, so the tiles have to go at once. The lone tile at
        // -100 still gets a 2 by 2 grid, with three cells null.
        foreach (var t in tiles) EngineObject.DestroyImmediate(t.SceneObject);
        var lone = Tile(5, -100, -100);
        grid = TerrainUtility.GetActiveTerrains();
        Assert.Equal((2, 2), (grid.GetLength(0), grid.GetLength(1)));
        Assert.Same(lone, grid[0, 0]);
        Assert.Equal(3, grid.Cast<Terrain?>().Count(t => t is null));
    }

    [Fact]
    public void Seams_take_the_right_neighbours_first_column_and_the_bottom_neighbours_last_row()
    {
        var tiles = new[] { Tile(1, 0, 0), Tile(2, 100, 0), Tile(3, 0, 100), Tile(4, 100, 100) };
        for (var t = 0; t < 4; t++)
        {
            var heights = new float[17, 17];
            for (var z = 0; z < 17; z++)
            {
                // 289 is 17 * 17, so no two samples share a height and the seams differ
                // beforehand: 16 / 2000 meets 289 / 2000 where tiles 1 and 2 start.
                for (var x = 0; x < 17; x++) heights[z, x] = (t * 289 + z * 17 + x) / 2000f;
            }
            tiles[t].TerrainData!.SetHeights(0, 0, heights);
        }
        Terrain.SetConnectivityDirty();
        Assert.Same(tiles[1], tiles[0].RightNeighbor);
        Assert.Same(tiles[0], tiles[2].BottomNeighbor);

        TerrainUtility.HandleConnect();
        var d = tiles.Select(t => t.TerrainData!).ToArray();
        // Both sides are read after the call, so together the four asserts also demand one height
        // at the point where all tiles meet.
        Assert.Equal(d[1].GetHeights(0, 0, 1, 17), d[0].GetHeights(16, 0, 1, 17));
        Assert.Equal(d[3].GetHeights(0, 0, 1, 17), d[2].GetHeights(16, 0, 1, 17));
        Assert.Equal(d[0].GetHeights(0, 16, 17, 1), d[2].GetHeights(0, 0, 17, 1));
        Assert.Equal(d[1].GetHeights(0, 16, 17, 1), d[3].GetHeights(0, 0, 17, 1));
    }

    /// <summary>
    /// These tiles span a 2 by 2 grid whose cell [0, 0] is empty, and HandleConnect throws on that
    /// instead of skipping the cell.
    /// </summary>
    [Fact]
    public void Seams_need_a_terrain_in_the_first_cell()
    {
        Tile(1, 0, 100);
        Tile(2, 100, 0);
        Assert.Throws<InvalidOperationException>(TerrainUtility.HandleConnect);
        Assert.Empty(new TerrainData().TreeInstances);
        var grass = TerrainUtility.CreateDetailPrototype([new Engine.Assets.Texture2D(1, 1)])[0];
        Assert.Equal((1f, 2f, 0.2f, 0.8f, DetailRenderMode.GrassBillboard), (grass.MinWidth, grass.MaxWidth, grass.MinHeight, grass.MaxHeight, grass.RenderMode));
        Assert.Equal(7, TerrainUtility.GetTreeInstance(7).PrototypeIndex);
    }
}
