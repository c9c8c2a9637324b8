using System.Numerics;

namespace Engine.Rendering;

/// <summary>One mesh of a <see cref="Mesh.CombineMeshes"/>: its sub-mesh, placement and lightmap scale-offsets.</summary>
public struct CombineInstance
{
    public Mesh? Mesh;
    public int SubMeshIndex;
    public Matrix4x4 Transform;
    public Vector4 LightmapScaleOffset;
    public Vector4 RealtimeLightmapScaleOffset;
}

public sealed partial class Mesh
{
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Vector4[] _tangents = Array.Empty<Vector4>();

    // Index counts of the sub-meshes, in order: sub-mesh i is the run after those before it.
    private int[] _subMeshes = [0];

    /// <summary>Second texture coordinates (lightmaps): empty or one per vertex.</summary>
    public Vector2[] Uv2
    {
        get => (Vector2[])_uv2.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckPerVertex(value.Length, nameof(value));
            _uv2 = (Vector2[])value.Clone();
            Version++;
        }
    }

    /// <summary>Per-vertex tangents, w the handedness: empty or one per vertex.</summary>
    public Vector4[] Tangents
    {
        get => (Vector4[])_tangents.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckPerVertex(value.Length, nameof(value));
            _tangents = (Vector4[])value.Clone();
            Version++;
        }
    }

    /// <summary>The number of sub-meshes, 1 unless set; a new count adds empty sub-meshes or drops the last ones' triangles.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _subMeshes.Length) return;
            var kept = _subMeshes.Take(value).Sum();
            var counts = new int[value];
            Array.Copy(_subMeshes, counts, Math.Min(value, _subMeshes.Length));
            _triangles = _triangles[..kept];
            _subMeshes = counts;
            Version++;
        }
    }

    /// <summary>The triangles of one sub-mesh.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The mesh has no such sub-mesh.</exception>
    public int[] GetTriangles(int submesh)
    {
        if ((uint)submesh >= (uint)_subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"sub-mesh {submesh} of {_subMeshes.Length}");
        return _triangles.AsSpan(SubMeshStart(submesh), _subMeshes[submesh]).ToArray();
    }

    public int[] GetIndices(int submesh) => GetTriangles(submesh);

    private int SubMeshStart(int submesh)
    {
        var start = 0;
        for (var i = 0; i < submesh; i++) start += _subMeshes[i];
        return start;
    }

    /// <summary>Per-vertex normals from the triangles: each vertex the normalised sum of its faces' area-weighted normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++) normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        _normals = normals;
        Version++;
    }

    /// <summary>Per-vertex tangents along the first texture coordinates' u, at right angles to the normals; (1, 0, 0, 1) without texture coordinates.</summary>
    public void RecalculateTangents()
    {
        var count = _vertices.Length;
        var tangents = new Vector4[count];
        if (_uv.Length != count || _normals.Length != count)
        {
            Array.Fill(tangents, new Vector4(1, 0, 0, 1));
            _tangents = tangents;
            Version++;
            return;
        }
        var tan = new Vector3[count];
        var bitan = new Vector3[count];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            Vector3 e1 = _vertices[b] - _vertices[a], e2 = _vertices[c] - _vertices[a];
            Vector2 d1 = _uv[b] - _uv[a], d2 = _uv[c] - _uv[a];
            var det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f) continue;
            var r = 1f / det;
            var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
            var tdir = (e2 * d1.X - e1 * d2.X) * r;
            foreach (var v in (ReadOnlySpan<int>)[a, b, c])
            {
                tan[v] += sdir;
                bitan[v] += tdir;
            }
        }
        for (var i = 0; i < count; i++)
        {
            var n = _normals[i];
            var ortho = tan[i] - n * Vector3.Dot(n, tan[i]);
            if (ortho.LengthSquared() < 1e-20f) ortho = MathF.Abs(n.X) < 0.9f ? Vector3.Cross(Vector3.UnitX, n) : Vector3.Cross(Vector3.UnitZ, n);
            ortho = Vector3.Normalize(ortho);
            var w = Vector3.Dot(Vector3.Cross(n, ortho), bitan[i]) < 0 ? -1f : 1f;
            tangents[i] = new Vector4(ortho, w);
        }
        _tangents = tangents;
        Version++;
    }

    /// <summary>
    /// This mesh becomes the combination of the instances' sub-meshes: positions (and normals, tangents) moved by
    /// their matrices when <paramref name="useMatrices"/>; one sub-mesh when <paramref name="mergeSubMeshes"/>, else
    /// one per instance; with <paramref name="hasLightmapData"/> the second texture coordinates (the first where a
    /// mesh has none) take each instance's lightmap scale (xy) and offset (zw). 32-bit indices when more than
    /// 65,536 vertices result. Attributes that only some meshes have are filled with zeros (white for colours).
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true, bool hasLightmapData = false)
    {
        ArgumentNullException.ThrowIfNull(combine);
        var parts = combine.Where(c => c.Mesh.IsAlive()).ToArray();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var colors = new List<Color>();
        bool anyNormals = parts.Any(p => p.Mesh!._normals.Length > 0), anyTangents = parts.Any(p => p.Mesh!._tangents.Length > 0);
        bool anyUv = parts.Any(p => p.Mesh!._uv.Length > 0), anyColors = parts.Any(p => p.Mesh!._colors.Length > 0);
        bool anyUv2 = hasLightmapData || parts.Any(p => p.Mesh!._uv2.Length > 0);
        var runs = new List<int[]>();
        foreach (var part in parts)
        {
            var m = part.Mesh!;
            var offset = vertices.Count;
            var matrix = useMatrices ? part.Transform : Matrix4x4.Identity;
            Matrix4x4.Invert(matrix, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (var i = 0; i < m._vertices.Length; i++)
            {
                vertices.Add(Vector3.Transform(m._vertices[i], matrix));
                if (anyNormals) normals.Add(m._normals.Length > 0 ? SafeNormalize(Vector3.TransformNormal(m._normals[i], normalMatrix)) : Vector3.Zero);
                if (anyTangents)
                {
                    var t = m._tangents.Length > 0 ? m._tangents[i] : Vector4.Zero;
                    tangents.Add(new Vector4(SafeNormalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), matrix)), t.W));
                }
                if (anyUv) uv.Add(m._uv.Length > 0 ? m._uv[i] : Vector2.Zero);
                if (anyUv2)
                {
                    var u = m._uv2.Length > 0 ? m._uv2[i] : m._uv.Length > 0 ? m._uv[i] : Vector2.Zero;
                    var so = part.LightmapScaleOffset;
                    uv2.Add(hasLightmapData ? new Vector2(u.X * so.X + so.Z, u.Y * so.Y + so.W) : u);
                }
                if (anyColors) colors.Add(m._colors.Length > 0 ? m._colors[i] : Color.White);
            }
            runs.Add(m.GetTriangles(Math.Clamp(part.SubMeshIndex, 0, m.SubMeshCount - 1)).Select(t => t + offset).ToArray());
        }
        Clear();
        if (vertices.Count > MaxVertices16) _indexFormat = IndexFormat.UInt32;
        SetVertices(vertices);
        if (anyNormals) Normals = normals.ToArray();
        if (anyTangents) Tangents = tangents.ToArray();
        if (anyUv) Uv = uv.ToArray();
        if (anyUv2) Uv2 = uv2.ToArray();
        if (anyColors) Colors = colors.ToArray();
        if (mergeSubMeshes || runs.Count == 0)
        {
            Triangles = runs.SelectMany(r => r).ToArray();
            return;
        }
        SubMeshCount = runs.Count;
        for (var i = 0; i < runs.Count; i++) SetTriangles(runs[i], i);
    }

    private static Vector3 SafeNormalize(Vector3 v) => v == Vector3.Zero ? v : Vector3.Normalize(v);

    internal ReadOnlySpan<Vector2> Uv2Span => _uv2;
}
