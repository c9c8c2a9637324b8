/*
 * Paints on a terrain through LevelEditorHandler and reads weights and heights back, so the exact
 * cells and layers that a call touches are pinned down. Plot puts the terrain in place first;
 * CloneTerrainData then makes the second dataset, which Origin fetches and which reverts copy
 * from. The handler keeps its state in static members, and several tests put brush grids straight
 * into its dictionaries instead of loading textures. Blocks read from the terrain are indexed row
 * (y) first and column (x) second, while Texel and the handler's calls take x before y.
 */
using System.Numerics;
using DIzezadEdazevuzo;
using Engine;
using REzivod.Map;

namespace Host.Tests.worldmap.editor;

public sealed class PaintingTests : EditorTest
{
    /// <summary>
    /// The value function gets row, then column, so a brush that varies with its second argument
    /// varies along x on the terrain.
    /// </summary>
    private static float[,] Grid(int n, Func<int, int, float> value)
    {
        var g = new float[n, n];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++) g[i, j] = value(i, j);
        }
        return g;
    }

    [Fact]
    public void Alpha_maps_follow_the_bands_of_the_height_brush_in_both_datasets()
    {
        Plot();
        // The clone has to follow Plot and precede the painting: it creates the dataset that
        // Origin returns, and the loop below expects the same weights in both.
        LevelEditorHandler.CloneTerrainData();
        // Column j of the height brush: 0.5 (slope), 0.15 (foot), 0.3 exactly (alpha brush decides), 0.9 (top), 0 (alpha brush).
        var heights = new[] { 0.5f, 0.15f, 0.3f, 0.9f, 0f };
        // The height brush that steers the bands is looked up in heightForALpha, the alpha brush
        // in brushes; each needs its entry before the call.
        LevelEditorHandler.heightForALpha["hb"] = Grid(5, (_, j) => heights[j]);
        LevelEditorHandler.brushes["ab"] = Grid(5, (_, _) => 0.6f);
        LevelEditorHandler.ChangeAlphaMap(10, 20, 5, "ab", 1, 0, 0, 0, "hb");

        foreach (var data in new[] { Current, Origin() })
        {
            Assert.Equal(new[] { 0f, 0, 0, 1 }, Texel(data, 10, 22));
            Assert.Equal(new[] { 0f, 0.5f, 0, 0.5f }, Texel(data, 11, 22).Select(v => MathF.Round(v, 4)));
            // At 0.3 the alpha brush's 0.6 becomes the weight of layer 1, and layer 0, which held
            // everything, keeps the remaining 0.4.
            Assert.Equal(new[] { 0.4f, 0.6f, 0, 0 }, Texel(data, 12, 22).Select(v => MathF.Round(v, 4)));
            Assert.Equal(new[] { 0f, 0.5f, 0, 0.5f }, Texel(data, 13, 22).Select(v => MathF.Round(v, 4)));
            Assert.Equal(new[] { 0.4f, 0.6f, 0, 0 }, Texel(data, 14, 22).Select(v => MathF.Round(v, 4)));
        }

        // "height_brush_" is no height brush: an all-1 alpha brush sets the layer alone.
        LevelEditorHandler.brushes["full"] = Grid(3, (_, _) => 1f);
        LevelEditorHandler.ChangeAlphaMap(30, 30, 3, "full", 2, 0, 0, 0, "height_brush_");
        Assert.Equal(new[] { 0f, 0, 1, 0 }, Texel(Current, 31, 31));
        Assert.Equal(new[] { 0f, 0, 1, 0 }, Texel(Origin(), 31, 31));
        // Where layer 2 already weighed 1, the others have nothing to share.
        LevelEditorHandler.brushes["half"] = Grid(3, (_, _) => 0.5f);
        LevelEditorHandler.ChangeAlphaMap(30, 30, 3, "half", 2, 0, 0, 0, "height_brush_");
        // The weights now add up to 0.5 only, so callers can't rely on a sum of 1 after such a
        // stroke.
        Assert.Equal(new[] { 0f, 0, 0.5f, 0 }, Texel(Current, 31, 31));
        Assert.Throws<KeyNotFoundException>(() => LevelEditorHandler.ChangeAlphaMap(0, 0, 3, "nope", 0, 0, 0, 0, "height_brush_"));
    }

    /// <summary>
    /// Reads a private static field by its name, so renaming org_terrain_data breaks these tests at
    /// run time and not at compile time.
    /// </summary>
    private static TerrainData Origin()
        => (TerrainData)typeof(LevelEditorHandler).GetField("org_terrain_data", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .GetValue(null)!;

    /// <summary>
    /// Edge 3 asks for a margin of 8 cells. At x = 8 the widened block starts at column 0 and fits;
    /// at x = 7 it would start at -1, so the block is painted without a margin. Edges -1 and 40
    /// also leave the bare block.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3, 8, 8, 8)]
    [InlineData(3, 7, 20, 0)]
    [InlineData(-1, 20, 20, 0)]
    [InlineData(40, 20, 20, 0)]
    public void A_block_widens_by_the_margin_where_it_fits(int edge, int x, int y, int margin)
    {
        var data = Plot();
        var before = data.GetAlphamaps(0, 0, 64, 64);
        LevelEditorHandler.ChangeAlphaBlock(x, y, 4, 3, 2, edge, 0f);
        var after = Current.GetAlphamaps(0, 0, 64, 64);
        var changed = new List<(int, int)>();
        for (var r = 0; r < 64; r++)
        {
            for (var c = 0; c < 64; c++)
            {
                // A fresh plot has no weight on layer 2, so any difference here is a cell the call
                // painted.
                if (after[r, c, 2] != before[r, c, 2]) changed.Add((r, c));
            }
        }
        // Inside the widened block, reaching into the margin where there is one, never past it.
        Assert.InRange(changed.Min(p => p.Item1), y - margin, y);
        // The block is 3 rows high, so its last core row is y + 2; the columns below end at x + 3
        // for the width of 4.
        Assert.InRange(changed.Max(p => p.Item1), y + 2, y + 2 + margin);
        Assert.InRange(changed.Min(p => p.Item2), x - margin, x);
        Assert.InRange(changed.Max(p => p.Item2), x + 3, x + 3 + margin);
        // Without a margin exactly the 4 x 3 = 12 core cells change; with one, the count must
        // differ from 12.
        Assert.Equal(margin == 0, changed.Count == 12);
        // The core is layer 2 alone; the outermost ring keeps its old weight of layer 2 (here 0).
        Assert.Equal(new[] { 0f, 0, 1, 0 }, Texel(Current, x + 1, y + 1));
        if (margin > 0) Assert.Equal(0f, after[y - margin, x - margin, 2]);
    }

    [Fact]
    public void FillSubBlock_with_step_0_or_range_0_or_a_seed_gives_the_same_grid()
    {
        var grid = Grid(5, (i, j) => i == 0 && j == 0 ? 1 : 0);
        // Step 0 ends the subdivision before it writes anything, so the single 1 remains the whole
        // sum.
        LevelEditorHandler.FillSubBlock(0, 0, 4, 4, 0, grid, 1f);
        Assert.Equal(1f, grid.Cast<float>().Sum());

        // Range 0: every raised cell becomes the larger of itself and the mean of its corners.
        var corners = Grid(3, (i, j) => (i, j) switch { (0, 0) => 1, (0, 2) => 2, (2, 0) => 3, (2, 2) => 4, _ => 0 });
        LevelEditorHandler.FillSubBlock(0, 0, 2, 2, 1, corners, 0f);
        // An edge midpoint is the mean of its two corners, (1 + 2) / 2 = 1.5, and the centre the
        // mean of all four, 10 / 4 = 2.5. With range 0 no random offset is added.
        Assert.Equal(new float[,] { { 1, 1.5f, 2 }, { 2, 2.5f, 3 }, { 3, 3.5f, 4 } }, corners);

        SharedRandom.InitState(11);
        var a = Grid(9, (i, j) => i == 0 || j == 0 ? 1 : 0);
        LevelEditorHandler.FillSubBlock(0, 0, 8, 8, 4, a, 0.5f);
        // The generator is shared, so it must be seeded again right before the second fill;
        // otherwise b would continue the sequence that a used up.
        SharedRandom.InitState(11);
        var b = Grid(9, (i, j) => i == 0 || j == 0 ? 1 : 0);
        LevelEditorHandler.FillSubBlock(0, 0, 8, 8, 4, b, 0.5f);
        Assert.Equal(a, b);
        // The upper bound is the largest starting value, 1, plus the range of 0.5.
        Assert.All(a.Cast<float>(), v => Assert.InRange(v, 0f, 1.5f));
        Assert.Equal(new[] { 1f, 1f, 1f }, new[] { a[0, 0], a[0, 8], a[8, 0] });
        Assert.True(a[4, 4] > 0);
    }

    [Fact]
    public void Reverts_copy_back_the_source_and_do_nothing_before_a_clone()
    {
        Plot();
        // There is no source to copy from yet, so this call must return without throwing.
        LevelEditorHandler.RevertAlphaBlock(0, 0, 4, 4, 0, 0);
        LevelEditorHandler.CloneTerrainData();
        var source = Origin();
        Assert.NotSame(source, Current);
        LevelEditorHandler.ChangeAlphaBlock(16, 16, 8, 8, 3, 2, 0.3f);
        Assert.Equal(new[] { 0f, 0, 0, 1 }, Texel(Current, 18, 18));
        // Unlike ChangeAlphaMap, ChangeAlphaBlock leaves the cloned source alone, which is what
        // makes a revert possible.
        Assert.Equal(new[] { 1f, 0, 0, 0 }, Texel(source, 18, 18));
        // Takes the same block and edge as the change. The whole maps are compared next, so a
        // margin cell left unreverted would fail the test.
        LevelEditorHandler.RevertAlphaBlock(16, 16, 8, 8, 3, 2);
        Assert.Equal(Current.GetAlphamaps(0, 0, 64, 64), source.GetAlphamaps(0, 0, 64, 64));
    }

    [Fact]
    public void Footprints_stamp_transposed_and_pick_a_random_one_when_the_pattern_is_out_of_range()
    {
        Plot();
        // No footprint is loaded at this point, so even pattern 0 must leave the ground untouched.
        LevelEditorHandler.ChangeAlphaFootprint(4, 4, 4, 4, 1, 0, 0);
        Assert.Equal(new[] { 1f, 0, 0, 0 }, Texel(Current, 5, 5));

        // Red where the texture's x is 0: with rows laid along the texture's columns, block row 0 gets it.
        var print = new Engine.Assets.Texture2D(2, 2);
        print.SetPixel(0, 0, Color.Red);
        print.SetPixel(0, 1, Color.Red);
        BackEnd.Assets["fp"] = print;
        LevelEditorHandler.LoadFootprints(new List<string> { "fp" }, null);
        BackEnd.Deliver();
        // Pattern -1 leads to a random pick, which is certain here because only one footprint is
        // loaded.
        LevelEditorHandler.ChangeAlphaFootprint(4, 4, 4, 4, 1, 0, -1);
        // The 2 x 2 print is stretched over 4 x 4 cells, so each texel covers two. Rows 4 and 5
        // take texture x = 0, which is red; row 6 takes x = 1, which was never set.
        Assert.Equal(new[] { 0f, 1, 0, 0 }, Texel(Current, 5, 4));
        Assert.Equal(new[] { 0f, 1, 0, 0 }, Texel(Current, 6, 5));
        Assert.Equal(new[] { 1f, 0, 0, 0 }, Texel(Current, 5, 6));
    }

    [Fact]
    public void Heights_come_from_brushes_between_two_world_heights_and_snapping_reads_them_after_a_clone()
    {
        // 43 samples over a side of 42 put one sample on each world unit, so sample (11, 11) lies
        // exactly at world (11, 11).
        Plot(heights: 43, side: 42);
        LevelEditorHandler.CloneTerrainData();
        LevelEditorHandler.brushes["b"] = Grid(3, (_, _) => 0.5f);
        // Halfway between 6 and 0 is a world height of 3, stored as 3 / 6 = 0.5 of the terrain's
        // height.
        LevelEditorHandler.ChangeHeight(10, 10, 3, "b", 6, 0);
        Assert.Equal(new float[,] { { 0.5f, 0.5f, 0.5f }, { 0.5f, 0.5f, 0.5f }, { 0.5f, 0.5f, 0.5f } }, Current.GetHeights(10, 10, 3, 3));

        var heard = new List<float>();
        MapHeightAdapt.Instance.AddAdaptOnce(11f, 11f, heard.Add, null);
        MapHeightAdapt.Instance.AddAdaptOnce(30f, 30f, heard.Add, null);
        // The requests are answered during a frame. The first point lies in the raised block at 3,
        // the second on untouched ground at 1.
        Frames(1);
        Assert.Equal(new[] { 3f, 1f }, heard.Select(h => MathF.Round(h, 4)));
    }

    [Theory]
    [InlineData(1f, 0f, new[] { 1f, 0, 0, 0 })]
    [InlineData(0f, 1f, new[] { 0f, 0, 0, 1 })]
    public void BrushTerrain_raises_the_ground_and_bands_layer_3_above_the_base(float red, float height, float[] texel)
    {
        // 65 samples span 64 intervals, matching the 64 texels, so sample and texel indices cover
        // the same ground.
        Plot(heights: 65, alphas: 64);
        AddTexture("brush.png", 8, 8, new Color(red, red, red, 1));
        // The brush runs from the first height to the last: red 0 gives 6, stored as 1, and red 1
        // gives 0.
        LevelEditorHandler.BrushTerrain(2, 3, 5, 4, "brush.png", 6, 0);
        Until(() => Current.GetHeights(2, 3, 1, 1)[0, 0] != 1f / 6f, "the brush was not applied");
        Assert.All(Current.GetHeights(2, 3, 5, 4).Cast<float>(), h => Assert.Equal(height, h));
        Assert.Equal(texel, Texel(Current, 6, 6));
        // The block covers columns 2 to 6, so column 7 is the first that must keep its default
        // height.
        Assert.Equal(1f / 6f, Current.GetHeights(7, 3, 1, 1)[0, 0]);
    }

    [Fact]
    public void ClearTerrain_takes_the_width_as_its_row_count()
    {
        Plot();
        // Layer 3 is laid down first because a fresh plot is already layer 0, and clearing to
        // layer 0 would not show.
        LevelEditorHandler.ChangeAlphaBlock(0, 0, 10, 10, 3, 0, 0);
        LevelEditorHandler.ClearTerrain(4, 5, 2, 3, 3);
        var data = Current;
        // Width 2 and height 3 clear rows 5 and 6 over columns 4 to 6; row 7 and column 7 stay as
        // they were. World height 3 is stored as 3 / 6.
        Assert.Equal(0.5f, data.GetHeights(4, 5, 3, 2)[1, 2]);
        Assert.Equal(1f / 6f, data.GetHeights(4, 7, 1, 1)[0, 0]);
        Assert.Equal(1f / 6f, data.GetHeights(7, 5, 1, 1)[0, 0]);
        Assert.Equal(new[] { 1f, 0, 0, 0 }, Texel(data, 6, 6));
        Assert.Equal(new[] { 0f, 0, 0, 1 }, Texel(data, 7, 6));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void MarkEdge_bands_the_low_side_by_the_width_and_the_high_side_by_one_less(bool isRemove, float layer0)
    {
        Plot(heights: 17, alphas: 2048);
        // Layer 1 everywhere lets untouched texels be told from marked ones, which have either no
        // weight at all or layer 0 alone.
        LevelEditorHandler.ChangeAlphaBlock(0, 0, 2048, 2048, 1, 0, 0);
        LevelEditorHandler.MarkEdge(2, 2, isRemove);
        var data = Current;
        // Width 2 marks indices 0 and 1 on the low side but only 2047 on the high side, so 2 and
        // 2046 still show layer 1 below.
        foreach (var (x, y) in new[] { (0, 500), (1, 500), (2047, 500), (500, 0), (500, 1), (500, 2047) })
            Assert.Equal(new[] { layer0, 0, 0, 0 }, Texel(data, x, y));
        foreach (var (x, y) in new[] { (2, 500), (2046, 500), (500, 2046) })
            Assert.Equal(new[] { 0f, 1, 0, 0 }, Texel(data, x, y));

        LevelEditorHandler.DestroyTerrain();
        // With the terrain object gone there is nothing to mark, and the call throws instead of
        // returning quietly.
        Assert.Throws<InvalidOperationException>(() => LevelEditorHandler.MarkEdge(2, 2, false));
    }
}
