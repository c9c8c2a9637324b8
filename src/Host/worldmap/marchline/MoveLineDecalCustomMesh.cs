using System.Numerics;
using Engine;
using Engine.Rendering;

namespace REzivod.Map;

/// <summary>
/// A march along a path with turns, drawn as a flat ribbon mesh: <see cref="Init"/> takes the path as x, z pairs,
/// adds points along long segments, builds the ribbon with straight joins and corner wedges, and asks the
/// snapping service for the ground height at every sample point; each answer, heard through the service's success
/// chain, lifts the vertices the sample touches to the mean of their measured heights. Main thread only.
/// </summary>
public class MoveLineDecalCustomMesh : Component
{
    public static float SCALE_X = 1.0f;
    public static int SCALE_Y = 1;
    public static int MAX_CHECK_HEIGHT_NUM = 10;
    public static int MIN_CHECK_HEIGHT_NUM = 3;
    public static float CHECK_HEIGHT_LENGTH = 5.0f;
    public static float TERRAIN_MIN_HEIGHT = 0.89f;
    public static float TERRAIN_2D_HEIGHT = -0.5f;
    public static int MAX_HEIGHT = 10;
    public static readonly int LENGTH_PROP_ID = Shader.PropertyToID("_Length");
    public static readonly int PROGRESS_PROP_ID = Shader.PropertyToID("_Progress");
    public static readonly int COLOR_PROP_ID = Shader.PropertyToID("_Color");
    public static readonly int MAINTEX_PROP_ID = Shader.PropertyToID("_MainTex_ST");
    public static int VERSION;

    public const string MeshName = "Procedural Mesh";

    protected Renderer? m_Render;
    protected MaterialPropertyBlock? m_MatProperyBlock;
    protected Mesh? mesh;
    protected Color m_Color;
    protected float m_Length;
    protected float m_Progress;
    protected int m_ViewLevel;
    protected bool m_IsDispose;
    protected int m_Version = -1;
    internal List<Vector3> m_Vertices = new();
    internal List<VertexData> vertexDatas = new();
    internal List<int> ori_point_index_in_real_path = new();
    internal List<float> culmulate_length_of_each_point = new();
    internal int cnt_for_raycast_coord;
    internal Dictionary<Vector2, int> raycast_cord_to_index = new();
    internal Dictionary<int, List<int>> cord_index_to_real_vertice_index_list = new();
    internal List<(int a, int b, int c)> triangle_index_list = new();
    protected Action<float, float, Vector3>? register_func;
    protected List<float> path_template_for_init = new();
    protected Vector3[] verts_for_mesh = Array.Empty<Vector3>();
    protected int not_show_vetice_head = 2;

    /// <summary>The ribbon's total running length, as last built.</summary>
    public float Length => m_Length;

    protected override void OnWake() => Awake();

    /// <summary>Takes the renderer, makes the overrides and the mesh "Procedural Mesh" in the object's mesh holder, and the build's lists.</summary>
    public void Awake()
    {
        m_Render = GetComponent<Renderer>();
        m_MatProperyBlock = new MaterialPropertyBlock();
        mesh = new Mesh(MeshName);
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        culmulate_length_of_each_point = new List<float>();
        vertexDatas = new List<VertexData>();
        raycast_cord_to_index = new Dictionary<Vector2, int>();
        cord_index_to_real_vertice_index_list = new Dictionary<int, List<int>>();
        triangle_index_list = new List<(int, int, int)>();
    }

    /// <summary>Empties the ribbon's own list of floats and hands it out, for the script to fill with x0, z0, x1, z1, … and pass to <see cref="Init"/>.</summary>
    public void GetInitParamsCache(out List<float> ori_paths)
    {
        path_template_for_init.Clear();
        ori_paths = path_template_for_init;
    }

