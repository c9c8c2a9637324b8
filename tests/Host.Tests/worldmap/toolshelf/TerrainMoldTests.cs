/*
 * Checks TrnMoldManager, which sweeps rays over the terrain samples under a model, writes new
 * heights there and can later put the old ones back. Helpers build tiles whose samples lie one
 * unit apart, box models with colliders, and short readers of the height samples. The manager is
 * static and keeps the terrain layer, the last message and a record per model, so a test builds
 * its scene, calls SetLayer, molds, then reads heights or recovers. Heights are fractions of the
 * tile's 10 units: a surface at y 4 is the sample value 0.4.
 */
using System.Numerics;
using com.zolvane.pcg.toolshelf.enbedded.TerrainMold;
using Engine;
using Engine.Debugging;
using Engine.Physics;
using Engine.Rendering;

namespace Host.Tests.worldmap.toolshelf;

public sealed class TerrainMoldTests : WorldMapTest
{
    /// <summary>
    /// Has to be the layer named 'Terrain', since the script test selects the terrain by that name
    /// while Tile places it by this index.
    /// </summary>
    private const int TerrainLayer = 14;
    private const string Ok = "Successful!";

    /// <summary>A 16 × 16 tile of 17² samples, 10 high, its minimum corner at (x, 0, z), on the terrain layer.</summary>
    private static Terrain Tile(float x, float z, Func<int, int, float> height, int group = 0)
    {
        var data = new TerrainData { HeightmapResolution = 17, Size = new Vector3(16, 10, 16) };
        var heights = new float[17, 17];
        for (var row = 0; row < 17; row++)
        {
            // The array is indexed by row (z) first and column (x) second, while the callback
            // takes x first. With 16 units over 17 samples, a sample's index is its distance from
            // the tile's corner.
            for (var column = 0; column < 17; column++) heights[row, column] = height(column, row);
        }
        data.SetHeights(0, 0, heights);
        var obj = Terrain.CreateTerrainGameObject(data);
        obj.Layer = TerrainLayer;
        obj.Transform.Position = new Vector3(x, 0, z);
        var terrain = obj.GetComponent<Terrain>()!;
        terrain.GroupingID = group;
        return terrain;
    }

    /// <summary>
    /// The default level is 7 units, above the underside of Model at 4, so a plain molding lowers
    /// the samples to 0.4.
    /// </summary>
    private static Terrain Flat(float x, float z, float level = 0.7f, int group = 0) => Tile(x, z, (_, _) => level, group);

    /// <summary>A box with a renderer and a collider.</summary>
    private static Transform Box(Vector3 centre, Vector3 size, int layer = 0, string name = "model")
    {
        var obj = Primitives.Create(PrimitiveType.Cube, name);
        obj.Transform.Position = centre;
        obj.Transform.LocalScale = size;
        // Rays meet colliders and not renderers, so the model needs one to be found by the sweep.
        obj.AddComponent<BoxCollider>();
        obj.Layer = layer;
        return obj.Transform;
    }

    // x 5.5..10.5 and z 5.5..10.5 cover the samples 6 to 10 each way; the underside at 4, the top at 6.
    private static Transform Model(int layer = 0) => Box(new Vector3(8, 5, 8), new Vector3(5, 2, 5), layer);

    /// <summary>
    /// Rounded to four decimals, so that small float differences in ray hits or stored samples
    /// don't break comparisons with values such as 0.4f.
    /// </summary>
    private static float H(Terrain t, int x, int z) => MathF.Round(t.TerrainData!.GetHeights(x, z, 1, 1)[0, 0], 4);

    /// <summary>
    /// Both ends are included: z 5 to 11 gives seven values, one on either side of the five samples
    /// under Model.
    /// </summary>
    private static float[] Column(Terrain t, int x, int z0, int z1) => Enumerable.Range(z0, z1 - z0 + 1).Select(z => H(t, x, z)).ToArray();

    private static float[] Row(Terrain t, int z, int x0, int x1) => Enumerable.Range(x0, x1 - x0 + 1).Select(x => H(t, x, z)).ToArray();

    /// <summary>
    /// Not rounded, so a comparison with it after a recovery asks for exactly the same heights.
    /// </summary>
    private static float[,] All(Terrain t) => t.TerrainData!.GetHeights(0, 0, 17, 17);

    private static bool SetLayer() => TrnMoldManager.SetTerrainLayer(1 << TerrainLayer);

