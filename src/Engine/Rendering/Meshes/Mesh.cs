using System.Numerics;

namespace Engine.Rendering;

/// <summary>How many bits a mesh's vertex indices take: 16 bits reach 65,536 vertices, 32 bits reach any count.</summary>
public enum IndexFormat
{
    UInt16,
    UInt32,
}

/// <summary>
/// Triangle geometry: vertices, triangles as index triples (in one or more sub-meshes, each a run of the index
/// list), per-vertex normals, tangents, colours and two sets of texture coordinates, and a bounding box. Front
/// faces are clockwise as seen from the side they face. Arrays are copied in and out.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    /// <summary>The most vertices a mesh with 16-bit indices holds.</summary>
    public const int MaxVertices16 = ushort.MaxValue + 1;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();
    private IndexFormat _indexFormat;

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public int VertexCount => _vertices.Length;

    /// <summary>
    /// 16-bit (the default) or 32-bit indices. Going back to 16 bits while the mesh holds more than
    /// <see cref="MaxVertices16"/> vertices is refused with a logged error.
    /// </summary>
    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _vertices.Length > MaxVertices16)
            {
                EngineLog.OwnError($"Mesh '{Name}': {_vertices.Length} vertices need 32-bit indices; the index format stays 32-bit.");
                return;
            }
            _indexFormat = value;
        }
    }

    /// <summary>
    /// Vertex positions. A new count drops normals and texture coordinates of the old count; a count smaller than
    /// the triangles reference is refused, and more than <see cref="MaxVertices16"/> under 16-bit indices is
    /// refused with a logged error (the mesh keeps its vertices).
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetVertices(value.AsSpan());
        }
    }

    /// <summary>Vertex positions from a list, as <see cref="Vertices"/> takes them.</summary>
    public void SetVertices(List<Vector3> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));
    }

    /// <summary>Vertex positions, as <see cref="Vertices"/> takes them; an array of the same count is refilled, not replaced.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (!AcceptsVertexCount(vertices.Length)) return;
        foreach (var index in _triangles)
        {
            if (index >= vertices.Length)
                throw new ArgumentException($"the triangles reference vertex {index}, but only {vertices.Length} vertices were given", nameof(vertices));
        }
        if (vertices.Length != _vertices.Length)
        {
            if (_normals.Length != vertices.Length) _normals = Array.Empty<Vector3>();
            if (_uv.Length != vertices.Length) _uv = Array.Empty<Vector2>();
            if (_colors.Length != vertices.Length) _colors = Array.Empty<Color>();
            if (_boneWeights.Length != vertices.Length) _boneWeights = Array.Empty<BoneWeight>();
            if (_uv2.Length != vertices.Length) _uv2 = Array.Empty<Vector2>();
            if (_tangents.Length != vertices.Length) _tangents = Array.Empty<Vector4>();
            _vertices = vertices.ToArray();
        }
        else
        {
            vertices.CopyTo(_vertices);
        }
        Version++;
    }

    private bool AcceptsVertexCount(int count)
    {
        if (count <= MaxVertices16 || _indexFormat == IndexFormat.UInt32) return true;
        EngineLog.OwnError($"Mesh '{Name}': {count} vertices are more than 16-bit indices reach ({MaxVertices16}); set the index format to 32-bit first.");
        return false;
    }

    /// <summary>Vertex indices of every sub-mesh in order, three per triangle, each below <see cref="VertexCount"/>; setting them makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetTriangles(value.AsSpan());
            _subMeshes = [_triangles.Length];
        }
    }

    /// <summary>The triangles of a sub-mesh, as <see cref="Triangles"/> takes them; the other sub-meshes keep theirs.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The mesh has no such sub-mesh.</exception>
    public void SetTriangles(List<int> triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), submesh);
    }

    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        SetTriangles(triangles.AsSpan(), submesh);
    }

    private void SetTriangles(ReadOnlySpan<int> value, int submesh)
    {
        if ((uint)submesh >= (uint)_subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"sub-mesh {submesh} of {_subMeshes.Length}");
        var start = SubMeshStart(submesh);
        var all = new int[_triangles.Length - _subMeshes[submesh] + value.Length];
        _triangles.AsSpan(0, start).CopyTo(all);
        value.CopyTo(all.AsSpan(start));
        _triangles.AsSpan(start + _subMeshes[submesh]).CopyTo(all.AsSpan(start + value.Length));
        SetTriangles(all);
        _subMeshes[submesh] = value.Length;
    }

    private void SetTriangles(ReadOnlySpan<int> value)
    {
        if (value.Length % 3 != 0)
            throw new ArgumentException($"triangles need three indices each; {value.Length} is not a multiple of 3", nameof(value));
        foreach (var index in value)
        {
            if (index < 0 || index >= _vertices.Length)
                throw new ArgumentException($"index {index} is outside the {_vertices.Length} vertices", nameof(value));
        }
        _triangles = value.Length == _triangles.Length ? _triangles : new int[value.Length];
        value.CopyTo(_triangles);
        Version++;
    }

    /// <summary>Brings <see cref="Bounds"/> up to date now; it also follows every change of the vertices by itself.</summary>
    public void RecalculateBounds()
    {
        _boundsVersion = -1;
        _ = Bounds;
    }

    /// <summary>Per-vertex normals: empty or one per vertex.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckPerVertex(value.Length, nameof(value));
            _normals = (Vector3[])value.Clone();
            Version++;
        }
    }

    /// <summary>Per-vertex normals from a span, as <see cref="Normals"/> takes them; an array of the same count is refilled, not replaced.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckPerVertex(normals.Length, nameof(normals));
        if (_normals.Length != normals.Length) _normals = new Vector3[normals.Length];
        normals.CopyTo(_normals);
        Version++;
    }

    /// <summary>First texture coordinates: empty or one per vertex.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckPerVertex(value.Length, nameof(value));
            _uv = (Vector2[])value.Clone();
            Version++;
        }
    }

    /// <summary>Per-vertex colours, which the window multiplies into the material colour: empty or one per vertex.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckPerVertex(value.Length, nameof(value));
            _colors = (Color[])value.Clone();
            Version++;
        }
    }

    /// <summary>Up to four bones and their weights per vertex, for skinning: empty or one per vertex.</summary>
    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckPerVertex(value.Length, nameof(value));
            _boneWeights = (BoneWeight[])value.Clone();
            Version++;
        }
    }

    /// <summary>
    /// For each bone of a skinned renderer, the matrix from the mesh's space into that bone's space at bind time
    /// (row vectors: a mesh point times it is the point in the bone's space).
    /// </summary>
    public Matrix4x4[] Bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bindposes = (Matrix4x4[])value.Clone();
            Version++;
        }
    }

    /// <summary>Texture coordinates of a channel from a list; channel 0 is <see cref="Uv"/>, channel 1 <see cref="Uv2"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="channel"/> is not 0 or 1.</exception>
    public void SetUVs(int channel, List<Vector2> uvs)
    {
        ArgumentNullException.ThrowIfNull(uvs);
        if (channel is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(channel), "channels 0 and 1");
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs);
        CheckPerVertex(span.Length, nameof(uvs));
        ref var target = ref channel == 0 ? ref _uv : ref _uv2;
        if (span.Length != target.Length) target = span.ToArray();
        else span.CopyTo(target);
        Version++;
    }

    /// <summary>Goes up with every change, so uploaded copies know when they are stale.</summary>
    internal int Version { get; private set; }

    private Bounds _bounds;
    private int _boundsVersion = -1;

    /// <summary>The box around the vertices in the mesh's own space; an empty mesh gives a zero box at the origin.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsVersion == Version) return _bounds;
            if (_vertices.Length == 0) _bounds = default;
            else
            {
                Vector3 min = _vertices[0], max = _vertices[0];
                foreach (var v in _vertices)
                {
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
                _bounds = Bounds.MinMax(min, max);
            }
            _boundsVersion = Version;
            return _bounds;
        }
    }

    // Read-only views for the presenter, without copies.
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <summary>The positions and normals themselves, to be overwritten in place (by one thread at a time); counts as a change.</summary>
    internal void Overwrite(out Span<Vector3> vertices, out Span<Vector3> normals)
    {
        Version++;
        vertices = _vertices;
        normals = _normals;
    }
    internal ReadOnlySpan<int> TriangleSpan => _triangles;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;
    internal ReadOnlySpan<Matrix4x4> BindposeSpan => _bindposes;

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _boneWeights = Array.Empty<BoneWeight>();
        _bindposes = Array.Empty<Matrix4x4>();
        _uv2 = Array.Empty<Vector2>();
        _tangents = Array.Empty<Vector4>();
        _subMeshes = [0];
        Version++;
    }

    /// <summary>A new mesh of a built-in shape.</summary>
    public static Mesh CreatePrimitive(PrimitiveType type) => PrimitiveMeshes.Create(type);

    protected override EngineObject? CreateCopy() => new Mesh(Name)
    {
        _vertices = (Vector3[])_vertices.Clone(),
        _triangles = (int[])_triangles.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _colors = (Color[])_colors.Clone(),
        _boneWeights = (BoneWeight[])_boneWeights.Clone(),
        _bindposes = (Matrix4x4[])_bindposes.Clone(),
        _uv2 = (Vector2[])_uv2.Clone(),
        _tangents = (Vector4[])_tangents.Clone(),
        _subMeshes = (int[])_subMeshes.Clone(),
        _indexFormat = _indexFormat,
    };

    private void CheckPerVertex(int length, string paramName)
    {
        if (length != 0 && length != _vertices.Length)
            throw new ArgumentException($"{length} values given for {_vertices.Length} vertices", paramName);
    }
}
