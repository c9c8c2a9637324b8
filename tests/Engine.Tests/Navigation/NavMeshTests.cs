/*
 * Checks building, querying and replacing walkable surfaces, mostly on one fixed layout of two
 * rooms and a corridor. Surfaces are registered with a static NavMesh, and paths, ray casts,
 * samples and height queries all read from there, so each test first adds its own data. Area masks
 * decide which triangles a query may use. The last tests cover surfaces built from scene meshes, a
 * rebuild finished over later frames, and a comparison of the search with a brute-force scan.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;

namespace Engine.Tests.Navigation;

public sealed class NavMeshTests : EngineTest
{
    /// <summary>Two 10 × 10 rooms (x -5..5 and 15..25, z -5..5) joined by a corridor 2 wide (x 5..15, z -1..1), all at height 0.</summary>
    internal static NavMeshData Rooms(int corridorArea = 0)
    {
        // Each box is 1 high and centred at y -0.5, which puts its top at height 0. The corridor
        // is centred at x 10 with size 10 × 2, so its ends touch the rooms at x 5 and x 15.
        var sources = new List<NavMeshBuildSource>
        {
            Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), 0),
            Box(new Vector3(20, -0.5f, 0), new Vector3(10, 1, 10), 0),
            Box(new Vector3(10, -0.5f, 0), new Vector3(10, 1, 2), corridorArea),
        };
        var data = NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, new Bounds(new Vector3(10, 0, 0), new Vector3(100, 10, 100)),
            Vector3.Zero, Quaternion.Identity);
        // Queries see the data only once it is added; the data is also returned for tests that
        // clear it and set it again.
        NavMesh.AddNavMeshData(data);
        return data;
    }

    private static NavMeshBuildSource Box(Vector3 at, Vector3 size, int area) => new()
    {
        Shape = NavMeshBuildSourceShape.Box,
        Transform = Matrix44.Translate(at),
        Size = size,
        Area = area,
    };

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, because the points come out of float
    /// geometry.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{expected} != {actual}");

    [Fact]
    public void A_path_between_the_rooms_bends_only_at_the_corridor_corners()
    {
        Rooms();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-3, 0, -3), new Vector3(22, 0, 3), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The direct line rises 6 in z over 25 in x. At x 5 it is at z -1.08 and at x 15 at z
        // 1.32, both outside the corridor's -1..1, so the path has to bend once at each end.
        Assert.Equal(4, path.Corners.Length);
        Near(new Vector3(-3, 0, -3), path.Corners[0]);
        Near(new Vector3(5, 0, -1), path.Corners[1]);
        Near(new Vector3(15, 0, 1), path.Corners[2]);
        Near(new Vector3(22, 0, 3), path.Corners[3]);
    }

    [Fact]
    public void A_straight_path_has_only_its_ends()
    {
        Rooms();
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-4, 0, 0), new Vector3(24, 0, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(2, path.Corners.Length);
    }

    [Fact]
    public void A_target_off_the_surface_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        Rooms();
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(0, 0, 8), NavMesh.AllAreas, path);
        // The target lies 3 beyond the room's edge at z 5, so the path is usable but ends on that
        // edge.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Near(new Vector3(0, 0, 5), path.Corners[^1]);
    }

    [Fact]
    public void A_masked_corridor_cuts_the_rooms_apart_and_a_start_off_the_surface_is_invalid()
    {
        Rooms(corridorArea: 7);
        var path = new NavMeshPath();
        // -129 is every bit except bit 7 (128), which shuts out the corridor's area and leaves the
        // rooms walkable.
        NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(20, 0, 0), -129, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Near(new Vector3(5, 0, 0), path.Corners[^1]);

        // The same path object is used again, so each call must replace the status and corners of
        // the one before.
        NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(20, 0, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, 30), new Vector3(20, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        // A failed call must also empty the corners left by the complete path above.
        Assert.Empty(path.Corners);
    }

    [Fact]
    public void A_cast_stops_at_the_first_outline_edge_with_its_inward_normal()
    {
        Rooms();
        // The start is 0.3 above the surface and is still accepted; the hit position comes back at
        // the surface's height.
        Assert.True(NavMesh.Raycast(new Vector3(0, 0.3f, 0), new Vector3(0, 0, 10), out var hit, NavMesh.AllAreas));
        Assert.True(hit.Hit);
        Near(new Vector3(0, 0, 5), hit.Position);
        Near(new Vector3(0, 0, -1), hit.Normal);

        // At x 5 and x 15 the ray is at z 0.125 and 0.375, well inside the corridor, so it reaches
        // its end and reports the target as the position.
        Assert.False(NavMesh.Raycast(new Vector3(0, 0, 0), new Vector3(20, 0, 0.5f), out hit, NavMesh.AllAreas));
        Assert.False(hit.Hit);
        Near(new Vector3(20, 0, 0.5f), hit.Position);

        // Into the corridor's side wall.
        Assert.True(NavMesh.Raycast(new Vector3(4, 0, 0), new Vector3(8, 0, 4), out hit, NavMesh.AllAreas));
        // The ray moves equally in x and z, so from (4, 0) it leaves the surface at (5, 1), the
        // corner where the room's edge meets the corridor wall.
        Near(new Vector3(5, 0, 1), hit.Position);

        Assert.False(NavMesh.Raycast(new Vector3(0, 0, 40), new Vector3(0, 0, 0), out hit, NavMesh.AllAreas));
        // A start off the surface also returns false, as a clear cast does; the huge position is
        // what tells the two apart.
        Assert.True(hit.Position.X > 999_999);
    }

    [Theory]
    [InlineData(0f, 0f, 6.5f, 2f, true, 0f, 0f, 5f)]
    [InlineData(0f, 0f, 6.5f, 1f, false, 0f, 0f, 0f)]
    [InlineData(10f, 3f, 0f, 5f, true, 10f, 0f, 0f)]
    [InlineData(-7f, 0f, -7f, 5f, true, -5f, 0f, -5f)]
    public void Sampling_finds_the_nearest_point_within_the_distance(float x, float y, float z, float max, bool found, float ex, float ey, float ez)
    {
        Rooms();
        // The point at z 6.5 is 1.5 from the edge, so a limit of 2 finds it and a limit of 1 does
        // not. The point (-7, -7) is about 2.83 from the room's corner, within its limit of 5.
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, max, NavMesh.AllAreas));
        if (found) Near(new Vector3(ex, ey, ez), hit.Position);
        else Assert.True(hit.Position.X > 999_999);
    }

    [Fact]
    public void The_height_query_reads_the_surface_at_or_below_the_point()
    {
        Rooms();
        Assert.True(NavMesh.GetHeight(new Vector3(1, 3, 1), out var h));
        Assert.Equal(0f, h, 4);
        // Half a unit below the surface there is nothing at or under the point, so the query
        // fails.
        Assert.False(NavMesh.GetHeight(new Vector3(1, -0.5f, 1), out _));
        // Beside the corridor, whose edge is at z 1, no surface lies below.
        Assert.False(NavMesh.GetHeight(new Vector3(10, 3, 4), out _));
    }

    [Fact]
    public void A_scene_surface_is_cleared_and_set_by_scene_name()
    {
        var data = Rooms();
        var scene = SceneManager.ActiveScene.Name;
        // Data added without naming a scene is filed under the active one, so clearing that scene
        // removes it.
        NavMesh.ClearSceneNavMesh(scene);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 1, NavMesh.AllAreas));
        NavMesh.SetSceneNavMesh(scene, data);
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 1, NavMesh.AllAreas));
        // Clearing an unknown scene must leave the other surfaces alone.
        NavMesh.ClearSceneNavMesh("no such scene");
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 1, NavMesh.AllAreas));
    }

    [Fact]
    public void A_surface_component_walks_the_meshes_of_its_layers_only()
    {
        var root = new SceneObject("level");
        var floor = new SceneObject("floor") { Layer = 3 };
        floor.Transform.SetParent(root.Transform);
        floor.AddComponent<MeshFilter>().Mesh = Mesh.CreatePrimitive(PrimitiveType.Plane);
        var wall = new SceneObject("raised") { Layer = 4 };
        wall.Transform.SetParent(root.Transform);
        wall.Transform.Position = new Vector3(30, 0, 0);
        wall.AddComponent<MeshFilter>().Mesh = Mesh.CreatePrimitive(PrimitiveType.Plane);
        var surface = root.AddComponent<NavMeshSurface>();
        // A mask with only bit 3 set takes in the floor and leaves out the second plane on layer
        // 4. That plane is moved 30 along x, so a sample there can only hit its own mesh.
        surface.LayerMask = 1 << 3;
        surface.BuildNavMesh();
        Frames(1);
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 2), out _, 0.1f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(30, 0, 0), out _, 0.1f, NavMesh.AllAreas));
        root.SetActive(false);
        // No frame runs in between: deactivating the object takes its surface out of the queries
        // at once.
        Assert.False(NavMesh.SamplePosition(new Vector3(2, 0, 2), out _, 0.1f, NavMesh.AllAreas));
    }

    [Fact]
    public void An_asynchronous_rebuild_swaps_the_surface_in_a_later_frame()
    {
        var data = new NavMeshData();
        // The empty data is registered before the build, so the sample at the end shows that the
        // update reached data already in use.
        NavMesh.AddNavMeshData(data);
        var op = NavMeshBuilder.UpdateNavMeshDataAsync(data, NavMesh.GetSettingsByID(0),
            [Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), 0)], new Bounds(Vector3.Zero, new Vector3(40, 1, 40)));
        Assert.False(op.IsDone);
        // Frames are run while waiting because the operation finishes in a frame and not on its
        // own.
        Eventually.Until(() => op.IsDone, TimeSpan.FromSeconds(10), "the build did not finish", () => Frames(1));
        // Only the flat top of the box is walkable, and one rectangle makes two triangles.
        Assert.Equal(2, data.TriangleCount);
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 0.1f, NavMesh.AllAreas));
    }

    [Fact]
    public void The_grid_search_finds_what_a_scan_of_every_triangle_finds()
    {
        var corners = new List<Vector3>();
        var areas = new List<int>();
        for (var z = 0; z < 40; z++)
        {
            for (var x = 0; x < 40; x++)
            {
                // Neighbouring cells sit at heights 0, 0.2 or 0.4, which gives the search steps to
                // deal with and not one flat sheet.
                var y = (x + z) % 3 * 0.2f;
                Vector3 bl = new(x, y, z), tl = new(x, y, z + 1), tr = new(x + 1, y, z + 1), br = new(x + 1, y, z);
                corners.AddRange([bl, tl, tr, bl, tr, br]);
                // Areas are stored per triangle, so each cell of two triangles adds two.
                areas.Add(0);
                areas.Add(0);
            }
        }
        var data = new NavMeshData();
        data.SetTriangles(corners, areas);
        NavMesh.AddNavMeshData(data);
        // The fixed seed gives the same 200 points in each run, so a failure can be repeated.
        var random = new System.Random(5);
        for (var i = 0; i < 200; i++)
        {
            // Points range from 10 outside the 40 × 40 grid on each side, farther than the search
            // limit of 8, so both found and not found occur.
            var p = new Vector3(random.NextSingle() * 60 - 10, random.NextSingle() * 4 - 2, random.NextSingle() * 60 - 10);
            var scan = float.PositiveInfinity;
            for (var t = 0; t < data.TriangleCount; t++)
            {
                var q = NavMeshData.ClosestOnTriangle(p, data.GetVertex(t, 0), data.GetVertex(t, 1), data.GetVertex(t, 2));
                scan = MathF.Min(scan, Vector3.Distance(p, q));
            }
            var found = NavMesh.SamplePosition(p, out var hit, 8, NavMesh.AllAreas);
            Assert.Equal(scan <= 8, found);
            // Compares distances and not positions, since two triangles can be equally near.
            if (found) Assert.Equal(scan, hit.Distance, 3);
        }
    }
}
