/*
 * Checks the terrain and mesh tools by what they return: heightmaps cut into tiles, terrains
 * turned into meshes, resized or built from textures, and meshes grouped, joined and split. Ramp
 * and Quad build inputs whose results can be worked out by hand, and the constructor registers the
 * tool shaders before a test runs. The tests call a tool and inspect its result at once, except
 * for the texture read-back, which needs Frames to let a frame pass before its callback runs.
 * Messages logged by the tools are read from Errors and Logs.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using PowerUtilities;

namespace Host.Tests.worldmap.tools;

public sealed class TerrainMeshTextureTests : WorldMapTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the shaders are registered again
    /// before each one.
    /// </summary>
    public TerrainMeshTextureTests() => ToolShaders.Register();

    /// <summary>
    /// Heights rise from 0 at sample (0, 0) to 1 at the far corner: for 513 samples that is (512 +
    /// 2 * 512) / (3 * 512) = 1. Z counts double, so a tool that swapped the axes would give other
    /// heights. The array is indexed [z, x].
    /// </summary>
    private static TerrainData Ramp(int resolution, Vector3 size)
    {
        var data = new TerrainData { HeightmapResolution = resolution, Size = size };
        var heights = new float[resolution, resolution];
        for (var z = 0; z < resolution; z++)
        {
            for (var x = 0; x < resolution; x++) heights[z, x] = (x + 2f * z) / (3f * (resolution - 1));
        }
        data.SetHeights(0, 0, heights);
        return data;
    }

    [Fact]
    public void Heightmap_tiles_share_their_edge_with_the_next_tile()
    {
        var source = new Texture2D(1024, 1024);
        var pixels = new Color[1024 * 1024];
        // Red follows the column and green the row, so a tile cut from the wrong place shows other
        // colours.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color((i % 1024) / 1023f, (i / 1024) / 1023f, 0.5f, 1);
        source.SetPixels(pixels);
        var progress = new List<float>();

        // 1024 / 256 gives four tiles each way, stored row by row: the tile in column c and row r
        // has index r * 4 + c. The heightmap flag adds one shared column and row, hence 257.
        var tiles = source.SplitTexture(256, progress.Add, isHeightmap: true);
        Assert.Equal(16, tiles.Length);
        Assert.All(tiles, t => Assert.Equal((257, 257), (t.Width, t.Height)));
        Assert.Equal(16, progress.Count);
        Assert.Equal(1f, progress[^1]);
        // Tile (0, 0) reaches into the next tiles; tile (3, 3) ends in opaque black.
        Assert.Equal(source.GetPixel(256, 256), tiles[0].GetPixel(256, 256));
        // Tile 15 starts at source pixel (768, 768), so its pixel 255 is the last source pixel,
        // 1023. Its pixel 256 would be 1024, past the edge, and gets the fill colour.
        Assert.Equal(source.GetPixel(1023, 1023), tiles[15].GetPixel(255, 255));
        Assert.Equal(source.GetPixel(768, 512), tiles[2 * 4 + 3].GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 0, 1), tiles[15].GetPixel(256, 100));
        Assert.Equal(new Color(0, 0, 0, 1), tiles[15].GetPixel(100, 256));

        // A tile as large as the source gives back the source alone, with no extra column or row
        // even though the heightmap flag is set.
        Assert.Equal([source], source.SplitTexture(1024, null, true));
        Assert.Equal((256, 256), (source.SplitTexture(256, null, false)[5].Width, 256));
    }

    [Fact]
    public void Whole_mesh_at_scale_2_of_a_513_terrain_needs_32_bit_indices()
    {
        var obj = Terrain.CreateTerrainGameObject(Ramp(513, new Vector3(1000, 50, 1000)));
        var terrain = obj.GetComponent<Terrain>()!;
        terrain.MaterialTemplate = new Material { Name = "ground" };
        terrain.LightmapIndex = 3;
        var parent = new SceneObject("parent");

        // Scale 2 takes every second sample, so a side has 512 / 2 + 1 = 257 vertices.
        var mesh = terrain.GenerateWhole(parent.Transform, 2);
        Assert.Equal(257 * 257, mesh.VertexCount);
        Assert.Equal(256 * 256 * 2 * 3, mesh.Triangles.Length);
        // 257 * 257 = 66049 vertices make the highest index 66048, above the 65535 that a 16-bit
        // index can hold.
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        Assert.Equal(257 * 257 - 1, mesh.Triangles.Max());
        // The last vertex is the far corner, where the ramp is 1, so its height is the full 50.
        Assert.Equal(new Vector3(1000, 50, 1000), mesh.Vertices[^1]);
        Assert.Equal(new Vector2(1, 1), mesh.Uv[^1]);
        // Normals that point up show that the triangles are wound to face the sky.
        Assert.All(mesh.Normals.Take(10), n => Assert.True(n.Y > 0));

        // The mesh is also hung under the given parent as a new object that takes over the
        // terrain's material and lightmap index.
        var child = parent.Transform.GetChild(0).SceneObject;
        Assert.Equal("Terrain Mesh", child.Name);
        var renderer = child.GetComponent<MeshRenderer>()!;
        Assert.Equal(("ground", 3), (renderer.SharedMaterial!.Name, renderer.LightmapIndex));

        // The rectangle counts heightmap samples, not vertices: 257 samples at scale 2 leave 256 /
        // 2 + 1 = 129 vertices a side.
        var tile = terrain.GenerateTileMesh(new RectInt(256, 0, 257, 257), 2);
        Assert.Equal(129 * 129, tile.VertexCount);
        // Tile vertices stay in the terrain's own space: sample 256 of 512 steps over 1000 units
        // lies at x = 500, not at 0.
        Assert.Equal(new Vector3(256 * 1000 / 512f, terrain.TerrainData!.GetHeight(256, 0), 0), tile.Vertices[0]);
        // The second of two tiles across: its UVs start half-way.
        Assert.Equal(new Vector2(0.5f, 0), tile.Uv[0]);
        // Vertex 128 ends the first row of 129, at sample 256 + 256 = 512, the terrain's right
        // edge.
        Assert.Equal(1f, tile.Uv[128].X, 5);
    }

    [Fact]
    public void Resizing_keeps_corners_surface_and_size()
    {
        var data = Ramp(513, new Vector3(300, 40, 200));
        var old = data.GetHeights(0, 0, 513, 513);
        // A false entry marks a hole, so the new one-cell array cuts cell (10, 10).
        data.SetHoles(10, 10, new bool[1, 1]);
        data.ResizeHeightmap(1025);

        Assert.Equal(1025, data.HeightmapResolution);
        Assert.Equal(new Vector3(300, 40, 200), data.Size);
        // About 0.000046 of the full height, or some 0.002 units at a height of 40.
        var tolerance = 1.5f / 32766;
        Assert.Equal(old[0, 0], data.GetHeights(0, 0, 1, 1)[0, 0], tolerance);
        Assert.Equal(old[512, 512], data.GetHeights(1024, 1024, 1, 1)[0, 0], tolerance);
        // GetHeights takes x before z but returns [z, x], so old[0, 512] matches the call with x =
        // 1024 and z = 0.
        Assert.Equal(old[0, 512], data.GetHeights(1024, 0, 1, 1)[0, 0], tolerance);
        // Sample 3 of the new map lies half-way between old samples 1 and 2.
        Assert.Equal((old[0, 1] + old[0, 2]) / 2, data.GetHeights(3, 0, 1, 1)[0, 0], tolerance);
        // The resize must leave no render target active, or later drawing would land in it.
        Assert.Null(RenderTexture.Active);
        // The hole covers the same ground: two by two cells now.
        Assert.Equal(1024, data.HolesResolution);
        // Old cell 10 covers new cells 20 and 21. The window starts at 19, so these are its
        // indices 1 and 2, and four of its sixteen cells are holes.
        var holes = data.GetHoles(19, 19, 4, 4);
        Assert.Equal(4, holes.Cast<bool>().Count(h => !h));
        Assert.False(holes[1, 1] || holes[2, 2]);
    }

    [Fact]
    public void Heightmaps_to_and_from_textures()
    {
        var data = Ramp(513, new Vector3(10, 10, 10));
        var map = data.GetHeightmap();
        Assert.Equal((512, 512, TextureFormat.R16), (map.Width, map.Height, map.Format));
        // At sample 511 the ramp is 1533 / 1536, just under 1, so the pixel comes close to the
        // texture scale without equalling it.
        Assert.Equal(TerrainData.HeightmapTextureScale, map.GetPixel(511, 511).R, 0.002f);

        var white = new Texture2D(33, 33);
        white.Fill(Color.White);
        // The terrain takes its resolution from the texture, so 513 drops to 33.
        data.ApplyHeightmap(white);
        Assert.Equal(33, data.HeightmapResolution);
        Assert.Equal(TerrainDataEx.normalizedHeightScale / TerrainData.HeightmapTextureScale, data.GetHeights(5, 5, 1, 1)[0, 0], 1e-4f);

        var grey = new Texture2D(17, 17);
        grey.Fill(new Color(0.5f, 0, 0, 1));
        data.SetHeights(grey);
        Assert.Equal(17, data.GetHeights(0, 0, 17, 17).GetLength(0));
        // A red of 0.5 does not come out as height 0.5: its 8-bit value 128 / 255, taken from sRGB
        // to linear, is about 0.2158.
        Assert.Equal(0.2158f, data.GetHeights(3, 3, 1, 1)[0, 0], 3);
    }

    [Fact]
    public void Vertex_groups_and_the_oversized_mesh()
    {
        // Builds meshes that have nothing but a vertex count, which is what the grouping goes by.
        // The 32-bit index format leaves room for 70000 vertices.
        List<MeshFilter> Filters(params int[] counts) => counts.Select(c =>
        {
            var mesh = new Mesh { IndexFormat = IndexFormat.UInt32 };
            mesh.Vertices = new Vector3[c];
            var filter = new SceneObject("m" + c).AddComponent<MeshFilter>();
            filter.Mesh = mesh;
            return filter;
        }).ToList();
        int[][] Counts(List<List<MeshFilter>> groups) => groups.Select(g => g.Select(f => f.Mesh!.VertexCount).ToArray()).ToArray();

        // Groups are filled in list order: 30000 on top of 40000 would be too many, so a new group
        // opens, and 20000 still fits beside the 30000.
        Assert.Equal([[40000], [30000, 20000]], Counts(MeshTools.GroupByVertexCount(Filters(40000, 30000, 20000))));
        // No input still gives one group, an empty one, so a caller can't take the number of
        // groups as a sign of work to do.
        Assert.Equal([[]], Counts(MeshTools.GroupByVertexCount([])));
        // The oversized mesh is reported but kept, in a group of its own. The 10 after it opens a
        // new group and does not go back to the first.
        Assert.Equal([[10], [70000], [10, 20]], Counts(MeshTools.GroupByVertexCount(Filters(10, 70000, 10, 20))));
        Assert.Contains(Errors, e => e.Contains("70000 vertices", StringComparison.Ordinal));
        // An oversized mesh at the start leaves no empty group in front of it.
        Assert.Equal([[70000]], Counts(MeshTools.GroupByVertexCount(Filters(70000))));
    }

    /// <summary>
    /// A unit square in the XZ plane with four vertices and two triangles. Without extras it lacks
    /// second UVs and colours, which the joining tools must fill in and the splitting tool refuses.
    /// </summary>
    private static MeshFilter Quad(string name, Vector3 at, bool extras)
    {
        var mesh = new Mesh();
        mesh.Vertices = [Vector3.Zero, Vector3.UnitZ, new Vector3(1, 0, 1), Vector3.UnitX];
        mesh.Uv = [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX];
        if (extras)
        {
            mesh.Uv2 = [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX];
            mesh.Colors = [Color.Red, Color.Red, Color.Green, Color.Green];
        }
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        var filter = obj.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        // X and Y scale the lightmap UVs, Z and W shift them.
        obj.AddComponent<MeshRenderer>().LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);
        return filter;
    }

    [Fact]
    public void Combining_moves_meshes_to_world_space()
    {
        MeshFilter a = Quad("a", Vector3.Zero, true), b = Quad("b", new Vector3(5, 0, 0), false);

        var joined = MeshTools.CombineMesh([a, b]);
        // The second quad's vertices follow the first's four, so vertex 6 is its vertex 2: (1, 0,
        // 1) moved by (5, 0, 0). Its indices go up by 4 in the same way.
        Assert.Equal(new Vector3(6, 0, 1), joined.Vertices[6]);
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], joined.Triangles);
        // Vertices from the quad without extras get white as colour and zero as second UV, so the
        // arrays stay as long as the vertex list.
        Assert.Equal(Color.White, joined.Colors[5]);
        Assert.Equal(Vector2.Zero, joined.Uv2[6]);
        Assert.Equal(Color.Green, joined.Colors[2]);
        Assert.Equal(8, joined.Tangents.Length);

        // Unlike CombineMesh, this one works the lightmap placement into the second UVs: (1, 1) *
        // 0.5 + (0.25, 0) = (0.75, 0.5).
        var combined = MeshTools.CombineMeshInstance([a, b]);
        Assert.Equal(new Vector3(6, 0, 1), combined.Vertices[6]);
        // Second UVs (the first where none) at the renderers' lightmap scale and offset.
        Assert.Equal(new Vector2(0.75f, 0.5f), combined.Uv2[2]);
        Assert.Equal(new Vector2(0.75f, 0.5f), combined.Uv2[6]);

        // Eight vertices fit one group, so one object is made, named after the material and the
        // group's index.
        var objects = MeshTools.CombineGroupMeshes([a, b], new Material { Name = "rock" });
        Assert.Equal("rock - 0", Assert.Single(objects).Name);
        Assert.Equal(8, objects[0].GetComponent<MeshFilter>()!.Mesh!.VertexCount);
    }

    [Fact]
    public void Splitting_gives_each_sub_mesh_its_child_and_material()
    {
        var filter = Quad("two", Vector3.Zero, true);
        var mesh = filter.Mesh!;
        // The count goes up to two first, because sub-mesh 1 must exist before it can be given
        // triangles.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 0, 2, 3 }, 1);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
        Material red = new() { Name = "red" }, green = new() { Name = "green" };
        // Materials pair with sub-meshes by index, so the child of sub-mesh 1 must get green.
        filter.GetComponent<MeshRenderer>()!.SharedMaterials = [red, green];
        List<SceneObject>? made = null;

        MeshTools.SplitMesh(filter.SceneObject, objs => made = objs);
        Assert.NotNull(made);
        Assert.Equal(["subMesh 0", "subMesh 1"], made.Select(o => o.Name));
        Assert.Same(filter.Transform, made[1].Transform.Parent);
        Assert.Same(green, made[1].GetComponent<MeshRenderer>()!.SharedMaterial);
        var second = made[1].GetComponent<MeshFilter>()!.Mesh!;
        // Sub-mesh 1 uses old vertices 0, 2 and 3. Vertex 1 is dropped and the others are
        // renumbered 0, 1, 2, with their colours and positions moved along.
        Assert.Equal([0, 1, 2], second.Triangles);
        Assert.Equal([Color.Red, Color.Green, Color.Green], second.Colors);
        Assert.Equal(new Vector3(1, 0, 1), second.Vertices[1]);
        Assert.Throws<InvalidOperationException>(() => MeshTools.SplitMesh(Quad("bare", Vector3.Zero, false).Mesh!, 0));
    }

    [Fact]
    public void Terrains_from_heightmaps_in_rows_and_their_neighbours()
    {
        var root = new SceneObject("root");
        // This child must be gone afterwards: generating clears what the root held and leaves the
        // single Terrains object.
        new SceneObject("old").Transform.SetParent(root.Transform);
        var maps = Enumerable.Range(0, 5).Select(_ => new Texture2D(17, 17)).ToList();

        // Five maps at two to a row fill two rows and start a third. Names and positions count
        // [column, row], so tile 3 is [1,1] at (50, 0, 40) and tile 4 is [0,2] at z = 80.
        var terrains = TerrainTools.GenerateTerrainsByHeightmaps(root.Transform, maps, 2, new Vector3(50, 10, 40), null)!;
        Assert.Equal(5, terrains.Count);
        Assert.Equal("Terrains", Assert.Single(Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).SceneObject.Name)));
        Assert.Equal(["Terrain Tile [0,0]", "Terrain Tile [1,0]", "Terrain Tile [0,1]", "Terrain Tile [1,1]", "Terrain Tile [0,2]"],
            terrains.Select(t => t.SceneObject.Name));
        Assert.Equal(new Vector3(50, 0, 40), terrains[3].Transform.Position);
        Assert.Equal(new Vector3(0, 0, 80), terrains[4].Transform.Position);
        Assert.Equal(17, terrains[4].TerrainData!.HeightmapResolution);
        Assert.NotNull(terrains[0].GetComponent<Engine.Physics.TerrainCollider>());
        Assert.Null(TerrainTools.GenerateTerrainsByHeightmaps(root.Transform, null, 2, Vector3.One, null));

        // Four tiles make a complete two by two grid; the fifth would stand outside it.
        var grid = terrains.Take(4).ToArray();
        TerrainTools.AutoSetNeighbours(grid, 2, 2);
        // Left and right are one index apart, top and bottom one row of two apart. Tile 0 sits in
        // a corner, so its left and bottom stay null.
        Assert.Equal((null, grid[1], grid[2], null), (grid[0].LeftNeighbor, grid[0].RightNeighbor, grid[0].TopNeighbor, grid[0].BottomNeighbor));
        Assert.Equal((grid[2], grid[1]), (grid[3].LeftNeighbor, grid[3].BottomNeighbor));
        TerrainTools.AutoSetNeighbours(terrains.ToArray(), 2);
        // The log shows the plain sums for tile 0, such as 0 - 2 = -2, even where there is no
        // neighbour. Tile 4, alone in an unfinished row, is not logged.
        Assert.Contains("id:0,r:1,b:-2,l:-1,t:2", Logs.Entries.Select(e => e.message));
        Assert.DoesNotContain(Logs.Entries, e => e.message.StartsWith("id:4", StringComparison.Ordinal));
    }

    [Fact]
    public void Read_back_gives_the_PNG_next_frame_and_refuses_a_wrong_pixel_size()
    {
        var rt = new RenderTexture(2, 2, 0);
        // Point filtering keeps the blit from mixing neighbouring pixels, so the colours can be
        // compared exactly.
        var source = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        source.SetPixels([Color.Red, Color.Green, Color.Blue, Color.White]);
        Graphics.Blit(source, rt);
        byte[]? png = null;

        GPUTools.AsyncGPUReadRenderTexture(rt, 4, bytes => png = bytes);
        // The callback has not run yet when the call returns; the bytes arrive once a frame has
        // passed.
        Assert.Null(png);
        Frames(1);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png!));
        Assert.Equal(source.Pixels, back.Pixels);

        var calls = 0;
        // The default target has four bytes a pixel, so a request for two is refused with a logged
        // error.
        GPUTools.AsyncGPUReadRenderTexture(rt, 2, _ => calls++);
        Assert.Contains(Errors, e => e.Contains("2 bytes a pixel", StringComparison.Ordinal));
        // Two bytes suit R16, so this request is accepted and fails later, when its texture is
        // gone. It adds 10 where the refused one adds 1, so a wrong total tells which callback
        // ran.
        var r16 = new RenderTexture(2, 2, 0, RenderTextureFormat.R16);
        GPUTools.AsyncGPUReadRenderTexture(r16, 2, _ => calls += 10);
        EngineObject.DestroyImmediate(r16);
        Frames(2);
        // A read of a destroyed texture fails: nothing is handed on.
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Blend_map_weighs_the_layers_colours()
    {
        var data = new TerrainData { AlphamapResolution = 16, Size = new Vector3(30, 1, 30) };
        var red = new Texture2D(2, 2);
        red.Fill(Color.Red);
        var blue = new Texture2D(2, 2);
        blue.Fill(Color.Blue);
        data.TerrainLayers = [new TerrainLayer("r") { DiffuseTexture = red }, new TerrainLayer("b") { DiffuseTexture = blue }];
        var weights = new float[16, 16, 2];
        for (var z = 0; z < 16; z++)
        {
            // Columns 0 to 7 are pure red layer, columns 8 to 15 half red and half blue.
            for (var x = 0; x < 16; x++) (weights[z, x, 0], weights[z, x, 1]) = x < 8 ? (1f, 0f) : (0.5f, 0.5f);
        }
        data.SetAlphamaps(0, 0, weights);
        var terrain = Terrain.CreateTerrainGameObject(data).GetComponent<Terrain>()!;

        // Sixteen cells over eight pixels make two cells a pixel: pixel 1 lies in the red half,
        // pixel 6 in the mixed one, where 0.5 * red + 0.5 * blue = (0.5, 0, 0.5).
        var map = terrain.GetBlendSplatMap(8);
        Assert.Equal(Color.Red, map.GetPixel(1, 3));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), map.GetPixel(6, 3), new ColorComparer());

        var rt = new RenderTexture(4, 4, 0);
        Texture2D? target = null;
        // A null target is created through the ref parameter at the render texture's size.
        GPUTools.ReadRenderTexture(rt, ref target);
        Assert.Equal((TextureFormat.ARGB32, 4), (target!.Format, target.Width));
        Assert.Null(RenderTexture.Active);
        var fill = Texture2DEx.GetFillTextureMaterial();
        // The material is made once and shared, so a change to it reaches its other users.
        Assert.Same(fill, Texture2DEx.GetFillTextureMaterial());
        var rendered = GPUTools.Render(4, 2, red, fill);
        Assert.Equal((4, 2, Color.Red), (rendered.Width, rendered.Height, rendered.GetPixel(3, 1)));
    }

    /// <summary>
    /// Allows 0.01 a channel, since 0.5 kept in 8 bits becomes 128 / 255, about 0.502.
    /// </summary>
    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f && MathF.Abs(a.A - b.A) < 0.01f;
        /// <summary>
        /// Colours that count as equal must have equal hashes, and with a tolerance just a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }

    [Fact]
    public void Fills_of_the_whole_texture_a_row_and_a_column()
    {
        var t = new Texture2D(3, 3);
        t.Fill(Color.Blue);
        t.FillRow(Color.Red, 0);
        // The column is filled after the row, so pixel (2, 0), which both cover, ends up green.
        t.FillColumn(Color.Green, 2);
        Assert.Equal([Color.Red, Color.Red, Color.Green, Color.Blue, Color.Blue, Color.Green], t.GetPixels(0, 0, 3, 2));
    }
}
