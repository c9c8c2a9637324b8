using System.Collections;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// How scripts reach the elements of a host collection: lists and arrays by index from 1, maps by key, anything
/// enumerable with <c>pairs</c>, anything countable with <c>#</c>. One per runtime type and environment.
/// </summary>
/// <remarks>The value on the stack at <c>key</c> and <c>value</c> is the script's; the collection is the host object.</remarks>
internal abstract unsafe class CollectionShape
{
    protected CollectionShape(LuaEnv env)
    {
        Env = env;
        Handle = env.Pin(this);
    }

    public LuaEnv Env { get; }

    public GCHandle Handle { get; }

    /// <summary>Elements are reached by key or index (<see cref="Get"/> and <see cref="Set"/>).</summary>
    public virtual bool Indexable => true;

    /// <summary>A string that names no member is a key (maps); for lists it is nothing.</summary>
    public virtual bool IsMap => false;

    public virtual bool Countable => true;

    public abstract int Count(object collection);

    /// <summary>Pushes the element at the script's key, nil when there is none.</summary>
    public virtual void Get(IntPtr L, object collection, int key) => lua_pushnil(L);

    public virtual void Set(IntPtr L, object collection, int key, int value)
        => throw new LuaBindingError($"{LuaValues.FriendlyName(collection.GetType())} elements cannot be set by scripts");

    public abstract PairsCursor Cursor(object collection);

    /// <summary>The shape for objects of <paramref name="runtime"/>; null when it is no collection.</summary>
    public static CollectionShape? For(LuaEnv env, Type runtime)
    {
        if (runtime == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(runtime)) return null;
        var interfaces = runtime.GetInterfaces();
        if (Generic(interfaces, typeof(IDictionary<,>)) is { } map) return Make(env, typeof(MapShape<,>), map);
        if (Generic(interfaces, typeof(IReadOnlyDictionary<,>)) is { } readOnlyMap) return Make(env, typeof(ReadOnlyMapShape<,>), readOnlyMap);
        if (Generic(interfaces, typeof(IList<>)) is { } list) return Make(env, typeof(ListShape<>), list);
        if (Generic(interfaces, typeof(IReadOnlyList<>)) is { } readOnlyList) return Make(env, typeof(ReadOnlyListShape<>), readOnlyList);
        if (typeof(IList).IsAssignableFrom(runtime)) return new ObjectListShape(env);
        return new SequenceShape(env, runtime);
    }

    private static Type? Generic(Type[] interfaces, Type definition)
        => interfaces.FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition);

    private static CollectionShape Make(LuaEnv env, Type shape, Type implemented)
        => (CollectionShape)Activator.CreateInstance(shape.MakeGenericType(implemented.GetGenericArguments()), env)!;

    /// <summary>The 0-based index a script's key names (1 is the first element); false for any other key.</summary>
    protected static bool TryIndex(IntPtr L, int key, out int index)
    {
        index = -1;
        if (lua_type(L, key) != TNumber) return false;
        long k;
        if (lua_isinteger(L, key) != 0) k = lua_tointegerx(L, key, null);
        else
        {
            double d = lua_tonumberx(L, key, null);
            if (d != Math.Floor(d) || double.IsInfinity(d)) return false;
            k = (long)d;
        }
        if (k < 1 || k > int.MaxValue) return false;
        index = (int)(k - 1);
        return true;
    }

    protected T Read<T>(IntPtr L, int idx, int arg) => (T)LuaValues.ReadAs(Env, L, idx, typeof(T), arg)!;

    protected static LuaBindingError OutOfRange(IntPtr L, int key, int count)
        => new(lua_type(L, key) == TNumber
            ? $"index {ToStr(L, key)} is outside the elements 1 to {count}"
            : $"a list is indexed by numbers, not by a {TypeName(L, key)}");
}

/// <summary>Lists read by index: elements 1 to Count, nil outside.</summary>
internal abstract class IndexedShape<T> : CollectionShape
{
    protected IndexedShape(LuaEnv env) : base(env)
    {
    }

    /// <summary>The element at the 0-based <paramref name="index"/>.</summary>
    public abstract T At(object collection, int index);

    public override void Get(IntPtr L, object collection, int key)
    {
        if (TryIndex(L, key, out int i) && i < Count(collection)) LuaValues.Push(Env, L, At(collection, i));
        else lua_pushnil(L);
    }

    public override PairsCursor Cursor(object collection) => new IndexCursor<T>(Env, this, collection);
}

/// <summary>Lists and arrays: indexes 1 to Count; a growable list also takes Count + 1 (an append).</summary>
internal sealed class ListShape<T> : IndexedShape<T>
{
    public ListShape(LuaEnv env) : base(env)
    {
    }

    public override int Count(object collection) => ((ICollection<T>)collection).Count;

    public override T At(object collection, int index) => ((IList<T>)collection)[index];

    public override void Set(IntPtr L, object collection, int key, int value)
    {
        var list = (IList<T>)collection;
        if (!TryIndex(L, key, out int i) || i > list.Count || i == list.Count && (list.IsReadOnly || collection is Array))
            throw OutOfRange(L, key, list.Count);
        var item = Read<T>(L, value, 3);
        if (i == list.Count) list.Add(item);
        else list[i] = item;
    }
}

internal sealed class ReadOnlyListShape<T> : IndexedShape<T>
{
    public ReadOnlyListShape(LuaEnv env) : base(env)
    {
    }

    public override int Count(object collection) => ((IReadOnlyCollection<T>)collection).Count;

    public override T At(object collection, int index) => ((IReadOnlyList<T>)collection)[index];
}

