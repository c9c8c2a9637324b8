/*
 * Checks MoveLineDecalCustomMesh, which turns a path of x, z pairs into a flat ribbon mesh and
 * then drops it onto the ground. Built makes a ribbon, fills the list it lends out and calls Init;
 * the vertices start at height 5. Init also asks MapHeightAdapt for ground heights at sample
 * points, whose answers come back through CheckSuccessCallBack and move the vertices next to each
 * sample. Vertex records are borrowed from the pool of MoveLineDecalCustomMeshManager and go back
 * on Dispose, so Dispose comes between two paths on one ribbon.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using REzivod.Map;

namespace Host.Tests.worldmap.marchline;

public sealed class MoveLineDecalCustomMeshTests : WorldMapTest
{
    private static MoveLineDecalCustomMesh Ribbon()
    {
        var obj = new SceneObject("ribbon");
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        return obj.AddComponent<MoveLineDecalCustomMesh>();
    }

    /// <summary>
    /// Takes x and z alternately, so (0, 0, 10, 0) is a line from (0, 0) to (10, 0). The list
    /// filled here is the ribbon's own, the way a script passes a path.
    /// </summary>
    private static MoveLineDecalCustomMesh Built(params float[] path)
    {
        var ribbon = Ribbon();
        ribbon.GetInitParamsCache(out var list);
        list.AddRange(path);
        ribbon.Init(list, Color.Red, 0);
        return ribbon;
    }

    private static Mesh MeshOf(MoveLineDecalCustomMesh ribbon) => ribbon.GetComponent<MeshFilter>()!.Mesh!;

    private static void Close(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Both 10-long legs get a midpoint, so there are five points. Each has a pair of vertices half
    /// a unit to either side, and the corner adds three more: 5 × 2 + 3 = 13. Four segments of two
    /// triangles and one for the corner make 9.
    /// </summary>
    [Fact]
    public void The_L_path_builds_13_vertices_9_triangles_and_6_samples()
    {
        var ribbon = Built(0, 0, 10, 0, 10, 10);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new(5, 0, 0), new(10, 0, 0), new(10, 0, 5), new(10, 0, 10) }, ribbon.m_Vertices);
        Assert.Equal(new[] { 0, 2, 4 }, ribbon.ori_point_index_in_real_path);

        // After the corner the length is measured between vertices: from (10, 0.5) to (9.5, 5) is
        // 0.5 across and 4.5 along, so √(0.25 + 20.25) = √20.5, about 4.53, and not the 5 between
        // the path points.
        var root = MathF.Sqrt(20.5f);
        var expected = new (Vector3 pos, Vector2 uv)[]
        {
            (new(0, 5, 0.5f), new(0, 0)), (new(0, 5, -0.5f), new(1, 0)),
            (new(5, 5, 0.5f), new(0, 5)), (new(5, 5, -0.5f), new(1, 5)),
            (new(10, 5, 0.5f), new(0, 10)), (new(10, 5, -0.5f), new(1, 10)),
            (new(11, 5, 0.5f), new(1, 10)),
            (new(10, 5, 0.5f), new(0, 10)), (new(11, 5, 0.5f), new(1, 10)),
            (new(9.5f, 5, 5), new(0, 10 + root)), (new(10.5f, 5, 5), new(1, 10 + root)),
            (new(9.5f, 5, 10), new(0, 15 + root)), (new(10.5f, 5, 10), new(1, 15 + root)),
        };
        Assert.Equal(expected.Length, ribbon.vertexDatas.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Close(expected[i].pos, ribbon.vertexDatas[i].m_pos);
            Assert.Equal(expected[i].uv.X, ribbon.vertexDatas[i].m_rawUV.X);
            Assert.Equal(expected[i].uv.Y, ribbon.vertexDatas[i].m_rawUV.Y, 3);
        }
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 3, 3, 3, 3, 3, 4, 4 }, ribbon.vertexDatas.Select(v => v.path_node_index));
        Assert.Equal(new[] { (3, 1, 0), (2, 3, 0), (5, 3, 2), (4, 5, 2), (4, 6, 5), (7, 9, 8), (9, 10, 8), (12, 10, 9), (11, 12, 9) },
            ribbon.triangle_index_list);
        Assert.Equal(15 + root, ribbon.Length, 3);
        Assert.Equal(new[] { 0, 5, 10, 10 + root, 15 + root }, ribbon.culmulate_length_of_each_point.Select(l => MathF.Round(l, 3)).ToArray(),
            new RoundedComparer());

        // Samples are the start point and then the mean of the vertices of each segment or corner.
        // The corner triangle gives x = (10 + 10 + 11) / 3 = 31/3 and z = 0.5 / 3; the quad after
        // it gives (10.25, 2.75).
        var samples = ribbon.GetRayCastPointArray();
        var want = new[] { 0f, 0, 2.5f, 0, 7.5f, 0, 31f / 3, 0.5f / 3, 10.25f, 2.75f, 10, 7.5f };
        Assert.Equal(want.Length, samples.Length);
        for (var i = 0; i < want.Length; i++) Assert.Equal(want[i], samples[i], 4);

        var mesh = MeshOf(ribbon);
        Assert.Equal("Procedural Mesh", mesh.Name);
        Assert.Equal(13, mesh.VertexCount);
        Assert.Equal(27, mesh.Triangles.Length);
        // The mesh's v is scaled to end at 1, unlike m_rawUV, which runs in units of length.
        Assert.Equal(1f, mesh.Uv[^1].Y, 5);
        Assert.Equal(new Vector3(11, 5, 10), mesh.Bounds.Max);
        var overrides = new MaterialPropertyBlock();
        ribbon.GetComponent<Renderer>()!.GetPropertyBlock(overrides);
        Assert.Equal(15 + root, overrides.GetFloat("_Length"), 3);
        Assert.Equal(Color.Red, overrides.GetColor("_Color"));
    }

    /// <summary>
    /// Equality with a tolerance. The constant hash keeps the rule that equal values share a hash,
    /// which hashing the floats would break.
    /// </summary>
    private sealed class RoundedComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public int GetHashCode(float f) => 0;
    }

    /// <summary>
    /// Points are placed every 5 units, ten at most between the ends: the 100-long line has them at
    /// 5 to 50 and then its end, 12 in all. A line of 10 gets one at 5 and none doubled at its end.
    /// These straight lines have two vertices a point, two triangles a segment and as many samples
    /// as points.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0, 5.2f, 0 }, 3, 6, 4, 3)]
    [InlineData(new[] { 0f, 0, 100, 0 }, 12, 24, 22, 12)]
    [InlineData(new[] { 0f, 0, 10, 0 }, 3, 6, 4, 3)]
    public void Long_segments_get_a_point_every_spacing_up_to_the_limit(float[] path, int points, int vertices, int triangles, int samples)
    {
        var ribbon = Built(path);
        Assert.Equal(points, ribbon.m_Vertices.Count);
        Assert.Equal(vertices, ribbon.vertexDatas.Count);
        Assert.Equal(triangles, ribbon.triangle_index_list.Count);
        Assert.Equal(samples * 2, ribbon.GetRayCastPointArray().Length);
        if (points == 12) Assert.Equal(50f, ribbon.m_Vertices[^2].X);
    }

    /// <summary>
    /// Both legs are shorter than 5, so there are no midpoints: a pair at the start, a pair at the
    /// corner, then three corner vertices and the end pair.
    /// </summary>
    [Fact]
    public void A_path_that_doubles_back_turns_a_corner()
    {
        var ribbon = Built(0, 0, 4, 0, 1, 0);
        Assert.Equal(2 + 2 + 5, ribbon.vertexDatas.Count);
        Assert.Equal(2 + 3, ribbon.triangle_index_list.Count);
        // dot −1: the wedge's v lies before the corner's running length.
        Assert.True(ribbon.vertexDatas[4].m_rawUV.Y < 4f);
    }

    /// <summary>
    /// Answers are matched by x and z. Vertex 0 first gets (1 + 5) / 2 = 3, and after the second
    /// answer (1 + 3) / 2 = 2.
    /// </summary>
    [Fact]
    public void Heights_lift_the_vertices_a_sample_touches_to_the_mean_of_their_samples()
    {
        var ribbon = Built(0, 0, 10, 0);
        // Vertices 0 and 1 hear samples (0, 0) and (2.5, 0), both at 5 until measured.
        ribbon.CheckSuccessCallBack(0, 0, new Vector3(0, 1, 0));
        Assert.Equal(3f, ribbon.vertexDatas[0].m_pos.Y);
        Assert.Equal(3f, ribbon.vertexDatas[1].m_pos.Y);
        Assert.Equal(5f, ribbon.vertexDatas[2].m_pos.Y);
        ribbon.CheckSuccessCallBack(2.5f, 0, new Vector3(2.5f, 3, 0));
        Assert.Equal(2f, ribbon.vertexDatas[0].m_pos.Y);
        Assert.Equal(4f, ribbon.vertexDatas[2].m_pos.Y); // samples (2.5, 0) at 3 and (7.5, 0) still at 5
        Assert.Equal(2f, MeshOf(ribbon).Vertices[1].Y);

        // An answer for another point changes nothing but still refreshes the mesh.
        ribbon.CheckSuccessCallBack(99, 99, new Vector3(0, -7, 0));
        Assert.Equal(2f, MeshOf(ribbon).Vertices[1].Y);
    }

    [Fact]
    public void Answers_come_through_the_snapping_service_and_settle_the_ribbon_on_the_ground()
    {
        TestGround.Flat(3f);
        var ribbon = Built(10, 10, 30, 10, 30, 40);
        Frames(1);
        Assert.All(MeshOf(ribbon).Vertices, v => Assert.Equal(3f, v.Y, 4));
        Assert.Equal(3f, MeshOf(ribbon).Bounds.Max.Y, 4);
    }

    /// <summary>
    /// The pool starts with 50 records and a line of 10 uses six. Dispose empties the ribbon's list
    /// but leaves the mesh as it was.
    /// </summary>
    [Fact]
    public void Dispose_returns_the_records_and_a_new_path_forgets_the_old_samples()
    {
        var ribbon = Built(0, 0, 10, 0);
        var pool = MoveLineDecalCustomMeshManager.Instance.GetObjectPool<VertexData>()!;
        Assert.Equal(50 - 6, pool.Count);
        var first = ribbon.vertexDatas.ToList();
        ribbon.Dispose();
        Assert.Equal(50, pool.Count);
        Assert.Empty(ribbon.vertexDatas);
        Assert.Equal(6, MeshOf(ribbon).VertexCount);

        ribbon.GetInitParamsCache(out var list);
        list.AddRange(new[] { 20f, 20, 20, 30 });
        ribbon.Init(list, Color.Blue, 1);
        // Records come back oldest first: the pool's own 44 ahead of the six just returned.
        Assert.DoesNotContain(ribbon.vertexDatas, first.Contains);
        // The new line has three samples, numbered 0 to 2, so a higher key could not belong to it.
        Assert.All(ribbon.vertexDatas, v => Assert.DoesNotContain(v.coord_number_to_height.Keys, k => k > 2));
        ribbon.CheckSuccessCallBack(2.5f, 0, new Vector3(0, 1, 0));
        Assert.All(ribbon.vertexDatas, v => Assert.Equal(5f, v.m_pos.Y));
    }

    /// <summary>
    /// The points asked for are the start samples of the paths just given up, so a handler left in
    /// the chain would be called for them.
    /// </summary>
    [Fact]
    public void The_handler_joins_the_chain_once_and_leaves_it_on_Dispose_and_destroy()
    {
        TestGround.Flat(3f);
        var ribbon = Built(10, 10, 20, 10);
        ribbon.Dispose();
        ribbon.GetInitParamsCache(out var list);
        list.AddRange(new[] { 10f, 10, 20, 10 });
        ribbon.Init(list, Color.Blue, 0);
        ribbon.Dispose();
        MapHeightAdapt.Instance.AddAdaptOnce(10f, 10f);
        Frames(1);
        Assert.All(ribbon.vertexDatas, v => Assert.Equal(5f, v.m_pos.Y));

        var other = Built(50, 50, 60, 50);
        EngineObject.DestroyImmediate(other.SceneObject);
        MapHeightAdapt.Instance.AddAdaptOnce(50f, 50f);
        Frames(1);
        Assert.False(other.IsAlive());
    }

    /// <summary>
    /// The indices run from −1 to 4, past both ends of the three given points, and must neither
    /// throw nor touch the mesh or overrides.
    /// </summary>
    [Fact]
    public void SetNowPathIndex_changes_nothing_to_be_seen()
    {
        var ribbon = Built(0, 0, 10, 0, 10, 10);
        var vertices = MeshOf(ribbon).Vertices;
        for (var i = -1; i < 5; i++) ribbon.SetNowPathIndex(i, 3, 4);
        Assert.Equal(vertices, MeshOf(ribbon).Vertices);
        var overrides = new MaterialPropertyBlock();
        ribbon.GetComponent<Renderer>()!.GetPropertyBlock(overrides);
        Assert.Equal(Color.Red, overrides.GetColor("_Color"));
        Assert.Equal(ribbon.Length, overrides.GetFloat("_Length"));
        Assert.False(overrides.HasFloat("_Progress"));
    }

    /// <summary>
    /// A lone point, a coordinate without its pair and an empty list each throw from Init. The
    /// counting handler and the ground are in place before the frame runs, so a sample queued ahead
    /// of the throw would be counted.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 2 })]
    [InlineData(new[] { 1f, 2, 3 })]
    [InlineData(new float[0])]
    public void Too_short_or_odd_paths_fail_after_joining_the_chain_and_ask_for_nothing(float[] path)
    {
        var ribbon = Ribbon();
        ribbon.GetInitParamsCache(out var list);
        list.AddRange(path);
        Assert.Throws<ArgumentOutOfRangeException>(() => ribbon.Init(list, Color.Red, 0));
        var heard = 0;
        MapHeightAdapt.Instance.AddSuccessFuncToChain((_, _, _) => heard++);
        TestGround.Flat(1f);
        Frames(1);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void The_manager_keeps_three_typed_pools_and_refuses_a_second_pool_of_one_type()
    {
        var manager = MoveLineDecalCustomMeshManager.Instance;
        Assert.Equal("MoveLineManager", manager.SceneObject.Name);
        Assert.Same(manager, MoveLineDecalCustomMeshManager.Instance);
        Assert.Equal(50, manager.GetObjectPool<Vector3>()!.Count);
        Assert.Null(manager.GetObjectPool<object>());
        // Pools are found by element type, so a second one for a type already served throws.
        Assert.Throws<ArgumentException>(() => manager.AddObjectPool<VertexData>(1));
        var record = manager.GetObjFromPool<VertexData>();
        Assert.Equal(49, manager.GetObjectPool<VertexData>()!.Count);
        manager.ReturnObjToPool(record);
        manager.ReturnObjToPool(record);
        Assert.Equal(51, manager.GetObjectPool<VertexData>()!.Count);
        Assert.Equal(0, manager.GetObjFromPool<int>());
        manager.ReturnObjToPool(3);
    }

    /// <summary>
    /// The script adds values through list:Add and by writing one past the end, both of which must
    /// append to the C# list. The values are the L path again, hence 13 vertices.
    /// </summary>
    [Fact]
    public void A_script_fills_the_ribbon_s_own_list_and_passes_it_back()
    {
        var ribbon = Ribbon();
        using var lua = NewLua();
        lua.SetGlobal("ribbon", ribbon);
        lua.Run("""
            local list = ribbon:GetInitParamsCache()
            for _, v in ipairs({ 0, 0, 10 }) do list:Add(v) end
            list[#list + 1] = 0
            list[#list + 1] = 10
            list[#list + 1] = 10
            ribbon:Init(list, CS.Engine.Color(0, 1, 0, 1), 0)
            same = list == ribbon:GetInitParamsCache()
            """);
        Assert.Equal(13, ribbon.vertexDatas.Count);
        Assert.True(lua.Global<bool>("same"));
    }
}
