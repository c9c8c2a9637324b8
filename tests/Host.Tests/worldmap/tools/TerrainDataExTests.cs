/*
 * Checks how control-map textures become terrain layer weights: the four channels of one map feed
 * four layers by nearest pixel, and a list of maps that needs more layers than the terrain has is
 * refused.
 */
using Engine;
using Engine.Assets;
using PowerUtilities;

namespace Host.Tests.worldmap.tools;

public sealed class TerrainDataExTests : WorldMapTest
{
    private static TerrainData FourLayers(int alphas)
    {
        var data = new TerrainData { AlphamapResolution = alphas };
        data.TerrainLayers = Enumerable.Range(0, 4).Select(i => new TerrainLayer("l" + i)).ToArray();
        return data;
    }

    [Fact]
    public void One_control_map_gives_each_cell_the_nearest_pixels_channels()
    {
        var data = FourLayers(16);
        var map = new Texture2D(8, 8);
        // These four pixels put full weight into red, green, blue and alpha in turn, which stand
        // for layers 0 to 3.
        map.SetPixel(0, 0, new Color(1, 0, 0, 0));
        map.SetPixel(1, 0, new Color(0, 1, 0, 0));
        map.SetPixel(0, 1, new Color(0, 0, 1, 0));
        map.SetPixel(1, 1, new Color(0, 0, 0, 1));

        data.ApplyAlphamaps([map]);
        var weights = data.GetAlphamaps(0, 0, 4, 4);
        // Cell (row j, column k) reads pixel (k / 2, j / 2).
        int[,] expected = { { 0, 0, 1, 1 }, { 0, 0, 1, 1 }, { 2, 2, 3, 3 }, { 2, 2, 3, 3 } };
        for (var j = 0; j < 4; j++)
        {
            for (var k = 0; k < 4; k++) Assert.Equal(1, weights[j, k, expected[j, k]]);
        }
        // The rest of the map is black: no weight at all.
        Assert.Equal(0, Enumerable.Range(0, 4).Sum(l => data.GetAlphamaps(15, 15, 1, 1)[0, 0, l]));
    }

    [Fact]
    public void Two_control_maps_are_refused_before_any_work()
    {
        var data = FourLayers(16);
        var map = new Texture2D(2, 2);
        // Two maps need 2 * 4 = 8 layers but there are four. The null entry is not reached, as the
        // count is checked first.
        var ex = Assert.Throws<InvalidOperationException>(() => data.ApplyAlphamaps([map, null]));
        Assert.Equal("Warning ! terrainData's alphamapLayers < 8, need add terrainLayers!", ex.Message);
        // An empty list is accepted and leaves layer 0 at full weight.
        data.ApplyAlphamaps([]);
        Assert.Equal(1, data.GetAlphamaps(0, 0, 1, 1)[0, 0, 0]);
    }
}
