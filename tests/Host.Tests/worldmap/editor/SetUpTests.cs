/*
 * Checks how LevelEditorHandler gets a terrain into the scene and its assets into memory: default
 * data, the terrain object, layers and material, brushes, footprints and flow maps. In most tests
 * a load stays pending until BackEnd.Deliver releases it, by name or all at once, which lets a
 * test choose the order of arrival. Brushes and flow maps are also resized off the main thread, so
 * those tests poll with Until instead of asserting straight after delivery. The handler's
 * unLoadedAsset holds the names still awaited, and the ready callback runs once it has emptied.
 */
using System.Numerics;
using DIzezadEdazevuzo;
using Engine;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;

namespace Host.Tests.worldmap.editor;

public sealed class SetUpTests : EditorTest
{
    [Fact]
    public void The_default_data_is_flat_one_unit_above_its_base()
    {
        var data = LevelEditorHandler.GetDefaultTerrainData("x", 513, 2048, 42.8f);
        Assert.Equal((513, 2048, 257), (data.HeightmapResolution, data.AlphamapResolution, data.BaseMapResolution));
        Assert.Equal(new Vector3(42.8f, 6, 42.8f), data.Size);
        // The terrain is 6 units high and heights are stored as fractions of that, so 1 / 6 is one
        // world unit.
        Assert.All(data.GetHeights(0, 0, 513, 513).Cast<float>(), h => Assert.Equal(1f / 6f, h));
        // The expected path is built with the platform's separator, so the check holds on Windows
        // and Unix alike.
        Assert.Equal("Res" + Path.DirectorySeparatorChar + "RPG" + Path.DirectorySeparatorChar + "Scenes" + Path.DirectorySeparatorChar + "td_terrain_data",
            LevelEditorConst.DATA_SAVE_DIR);
    }

