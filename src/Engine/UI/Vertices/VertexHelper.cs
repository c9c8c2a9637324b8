using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// The mesh a graphic builds and its mesh effects rework: a vertex list and a triangle list (three indices each,
/// clockwise as seen by the viewer). Every vertex reads and writes whole (<see cref="UIVertex"/>); inside, an
/// attribute all vertices share is held once. Reused from build to build, so a rebuild allocates nothing once warm.
/// </summary>
public sealed class VertexHelper
{
    private readonly UIVertexStreams _streams = new();
    private readonly List<int> _indices = new();
    // A lender's triangle list, read in place of _indices until the first write (see BorrowFrom).
    private List<int>? _lentIndices;
    // The vertices laid out whole while a modifier holds them as a span; folded back before the next addition.
    private readonly List<UIVertex> _whole = new();
    private bool _isWhole;
    // Equal non-zero stamps mean equal triangle lists, as for the vertex channels; 0 is "not known".
    private long _indicesStamp;

    public int CurrentVertCount => _isWhole ? _whole.Count : _streams.Count;

    public int CurrentIndexCount => ReadIndices.Count;

    /// <summary>The vertices in place, for mesh modifiers that rewrite them without copying each one out and back; valid until vertices are added or cleared.</summary>
    public Span<UIVertex> VertexSpan
    {
        get
        {
            if (!_isWhole)
            {
                _whole.Clear();
                for (var i = 0; i < _streams.Count; i++) _whole.Add(_streams[i]);
                _isWhole = true;
            }
            return CollectionsMarshal.AsSpan(_whole);
        }
    }

    /// <summary>The vertices as channels, for the canvas renderer.</summary>
    internal UIVertexStreams Streams
    {
        get
        {
            Fold();
            return _streams;
        }
    }

    internal List<int> Indices => ReadIndices;

    private List<int> ReadIndices => _lentIndices ?? _indices;

    /// <summary>Takes over <paramref name="source"/>'s vertices and triangles.</summary>
    internal void CopyFrom(VertexHelper source) => Take(source, borrow: false);

    /// <summary>
    /// Reads <paramref name="source"/>'s vertices and triangles where they lie until they are written
    /// (<see cref="UIVertexStreams.BorrowFrom"/>); <see cref="Clear"/> lets go, and must come before the source changes.
    /// </summary>
    internal void BorrowFrom(VertexHelper source) => Take(source, borrow: true);

    private void Take(VertexHelper source, bool borrow)
    {
        _whole.Clear();
        _isWhole = false;
        if (borrow) _streams.BorrowFrom(source.Streams);
        else _streams.CopyFrom(source.Streams);
        var stamp = source.IndicesStamp();
        if (stamp == _indicesStamp) return;
        if (borrow) _lentIndices = source.ReadIndices;
        else
        {
            _lentIndices = null;
            _indices.Clear();
            _indices.AddRange(CollectionsMarshal.AsSpan(source.ReadIndices));
        }
        _indicesStamp = stamp;
    }

    /// <summary>The triangle list's stamp, made now if it has none: a list with the same stamp holds the same indices.</summary>
    internal long IndicesStamp()
    {
        if (_indicesStamp == 0) _indicesStamp = VertexStamps.Next();
        return _indicesStamp;
    }

    /// <summary>The triangle list to write to: the helper's own, holding what it read so far.</summary>
    private List<int> WriteIndices()
    {
        _indicesStamp = 0;
        if (_lentIndices is { } lent)
        {
            _indices.Clear();
            _indices.AddRange(CollectionsMarshal.AsSpan(lent));
            _lentIndices = null;
        }
        return _indices;
    }

    public void Clear()
    {
        _streams.Clear();
        _whole.Clear();
        _isWhole = false;
        _lentIndices = null;
        _indices.Clear();
        _indicesStamp = 0;
    }

    /// <summary>Reads vertex <paramref name="i"/> into <paramref name="vertex"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no vertex <paramref name="i"/>.</exception>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _isWhole ? _whole[i] : _streams[i];

