namespace REzivod.Map;

/// <summary>Free elements of one type, first in, first out; elements are neither checked nor reset on return.</summary>
public class ObjectPool<T> where T : new()
{
    protected readonly Queue<T> pool;

    /// <summary>A pool holding <paramref name="initialSize"/> new elements.</summary>
    public ObjectPool(int initialSize)
    {
        pool = new Queue<T>(initialSize);
        for (var i = 0; i < initialSize; i++) pool.Enqueue(CreateNewObject());
    }

    /// <summary>How many elements wait.</summary>
    public int Count => pool.Count;

    /// <summary>The oldest free element, or a new one when none waits.</summary>
    public T GetObject() => pool.Count > 0 ? pool.Dequeue() : CreateNewObject();

    public void ReturnObject(T obj) => pool.Enqueue(obj);

    public T CreateNewObject() => new();
}