    /// <summary>
    /// Builds the ribbon along the path (at least two points as x, z pairs) and asks for the height of every sample
    /// point. Give the ribbon <see cref="Dispose"/> before using it for another path.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The path has fewer than two points or an odd number of floats.</exception>
    public void Init(List<float> ori_path, Color color, int viewLevel)
    {
        ArgumentNullException.ThrowIfNull(ori_path);
        cnt_for_raycast_coord = 0;
        register_func ??= CheckSuccessCallBack;
        MapHeightAdapt.Instance.AddSuccessFuncToChain(register_func);
        m_Version = VERSION;
        VERSION++;
        m_IsDispose = false;
        Densify(ori_path);
        m_Color = color;
        m_ViewLevel = viewLevel;
        m_Length = 0;
        m_Progress = 0;
        Build();
        m_MatProperyBlock!.SetFloat(LENGTH_PROP_ID, m_Length / SCALE_Y);
        m_MatProperyBlock.SetColor(COLOR_PROP_ID, m_Color);
        Apply();
        var adapt = MapHeightAdapt.Instance;
        foreach (var point in raycast_cord_to_index.Keys) adapt.AddAdaptOnce(point.X, point.Y, null, null);
    }

    /// <summary>Every input point, with a point each spacing along a segment (at most the limit), and the input points' indices.</summary>
    private void Densify(List<float> path)
    {
        var count = (path.Count + 1) / 2;
        for (var j = 0; j + 1 < count; j++)
        {
            var p = new Vector3(path[2 * j], 0, path[2 * j + 1]);
            var next = new Vector3(path[2 * j + 2], 0, path[2 * j + 3]);
            var delta = next - p;
            var length = delta.Length();
            var dir = length > 0 ? delta / length : Vector3.Zero;
            var n = length / CHECK_HEIGHT_LENGTH;
            var steps = float.IsNaN(n) || n > MAX_CHECK_HEIGHT_NUM ? MAX_CHECK_HEIGHT_NUM : Math.Max(0, (int)MathF.Floor(n));
            ori_point_index_in_real_path.Add(m_Vertices.Count);
            m_Vertices.Add(p);
            for (var e = 1; e <= steps; e++)
            {
                var q = p + dir * (e * CHECK_HEIGHT_LENGTH);
                if (q.X == next.X && q.Z == next.Z) continue;
                m_Vertices.Add(q);
            }
        }
        var last = count - 1;
        var end = new Vector3(path[2 * last], 0, path[2 * last + 1]);
        ori_point_index_in_real_path.Add(m_Vertices.Count);
        m_Vertices.Add(end);
    }

    private static Vector3 Side(Vector3 dir) => EngineMath.Normalized(new Vector3(-dir.Z, 0, dir.X));

    private void Build()
    {
        var w = SCALE_X;
        var h = MAX_HEIGHT * 0.5f;
        var q = m_Vertices;
        var dir0 = EngineMath.Normalized(q[1] - q[0]);
        var side0 = Side(dir0);
        AddVertex(0, At(q[0] + side0 * w / 2, h), new Vector2(0, 0));
        AddVertex(0, At(q[0] - side0 * w / 2, h), new Vector2(1, 0));
        var a = 0f;
        culmulate_length_of_each_point.Add(0);
        AddSample(q[0].X, q[0].Z, h, 0, 1);
        var previous = dir0;
        for (var i = 1; i < q.Count; i++)
        {
            var delta = q[i] - q[i - 1];
            var dir = EngineMath.Normalized(delta);
            var length = delta.Length();
            var side = Side(dir);
            var vA = At(q[i] + side * w / 2, h);
            var vB = At(q[i] - side * w / 2, h);
            var k = vertexDatas.Count;
            var pA = vertexDatas[k - 2].m_pos;
            var pB = vertexDatas[k - 1].m_pos;
            var dot = Vector3.Dot(previous, dir);
            if (Math.Abs(1.0 - dot) < 0.001)
            {
                a += length;
                AddVertex(i, vA, new Vector2(0, a));
                AddVertex(i, vB, new Vector2(1, a));
                AddTriangle(k + 1, k - 1, k - 2);
                AddTriangle(k, k + 1, k - 2);
                var m = (vA + vB + pA + pB) / 4f;
                AddSample(m.X, m.Z, h, k - 2, k - 1, k, k + 1);
            }
            else
            {
                var node = new Vector3(q[i].X, h, q[i].Z);
                var dA = Vector3.DistanceSquared(node, pA);
                var dB = Vector3.DistanceSquared(node, pB);
                var insideA = dA < dB;
                Vector3 near = insideA ? pA : pB, far = insideA ? pB : pA, s = insideA ? vA : vB, o = insideA ? vB : vA;
                var p = new Vector3(near.X + (o.X - s.X), near.Y, near.Z + (o.Z - s.Z));
                var g = Vector3.Distance(p, far);
                AddVertex(i, p, new Vector2(insideA ? 1 : 0, a + dot * g));
                AddTriangle(k - 2, k, k - 1);
                var r = a + 0.46f * dot * g;
                if (insideA)
                {
                    AddVertex(i, pA, new Vector2(0, r));
                    AddVertex(i, p, new Vector2(1, r));
                }
                else
                {
                    AddVertex(i, p, new Vector2(0, r));
                    AddVertex(i, pB, new Vector2(1, r));
                }
                var m1 = (pA + pB + p) / 3f;
                AddSample(m1.X, m1.Z, h, k - 2, k - 1, k, k + 1, k + 2);
                a = r + Vector3.Distance(near, s);
                AddVertex(i, vA, new Vector2(0, a));
                AddVertex(i, vB, new Vector2(1, a));
                AddTriangle(k + 1, k + 3, k + 2);
                AddTriangle(k + 3, k + 4, k + 2);
                var m2 = (near + p + vA + vB) / 4f;
                AddSample(m2.X, m2.Z, h, insideA ? k - 2 : k - 1, k, k + 1, k + 2, k + 3, k + 4);
            }
            culmulate_length_of_each_point.Add(a);
            previous = dir;
        }
        m_Length = a;
        UploadMesh();
    }