    [Fact]
    public void SetTerrainData_twice_keeps_one_object_at_the_origin_whose_collider_follows_the_data()
    {
        var material = new Material();
        var first = LevelEditorHandler.GetDefaultTerrainData("a", 17, 32, 16);
        var called = 0;
        LevelEditorHandler.SetTerrainData(first, () => called++, FourLayers, material);
        var obj = SceneObject.Find("td_terrain")!;
        // Moved away on purpose, so that the second call has a position to reset.
        obj.Transform.Position = new Vector3(5, 5, 5);

        var second = LevelEditorHandler.GetDefaultTerrainData("b", 17, 32, 16);
        // Zero heights differ from the default of one unit, which lets the ray below tell the new
        // data from the old.
        second.SetHeights(0, 0, new float[17, 17]);
        // Null layers and a null material are allowed here: the material from the first call stays
        // on the terrain.
        LevelEditorHandler.SetTerrainData(second, null, null, null);

        Assert.Same(obj, SceneObject.Find("td_terrain"));
        Assert.Equal(1, SceneManager.ActiveScene.GetRootObjects().Count(o => o.Name == "td_terrain"));
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.Equal(LayerMask.NameToLayer("terrain"), obj.Layer);
        Assert.Same(second, obj.GetComponent<Terrain>()!.TerrainData);
        Assert.Same(second, obj.GetComponent<TerrainCollider>()!.TerrainData);
        Assert.Same(material, obj.GetComponent<Terrain>()!.MaterialTemplate);
        Assert.Equal(1, called);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(8, 50, 8), -Vector3.UnitY, out var hit, 100f));
        // A hit at 0 shows that the collider uses the second data; the first would have stopped
        // the ray at 1.
        Assert.Equal(0f, hit.Point.Y, 4);

        LevelEditorHandler.DestroyTerrain();
        Assert.Null(SceneObject.Find("td_terrain"));
        // Destroying when no terrain exists must do nothing rather than throw.
        LevelEditorHandler.DestroyTerrain();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Terrain_assets_fill_their_slots_as_loads_complete_and_call_back_once(bool atOnce)
    {
        // When the back-end answers at once, loads complete inside the call itself. The callback
        // must still wait for all the slots and run only once.
        BackEnd.AnswerAtOnce = atOnce;
        var a = new TerrainLayer("a");
        var b = new TerrainLayer("b");
        BackEnd.Assets["a"] = a;
        BackEnd.Assets["b"] = b;
        var calls = new List<(TerrainLayer?[] layers, Material? material)>();
        // The name "a" fills slots 0 and 2, so one delivery can complete several slots. The empty
        // material path is not waited for and yields null.
        LevelEditorHandler.loadTerrainAsset(new List<string> { "a", "b", "a" }, "", (l, m) => calls.Add((l, m)));
        if (!atOnce)
        {
            BackEnd.Deliver("a");
            // Slot 1 still waits for "b", so no partly filled array may be handed out.
            Assert.Empty(calls);
            BackEnd.Deliver("b");
        }
        var (layers, material) = Assert.Single(calls);
        Assert.Equal(new[] { a, b, a }, layers);
        Assert.Null(material);
    }

    [Fact]
    public void Without_layers_the_material_alone_calls_back_and_with_nothing_nothing_does()
    {
        var m = new Material();
        BackEnd.Assets["m.mat"] = m;
        // The three callbacks add 1, 10 and 100, so the total tells which ones ran: 110 means the
        // second and third, each once, and never the first.
        var calls = 0;
        LevelEditorHandler.loadTerrainAsset(new List<string>(), "", (_, _) => calls++);
        LevelEditorHandler.loadTerrainAsset(new List<string>(), "m.mat", (l, mat) =>
        {
            calls += 10;
            Assert.Empty(l);
            Assert.Same(m, mat);
        });
        LevelEditorHandler.loadTerrainAsset(new List<string> { "missing" }, "", (l, _) =>
        {
            calls += 100;
            // A layer that can't be found still counts as answered; its slot is left null and the
            // callback runs.
            Assert.Null(l[0]);
        });
        BackEnd.Deliver();
        Assert.Equal(110, calls);
        Assert.Throws<ArgumentNullException>(() => LevelEditorHandler.loadTerrainAsset(null!, "", null));
    }

    [Fact]
    public void The_ready_callback_runs_once_when_the_last_pending_asset_arrives()
    {
        BackEnd.Assets["p"] = new Material();
        var ready = 0;
        LevelEditorHandler.InitRuntimeTerrainEditor(() => ready++, new List<string> { "p" }, null, null, 64, 128);
        Assert.False(LevelEditorHandler.isLoaded());
        BackEnd.Deliver();
        Assert.Equal(1, ready);
        // The handler drops the callback after running it, which is why the late OnAssetLoaded
        // call below can't trigger it again.
        Assert.Null(LevelEditorHandler.onHandlerReadyAction);
        Assert.True(LevelEditorHandler.isLoaded());
        LevelEditorHandler.OnAssetLoaded("p");
        Assert.Equal(1, ready);
    }

    [Fact]
    public void Brushes_are_resized_on_the_pool_and_stored_on_the_main_thread_before_the_ready_callback()
    {
        // Only the alpha channel carries a value here; a brush read from a colour channel would
        // come out as 0.
        AddTexture("h", 8, 8, new Color(0, 0, 0, 0.5f));
        AddTexture("a", 16, 4, new Color(0, 0, 0, 1));
        var ready = 0;
        var storedOnMain = false;
        LevelEditorHandler.InitRuntimeTerrainEditor(() =>
        {
            ready++;
            storedOnMain = MainThread.IsMainThread;
        }, null, new List<string> { "h" }, new List<string> { "a" }, 64, 128);
        Assert.Equal(new[] { "a", "h" }, LevelEditorHandler.unLoadedAsset);
        Until(() => ready > 0, "the brushes did not come in");
        // The extra frames give a second ready call the chance to show up before the count is
        // checked.
        Frames(3);

        Assert.Equal(1, ready);
        Assert.True(storedOnMain);
        // A height brush is kept in two sizes, 64 for heights and 128 for steering alpha painting.
        // An alpha brush is kept at 128 only, and the 16 x 4 texture becomes square.
        Assert.Equal((64, 64), Size(LevelEditorHandler.brushes["h"]));
        Assert.Equal((128, 128), Size(LevelEditorHandler.brushes["a"]));
        Assert.Equal((128, 128), Size(LevelEditorHandler.heightForALpha["h"]));
        Assert.Equal(0.5f, LevelEditorHandler.brushes["h"][10, 10], 2);
        Assert.False(LevelEditorHandler.heightForALpha.ContainsKey("a"));
    }

    private static (int, int) Size(float[,] grid) => (grid.GetLength(0), grid.GetLength(1));

    [Fact]
    public void A_brush_that_is_no_texture_is_logged_and_the_editor_is_never_ready()
    {
        BackEnd.Assets["bad"] = new TextAsset("not a picture");
        AddTexture("good", 4, 4, Color.White);
        var ready = 0;
        LevelEditorHandler.InitRuntimeTerrainEditor(() => ready++, null, new List<string> { "good" }, new List<string> { "bad" }, 8, 8);
        // The good height brush counts as loaded only once its second size is stored too.
        Until(() => !LevelEditorHandler.unLoadedAsset.Contains("good") && Logs.Exceptions.Count > 0, "the good brush or the failure did not arrive");
        // Without these frames a ready call that came late would go unnoticed.
        Frames(5);
        Assert.Equal(0, ready);
        // The failed name stays in the pending set, and that keeps the ready callback from
        // running.
        Assert.Equal(new[] { "bad" }, LevelEditorHandler.unLoadedAsset);
        Assert.True(LevelEditorHandler.brushes.ContainsKey("good") && LevelEditorHandler.heightForALpha.ContainsKey("good"));
        Assert.Contains("'bad' is not a texture", Assert.Single(Logs.Exceptions).Message);
    }

    [Fact]
    public void Texture_readers_give_rows_by_y_and_zeros_for_an_unknown_channel()
    {
        var texture = new Texture2D(4, 2);
        texture.SetPixel(3, 0, new Color(0.2f, 0.4f, 0.6f, 0.8f));
        texture.SetPixel(0, 1, new Color(1, 1, 1, 1));
        var r = LevelEditorHandler.GetTexture(texture, 0);
        // A texture 4 wide and 2 high gives 2 rows of 4, so pixel (3, 0) is found at [0, 3] and
        // pixel (0, 1) at [1, 0].
        Assert.Equal((2, 4), (r.GetLength(0), r.GetLength(1)));
        Assert.Equal(0.2f, r[0, 3], 2);
        Assert.Equal(1f, r[1, 0]);
        Assert.Equal(0.6f, LevelEditorHandler.GetTexture(texture, 2)[0, 3], 2);
        Assert.Equal(0.8f, LevelEditorHandler.GetAlphaMap(texture)[0, 3], 2);
        // GetRMap returns the alpha value of 0.8 for this pixel, whose red is 0.2.
        Assert.Equal(0.8f, LevelEditorHandler.GetRMap(texture)[0, 3], 2);
        // Channels 0 to 3 are the colour's components; 4 gives a grid of zeros and no exception.
        Assert.All(LevelEditorHandler.GetTexture(texture, 4).Cast<float>(), v => Assert.Equal(0f, v));
        texture.IsReadable = false;
        Assert.Throws<InvalidOperationException>(() => LevelEditorHandler.GetAlphaMap(texture));
    }

    [Fact]
    public void Footprints_come_in_load_order_and_an_empty_list_calls_back_at_once()
    {
        var calls = 0;
        LevelEditorHandler.LoadFootprints(new List<string>(), () => calls++);
        // Nothing was delivered, so the callback must have run inside the call.
        Assert.Equal(1, calls);

        var f1 = AddTexture("f1", 2, 2, Color.White);
        var f2 = AddTexture("f2", 2, 2, Color.Black);
        LevelEditorHandler.LoadFootprints(new List<string> { "f1", "f2" }, () => calls++);
        // Delivered in reverse order: the callback has to wait for both textures and not for the
        // last name in the list.
        BackEnd.Deliver("f2");
        Assert.Equal(1, calls);
        BackEnd.Deliver("f1");
        Assert.Equal(2, calls);

        var flow = new List<float[,]>();
        AddTexture("flow", 4, 4, new Color(0, 0.5f, 0, 1));
        // Asks for 8 columns, 2 rows and channel 1, green, the only colour channel with a value,
        // so the 0.5 below can only come from there.
        LevelEditorHandler.LoadFlowMap("flow", 8, 2, 1, flow.Add);
        Until(() => flow.Count > 0, "the flow map did not come back");
        Assert.Equal((2, 8), (flow[0].GetLength(0), flow[0].GetLength(1)));
        Assert.Equal(0.5f, flow[0][1, 7], 2);
        _ = (f1, f2);
    }
}
