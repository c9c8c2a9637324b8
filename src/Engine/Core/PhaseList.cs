/*
 * Pairs a component list that may change while a pass walks it with a per-type record of
 * overridden callbacks. Adding or removing marks the list dirty, and the next snapshot copies it
 * again. Override checks use reflection, so their result is kept for each type.
 */
namespace Engine;

/// <summary>Components that receive one callback, in the order they were enabled. Passes iterate a snapshot.</summary>
internal sealed class PhaseList
{
    private readonly List<Component> _items = new();
    private Component[] _snapshot = Array.Empty<Component>();
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(Component c)
    {
        _items.Add(c);
        _dirty = true;
    }

    public void Remove(Component c)
    {
        if (_items.Remove(c)) _dirty = true;
    }

    public Component[] Snapshot()
    {
        if (_dirty)
        {
            // A new array leaves the one a running pass holds untouched, so a component removed
            // mid-pass is still in that one.
            _snapshot = _items.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    public void Clear()
    {
        _items.Clear();
        _snapshot = Array.Empty<Component>();
        _dirty = false;
    }
}

/// <summary>Which callbacks a component type overrides, found once per type.</summary>
internal static class CallbackTable
{
    [Flags]
    public enum Kind
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Quit = 8,
    }

    [NoReset("facts of types, which never change")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Kind> s_kinds = new();

    public static Kind For(Type type) => s_kinds.GetOrAdd(type, static t =>
    {
        var kind = Kind.None;
        if (Overrides(t, "OnUpdate")) kind |= Kind.Update;
        if (Overrides(t, "OnLateUpdate")) kind |= Kind.LateUpdate;
        if (Overrides(t, "OnFixedUpdate")) kind |= Kind.FixedUpdate;
        if (Overrides(t, "OnApplicationQuit")) kind |= Kind.Quit;
        return kind;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        // A method inherited without an override is its own base definition, so the declaring
        // types match and this is false; for an override they differ.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
