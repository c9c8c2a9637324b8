using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// The mesh a graphic builds and its mesh effects rework: a vertex list and a triangle list (three indices each,
/// clockwise as seen by the viewer). Reused from build to build, so a rebuild allocates nothing once warm.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _ownVertices = new();
    private readonly List<int> _ownIndices = new();
    private List<UIVertex> _vertices;
    private List<int> _indices;

    public VertexHelper()
    {
        _vertices = _ownVertices;
        _indices = _ownIndices;
    }

    /// <summary>Builds into the given lists (emptied first) until <see cref="Detach"/>, so a mesh needs no copy afterwards.</summary>
    internal void Attach(List<UIVertex> vertices, List<int> indices)
    {
        _vertices = vertices;
        _indices = indices;
        Clear();
    }

    /// <summary>Goes back to the helper's own lists.</summary>
    internal void Detach()
    {
        _vertices = _ownVertices;
        _indices = _ownIndices;
    }

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    internal List<UIVertex> Vertices => _vertices;

    /// <summary>The vertices in place, for mesh modifiers that rewrite them without copying each one out and back; valid until vertices are added or cleared.</summary>
    public Span<UIVertex> VertexSpan => CollectionsMarshal.AsSpan(_vertices);

    internal List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>Reads vertex <paramref name="i"/> into <paramref name="vertex"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no vertex <paramref name="i"/>.</exception>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    /// <summary>Overwrites vertex <paramref name="i"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no vertex <paramref name="i"/>.</exception>
    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    public void AddVert(UIVertex vertex) => Append() = vertex;

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        ref var v = ref AppendSimple();
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv0;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
    {
        ref var v = ref AppendSimple();
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv0;
        v.Uv1 = uv1;
        v.Normal = normal;
        v.Tangent = tangent;
    }

    /// <summary>A new vertex at the end, written in place: the list's storage, not a copy.</summary>
    internal ref UIVertex Append()
    {
        var n = _vertices.Count;
        CollectionsMarshal.SetCount(_vertices, n + 1);
        return ref CollectionsMarshal.AsSpan(_vertices)[n];
    }

    // A vertex this large costs a block copy at every pass by value; the simple vertex's fields are written in place instead.
    private ref UIVertex AppendSimple()
    {
        ref var v = ref Append();
        v = default;
        v.Normal = new Vector3(0, 0, -1);
        v.Tangent = new Vector4(1, 0, 0, -1);
        v.Color = Color32.White;
        return ref v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Appends four vertices (lower-left, upper-left, upper-right, lower-right) as two triangles.</summary>
    /// <exception cref="ArgumentException">The array holds fewer than four vertices.</exception>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        ArgumentNullException.ThrowIfNull(quad);
        if (quad.Length < 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++) Append() = quad[i];
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Appends vertices and triangles whose indices count from the first of the appended vertices.</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        var start = _vertices.Count;
        _vertices.AddRange(vertices);
        foreach (var index in indices) _indices.Add(start + index);
    }

    /// <summary>Appends a triangle list: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var start = _vertices.Count;
        _vertices.AddRange(vertices);
        for (var i = 0; i + 2 < vertices.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>Fills <paramref name="stream"/> with the mesh as a triangle list: three vertices per triangle, shared ones repeated.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (var index in _indices) stream.Add(_vertices[index]);
    }
}
