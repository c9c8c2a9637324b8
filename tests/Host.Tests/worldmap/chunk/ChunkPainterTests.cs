/*
 * Tests ChunkTerrainHandler, which paints terrain layers into the four channels of an alpha
 * texture. Corner layers are turned into a letter pattern, the pattern is looked up as a brush and
 * an angle, and the brush's grid of corner indices decides which layer each pixel gets. The
 * handler's brushes, parsers and loading state are static, so tests first call LoadBrushes or put
 * grids straight into its dictionaries. Loading runs through the test back-end, with frames
 * advanced by hand where conversion has to finish.
 */
using Engine;
using Engine.Assets;

namespace Host.Tests.worldmap.chunk;

public sealed class ChunkPainterTests : WorldMapTest
{
    private static readonly string[] Brushes = ["rggr", "rrgg", "rrrg", "rgbr", "rrgb", "rgba"];

    // Corner indices, first index the row from the bottom; no symmetry, so every rotation reads differently.
    private static readonly int[,] Asymmetric = { { 0, 0, 1 }, { 2, 0, 1 }, { 2, 3, 3 } };

    /// <summary>The parsers built by a load of no brushes, and every brush the asymmetric grid.</summary>
    private static void AsymmetricBrushes()
    {
        ChunkTerrainHandler.LoadBrushes([], 3, null);
        // With one grid under all names, the painted picture depends on the angle and the layers,
        // not on which brush was picked. The grid puts index 0 at bottom left, 1 at bottom right,
        // 2 at top left and 3 at top right.
        foreach (var name in Brushes) ChunkTerrainHandler.intAlphas[name] = Asymmetric;
    }

    /// <summary>The layer of each pixel of the block, rows from the bottom; '-' where no one channel is 1.</summary>
    private static string[] Layers(Texture2D texture, int x, int y, int n)
    {
        var rows = new string[n];
        for (var j = 0; j < n; j++)
        {
            var row = "";
            for (var k = 0; k < n; k++)
            {
                var c = texture.GetPixel(x + k, y + j);
                float[] ch = [c.R, c.G, c.B, c.A];
                // A digit needs one channel at exactly 1 and three at 0, so a blended or unpainted
                // pixel shows as '-' and fails the comparison.
                row += ch.Count(v => v == 1) == 1 && ch.Count(v => v == 0) == 3 ? (char)('0' + Array.IndexOf(ch, 1f)) : '-';
            }
            rows[j] = row;
        }
        return rows;
    }

    /// <summary>
    /// Corners 0, 1, 0, 1 show a rotation: "rrgg" unrotated reads 000, 100, 111 from the bottom row
    /// up. A clockwise quarter turn makes its top row the right column, which gives 001, 001, 011.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 2, 2 }, "222", "222", "222")]
    [InlineData(new[] { 0, 0, 1, 1 }, "000", "100", "111")] // "rrgg" at 0
    [InlineData(new[] { 1, 1, 0, 0 }, "111", "011", "000")] // layer 1 met first: "rrgg" again
    [InlineData(new[] { 0, 1, 0, 1 }, "001", "001", "011")] // "rgrg": "rrgg" at 90
    [InlineData(new[] { 3, 0, 0, 0 }, "330", "000", "000")] // "grrr": "rrrg" at 180
    [InlineData(new[] { 0, 0, 1, 0 }, "000", "100", "100")] // "rrgr": "rrrg" at 270
    [InlineData(new[] { 0, 1, 2, 3 }, "001", "201", "233")] // "rgba" at 0
    public void Corner_layers_paint_the_rotated_brush(int[] corners, string row0, string row1, string row2)
    {
        AsymmetricBrushes();
        var texture = ChunkTerrainHandler.GetTexture2D(5, 6);
        ChunkTerrainHandler.ChangeAlphaMapNew(1, 2, 3, corners, texture, isPureColor: false);

        Assert.Equal([row0, row1, row2], Layers(texture, 1, 2, 3));
        // Nothing outside the block.
        Assert.Equal(5 * 6 - 9, texture.GetPixels().Count(c => c == default));
    }

