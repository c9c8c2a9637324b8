using System.Collections;

namespace Engine.UI;

/// <summary>
/// A text generator's vertices in a buffer that only grows. Every slot starts as <see cref="UIVertex.Simple"/> and
/// only position, colour and the first texture channel are ever written, so a layout writes just those.
/// </summary>
internal sealed class TextVertices : IReadOnlyList<UIVertex>
{
    private UIVertex[] _items = [];

    public int Count { get; private set; }

    public UIVertex this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Sets the count; the span's slots hold the last layout's vertices, or the template where there was none.</summary>
    public Span<UIVertex> Resize(int count)
    {
        if (_items.Length < count)
        {
            _items = new UIVertex[Math.Max(count, _items.Length * 2)];
            _items.AsSpan().Fill(UIVertex.Simple);
        }
        Count = count;
        return _items.AsSpan(0, count);
    }

    public void Clear() => Count = 0;

    public IEnumerator<UIVertex> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