    private static Vector3 At(Vector3 p, float y) => new(p.X, y, p.Z);

    private void AddVertex(int pathNode, Vector3 pos, Vector2 uv)
    {
        var record = MoveLineDecalCustomMeshManager.Instance.GetObjFromPool<VertexData>();
        record.Set(pathNode, pos, uv);
        vertexDatas.Add(record);
    }

    private void AddTriangle(int a, int b, int c)
    {
        var index = triangle_index_list.Count;
        triangle_index_list.Add((a, b, c));
        vertexDatas[a].AddTriangle(index);
        vertexDatas[b].AddTriangle(index);
        vertexDatas[c].AddTriangle(index);
    }

    // -0 and +0 are one key, as exact float comparison has it.
    private static Vector2 Key(float x, float z) => new(x + 0f, z + 0f);

    private void AddSample(float x, float z, float height, params ReadOnlySpan<int> vertices)
    {
        var key = Key(x, z);
        if (!raycast_cord_to_index.TryGetValue(key, out var id))
        {
            id = cnt_for_raycast_coord++;
            raycast_cord_to_index.Add(key, id);
        }
        if (!cord_index_to_real_vertice_index_list.TryGetValue(id, out var touched))
        {
            touched = ListPool<int>.Get();
            cord_index_to_real_vertice_index_list.Add(id, touched);
        }
        foreach (var v in vertices)
        {
            touched.Add(v);
            vertexDatas[v].SetHeight(id, height);
        }
    }

    private void UploadMesh()
    {
        verts_for_mesh = new Vector3[vertexDatas.Count];
        var uvs = ListPool<Vector2>.Get();
        var triangles = ListPool<int>.Get();
        for (var i = 0; i < vertexDatas.Count; i++)
        {
            vertexDatas[i].SetSrcValueWithMyValue(ref verts_for_mesh[i]);
            var uv = vertexDatas[i].m_rawUV;
            // A path of no length keeps its v at 0 rather than 0 ÷ 0.
            uvs.Add(new Vector2(uv.X, m_Length > 0 ? uv.Y / m_Length : 0f));
        }
        foreach (var (a, b, c) in triangle_index_list)
        {
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }
        var m = mesh!;
        m.Clear();
        m.SetVertices(verts_for_mesh);
        m.SetUVs(0, uvs);
        m.SetTriangles(triangles, 0);
        m.RecalculateBounds();
        ListPool<Vector2>.Release(uvs);
        ListPool<int>.Release(triangles);
    }

