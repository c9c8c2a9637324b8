using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.UI;

/// <summary>
/// One attribute of a UI mesh's vertices: a single value while every vertex has it, one value a vertex once they
/// differ. Values compare bit for bit, so what is read back is what was written. The owner passes the vertex
/// count and the capacity it keeps for varying channels.
/// </summary>
internal struct VertexChannel<T> where T : unmanaged
{
    private T[] _items;
    private T _uniform;

    public VertexChannel() => _items = [];

    /// <summary>Whether the vertices hold values of their own (else all share one).</summary>
    public bool Varying { readonly get; private set; }

    public readonly T Get(int i) => Varying ? _items[i] : _uniform;

    /// <summary>What the channel keeps a vertex: its value's size while varying, else nothing.</summary>
    public readonly int BytesPerVertex => Varying ? Unsafe.SizeOf<T>() : 0;

    /// <summary>The per-vertex values (only while varying).</summary>
    public readonly ReadOnlySpan<T> Items(int count) => _items.AsSpan(0, count);

    /// <summary>The new last vertex <paramref name="i"/> gets <paramref name="value"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Append(int i, in T value, int capacity)
    {
        if (Varying) _items[i] = value;
        else if (i == 0) _uniform = value;
        else if (!Same(value, _uniform))
        {
            Spread(i, capacity);
            _items[i] = value;
        }
    }

    public void Set(int i, in T value, int count, int capacity)
    {
        if (Varying) _items[i] = value;
        else if (count == 1) _uniform = value;
        else if (!Same(value, _uniform))
        {
            Spread(count, capacity);
            _items[i] = value;
        }
    }

    /// <summary>Every vertex gets <paramref name="value"/>.</summary>
    public void Fill(in T value)
    {
        Varying = false;
        _uniform = value;
    }

    public void Clear() => Fill(default);

    /// <summary>Keeps room for <paramref name="capacity"/> vertices while varying.</summary>
    public void Grow(int capacity)
    {
        if (Varying && _items.Length < capacity) Array.Resize(ref _items, capacity);
    }

    /// <summary>Takes over <paramref name="source"/>'s values; false when they were the same already (then nothing is written).</summary>
    public bool CopyFrom(in VertexChannel<T> source, int count, int capacity)
    {
        if (!source.Varying)
        {
            if (!Varying && Same(_uniform, source._uniform)) return false;
            Fill(source._uniform);
            return true;
        }
        var from = source._items.AsSpan(0, count);
        if (Varying && _items.Length >= count && MemoryMarshal.AsBytes(from).SequenceEqual(MemoryMarshal.AsBytes(_items.AsSpan(0, count)))) return false;
        if (_items.Length < capacity) _items = new T[capacity];
        from.CopyTo(_items);
        Varying = true;
        return true;
    }

    /// <summary>Turns a uniform channel of <paramref name="count"/> vertices into one value a vertex.</summary>
    private void Spread(int count, int capacity)
    {
        if (_items.Length < capacity) _items = new T[capacity];
        _items.AsSpan(0, count).Fill(_uniform);
        Varying = true;
    }

    /// <summary>Bitwise equality for the vertex attributes' sizes (4, 8, 12 and 16 bytes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Same(in T a, in T b)
    {
        ref var x = ref Unsafe.As<T, byte>(ref Unsafe.AsRef(in a));
        ref var y = ref Unsafe.As<T, byte>(ref Unsafe.AsRef(in b));
        if (Unsafe.SizeOf<T>() == 4) return Unsafe.ReadUnaligned<uint>(ref x) == Unsafe.ReadUnaligned<uint>(ref y);
        if (Unsafe.SizeOf<T>() == 8) return Unsafe.ReadUnaligned<ulong>(ref x) == Unsafe.ReadUnaligned<ulong>(ref y);
        if (Unsafe.SizeOf<T>() == 12)
        {
            return Unsafe.ReadUnaligned<ulong>(ref x) == Unsafe.ReadUnaligned<ulong>(ref y)
                && Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref x, 8)) == Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref y, 8));
        }
        if (Unsafe.SizeOf<T>() == 16) return Unsafe.ReadUnaligned<Vector128<byte>>(ref x) == Unsafe.ReadUnaligned<Vector128<byte>>(ref y);
        return MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
    }
}