    [Fact]
    public void Layer_checks_come_before_any_sweep_and_name_their_fault()
    {
        var ground = Flat(0, 0);
        var before = All(ground);
        var model = Model();

        Assert.False(TrnMoldManager.MoldingByModel(model));
        Assert.Equal("Terrain Layer is not setted yet!", TrnMoldManager.GetLastErrorInfo());
        // The terrain layer is checked before the model, so a null model still gets the layer
        // message here; the null is reported further down, once a layer is set.
        Assert.False(TrnMoldManager.MoldingByModel(null));
        Assert.Equal("Terrain Layer is not setted yet!", TrnMoldManager.GetLastErrorInfo());

        Assert.False(TrnMoldManager.SetTerrainLayer(0));
        Assert.Equal("'Nothing' layer is invalid!", TrnMoldManager.GetLastErrorInfo());
        Assert.True(SetLayer());
        Assert.Equal(Ok, TrnMoldManager.GetLastErrorInfo());
        // Two layers unset the terrain layer.
        Assert.False(TrnMoldManager.SetTerrainLayer((1 << TerrainLayer) | (1 << 3)));
        Assert.Equal("LayerMask(multi-layer selected) is not supported!", TrnMoldManager.GetLastErrorInfo());
        Assert.False(TrnMoldManager.MoldingByModel(model));
        Assert.Equal("Terrain Layer is not setted yet!", TrnMoldManager.GetLastErrorInfo());

        Assert.True(SetLayer());
        Assert.False(TrnMoldManager.MoldingByModel(null));
        Assert.Equal("Input parameter 'Model' is null!", TrnMoldManager.GetLastErrorInfo());
        model.SceneObject.Layer = TerrainLayer;
        Assert.False(TrnMoldManager.MoldingByModel(model));
        Assert.Equal("The same layer is detected between the model object and terrain!", TrnMoldManager.GetLastErrorInfo());
        var bare = new SceneObject("bare").Transform;
        Assert.False(TrnMoldManager.MoldingByModel(bare));
        Assert.Equal("Null Renderer component in this model!", TrnMoldManager.GetLastErrorInfo());
        // Covers all the refused calls above: none of them wrote a sample.
        Assert.Equal(before, All(ground));

        Assert.False(TrnMoldManager.RecoverMolding(bare));
        Assert.Equal("Can't find the model's recover information!", TrnMoldManager.GetLastErrorInfo());
        // Only the model's own object counts.
        model.SceneObject.Layer = 0;
        new SceneObject("child") { Layer = TerrainLayer }.Transform.SetParent(model);
        Assert.True(TrnMoldManager.MoldingByModel(model), TrnMoldManager.GetLastErrorInfo());
        Assert.Equal(Ok, TrnMoldManager.GetLastErrorInfo());
        // A code without a text of its own falls back to a general message.
        Assert.Equal("Unknown codes!", TrnMoldManager.GetErrorMessage((ErrorCodes)5));
    }

    /// <summary>
    /// The form with a root moves the root and its children onto the terrain layer and remembers
    /// what they had. A second root must not strand the first on layer 14, so the first is restored
    /// before the new one is moved.
    /// </summary>
    [Fact]
    public void A_root_moved_onto_the_terrain_layer_gets_its_layers_back()
    {
        var root = new SceneObject("root") { Layer = 3 };
        var child = new SceneObject("child") { Layer = 5 };
        child.Transform.SetParent(root.Transform);
        var other = new SceneObject("other") { Layer = 7 };

        Assert.True(TrnMoldManager.SetTerrainLayer(1 << TerrainLayer, root.Transform));
        Assert.Equal((TerrainLayer, TerrainLayer), (root.Layer, child.Layer));
        // A new root: the last one goes back first.
        Assert.True(TrnMoldManager.SetTerrainLayer(1 << 9, other.Transform));
        Assert.Equal((3, 5, 9), (root.Layer, child.Layer, other.Layer));
        TrnMoldManager.RestoreTerrainLayer();
        Assert.Equal(7, other.Layer);
    }

