/*
 * Checks that what is drawn on terrain agrees with the terrain itself. A helper builds a ground
 * with a collider. One test compares the drawn mesh with ray hits, and two drape a box decal over
 * the ground and count or locate its triangles, split into a walked part and the rest. The last
 * reads the decal mark from shader descriptions.
 */
using System.Numerics;
using System.Text;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Terrain;

public sealed class TerrainDrawingTests : EngineTest
{
    /// <summary>
    /// Heights are passed in world units and divided by the terrain's height of 10, since
    /// SetHeights takes fractions. The first array index is the row along Z. By default 11 samples
    /// over 20 units give cells 2 units wide. A height function, if given, replaces level.
    /// </summary>
    private static Engine.Terrain Ground(float level, Vector3 position, float size = 20, int resolution = 11, Func<int, int, float>? height = null)
    {
        var data = new TerrainData { HeightmapResolution = resolution, Size = new Vector3(size, 10, size) };
        var h = new float[resolution, resolution];
        for (var y = 0; y < resolution; y++)
        {
            for (var x = 0; x < resolution; x++) h[y, x] = (height?.Invoke(x, y) ?? level) / 10f;
        }
        data.SetHeights(0, 0, h);
        var obj = new SceneObject("ground");
        obj.Transform.Position = position;
        var terrain = obj.AddComponent<Engine.Terrain>();
        terrain.TerrainData = data;
        obj.AddComponent<TerrainCollider>();
        return terrain;
    }

    [Fact]
    public void The_terrain_mesh_is_the_surface_the_collider_hits()
    {
        // The fixed seed makes the rough ground the same on each run.
        var random = new Random(4);
        var terrain = Ground(0, new Vector3(3, 1, 2), height: (_, _) => (float)random.NextDouble() * 10);
        var mesh = new Mesh();
        TerrainMeshBuilder.Fill(mesh, terrain.TerrainData!);
        // 11 by 11 samples give 121 vertices, and 10 by 10 cells of two triangles give 600
        // indices.
        Assert.Equal(121, mesh.VertexCount);
        Assert.Equal(100 * 6, mesh.Triangles.Length);
        Assert.Equal(terrain.TerrainData!.GetHeight(4, 7), mesh.Vertices[7 * 11 + 4].Y, 5);
        // Sample (4, 7) is vertex 7 * 11 + 4 = 81 and lies at 4 * 2 and 7 * 2. The mesh is in
        // terrain space, so the terrain's position has to be added before casting rays below.
        Assert.Equal(new Vector3(8, mesh.Vertices[7 * 11 + 4].Y, 14), mesh.Vertices[7 * 11 + 4]);

        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        for (var t = 0; t < tri.Length; t += 3)
        {
            Vector3 a = v[tri[t]], b = v[tri[t + 1]], c = v[tri[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, "a terrain triangle faces down");
            // The centroid of each mesh triangle lies on the surface rays hit.
            var centroid = (a + b + c) / 3 + new Vector3(3, 1, 2);
            Assert.True(Engine.Physics.Physics.Raycast(centroid + Vector3.UnitY * 50, -Vector3.UnitY, out var hit, 100f));
            // Corners would match even if mesh and collider cut a cell along different diagonals.
            // The centroids would not.
            Assert.Equal(centroid.Y, hit.Point.Y, 3);
        }
    }

    [Fact]
    public void A_decal_box_drapes_the_ground_it_holds_split_at_the_progress()
    {
        Ground(2, new Vector3(0, 0, 0));
        // The unit box becomes x 4.5 to 5.5, y 1.5 to 2.5 and z 3 to 13, around ground at height
        // 2.
        var box = Matrix4x4.CreateScale(1, 1, 10) * Matrix4x4.CreateTranslation(5, 2, 8);
        var vertices = new List<Vector3>();
        var walked = new List<int>();
        var rest = new List<int>();
        BoxDecal.Drape(box, new Bounds(Vector3.Zero, Vector3.One), 0.33f, vertices, walked, rest);

        // 2 cells across, 20 along plus the row at the progress.
        Assert.Equal(3 * 22, vertices.Count);
        Assert.Equal(2 * 7 * 6, walked.Count);
        Assert.Equal(2 * 14 * 6, rest.Count);
        Assert.All(walked.Select(i => vertices[i]), p => Assert.InRange(p.Z, 3f, 6.3001f));
        Assert.All(rest.Select(i => vertices[i]), p => Assert.InRange(p.Z, 6.2999f, 13f));

        // On a grid line no row is added.
        BoxDecal.Drape(box, new Bounds(Vector3.Zero, Vector3.One), 0.5f, vertices, walked, rest);
        Assert.Equal(3 * 21, vertices.Count);
        Assert.Equal(walked.Count, rest.Count);
        Assert.All(walked.Concat(rest).Select(i => vertices[i]), p => Assert.Equal(2f + BoxDecal.Lift, p.Y, 5));
        for (var t = 0; t < rest.Count; t += 3)
            Assert.True(Vector3.Cross(vertices[rest[t + 1]] - vertices[rest[t]], vertices[rest[t + 2]] - vertices[rest[t]]).Y > 0);
    }

    [Fact]
    public void Ground_outside_the_box_height_or_beyond_every_terrain_is_left_out()
    {
        Ground(0, new Vector3(0, 0, 0), height: (x, _) => x >= 6 ? 5 : 0);
        var vertices = new List<Vector3>();
        var walked = new List<int>();
        var rest = new List<int>();
        // Across x from 5 to 15 at z 10, y from −1 to 1: the ground rises to 5 from x 12 on and ends at x 20.
        var box = Matrix4x4.CreateScale(1, 2, 14) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(15, 0, 10);
        // With progress 0 there is no walked part, and all triangles go to the rest.
        BoxDecal.Drape(box, new Bounds(Vector3.Zero, Vector3.One), 0f, vertices, walked, rest);
        Assert.Empty(walked);
        Assert.NotEmpty(rest);
        Assert.All(rest.Select(i => vertices[i]), p => Assert.InRange(p.X, 8f, 10f));
    }

    [Fact]
    public void Shader_descriptions_mark_box_decals()
    {
        var decal = Shader.FromDescription("d", """{"name": "Map/Line", "decal": "box", "properties": [{"name": "_Progress", "type": "float"}]}"""u8);
        Assert.True(decal.IsBoxDecal);
        Assert.False(Shader.FromDescription("p", """{"name": "Map/Plain"}"""u8).IsBoxDecal);
        Assert.Throws<InvalidDataException>(() => Shader.FromDescription("x", """{"decal": "sphere"}"""u8));
        // Reading a description also registers the shader, under the name inside it and not under
        // the "d" passed in.
        Assert.Same(decal, Shader.Find("Map/Line"));
    }
}