    /// <summary>
    /// The chain handler: an answer for one of the ribbon's sample points lifts the vertices it touches; whoever
    /// asked, the mesh then takes the vertices' positions again.
    /// </summary>
    public void CheckSuccessCallBack(float x, float z, Vector3 ratcastPoint)
    {
        if (raycast_cord_to_index.TryGetValue(Key(x, z), out var id) && cord_index_to_real_vertice_index_list.TryGetValue(id, out var touched))
        {
            foreach (var v in touched) vertexDatas[v].SetHeight(id, ratcastPoint.Y);
        }
        if (verts_for_mesh.Length != vertexDatas.Count || !mesh.IsAlive()) return;
        for (var i = 0; i < vertexDatas.Count; i++) vertexDatas[i].SetSrcValueWithMyValue(ref verts_for_mesh[i]);
        mesh.SetVertices(verts_for_mesh);
        mesh.RecalculateBounds();
    }

    /// <summary>The sample points as x0, z0, x1, z1, … in id order.</summary>
    public float[] GetRayCastPointArray()
    {
        var result = new float[raycast_cord_to_index.Count * 2];
        foreach (var (point, id) in raycast_cord_to_index)
        {
            result[id * 2] = point.X;
            result[id * 2 + 1] = point.Y;
        }
        return result;
    }

    /// <summary>Keeps the colour and writes "_Color" to the renderer at once.</summary>
    public void SetColor(Color color)
    {
        m_Color = color;
        m_MatProperyBlock?.SetColor(COLOR_PROP_ID, color);
        Apply();
    }

    /// <summary>Keeps the view level; nothing else changes.</summary>
    public void UpdateViewLevel(int viewLevel) => m_ViewLevel = viewLevel;

    /// <summary>
    /// Changes nothing that can be seen: reads where the walked input point and the next one lie along the ribbon,
    /// then writes the renderer's overrides back as they are.
    /// </summary>
    public void SetNowPathIndex(int originNodeIndex, float pos_x, float pos_z)
    {
        if (originNodeIndex < 0 || originNodeIndex >= ori_point_index_in_real_path.Count) return;
        var index = ori_point_index_in_real_path[originNodeIndex];
        _ = culmulate_length_of_each_point[index];
        if (originNodeIndex + 1 < ori_point_index_in_real_path.Count)
        {
            var next = ori_point_index_in_real_path[originNodeIndex + 1];
            _ = (culmulate_length_of_each_point[next], m_Vertices[next]);
        }
        Apply();
    }

    /// <summary>Ends the ribbon: the vertex records go back to the pool, the tables are emptied and the handler leaves the chain. The mesh keeps its last geometry.</summary>
    public virtual void Dispose()
    {
        m_IsDispose = true;
        m_Vertices.Clear();
        cnt_for_raycast_coord = 0;
        var manager = MoveLineDecalCustomMeshManager.Instance;
        foreach (var record in vertexDatas) manager.ReturnObjToPool(record);
        vertexDatas.Clear();
        raycast_cord_to_index.Clear();
        foreach (var touched in cord_index_to_real_vertice_index_list.Values) ListPool<int>.Release(touched);
        cord_index_to_real_vertice_index_list.Clear();
        triangle_index_list.Clear();
        culmulate_length_of_each_point.Clear();
        ori_point_index_in_real_path.Clear();
        m_Progress = 0;
        m_Version = -1;
        if (register_func is not null) MapHeightAdapt.Instance.RemoveSuccessFuncFromChain(register_func);
    }

    // A destroyed ribbon leaves the chain, which would otherwise keep it and refresh its mesh for the rest of the run.
    protected override void OnDestroy()
    {
        if (register_func is not null) MapHeightAdapt.Existing?.RemoveSuccessFuncFromChain(register_func);
    }

    private void Apply()
    {
        if (m_Render.IsAlive() && m_MatProperyBlock is not null) m_Render.SetPropertyBlock(m_MatProperyBlock);
    }

    internal static void ResetForTests()
    {
        SCALE_X = 1.0f;
        SCALE_Y = 1;
        MAX_CHECK_HEIGHT_NUM = 10;
        MIN_CHECK_HEIGHT_NUM = 3;
        CHECK_HEIGHT_LENGTH = 5.0f;
        TERRAIN_MIN_HEIGHT = 0.89f;
        TERRAIN_2D_HEIGHT = -0.5f;
        MAX_HEIGHT = 10;
        VERSION = 0;
    }
}
