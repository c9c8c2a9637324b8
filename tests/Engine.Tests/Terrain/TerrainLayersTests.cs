/*
 * Checks terrain data and what is built from it: layer weights, copies, the factory object, layer
 * documents and the blended vertex colours. Weight maps are addressed by x and y in calls but
 * indexed by row, column and layer in arrays, which most of the traps here come from. The last two
 * tests cover readable textures and the shared random generator, which keeps its state between
 * calls and so has to be seeded first.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Terrain;

public sealed class TerrainLayersTests : EngineTest
{
    /// <summary>
    /// Layers without textures, enough for tests that only look at weights.
    /// </summary>
    private static TerrainLayer[] Layers(int n) => Enumerable.Range(0, n).Select(i => new TerrainLayer("l" + i)).ToArray();

    [Fact]
    public void The_alpha_map_has_one_weight_per_layer_and_starts_as_layer_0()
    {
        var data = new TerrainData { AlphamapResolution = 32 };
        data.TerrainLayers = Layers(4);
        Assert.Equal(4, data.AlphamapLayers);
        // Asks for a block 2 wide and 1 high and gets an array of 1 by 2 by 4. The block ends
        // exactly at the map's edge, 30 + 2 = 32, which is still allowed.
        var block = data.GetAlphamaps(30, 31, 2, 1);
        Assert.Equal(new[] { 1, 2, 4 }, new[] { block.GetLength(0), block.GetLength(1), block.GetLength(2) });
        Assert.Equal(new float[] { 1, 0, 0, 0 }, Enumerable.Range(0, 4).Select(k => block[0, 1, k]));

        var paint = new float[2, 3, 4];
        paint[1, 2, 3] = 1;
        paint[0, 0, 2] = 0.5f;
        // Writes 2 rows of 3 cells, covering x 5 to 7 and y 6 to 7. paint[1, 2, 3] therefore lands
        // in cell (7, 7).
        data.SetAlphamaps(5, 6, paint);
        var back = data.GetAlphamaps(5, 6, 3, 2);
        Assert.Equal(1f, back[1, 2, 3]);
        Assert.Equal(0.5f, back[0, 0, 2]);
        // Weights are stored as given and not scaled to add up to 1: this cell now holds 0.5 in
        // total. The cell just left of the block, checked next, keeps its full layer 0.
        Assert.Equal(0f, back[0, 0, 0]);
        Assert.Equal(1f, data.GetAlphamaps(4, 6, 1, 1)[0, 0, 0]);

        // Refused are a block past the edge (31 + 2 = 33), a negative start and an array with 3
        // weights per cell where the data has 4 layers.
        Assert.Throws<ArgumentException>(() => data.GetAlphamaps(31, 0, 2, 1));
        Assert.Throws<ArgumentException>(() => data.SetAlphamaps(-1, 0, new float[1, 1, 4]));
        Assert.Throws<ArgumentException>(() => data.SetAlphamaps(0, 0, new float[1, 1, 3]));

        // Two layers fewer keep the first two weights; a new resolution starts again at layer 0.
        data.TerrainLayers = Layers(2);
        // Cell (7, 7) had all its weight on layer 3. Dropping that layer leaves it with none, as
        // the weight is not moved to the others.
        Assert.Equal(new[] { 0f, 0f }, new[] { data.GetAlphamaps(7, 7, 1, 1)[0, 0, 0], data.GetAlphamaps(7, 7, 1, 1)[0, 0, 1] });
        data.AlphamapResolution = 64;
        Assert.Equal(1f, data.GetAlphamaps(7, 7, 1, 1)[0, 0, 0]);
    }

    [Fact]
    public void A_copy_of_terrain_data_is_a_new_object_with_its_own_heights_and_weights()
    {
        var data = new TerrainData { HeightmapResolution = 9, AlphamapResolution = 16, BaseMapResolution = 100 };
        data.TerrainLayers = Layers(2);
        var copy = (TerrainData)EngineObject.Instantiate(data);
        Assert.NotSame(data, copy);
        // Changes only the copy. If the two shared their arrays, the source would show the new
        // values in the checks below.
        copy.SetHeights(0, 0, new float[,] { { 1 } });
        copy.SetAlphamaps(0, 0, new float[,,] { { { 0, 1 } } });
        Assert.Equal(0f, data.GetHeights(0, 0, 1, 1)[0, 0]);
        Assert.Equal(1f, data.GetAlphamaps(0, 0, 1, 1)[0, 0, 0]);
        Assert.Equal(100, copy.BaseMapResolution);
        // The layers themselves are not copied: both data objects point to the same ones.
        Assert.Same(data.TerrainLayers[1], copy.TerrainLayers[1]);
    }

    [Fact]
    public void The_factory_puts_a_terrain_and_its_collider_on_one_data()
    {
        var data = new TerrainData { HeightmapResolution = 5, Size = new Vector3(4, 4, 4) };
        var obj = Engine.Terrain.CreateTerrainGameObject(data);
        Assert.Same(data, obj.GetComponent<Engine.Terrain>()!.TerrainData);
        Assert.Same(data, obj.GetComponent<TerrainCollider>()!.TerrainData);
        // New data is flat at height 0, so a ray down the middle of the 4 by 4 ground hits it
        // without a frame having run.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(2, 10, 2), -Vector3.UnitY, 20f));
    }

    [Fact]
    public void A_layer_document_names_its_texture_and_tile_size()
    {
        var texture = new Texture2D(2, 2) { Name = "mud" };
        // The lookup gets the path as written in the document and the type that is wanted. When it
        // returns null, as in the last check, reading the layer fails instead of leaving it
        // without a texture.
        var layer = TerrainLayer.FromDocument("tl", "tl.terrainlayer", """{"diffuse": {"asset": "mud.png"}, "tileSize": [4, 8]}"""u8,
            (path, type) => path == "mud.png" && type == typeof(Texture2D) ? texture : null);
        Assert.Same(texture, layer.DiffuseTexture);
        Assert.Equal(new Vector2(4, 8), layer.TileSize);
        Assert.Throws<InvalidDataException>(() => TerrainLayer.FromDocument("x", "x", """{"diffuse": {"asset": "none.png"}}"""u8, (_, _) => null));
    }

    [Fact]
    public void Terrain_meshes_blend_the_layers_mean_colours_by_weight()
    {
        var red = new Texture2D(2, 1);
        red.SetPixel(0, 0, new Color(1, 0, 0));
        // The two red pixels average to 0.75, which is the colour this layer gives to a vertex.
        red.SetPixel(1, 0, new Color(0.5f, 0, 0));
        var blue = new Texture2D(1, 1);
        blue.SetPixel(0, 0, Color.Blue);
        var data = new TerrainData { HeightmapResolution = 3, AlphamapResolution = 16 };
        data.TerrainLayers = new[] { new TerrainLayer { DiffuseTexture = red }, new TerrainLayer { DiffuseTexture = blue } };
        var half = new float[16, 16, 2];
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                // The left half of the map is all red layer, the right half an even mix of both.
                half[y, x, 0] = x < 8 ? 1 : 0.5f;
                half[y, x, 1] = x < 8 ? 0 : 0.5f;
            }
        }
        data.SetAlphamaps(0, 0, half);
        var mesh = new Mesh();
        TerrainMeshBuilder.Fill(mesh, data);
        var colors = mesh.Colors;
        // A 3 by 3 heightmap gives 9 vertices. Vertex 0 is at the left edge and shows plain 0.75.
        // Vertex 2 is at the right edge and shows 0.75 * 0.5 = 0.375 red with 0.5 blue.
        Assert.Equal(9, colors.Length);
        Assert.Equal(0.75f, colors[0].R, 2);
        Assert.Equal(0f, colors[0].B);
        Assert.Equal(0.375f, colors[2].R, 2);
        Assert.Equal(0.5f, colors[2].B, 2);
    }

    [Fact]
    public void Pixels_of_readable_textures_come_row_0_first_and_unreadable_ones_refuse()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 0, Color.Red);
        texture.SetPixel(0, 1, Color.Blue);
        var pixels = texture.GetPixels();
        // The index is row times width plus column: (1, 0) is 1, and (0, 1) is 1 * 2 + 0 = 2.
        Assert.Equal(Color.Red, pixels[1]);
        Assert.Equal(Color.Blue, pixels[2]);
        texture.IsReadable = false;
        Assert.Throws<InvalidOperationException>(() => texture.GetPixels());
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
    }

    [Fact]
    public void The_shared_random_generator_replays_its_seed_and_reaches_both_ends()
    {
        SharedRandom.InitState(5);
        var first = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(-1f, 1f)).ToArray();
        SharedRandom.InitState(5);
        // The sequence is drawn only while Assert.Equal walks through it, so nothing else may use
        // the generator between the seeding and this line.
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(-1f, 1f)));
        Assert.All(first, f => Assert.InRange(f, -1f, 1f));
        // For whole numbers the upper end is left out, so 500 draws give 0, 1 and 2 but no 3. They
        // carry on from the seed above, so the outcome is the same on each run.
        var ints = Enumerable.Range(0, 500).Select(_ => SharedRandom.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // An empty range gives back its lower end and doesn't throw.
        Assert.Equal(4, SharedRandom.Range(4, 4));
        Assert.Equal(2f, SharedRandom.Range(2f, 2f));
    }
}
