using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A walkable surface: triangles with an area id each, welded so that triangles sharing an edge are neighbours,
/// with a grid over x and z that finds the triangles near a point without a scan. Built whole and then only read;
/// a rebuild swaps in new geometry at once.
/// </summary>
public sealed partial class NavMeshData : EngineObject
{
    private const float WeldStep = 1e-3f;

    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private int[] _areas = [];
    private int[] _neighbours = [];
    // +1 or -1: the sign that the triangle's interior has in the x-z orientation test of its own edges.
    private sbyte[] _winding = [];
    private Bounds _bounds;

    // Grid over x-z: the triangles of cell c are _binTriangles[_binStart[c] .. _binStart[c + 1]).
    private int _binsX, _binsZ;
    private float _binSize = 1;
    private Vector2 _binOrigin;
    private int[] _binStart = [0];
    private int[] _binTriangles = [];

    public NavMeshData() => Name = "NavMeshData";

    public int TriangleCount => _areas.Length;

    /// <summary>The world bounds of the surface; empty while it holds no triangles.</summary>
    public Bounds SourceBounds => _bounds;

    public Vector3 GetVertex(int triangle, int corner) => _vertices[_indices[triangle * 3 + corner]];

    public int GetArea(int triangle) => _areas[triangle];

    /// <summary>The triangle across edge <paramref name="edge"/> (corner edge → edge + 1); -1 on the outline.</summary>
    public int GetNeighbour(int triangle, int edge) => _neighbours[triangle * 3 + edge];

    /// <summary>Replaces the surface with the triangles (three corners each) and their area ids (0 to 31).</summary>
    public void SetTriangles(IReadOnlyList<Vector3> corners, IReadOnlyList<int> areas)
    {
        if (corners.Count != areas.Count * 3) throw new ArgumentException("three corners per area id");
        var weld = new Dictionary<(long, long, long), int>();
        var vertices = new List<Vector3>();
        var indices = new int[corners.Count];
        for (var i = 0; i < corners.Count; i++)
        {
            var v = corners[i];
            var key = ((long)MathF.Round(v.X / WeldStep), (long)MathF.Round(v.Y / WeldStep), (long)MathF.Round(v.Z / WeldStep));
            if (!weld.TryGetValue(key, out var id))
            {
                id = vertices.Count;
                vertices.Add(v);
                weld.Add(key, id);
            }
            indices[i] = id;
        }
        var keptIndices = new List<int>(indices.Length);
        var keptAreas = new List<int>(areas.Count);
        for (var t = 0; t < areas.Count; t++)
        {
            int a = indices[t * 3], b = indices[t * 3 + 1], c = indices[t * 3 + 2];
            if (a == b || b == c || a == c) continue;
            if (MathF.Abs(Orient(vertices[a], vertices[b], vertices[c])) < 1e-9f) continue;
            if ((uint)areas[t] > 31) throw new ArgumentException("an area id is 0 to 31");
            keptIndices.Add(a);
            keptIndices.Add(b);
            keptIndices.Add(c);
            keptAreas.Add(areas[t]);
        }
        _vertices = vertices.ToArray();
        _indices = keptIndices.ToArray();
        _areas = keptAreas.ToArray();
        BuildTopology();
        BuildGrid();
        ResizeSearch();
    }

    private void BuildTopology()
    {
        var n = _areas.Length;
        _neighbours = new int[n * 3];
        _winding = new sbyte[n];
        Array.Fill(_neighbours, -1);
        var open = new Dictionary<(int, int), int>();
        for (var t = 0; t < n; t++)
        {
            _winding[t] = (sbyte)(Orient(_vertices[_indices[t * 3]], _vertices[_indices[t * 3 + 1]], _vertices[_indices[t * 3 + 2]]) > 0 ? 1 : -1);
            for (var e = 0; e < 3; e++)
            {
                int a = _indices[t * 3 + e], b = _indices[t * 3 + (e + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                if (open.Remove(key, out var other))
                {
                    _neighbours[t * 3 + e] = other;
                    var o = other / 3;
                    _neighbours[other] = t * 3 + e;
                    _ = o;
                }
                else open.Add(key, t * 3 + e);
            }
        }
        // Entries were edge slots while pairing; turn them into triangle numbers.
        for (var i = 0; i < _neighbours.Length; i++)
        {
            if (_neighbours[i] >= 0) _neighbours[i] /= 3;
        }
    }

    private void BuildGrid()
    {
        var n = _areas.Length;
        if (n == 0)
        {
            _bounds = default;
            _binsX = _binsZ = 0;
            _binStart = [0];
            _binTriangles = [];
            return;
        }
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var i in _indices)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds = new Bounds((min + max) / 2, max - min);
        var width = MathF.Max(max.X - min.X, 1e-3f);
        var depth = MathF.Max(max.Z - min.Z, 1e-3f);
        // About two triangles a cell.
        _binSize = MathF.Max(MathF.Sqrt(width * depth / MathF.Max(1, n / 2f)), 1e-2f);
        _binsX = Math.Clamp((int)MathF.Ceiling(width / _binSize), 1, 4096);
        _binsZ = Math.Clamp((int)MathF.Ceiling(depth / _binSize), 1, 4096);
        _binSize = MathF.Max(width / _binsX, depth / _binsZ);
        _binOrigin = new Vector2(min.X, min.Z);
        var counts = new int[_binsX * _binsZ + 1];
        ForEachBin((t, cell) => counts[cell + 1]++);
        for (var c = 0; c < _binsX * _binsZ; c++) counts[c + 1] += counts[c];
        _binStart = (int[])counts.Clone();
        _binTriangles = new int[counts[^1]];
        var fill = (int[])counts.Clone();
        ForEachBin((t, cell) => _binTriangles[fill[cell]++] = t);
    }

    private void ForEachBin(Action<int, int> visit)
    {
        for (var t = 0; t < _areas.Length; t++)
        {
            Vector3 a = GetVertex(t, 0), b = GetVertex(t, 1), c = GetVertex(t, 2);
            var (x0, z0) = BinOf(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
            var (x1, z1) = BinOf(MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++) visit(t, z * _binsX + x);
            }
        }
    }

    private (int x, int z) BinOf(float x, float z) => (
        Math.Clamp((int)MathF.Floor((x - _binOrigin.X) / _binSize), 0, _binsX - 1),
        Math.Clamp((int)MathF.Floor((z - _binOrigin.Y) / _binSize), 0, _binsZ - 1));

    /// <summary>Twice the signed x-z area of a, b, c.</summary>
    internal static float Orient(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    protected override EngineObject? CreateCopy()
    {
        var copy = new NavMeshData { Name = Name };
        var corners = new Vector3[_indices.Length];
        for (var i = 0; i < corners.Length; i++) corners[i] = _vertices[_indices[i]];
        copy.SetTriangles(corners, _areas);
        return copy;
    }
}