    [Fact]
    public void Every_table_entry_is_its_brush_rotated()
    {
        ChunkTerrainHandler.LoadBrushes([], 3, null);
        var parsers = ChunkTerrainHandler.RgbaParserDict;
        // The loop below checks just the entries it finds; the counts catch one that was dropped
        // or added.
        Assert.Equal(10, parsers[2].angleTransfer.Count);
        Assert.Equal(12, parsers[3].angleTransfer.Count);
        foreach (var n in new[] { 2, 3 })
        {
            foreach (var (pattern, (brush, angle)) in parsers[n].angleTransfer)
            {
                var rotated = brush.ToCharArray();
                if (angle != 0)
                {
                    // Corner i of the brush lands at CoordTransfer[angle][i]. Angle 0 skips the
                    // lookup and keeps the copy as it is.
                    for (var i = 0; i < 4; i++) rotated[ChunkTerrainHandler.CoordTransfer[angle][i]] = brush[i];
                }
                // The letters may differ; which corners share a layer may not.
                for (var a = 0; a < 4; a++)
                {
                    // Compares two booleans: whether corners a and b match in the pattern, and
                    // whether they match in the rotated brush. "rgrg" and "grgr" therefore agree,
                    // since both pair corners 0 with 2 and 1 with 3.
                    for (var b = 0; b < 4; b++) Assert.True(pattern[a] == pattern[b] == (rotated[a] == rotated[b]), $"{pattern} -> {brush} at {angle}");
                }
            }
        }
        // With four different layers the corners need no rotation, so "abgr" also maps to "rgba"
        // at 0.
        Assert.Equal("rgba", parsers[4].GetBrushes("abgr", out var four));
        Assert.Equal(0, four);
        Assert.Throws<KeyNotFoundException>(() => parsers[2].GetBrushes("gggr", out _));
    }