    [Fact]
    public void Cutting_down_lowers_only_where_the_model_lies_below_the_ground_and_recovery_gives_it_back()
    {
        // Ground at 3 up to column 7, at 7 from column 8; the model's underside at 4.
        var ground = Tile(0, 0, (x, _) => x <= 7 ? 0.3f : 0.7f);
        var before = All(ground);
        var model = Model();
        SetLayer();

        Assert.True(TrnMoldManager.MoldingByModel(model), TrnMoldManager.GetLastErrorInfo());
        Assert.Equal(Ok, TrnMoldManager.GetLastErrorInfo());
        // Columns 6 and 7 lie under the model, but at 3 units they are already below its underside
        // and stay. Columns 8 to 10 drop from 7 to 4, and 5 and 11 are outside the model.
        Assert.Equal([0.3f, 0.3f, 0.3f, 0.4f, 0.4f, 0.4f, 0.7f], Row(ground, 8, 5, 11));
        Assert.Equal([0.7f, 0.4f, 0.4f, 0.4f, 0.4f, 0.4f, 0.7f], Column(ground, 9, 5, 11));

        Assert.True(TrnMoldManager.RecoverMolding(model));
        Assert.Equal(before, All(ground));

        // Every sample under the model, above or below its surface; a recovery with a value leaves the saved heights.
        Assert.True(TrnMoldManager.MoldingByModelWithValue(model, 0.25f));
        Assert.Equal([0.3f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.7f], Row(ground, 8, 5, 11));
        // Writes 0.5 to the recorded samples but keeps the record, which the plain recovery after
        // it depends on.
        Assert.True(TrnMoldManager.RecoverMolding(model, 0.5f));
        Assert.Equal([0.3f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.7f], Row(ground, 8, 5, 11));
        Assert.True(TrnMoldManager.RecoverMolding(model));
        Assert.Equal(before, All(ground));
    }

    /// <summary>
    /// The ground at 5 lies between the model's underside at 4 and its top at 6, so the result
    /// tells which face was met: rays going up lower the samples to 0.4, rays going down raise them
    /// to 0.6.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0.4f)] // the underside
    [InlineData(false, 0, 0.6f)] // the top
    [InlineData(true, 6, 0.4f)] // a layer index with the bits of "Ignore Raycast": still the model's own layer
    [InlineData(false, 2, 0.6f)]
    public void Molding_with_the_models_own_heights_takes_the_surface_its_rays_meet(bool rayDirUp, int layer, float expected)
    {
        var ground = Flat(0, 0, 0.5f);
        var model = Model(layer);
        SetLayer();

        // The value -1 asks for the model's own heights instead of a fixed one. For layer 6 the
        // mask is 1 << 6 = 64; the bare number 6 would select layers 1 and 2.
        Assert.True(TrnMoldManager.MoldingByModelWithValue(model, -1, rayDirUp), TrnMoldManager.GetLastErrorInfo());
        Assert.Equal([0.5f, expected, expected, expected, expected, expected, 0.5f], Row(ground, 7, 5, 11));
    }

    /// <summary>
    /// Column 16 of the left tile and column 0 of the right one are the same line in the world. The
    /// edge is copied from the neighbour when one is set in the same group, and otherwise from the
    /// tile's own column 15.
    /// </summary>
    [Theory]
    [InlineData("right neighbour of the group", true)]
    [InlineData("right neighbour of another group", false)]
    [InlineData("no neighbour", false)]
    public void A_model_past_the_right_edge_leaves_the_last_column_stitched(string layout, bool fromNeighbour)
    {
        var a = Flat(0, 0);
        var b = Flat(16, 0, group: layout == "right neighbour of another group" ? 1 : 0);
        if (layout != "no neighbour") a.SetNeighbors(null, null, b, null);
        // Tilted, so that the carved columns differ; x 9.9..18.1, z 5.5..10.5.
        var model = Box(new Vector3(14, 5.5f, 8), new Vector3(8, 2, 5));
        model.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10 * MathF.PI / 180);
        SetLayer();

