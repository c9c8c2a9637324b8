using System.Collections;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text generator's vertices in a buffer that only grows. A layout writes only position, colour and uv0's first
/// two components, so only those are kept; read as <see cref="UIVertex"/>, the rest are <see cref="UIVertex.Simple"/>'s.
/// </summary>
internal sealed class TextVertices : IReadOnlyList<UIVertex>
{
    /// <summary>What a layout writes of a vertex.</summary>
    public struct Vertex
    {
        public Vector3 Position;
        public Color32 Color;
        public Vector2 Uv0;
    }

    private Vertex[] _items = [];

    public int Count { get; private set; }

    public UIVertex this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            ref readonly var v = ref _items[index];
            var vertex = UIVertex.Simple;
            vertex.Position = v.Position;
            vertex.Color = v.Color;
            vertex.Uv0 = new Vector4(v.Uv0, 0, 0);
            return vertex;
        }
    }

    /// <summary>Sets the count; the span's slots hold the last layout's vertices.</summary>
    public Span<Vertex> Resize(int count)
    {
        if (_items.Length < count) _items = new Vertex[Math.Max(count, _items.Length * 2)];
        Count = count;
        return _items.AsSpan(0, count);
    }

    public ReadOnlySpan<Vertex> Span => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public IEnumerator<UIVertex> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