    [Fact]
    public void Three_waiting_callbacks_run_once_in_order_when_the_last_brush_is_converted()
    {
        // Left half red, right half green: corner indices 0 then 1 across.
        foreach (var name in Brushes)
        {
            var texture = new Texture2D(4, 4);
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++) texture.SetPixel(x, y, x < 2 ? Color.Red : Color.Green);
            }
            BackEnd.Assets[ChunkTerrainHandler.ALPHA_BRUSHES_PREFIX + name + ".png"] = texture;
        }
        // Set before the first call, so that all three calls are made while the brushes are still
        // outstanding.
        BackEnd.Hold = true;
        var calls = new List<int>();
        ChunkTerrainHandler.LoadBrushes([.. Brushes], 8, () => calls.Add(1));
        ChunkTerrainHandler.LoadBrushes([.. Brushes], 16, () => calls.Add(2));
        ChunkTerrainHandler.LoadBrushes([.. Brushes], 16, () => calls.Add(3));
        // Six loads for six brushes: the second and third calls join the pending load instead of
        // starting their own.
        Assert.Equal(6, BackEnd.AsyncLoads.Count);
        Assert.False(ChunkTerrainHandler.isLoaded());

        // Delivery alone is not enough for isInit, so each poll delivers and then runs a frame
        // until the conversion is done.
        Eventually.Until(() => ChunkTerrainHandler.isInit, TimeSpan.FromSeconds(10), "brushes ready", () =>
        {
            BackEnd.Deliver();
            Frames(1);
        });
        Assert.Equal([1, 2, 3], calls);
        var grid = ChunkTerrainHandler.intAlphas["rrgg"];
        // The first call's size, 8, holds; the later requests for 16 do not change it. The 4 by 4
        // textures are scaled up to that size.
        Assert.Equal(8, grid.GetLength(0));
        Assert.Equal(8, grid.GetLength(1));
        Assert.All(Enumerable.Range(0, 8), j => Assert.Equal((0, 1), (grid[j, 0], grid[j, 7])));

        ChunkTerrainHandler.LoadBrushes([.. Brushes], 8, () => calls.Add(4));
        // Once the brushes are ready the callback runs inside the call itself, with no new load
        // and no frame in between.
        Assert.Equal([1, 2, 3, 4], calls);
        Assert.Equal(6, BackEnd.AsyncLoads.Count);
    }

    [Fact]
    public void A_brush_that_does_not_load_keeps_the_painter_waiting()
    {
        BackEnd.NullAtOnce = true;
        var called = false;
        ChunkTerrainHandler.LoadBrushes(["rrgg"], 8, () => called = true);
        Frames(2);
        Assert.False(called);
        Assert.False(ChunkTerrainHandler.isLoaded());
        // The name stays listed as not loaded, which is why isLoaded remains false and the
        // callback is held back.
        Assert.Equal(["rrgg"], ChunkTerrainHandler.unLoadedAsset);
    }

    [Fact]
    public void Colour_map_takes_the_dominant_channel_above_one_half_by_row_from_the_bottom()
    {
        var texture = new Texture2D(2, 2);
        // Red and green tie at 0.6 and the lower index wins, giving 0. The alpha of 1 does not
        // take part in the choice.
        texture.SetPixel(0, 0, new Color(0.6f, 0.6f, 0.2f, 1));
        texture.SetPixel(1, 0, new Color(0.2f, 0.7f, 0.9f, 0));
        // 8-bit channels: just below one half.
        texture.SetPixel(0, 1, new Color(127 / 255f, 127 / 255f, 127 / 255f, 1));
        // No colour channel exceeds one half, so the answer falls back to 3, even with an alpha of
        // just 0.2.
        texture.SetPixel(1, 1, new Color(0, 0, 0, 0.2f));

        var map = ChunkTerrainHandler.GetColorMap(texture);
        Assert.Equal(new float[,] { { 0, 2 }, { 3, 3 } }, map);
        var alpha = ChunkTerrainHandler.GetAlphaMap(texture);
        Assert.Equal(1, alpha[0, 0]);
        Assert.Equal(0.2f, alpha[1, 1], 2);
    }

    [Fact]
    public void Weight_brush_blends_one_layer_and_keeps_the_others_in_proportion()
    {
        ChunkTerrainHandler.brushes["w"] = new[,] { { 0.25f, 1 } };
        var texture = new Texture2D(3, 1);
        texture.SetPixel(1, 0, new Color(0.5f, 0.25f, 0.25f, 0));
        texture.SetPixel(2, 0, new Color(1, 0, 0, 0));

        // The painted layer becomes 1 - 0.25 = 0.75, and the other layers share 0.25 in their old
        // proportion: green gets 0.25 × 0.25 / 0.5 = 0.125, and so does blue.
        ChunkTerrainHandler.ChangeAlphaMap(1, 0, 1, "w", 0, texture, isPureColor: false);
        var blended = texture.GetPixel(1, 0);
        Assert.Equal(0.75f, blended.R, 0.005f);
        Assert.Equal(0.125f, blended.G, 0.005f);
        Assert.Equal(0.125f, blended.B, 0.005f);

        // A pixel all of the layer: the others get nothing.
        ChunkTerrainHandler.brushes["w"] = new[,] { { 0.25f } };
        ChunkTerrainHandler.ChangeAlphaMap(2, 0, 1, "w", 0, texture, isPureColor: false);
        // Red drops from 1 to 0.75 and nothing takes up the rest, because the other channels sum
        // to 0 and have no proportion to share by.
        Assert.Equal(new Color(0.75f, 0, 0, 0).ToString(), Round(texture.GetPixel(2, 0)).ToString());

        // A pure colour needs no brush: the unknown name is not an error, and layer 3 fills the
        // alpha channel.
        ChunkTerrainHandler.ChangeAlphaMap(0, 0, 1, "missing", 3, texture, isPureColor: true);
        Assert.Equal(new Color(0, 0, 0, 1), texture.GetPixel(0, 0));
    }

    /// <summary>
    /// Two decimals hide the 1/255 steps of 8-bit channels, where 0.75 is stored as about 0.749.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2), MathF.Round(c.A, 2));
}
