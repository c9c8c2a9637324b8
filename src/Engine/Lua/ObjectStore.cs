namespace Engine.Lua;

/// <summary>
/// Host objects that scripts hold: a handle per userdata, and for reference types one handle per object,
/// so an object crosses into Lua as the same userdata for as long as Lua keeps it.
/// </summary>
internal sealed class ObjectStore
{
    private object?[] _objects = new object?[64];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);

    public int Count => _handles.Count;

    public bool TryGetHandle(object obj, out int handle) => _handles.TryGetValue(obj, out handle);

    public int Add(object obj)
    {
        int handle = _free.Count > 0 ? _free.Pop() : _next++;
        if (handle >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[handle] = obj;
        if (!obj.GetType().IsValueType) _handles[obj] = handle;
        return handle;
    }

    public object? Get(int handle) => (uint)handle < (uint)_objects.Length ? _objects[handle] : null;

    /// <summary>Called when Lua collects the userdata of <paramref name="handle"/>.</summary>
    public void Free(int handle)
    {
        if ((uint)handle >= (uint)_objects.Length || _objects[handle] is not { } obj) return;
        _objects[handle] = null;
        // A newer userdata may already stand for the same object; keep its mapping.
        if (_handles.TryGetValue(obj, out int current) && current == handle) _handles.Remove(obj);
        _free.Push(handle);
    }
}