/// <summary>A list known only as <see cref="IList"/>: elements as objects.</summary>
internal sealed class ObjectListShape : CollectionShape
{
    public ObjectListShape(LuaEnv env) : base(env)
    {
    }

    public override int Count(object collection) => ((IList)collection).Count;

    public override void Get(IntPtr L, object collection, int key)
    {
        var list = (IList)collection;
        if (TryIndex(L, key, out int i) && i < list.Count) LuaValues.PushAny(Env, L, list[i]);
        else lua_pushnil(L);
    }

    public override void Set(IntPtr L, object collection, int key, int value)
    {
        var list = (IList)collection;
        if (!TryIndex(L, key, out int i) || i > list.Count || i == list.Count && list.IsFixedSize) throw OutOfRange(L, key, list.Count);
        var item = LuaValues.ReadAny(Env, L, value);
        if (i == list.Count) list.Add(item);
        else list[i] = item;
    }

    public override PairsCursor Cursor(object collection) => new SequenceCursor(Env, ((IList)collection).GetEnumerator());
}

/// <summary>Maps: elements by key; assigning nil removes the key.</summary>
internal sealed class MapShape<TKey, TValue> : CollectionShape
{
    public MapShape(LuaEnv env) : base(env)
    {
    }

    public override bool IsMap => true;

    public override int Count(object collection) => ((ICollection<KeyValuePair<TKey, TValue>>)collection).Count;

    public override void Get(IntPtr L, object collection, int key)
    {
        if (MapKeys.TryRead(Env, L, key, out TKey k) && ((IDictionary<TKey, TValue>)collection).TryGetValue(k, out var v)) LuaValues.Push(Env, L, v);
        else lua_pushnil(L);
    }

    public override void Set(IntPtr L, object collection, int key, int value)
    {
        var map = (IDictionary<TKey, TValue>)collection;
        var k = MapKeys.Read<TKey>(Env, L, key);
        if (lua_type(L, value) <= TNil) map.Remove(k);
        else map[k] = Read<TValue>(L, value, 3);
    }

    public override PairsCursor Cursor(object collection) => new MapCursor<TKey, TValue>(Env, ((IDictionary<TKey, TValue>)collection).GetEnumerator());
}

internal sealed class ReadOnlyMapShape<TKey, TValue> : CollectionShape
{
    public ReadOnlyMapShape(LuaEnv env) : base(env)
    {
    }

    public override bool IsMap => true;

    public override int Count(object collection) => ((IReadOnlyCollection<KeyValuePair<TKey, TValue>>)collection).Count;

    public override void Get(IntPtr L, object collection, int key)
    {
        if (MapKeys.TryRead(Env, L, key, out TKey k) && ((IReadOnlyDictionary<TKey, TValue>)collection).TryGetValue(k, out var v)) LuaValues.Push(Env, L, v);
        else lua_pushnil(L);
    }

    public override PairsCursor Cursor(object collection) => new MapCursor<TKey, TValue>(Env, ((IReadOnlyDictionary<TKey, TValue>)collection).GetEnumerator());
}

/// <summary>Anything else enumerable: <c>pairs</c> gives 1, 2, ... and the elements; <c>#</c> when it has a count.</summary>
internal sealed class SequenceShape : CollectionShape
{
    private readonly System.Reflection.PropertyInfo? _count;

    public SequenceShape(LuaEnv env, Type runtime) : base(env)
    {
        if (!typeof(ICollection).IsAssignableFrom(runtime))
            _count = runtime.GetInterfaces()
                .Where(i => i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(ICollection<>) || i.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>)))
                .Select(i => i.GetProperty("Count")).FirstOrDefault();
        Countable = typeof(ICollection).IsAssignableFrom(runtime) || _count is not null;
    }

    public override bool Indexable => false;

    public override bool Countable { get; }

    public override int Count(object collection) => collection is ICollection c ? c.Count : (int)_count!.GetValue(collection)!;

    public override PairsCursor Cursor(object collection) => new SequenceCursor(Env, ((IEnumerable)collection).GetEnumerator());
}

/// <summary>
/// Keys of a live host map, read as Lua compares keys: a number for a map of numbers, a string for a map of texts
/// (<c>map[1]</c> never finds "1"). A key that cannot be one finds nothing.
/// </summary>
internal static class MapKeys
{
    public static bool TryRead<TKey>(LuaEnv env, IntPtr L, int idx, out TKey key)
    {
        key = default!;
        if (!Fits(L, idx, typeof(TKey))) return false;
        try
        {
            key = (TKey)LuaValues.ReadAs(env, L, idx, typeof(TKey), 2)!;
            return key is not null;
        }
        catch (LuaArgumentError)
        {
            return false;
        }
    }

    public static TKey Read<TKey>(LuaEnv env, IntPtr L, int idx)
    {
        try
        {
            if (!Fits(L, idx, typeof(TKey)))
                throw LuaValues.Expected(L, idx, 2, typeof(TKey) == typeof(string) ? "string" : IsNumber(typeof(TKey)) ? "number" : LuaValues.FriendlyName(typeof(TKey)));
            return (TKey)LuaValues.ReadAs(env, L, idx, typeof(TKey), 2)!;
        }
        catch (LuaArgumentError e)
        {
            throw new LuaArgumentError(2, "a map key: " + e.Message);
        }
    }

    private static bool Fits(IntPtr L, int idx, Type key)
    {
        int t = lua_type(L, idx);
        if (t <= TNil) return false;
        if (key == typeof(string)) return t == TString;
        if (IsNumber(key)) return t == TNumber;
        return true;
    }

    private static bool IsNumber(Type t) => (t.IsPrimitive && t != typeof(bool) && t != typeof(char)) || t.IsEnum || t == typeof(decimal);
}
