/*
 * Loads the sample map's terrain, height grid, highland bits, items, strongholds and scatter data
 * from the repository and checks them against one another. The terrain is the reference: its
 * resolution gives the cell count and its size the bounds for positions. MapFile finds the files,
 * and the binary ones are read through Reader.
 */
using Engine;
using REzivod.Map;

namespace Host.Tests.worldmap;

/// <summary>The sample game's map files agree with each other.</summary>
public sealed class SampleMapTests : WorldMapTest
{
    private static string MapFile(string relative)
    {
        // Climbs from the test binaries' folder until the solution file marks the repository root,
        // so the build output may lie at any depth below it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return Path.Combine(dir.FullName, "content", "game", "Assets", "res", "map", relative);
        }
        throw new InvalidOperationException("the repository root was not found");
    }

    [Fact]
    public void The_height_grid_holds_the_terrain_s_heights_and_the_other_files_fit_the_map()
    {
        var terrain = TerrainData.FromDescription("worldmap", File.ReadAllBytes(MapFile("terrain/worldmap.terrain")));
        var heights = new HeightData();
        heights.Deserialize(Reader(File.ReadAllBytes(MapFile("data/height.bytes"))));
        // Height samples sit on cell corners, so there is one cell fewer than samples per side.
        var cells = terrain.HeightmapResolution - 1;
        Assert.Equal(cells, heights.gridColCount);
        Assert.Equal(cells * cells, heights.rawDatas!.Length);
        Assert.Equal(terrain.Size.X, cells * heights.gridSize);
        // The grid is read at cell centres. Dropping the digits after the thousandths makes it
        // lower by up to 0.001, as with 1.2347 stored as 1.234; the range adds 0.0002 on both
        // sides for rounding.
        for (var r = 0; r < cells; r++)
        {
            // Packing keeps whole thousandths.
            for (var c = 0; c < cells; c++) Assert.InRange(terrain.GetHeight(c, r) - heights.GetHeight(c + 0.5f, r + 0.5f), -0.0002f, 0.0012f);
        }

        var highland = new BitMapData();
        highland.Deserialize(Reader(File.ReadAllBytes(MapFile("data/highland.bytes"))));
        // One bit per cell, eight cells to a byte.
        Assert.Equal(cells * cells / 8, highland.b_rawDatas!.Length);

        var items = new MapItemsInfoData();
        items.Deserialize(Reader(File.ReadAllBytes(MapFile("data/items.bytes"))));
        foreach (var uid in items.uid2Items!.Keys)
        {
            Assert.True(items.GetItemPosition(uid, out var x, out _, out var z));
            Assert.InRange(x, 0, terrain.Size.X);
            Assert.InRange(z, 0, terrain.Size.Z);
        }
        var strongholds = MapJson.Parse<StrongholdData>(File.ReadAllText(MapFile("data/strongholds.json")));
        Assert.All(strongholds.strongholds!.Values, s => Assert.InRange(s.x, 0, (int)terrain.Size.X));
        Assert.Equal(8, MapJson.Parse<ScatterData>(File.ReadAllText(MapFile("data/scatter.json"))).gridSize);
    }
}
