using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The vertices of a UI mesh as one channel an attribute (uv0 split into its first and last two components): an
/// attribute every vertex shares is one value, so a mesh keeps one value a vertex only of what varies, and
/// copying a mesh over one with the same values writes nothing.
/// </summary>
internal sealed class UIVertexStreams
{
    private static readonly Vector3 s_normal = new(0, 0, -1);
    private static readonly Vector4 s_tangent = new(1, 0, 0, -1);

    // What drawing reads first, so that a look at those lies together.
    private VertexChannel<Vector3> _position = new();
    private VertexChannel<Color32> _color = new();
    private VertexChannel<Vector2> _uv0 = new();
    private VertexChannel<Vector4> _uv1 = new();
    private VertexChannel<Vector4> _uv2 = new();
    private VertexChannel<Vector3> _normal = new();
    private VertexChannel<Vector4> _tangent = new();
    private VertexChannel<Vector2> _uv0Zw = new();
    private VertexChannel<Vector4> _uv3 = new();

    private int _capacity;

    // Every vertex so far has the simple vertex's uv1 and uv2 (_plainUv12), and its normal, tangent, uv0.zw and uv3
    // (_plainRest): those channels need no look.
    private bool _plainUv12 = true;
    private bool _plainRest = true;

    private bool PlainExtras => _plainUv12 && _plainRest;

    public UIVertexStreams() => Clear();

    public int Count { get; private set; }

    /// <summary>What the streams keep a vertex: the varying channels' values (the shared ones are held once).</summary>
    public int BytesPerVertex => _position.BytesPerVertex + _normal.BytesPerVertex + _tangent.BytesPerVertex + _color.BytesPerVertex
        + _uv0.BytesPerVertex + _uv0Zw.BytesPerVertex + _uv1.BytesPerVertex + _uv2.BytesPerVertex + _uv3.BytesPerVertex;

    public ref readonly VertexChannel<Vector3> Position => ref _position;

    public ref readonly VertexChannel<Color32> Color => ref _color;

    /// <summary>The first two components of uv0, the ones drawing reads.</summary>
    public ref readonly VertexChannel<Vector2> Uv0 => ref _uv0;

    public ref readonly VertexChannel<Vector4> Uv1 => ref _uv1;

    public ref readonly VertexChannel<Vector4> Uv2 => ref _uv2;

    public UIVertex this[int i]
    {
        get
        {
            if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
            var uv0 = _uv0.Get(i);
            var uv0Zw = _uv0Zw.Get(i);
            return new UIVertex
            {
                Position = _position.Get(i),
                Normal = _normal.Get(i),
                Tangent = _tangent.Get(i),
                Color = _color.Get(i),
                Uv0 = new Vector4(uv0, uv0Zw.X, uv0Zw.Y),
                Uv1 = _uv1.Get(i),
                Uv2 = _uv2.Get(i),
                Uv3 = _uv3.Get(i),
            };
        }
    }

    public void Clear()
    {
        Count = 0;
        _position.Clear();
        _color.Clear();
        _uv0.Clear();
        _normal.Fill(s_normal);
        _tangent.Fill(s_tangent);
        _uv0Zw.Clear();
        _uv1.Clear();
        _uv2.Clear();
        _uv3.Clear();
        _plainUv12 = _plainRest = true;
    }

    public void Add(in UIVertex v)
    {
        if (PlainExtras && HasPlainExtras(v))
        {
            AddSimple(v.Position, v.Color, new Vector2(v.Uv0.X, v.Uv0.Y));
            return;
        }
        _plainUv12 = _plainRest = false;
        var i = Next();
        _position.Append(i, v.Position, _capacity);
        _normal.Append(i, v.Normal, _capacity);
        _tangent.Append(i, v.Tangent, _capacity);
        _color.Append(i, v.Color, _capacity);
        _uv0.Append(i, new Vector2(v.Uv0.X, v.Uv0.Y), _capacity);
        _uv0Zw.Append(i, new Vector2(v.Uv0.Z, v.Uv0.W), _capacity);
        _uv1.Append(i, v.Uv1, _capacity);
        _uv2.Append(i, v.Uv2, _capacity);
        _uv3.Append(i, v.Uv3, _capacity);
    }

    /// <summary>Adds <see cref="UIVertex.Simple"/> at a position, in a colour, with uv0 (its last two components 0).</summary>
    public void AddSimple(Vector3 position, Color32 color, Vector2 uv0)
    {
        if (!PlainExtras)
        {
            var v = UIVertex.Simple;
            v.Position = position;
            v.Color = color;
            v.Uv0 = new Vector4(uv0, 0, 0);
            Add(v);
            return;
        }
        var i = Next();
        _position.Append(i, position, _capacity);
        _color.Append(i, color, _capacity);
        _uv0.Append(i, uv0, _capacity);
    }

