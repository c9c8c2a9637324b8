using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.UI;

/// <summary>
/// One attribute of a UI mesh's vertices: a single value while every vertex has it, one value a vertex once they
/// differ. Values compare bit for bit, so what is read back is what was written. The owner passes the vertex
/// count and the capacity it keeps for varying channels. A copy carries a stamp of what it copied, so copying the
/// same values on again (a renderer taking a mesh whose modifiers left this channel as populated) is known equal
/// without a look; any write drops the stamp. A channel can also borrow another's values, reading them where they
/// lie until its first write copies them into its own storage.
/// </summary>
internal struct VertexChannel<T> where T : unmanaged
{
    // What is read: the channel's own storage, or a lender's while borrowed.
    private T[] _items;
    private T[] _own;
    private bool _borrowed;
    private T _uniform;
    // Equal non-zero stamps mean equal values; 0 is "not known".
    private long _stamp;

    public VertexChannel() => _items = _own = [];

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
        _stamp = 0;
        if (_borrowed) Unborrow(i, capacity);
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
        _stamp = 0;
        if (_borrowed) Unborrow(count, capacity);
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
        _stamp = 0;
        Varying = false;
        _uniform = value;
        if (_borrowed) Release();
    }

    public void Clear() => Fill(default);

    /// <summary>Keeps room for <paramref name="capacity"/> vertices while varying (a borrowed channel makes room at its first write).</summary>
    public void Grow(int capacity)
    {
        if (Varying && !_borrowed && _own.Length < capacity)
        {
            Array.Resize(ref _own, capacity);
            _items = _own;
        }
    }

    /// <summary>
    /// Takes over <paramref name="source"/>'s values; false when they were the same already (then nothing is
    /// written). Both then carry one stamp (the source gets one if it had none).
    /// </summary>
    public bool CopyFrom(ref VertexChannel<T> source, int count, int capacity)
    {
        if (source._stamp != 0 && source._stamp == _stamp) return false;
        var changed = CopyValues(source, count, capacity);
        TakeStamp(ref source);
        return changed;
    }

    /// <summary>
    /// Reads <paramref name="source"/>'s values where they lie until this channel's next write; the lender must
    /// not change them meanwhile (the owner lets go before it does).
    /// </summary>
    public void Borrow(ref VertexChannel<T> source)
    {
        if (source._stamp == 0 || source._stamp != _stamp)
        {
            if (!source.Varying) Fill(source._uniform);
            else
            {
                _items = source._items;
                _borrowed = true;
                Varying = true;
            }
        }
        TakeStamp(ref source);
    }

    /// <summary>Stops reading a lender's values; the channel's values are then its own storage's, valid only after a clear or a copy.</summary>
    public void Release()
    {
        _items = _own;
        _borrowed = false;
    }

    private void TakeStamp(ref VertexChannel<T> source)
    {
        if (source._stamp == 0) source._stamp = VertexStamps.Next();
        _stamp = source._stamp;
    }

    private bool CopyValues(in VertexChannel<T> source, int count, int capacity)
    {
        if (!source.Varying)
        {
            if (!Varying && Same(_uniform, source._uniform)) return false;
            Fill(source._uniform);
            return true;
        }
        var from = source._items.AsSpan(0, count);
        if (Varying && _items.Length >= count && MemoryMarshal.AsBytes(from).SequenceEqual(MemoryMarshal.AsBytes(_items.AsSpan(0, count)))) return false;
        if (_own.Length < capacity) _own = new T[capacity];
        from.CopyTo(_own);
        _items = _own;
        _borrowed = false;
        Varying = true;
        return true;
    }

    /// <summary>Copies the <paramref name="count"/> borrowed values into the channel's own storage, with room for <paramref name="capacity"/>.</summary>
    private void Unborrow(int count, int capacity)
    {
        var size = Math.Max(count, capacity);
        if (_own.Length < size) _own = new T[size];
        _items.AsSpan(0, count).CopyTo(_own);
        Release();
    }

    /// <summary>Turns a uniform channel of <paramref name="count"/> vertices into one value a vertex.</summary>
    private void Spread(int count, int capacity)
    {
        if (_own.Length < capacity) _own = new T[capacity];
        _items = _own;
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

/// <summary>Stamps for vertex channels' copies: each one new, process-wide.</summary>
internal static class VertexStamps
{
    [NoReset("ids that only need to differ; a reset would make a live stamp come round again")]
    private static long s_last;

    public static long Next() => Interlocked.Increment(ref s_last);
}
