namespace Engine;

/// <summary>
/// Components that receive one callback, in the order they were enabled. Each member keeps its slot, so a removal
/// empties that slot without a search or a copy; the emptied slots are closed up between passes. A pass visits the
/// slots that were filled when it began: members added during a pass wait for the next one.
/// </summary>
internal sealed class PhaseList
{
    /// <summary>How many phase lists a component can be in, one slot each: the frame's four, and one of its facility's own.</summary>
    public const int Kinds = 5;

    private const int FacilityKind = Kinds - 1;

    private readonly int _kind;
    private Component?[] _items = new Component?[16];
    private int _end;
    private int _holes;
    private int _passes;

    /// <summary>A facility's own list of its components (enabled animations, say); a component is in at most one such list.</summary>
    public PhaseList() => _kind = FacilityKind;

    /// <param name="kind">Which of the component's slots this list uses, 0 to <see cref="Kinds"/> − 2.</param>
    internal PhaseList(int kind)
    {
        if (kind is < 0 or >= FacilityKind) throw new ArgumentOutOfRangeException(nameof(kind), "a frame phase list kind is 0 to 3");
        _kind = kind;
    }

    public int Count => _end - _holes;

    public bool Contains(Component c) => c.PhaseSlots[_kind] != 0;

    public void Add(Component c)
    {
        if (c.PhaseSlots[_kind] != 0) return;
        if (_end == _items.Length)
        {
            if (_passes == 0 && _holes > _end / 4) Compact();
            else Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_end] = c;
        // Stored one above the index, so that 0 means "not in this list".
        c.PhaseSlots[_kind] = ++_end;
    }

    public void Remove(Component c)
    {
        var slot = c.PhaseSlots[_kind] - 1;
        if (slot < 0) return;
        c.PhaseSlots[_kind] = 0;
        _items[slot] = null;
        if (slot == _end - 1 && _passes == 0)
        {
            _end--;
            return;
        }
        _holes++;
        if (_passes == 0 && _holes > 32 && _holes > _end / 2) Compact();
    }

    /// <summary>Starts a pass: the members in slots below the returned end are the ones it visits.</summary>
    private int BeginPass()
    {
        if (_passes == 0 && _holes > 0 && _holes > _end / 8) Compact();
        _passes++;
        return _end;
    }

    private void EndPass() => _passes--;

    /// <summary>A pass over the members the list holds now, for <c>foreach</c>; members that leave during it are skipped.</summary>
    public Pass Members() => new(this);

    /// <summary>One pass, begun when made and ended when the <c>foreach</c> over it ends.</summary>
    public ref struct Pass
    {
        private readonly PhaseList _list;
        private readonly int _end;
        private int _slot;

        internal Pass(PhaseList list)
        {
            _list = list;
            _end = list.BeginPass();
            _slot = -1;
            Current = null!;
        }

        public Component Current { get; private set; }

        public readonly Pass GetEnumerator() => this;

        public bool MoveNext()
        {
            while (++_slot < _end)
            {
                if (_list._items[_slot] is { } c)
                {
                    Current = c;
                    return true;
                }
            }
            return false;
        }

        public readonly void Dispose() => _list.EndPass();
    }

    public void Clear()
    {
        for (var i = 0; i < _end; i++)
        {
            if (_items[i] is { } c) c.PhaseSlots[_kind] = 0;
        }
        Array.Clear(_items, 0, _end);
        _end = 0;
        _holes = 0;
        _passes = 0;
    }

    // Closes up the emptied slots in place, keeping the order.
    private void Compact()
    {
        var n = 0;
        for (var i = 0; i < _end; i++)
        {
            var c = _items[i];
            if (c is null) continue;
            _items[n] = c;
            c.PhaseSlots[_kind] = ++n;
        }
        Array.Clear(_items, n, _end - n);
        _end = n;
        _holes = 0;
    }
}

/// <summary>The slots a component holds in the phase lists, one per kind; 0 where it is not in that list.</summary>
[System.Runtime.CompilerServices.InlineArray(PhaseList.Kinds)]
internal struct PhaseSlots
{
    private int _first;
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
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
