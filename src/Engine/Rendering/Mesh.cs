using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry: vertices, triangles as index triples, per-vertex normals and first texture coordinates.
/// Front faces are clockwise as seen from the side they face. Arrays are copied in and out.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public int VertexCount => _vertices.Length;

    /// <summary>
    /// Vertex positions. A new count drops normals and texture coordinates of the old count; a count smaller than
    /// the triangles reference is refused.
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var index in _triangles)
            {
                if (index >= value.Length)
                    throw new ArgumentException($"the triangles reference vertex {index}, but only {value.Length} vertices were given", nameof(value));
            }
            if (value.Length != _vertices.Length)
            {
                if (_normals.Length != value.Length) _normals = Array.Empty<Vector3>();
                if (_uv.Length != value.Length) _uv = Array.Empty<Vector2>();
            }
            _vertices = (Vector3[])value.Clone();
            Version++;
        }
    }

    /// <summary>Vertex indices, three per triangle, each below <see cref="VertexCount"/>.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException($"triangles need three indices each; {value.Length} is not a multiple of 3", nameof(value));
            foreach (var index in value)
            {
                if (index < 0 || index >= _vertices.Length)
                    throw new ArgumentException($"index {index} is outside the {_vertices.Length} vertices", nameof(value));
            }
            _triangles = (int[])value.Clone();
            Version++;
        }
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
    internal ReadOnlySpan<int> TriangleSpan => _triangles;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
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
    };

    private void CheckPerVertex(int length, string paramName)
    {
        if (length != 0 && length != _vertices.Length)
            throw new ArgumentException($"{length} values given for {_vertices.Length} vertices", paramName);
    }
}