    /// <summary>Overwrites vertex <paramref name="i"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no vertex <paramref name="i"/>.</exception>
    public void SetUIVertex(UIVertex vertex, int i)
    {
        if (_isWhole) _whole[i] = vertex;
        else _streams.Set(i, vertex);
    }

    /// <summary>Sets uv1 of every vertex.</summary>
    public void SetAllUv1(Vector4 uv1)
    {
        if (!_isWhole)
        {
            _streams.FillUv1(uv1);
            return;
        }
        foreach (ref var v in CollectionsMarshal.AsSpan(_whole)) v.Uv1 = uv1;
    }

    /// <summary>Sets uv2 of every vertex.</summary>
    public void SetAllUv2(Vector4 uv2)
    {
        if (!_isWhole)
        {
            _streams.FillUv2(uv2);
            return;
        }
        foreach (ref var v in CollectionsMarshal.AsSpan(_whole)) v.Uv2 = uv2;
    }

    public void AddVert(UIVertex vertex) => Add(vertex);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        Fold();
        if (VertexChannel<Vector2>.Same(new Vector2(uv0.Z, uv0.W), default)) _streams.AddSimple(position, color, new Vector2(uv0.X, uv0.Y));
        else
        {
            var v = UIVertex.Simple;
            v.Position = position;
            v.Color = color;
            v.Uv0 = uv0;
            _streams.Add(v);
        }
    }

    /// <summary>Appends <see cref="UIVertex.Simple"/> at a position, in a colour, with uv0's first two components.</summary>
    internal void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        Fold();
        _streams.AddSimple(position, color, uv0);
    }

    /// <summary>Appends the two triangles of the quad whose four vertices start at <paramref name="start"/> (as <see cref="AddUIVertexQuad"/> does).</summary>
    internal void AddQuadTriangles(int start)
    {
        var indices = WriteIndices();
        var n = indices.Count;
        CollectionsMarshal.SetCount(indices, n + 6);
        var span = CollectionsMarshal.AsSpan(indices).Slice(n, 6);
        span[0] = start;
        span[1] = start + 1;
        span[2] = start + 2;
        span[3] = start + 2;
        span[4] = start + 3;
        span[5] = start;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
    {
        var v = UIVertex.Simple;
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv0;
        v.Uv1 = uv1;
        v.Normal = normal;
        v.Tangent = tangent;
        Add(v);
    }

    /// <summary>Appends a vertex.</summary>
    internal void Add(in UIVertex vertex)
    {
        Fold();
        _streams.Add(vertex);
    }

    private void Fold()
    {
        if (!_isWhole) return;
        _streams.Clear();
        foreach (var v in CollectionsMarshal.AsSpan(_whole)) _streams.Add(v);
        _whole.Clear();
        _isWhole = false;
    }

    public void AddTriangle(int a, int b, int c)
    {
        var indices = WriteIndices();
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Appends four vertices (lower-left, upper-left, upper-right, lower-right) as two triangles.</summary>
    /// <exception cref="ArgumentException">The array holds fewer than four vertices.</exception>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        ArgumentNullException.ThrowIfNull(quad);
        if (quad.Length < 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        var start = CurrentVertCount;
        for (var i = 0; i < 4; i++) Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Appends vertices and triangles whose indices count from the first of the appended vertices.</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        var start = CurrentVertCount;
        foreach (var v in vertices) Add(v);
        var own = WriteIndices();
        foreach (var index in indices) own.Add(start + index);
    }

    /// <summary>Appends a triangle list: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var start = CurrentVertCount;
        foreach (var v in vertices) Add(v);
        for (var i = 0; i + 2 < vertices.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>Fills <paramref name="stream"/> with the mesh as a triangle list: three vertices per triangle, shared ones repeated.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        var vertex = default(UIVertex);
        foreach (var index in ReadIndices)
        {
            PopulateUIVertex(ref vertex, index);
            stream.Add(vertex);
        }
    }
}