    /// <summary>Every vertex gets uv1.</summary>
    public void FillUv1(Vector4 uv1)
    {
        _uv1.Fill(uv1);
        if (!VertexChannel<Vector4>.Same(uv1, default)) _plainUv12 = false;
    }

    /// <summary>Every vertex gets uv2.</summary>
    public void FillUv2(Vector4 uv2)
    {
        _uv2.Fill(uv2);
        if (!VertexChannel<Vector4>.Same(uv2, default)) _plainUv12 = false;
    }

    private static bool HasPlainExtras(in UIVertex v)
        => VertexChannel<Vector3>.Same(v.Normal, s_normal) && VertexChannel<Vector4>.Same(v.Tangent, s_tangent)
            && VertexChannel<Vector2>.Same(new Vector2(v.Uv0.Z, v.Uv0.W), default) && VertexChannel<Vector4>.Same(v.Uv1, default)
            && VertexChannel<Vector4>.Same(v.Uv2, default) && VertexChannel<Vector4>.Same(v.Uv3, default);

    public void Set(int i, in UIVertex v)
    {
        if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
        _plainUv12 = _plainRest = false;
        _position.Set(i, v.Position, Count, _capacity);
        _normal.Set(i, v.Normal, Count, _capacity);
        _tangent.Set(i, v.Tangent, Count, _capacity);
        _color.Set(i, v.Color, Count, _capacity);
        _uv0.Set(i, new Vector2(v.Uv0.X, v.Uv0.Y), Count, _capacity);
        _uv0Zw.Set(i, new Vector2(v.Uv0.Z, v.Uv0.W), Count, _capacity);
        _uv1.Set(i, v.Uv1, Count, _capacity);
        _uv2.Set(i, v.Uv2, Count, _capacity);
        _uv3.Set(i, v.Uv3, Count, _capacity);
    }

    /// <summary>Takes over <paramref name="source"/>'s vertices, writing only the channels that differ; false when none did.</summary>
    public bool CopyFrom(UIVertexStreams source)
    {
        var count = source.Count;
        var changed = count != Count;
        if (_capacity < count) _capacity = count;
        Count = count;
        changed |= _position.CopyFrom(ref source._position, count, _capacity);
        changed |= _color.CopyFrom(ref source._color, count, _capacity);
        changed |= _uv0.CopyFrom(ref source._uv0, count, _capacity);
        // Plain on both sides: those channels hold the simple vertex's values on both already.
        if (!(_plainUv12 && source._plainUv12))
        {
            changed |= _uv1.CopyFrom(ref source._uv1, count, _capacity);
            changed |= _uv2.CopyFrom(ref source._uv2, count, _capacity);
        }
        if (!(_plainRest && source._plainRest))
        {
            changed |= _normal.CopyFrom(ref source._normal, count, _capacity);
            changed |= _tangent.CopyFrom(ref source._tangent, count, _capacity);
            changed |= _uv0Zw.CopyFrom(ref source._uv0Zw, count, _capacity);
            changed |= _uv3.CopyFrom(ref source._uv3, count, _capacity);
        }
        _plainUv12 = source._plainUv12;
        _plainRest = source._plainRest;
        return changed;
    }

    /// <summary>
    /// Reads <paramref name="source"/>'s vertices where they lie, each channel until its next write; the source
    /// must not change until this lets go (<see cref="Clear"/>).
    /// </summary>
    public void BorrowFrom(UIVertexStreams source)
    {
        var count = source.Count;
        if (_capacity < count) _capacity = count;
        Count = count;
        _position.Borrow(ref source._position);
        _color.Borrow(ref source._color);
        _uv0.Borrow(ref source._uv0);
        if (!(_plainUv12 && source._plainUv12))
        {
            _uv1.Borrow(ref source._uv1);
            _uv2.Borrow(ref source._uv2);
        }
        if (!(_plainRest && source._plainRest))
        {
            _normal.Borrow(ref source._normal);
            _tangent.Borrow(ref source._tangent);
            _uv0Zw.Borrow(ref source._uv0Zw);
            _uv3.Borrow(ref source._uv3);
        }
        _plainUv12 = source._plainUv12;
        _plainRest = source._plainRest;
    }

    private int Next()
    {
        var i = Count;
        if (i == _capacity)
        {
            _capacity = Math.Max(16, _capacity * 2);
            _position.Grow(_capacity);
            _normal.Grow(_capacity);
            _tangent.Grow(_capacity);
            _color.Grow(_capacity);
            _uv0.Grow(_capacity);
            _uv0Zw.Grow(_capacity);
            _uv1.Grow(_capacity);
            _uv2.Grow(_capacity);
            _uv3.Grow(_capacity);
        }
        Count = i + 1;
        return i;
    }
}
