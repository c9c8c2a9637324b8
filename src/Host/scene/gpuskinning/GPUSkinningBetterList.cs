namespace REzivod;

/// <summary>A growable array list whose storage callers may read directly (<see cref="buffer"/>, the first <see cref="size"/> items).</summary>
public sealed class GPUSkinningBetterList<T>
{
    public T[]? buffer;
    public int size;
    public int bufferIncrement;

    /// <summary>A list growing by <paramref name="bufferIncrement"/> items at a time (below 2: by 1).</summary>
    public GPUSkinningBetterList(int bufferIncrement) => this.bufferIncrement = bufferIncrement < 2 ? 1 : bufferIncrement;

    /// <summary>Item i of the storage, whatever the size.</summary>
    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public void AllocateMore()
    {
        var grown = new T[(buffer?.Length ?? 0) + bufferIncrement];
        if (buffer is not null && size > 0) Array.Copy(buffer, grown, size);
        buffer = grown;
    }

    public void Clear() => size = 0;

    public void Release()
    {
        size = 0;
        buffer = null;
    }

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length) AllocateMore();
        buffer![size++] = item;
    }

    public void AddRange(T[]? items)
    {
        if (items is null || items.Length == 0) return;
        var n = items.Length;
        if (buffer is null)
        {
            buffer = new T[Math.Max(n, bufferIncrement)];
            Array.Copy(items, buffer, n);
            size = n;
            return;
        }
        if (size + n > buffer.Length)
        {
            var grown = new T[Math.Max(size + n, buffer.Length + bufferIncrement)];
            Array.Copy(buffer, grown, size);
            buffer = grown;
        }
        Array.Copy(items, 0, buffer, size, n);
        size += n;
    }

    /// <summary>Removes item <paramref name="index"/>, moving the later ones down; an index outside the items is ignored.</summary>
    public void RemoveAt(int index)
    {
        if (buffer is null || index < 0 || index >= size) return;
        size--;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    /// <summary>The last item, removed; the default value when empty.</summary>
    public T? Pop()
    {
        if (buffer is null || size == 0) return default;
        var item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>The last item; the default value when empty.</summary>
    public T? Peek() => buffer is null || size == 0 ? default : buffer[size - 1];
}

/// <summary>Lets work shared by many callers run once per engine frame (always outside play mode).</summary>
public sealed class GPUSkinningExecuteOncePerFrame
{
    public int frameCount = -1;

    public bool CanBeExecute() => !Engine.Application.IsPlaying || frameCount != Engine.Time.FrameCount;

    public void MarkAsExecuted()
    {
        if (Engine.Application.IsPlaying) frameCount = Engine.Time.FrameCount;
    }
}