        Assert.True(TrnMoldManager.MoldingByModel(model), TrnMoldManager.GetLastErrorInfo());
        // Guards the test itself: the tilted underside is at about 4.13 over column 12 and 4.66
        // over column 15, so a copied column can be told from one carved on its own.
        Assert.NotEqual(H(a, 12, 8), H(a, 15, 8));
        Assert.Equal(fromNeighbour ? Column(b, 0, 6, 10) : Column(a, 15, 6, 10), Column(a, 16, 6, 10));
        // Row 5 lies outside the model, and there the edge keeps its height.
        Assert.Equal(0.7f, H(a, 16, 5));
    }

    [Fact]
    public void A_model_past_both_edges_takes_the_corner_from_the_diagonal_tile()
    {
        var a = Flat(0, 0);
        var right = Flat(16, 0);
        var top = Flat(0, 16);
        var diagonal = Flat(16, 16, 0.8f);
        // The arguments are left, top, right, bottom. The diagonal tile is linked through the top
        // tile alone, so the corner is found by going up and then right.
        a.SetNeighbors(null, top, right, null);
        top.SetNeighbors(null, null, diagonal, a);
        var model = Box(new Vector3(16, 5, 16), new Vector3(6, 2, 6));
        SetLayer();

        Assert.True(TrnMoldManager.MoldingByModel(model), TrnMoldManager.GetLastErrorInfo());
        Assert.Equal(0.4f, H(a, 15, 15));
        Assert.Equal(Column(right, 0, 13, 15), Column(a, 16, 13, 15));
        Assert.Equal(Row(top, 0, 13, 15), Row(a, 16, 13, 15));
        // The corner sample belongs to four tiles and takes neither the right nor the top tile's
        // value by rule, but that of the tile across it.
        Assert.Equal(H(diagonal, 0, 0), H(a, 16, 16));
    }

    [Theory]
    // An object on the terrain layer above the ground stops the molding; one on the model's layer under the model
    // only skips its samples; the last problem met decides.
    [InlineData("terrain layer", null, false, "The hit object is not expected! Please check the layer setting!")]
    [InlineData(null, "model layer", true, Ok)]
    [InlineData("terrain layer", "model layer", true, Ok)]
    [InlineData("model layer", "terrain layer", false, "The hit object is not expected! Please check the layer setting!")]
    public void The_last_problem_of_a_sweep_decides_whether_it_goes_on(string? firstRows, string? lastRows, bool succeeds, string message)
    {
        var ground = Flat(0, 0);
        var before = All(ground);
        var model = Model();
        // A strip one unit deep covers one row of samples: 5.5..6.5 is row 6 and 9.5..10.5 is row
        // 10. The sweep meets the lower row first, which is what makes the order of the two
        // obstacles count.
        void Obstacle(string? kind, float z0, float z1)
        {
            // Its top is at 9.25, above the ground at 7, so rays looking for the terrain meet this
            // object first.
            if (kind == "terrain layer") Box(new Vector3(8, 9, (z0 + z1) / 2), new Vector3(6, 0.5f, z1 - z0), TerrainLayer, "roof");
            // Its underside at 0.75 is below the model's at 4, so upward rays meet the stone
            // before the model.
            if (kind == "model layer") Box(new Vector3(8, 1, (z0 + z1) / 2), new Vector3(6, 0.5f, z1 - z0), 0, "stone");
        }
        Obstacle(firstRows, 5.5f, 6.5f);
        Obstacle(lastRows, 9.5f, 10.5f);
        SetLayer();

        Assert.Equal(succeeds, TrnMoldManager.MoldingByModel(model));
        Assert.Equal(message, TrnMoldManager.GetLastErrorInfo());
        if (!succeeds)
        {
            // A stopped sweep leaves this tile as it was, including rows passed before the
            // obstacle.
            Assert.Equal(before, All(ground));
            return;
        }
        Assert.Equal(0.4f, H(ground, 8, 8));
        // Both cases that succeed have the stone over row 10, whose samples are skipped and keep
        // 0.7.
        Assert.Equal(0.7f, H(ground, 8, 10));
    }

    [Fact]
    public void No_terrain_on_the_terrain_layer_fails_and_a_terrain_without_data_only_warns()
    {
        var ground = Flat(0, 0);
        var model = Model();
        // A single layer is accepted without looking at what is on it; that no terrain is there
        // shows when the molding runs.
        Assert.True(TrnMoldManager.SetTerrainLayer(1 << 20));
        Assert.False(TrnMoldManager.MoldingByModel(model));
        Assert.Equal("Can't hit any terrain object! Please check the layer setting!", TrnMoldManager.GetLastErrorInfo());

        // A Terrain with no TerrainData is named in a warning and passed over, while the real tile
        // is still carved.
        new SceneObject("empty").AddComponent<Terrain>();
        SetLayer();
        Assert.True(TrnMoldManager.MoldingByModel(model));
        Assert.Equal("Success with warnings! See console for more information!", TrnMoldManager.GetLastErrorInfo());
        Assert.Contains(Logs.Entries, e => e.type == LogType.Warning && e.message == "Terrain(Name: empty) TerrainData is NULL!");
        Assert.Equal(0.4f, H(ground, 8, 8));
    }

    [Fact]
    public void A_recovery_after_a_stopped_sweep_leaves_the_samples_it_never_wrote()
    {
        var a = Flat(0, 0);
        var b = Flat(16, 0);
        var before = All(a);
        // Over both tiles; a roof on the terrain layer over the second stops the sweep after the first.
        var model = Box(new Vector3(16, 5, 8), new Vector3(10, 2, 5));
        Box(new Vector3(24.5f, 9, 8), new Vector3(15, 0.5f, 8), TerrainLayer, "roof");
        SetLayer();

        Assert.False(TrnMoldManager.MoldingByModel(model));
        Assert.Equal("The hit object is not expected! Please check the layer setting!", TrnMoldManager.GetLastErrorInfo());
        Assert.True(TrnMoldManager.RecoverMolding(model));
        Assert.Equal(before, All(a));
        // Sample 2 of the second tile is at x 18, under the model and the roof. The recovery must
        // not fill such a sample with a height that was never saved.
        Assert.Equal(0.7f, H(b, 2, 8));
    }

    [Fact]
    public void A_model_moved_off_every_terrain_writes_nothing_and_its_saved_heights_stay()
    {
        var ground = Flat(0, 0);
        var before = All(ground);
        var model = Model();
        SetLayer();
        Assert.True(TrnMoldManager.MoldingByModel(model));

        model.Position = new Vector3(100, 5, 100);
        // Meeting no sample counts as success, and the record from the first place is kept. If
        // this empty sweep replaced it, the recovery below would have nothing to put back.
        Assert.True(TrnMoldManager.MoldingByModel(model));
        Assert.Equal(Ok, TrnMoldManager.GetLastErrorInfo());
        Assert.Equal(0.4f, H(ground, 8, 8));

        Assert.True(TrnMoldManager.RecoverMolding(model));
        Assert.Equal(before, All(ground));
    }

    [Fact]
    public void Scripts_mold_and_recover_as_the_notes_show()
    {
        var ground = Flat(0, 0);
        var before = All(ground);
        var model = Model();
        using var lua = NewLua();
        lua.Expose(typeof(TrnMoldManager).Assembly, "com");
        lua.SetGlobal("model_transform", model);
        // Mold is local to this chunk, so the second script has to spell out the full path; molded
        // and message are globals because the test reads them back.
        lua.Run("""
            local Mold = CS.com.zolvane.pcg.toolshelf.enbedded.TerrainMold.TrnMoldManager
            local LayerMask = CS.Engine.Physics.LayerMask
            Mold.SetTerrainLayer(LayerMask(LayerMask.GetMask('Terrain')))
            molded = Mold.MoldingByModel(model_transform)
            message = Mold.GetLastErrorInfo()
            """);
        Assert.True(lua.Global<bool>("molded"), lua.Global<string>("message"));
        Assert.Equal(0.4f, H(ground, 8, 8));
        lua.Run("CS.com.zolvane.pcg.toolshelf.enbedded.TerrainMold.TrnMoldManager.RecoverMolding(model_transform)");
        Assert.Equal(before, All(ground));
    }

    [Fact]
    public void The_debug_drawing_shows_the_boxes_and_rays_of_the_record_and_keeps_the_colour()
    {
        Flat(0, 0);
        var model = Model();
        SetLayer();
        Assert.True(TrnMoldManager.MoldingByModel(model));
        // An unusual colour, so that finding it again after the call shows it was restored and not
        // merely left at a default.
        DebugDraw.CurrentColor = new Color(0.2f, 0.3f, 0.4f, 1);

        TrnMoldManager.OnDebugDraw(model);

        var lines = DebugDraw.GetLines();
        // A box has 12 edges, so 12 lines of a colour make one box.
        Assert.Equal(12, lines.Count(l => l.Color == new Color(0, 1, 1, 1)));
        Assert.Equal(12, lines.Count(l => l.Color == new Color(1, 0, 0, 1)));
        var rays = lines.Where(l => l.Color == new Color(0, 1, 0, 1)).ToList();
        // One ray for each of the 5 by 5 samples under the model, from y -0.5 up to the underside
        // at 4.
        Assert.Equal(25, rays.Count);
        Assert.All(rays, r => Assert.Equal((-0.5f, 4f), (r.Start.Y, MathF.Round(r.End.Y, 4))));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), DebugDraw.CurrentColor);
    }
}
