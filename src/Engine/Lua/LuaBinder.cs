/*
 * Decides which host types scripts can reach and gives Lua what it needs to use them. Expose
 * records a type, its namespaces and its extension methods; PushUserdata wraps a host object in a
 * userdata with one metatable per runtime type; PushClassTable does the like for a type itself.
 * The Resolve methods read their arguments from the Lua stack, push a kind number with what
 * belongs to it, and return how many values they pushed. Types cross to Lua as integer ids that
 * index one list. Answers are cached as they are made, and Expose drops those a new type can
 * change.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Which host types scripts can reach (only those exposed, by their full names under <c>CS</c>), the metatables of
/// host objects, the class tables of exposed types, and the look-ups the Lua half of the binding asks for.
/// </summary>
internal sealed unsafe class LuaBinder
{
    // Light userdata keys inside class and namespace tables, and the error marker; only these tables use them.
    public static readonly void* ErrorMarker = (void*)1;
    /// <summary>
    /// Its value in a class table is the integer type id, which ClassTableType reads to tell a
    /// class table from an ordinary one.
    /// </summary>
    public static readonly void* KeyType = (void*)2;
    public static readonly void* KeyGetters = (void*)3;
    public static readonly void* KeySetters = (void*)4;
    /// <summary>
    /// Holds the dotted full name in a class table and the path in a namespace table.
    /// </summary>
    public static readonly void* KeyName = (void*)5;
    public static readonly void* KeyConstructor = (void*)6;
    /// <summary>In the metatable of a script value: its <see cref="ValueKind"/>.</summary>
    public static readonly void* KeyValueKind = (void*)7;

    /// <summary>
    /// First result of the look-ups. 1 comes with a closure to call or set with, 2 with a getter
    /// and the value just read, 3 with a plain value, 4 with a map's element, or alone when the
    /// name is to be assigned as a map key. The Lua half receives these numbers, so both sides must
    /// change together.
    /// </summary>
    private const int KindMethod = 1, KindAccessor = 2, KindValue = 3, KindElement = 4;

    private readonly LuaEnv _env;
    /// <summary>
    /// Types passed to Expose themselves; public nested types count as exposed through IsExposed
    /// without being listed here.
    /// </summary>
    private readonly HashSet<Type> _exposed = new();
    /// <summary>
    /// Top-level types by full name, for ResolveName; nested ones are found as static members of
    /// their declaring class.
    /// </summary>
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<MethodInfo>> _extensions = new(StringComparer.Ordinal);

    /// <summary>
    /// A type's id is its index here. Lua tables hold these ids, so entries must not be removed or
    /// reordered.
    /// </summary>
    private readonly List<Type> _typeIds = new();
    private readonly Dictionary<Type, int> _idOf = new();
    private readonly Dictionary<Type, TypeBinding> _bindings = new();
    /// <summary>
    /// Answers of BindingFor by runtime type, null included; unlike _bindings it is emptied by
    /// Expose, since the best exposed base can change.
    /// </summary>
    private readonly Dictionary<Type, TypeBinding?> _bindingOf = new();
    /// <summary>
    /// Registry references, as in the two tables below: each keeps its Lua table alive and lets it
    /// be pushed again by number.
    /// </summary>
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, int> _classTables = new();
    private readonly Dictionary<string, int> _namespaceTables = new(StringComparer.Ordinal);
    /// <summary>
    /// A null entry records a delegate type whose Invoke cannot be bound, so it is not examined
    /// again.
    /// </summary>
    private readonly Dictionary<Type, MethodGroup?> _invokeGroups = new();
    private readonly Dictionary<Type, CollectionShape?> _shapes = new();

    public LuaBinder(LuaEnv env)
    {
        _env = env;
        // The built-in value classes are not exposed types, so their namespaces are added here for
        // ResolveName to step through.
        foreach (var ns in ValueTypes.ClassNamespaces) _namespaces.Add(ns);
    }

    /// <summary>
    /// A public nested type follows its declaring type, step by step outwards: with A alone
    /// exposed, A.B.C is reached through B, unless B or C is hidden or not public. A type exposed
    /// by itself passes at once.
    /// </summary>
    public bool IsExposed(Type t)
        => _exposed.Contains(t) || t.IsNested && t.IsNestedPublic && !ScriptHiddenAttribute.IsOn(t) && IsExposed(t.DeclaringType!);

    /// <summary>The binding's own types stay out of scripts' reach.</summary>
    public static bool IsBindingType(Type type) => type.Assembly == typeof(LuaBinder).Assembly && type.Namespace == typeof(LuaBinder).Namespace;

    /// <summary>
    /// The three refusals come before any change, so a failed call leaves the binder as it was. A
    /// hidden or already exposed type is ignored without an error.
    /// </summary>
    public void Expose(Type type)
    {
        if (IsBindingType(type)) throw new ArgumentException($"{type} belongs to the Lua binding and cannot be exposed", nameof(type));
        if (type.ContainsGenericParameters) throw new ArgumentException($"open generic type {type} cannot be exposed", nameof(type));
        if (!type.IsVisible) throw new ArgumentException($"{type} is not public", nameof(type));
        // The hidden test comes first so that a hidden type does not enter the set.
        if (ScriptHiddenAttribute.IsOn(type) || !_exposed.Add(type)) return;
        // Reflection writes a nested type as "N.Outer+Inner", which no dotted path would match.
        if (!type.IsNested) _byName[type.FullName!] = type;
        // "A.B.C" adds "A.B.C", "A.B" and "A", so a script can walk down from the root one name at
        // a time. A type without a namespace adds nothing.
        for (string? ns = type.Namespace; !string.IsNullOrEmpty(ns); ns = ns.Contains('.') ? ns[..ns.LastIndexOf('.')] : null)
            _namespaces.Add(ns);
        // Reflection shows a static class as both abstract and sealed.
        if (type.IsAbstract && type.IsSealed && type.IsDefined(typeof(ExtensionAttribute), false))
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                // An extension class may hold ordinary static methods too; those stay plain
                // statics of the class.
                if (!m.IsDefined(typeof(ExtensionAttribute), false) || !Overload.IsBindable(m) || ScriptHiddenAttribute.IsOn(m)) continue;
                if (!_extensions.TryGetValue(m.Name, out var list)) _extensions[m.Name] = list = new List<MethodInfo>();
                list.Add(m);
            }
        }
        // An object's binding may now be a more derived type, and more extension methods may apply.
        _bindingOf.Clear();
        // The bindings themselves are kept, because closures already given to Lua may belong to
        // them; what they worked out about instance members is dropped so that new extension
        // methods are found.
        foreach (var b in _bindings.Values) b.ForgetInstanceMembers();
        _env.ClearMemberCaches();
    }

    /// <summary>
    /// Tests the name alone; whether a method applies to a given type is for ExtensionMethods to
    /// say.
    /// </summary>
    public bool HasExtension(string name) => _extensions.ContainsKey(name);

    /// <summary>
    /// Filters by the type of the first parameter, the one marked "this", so a method on a base
    /// class or interface also serves derived targets. The filter runs as the caller enumerates.
    /// </summary>
    public IEnumerable<MethodInfo> ExtensionMethods(string name, Type target)
        => _extensions.TryGetValue(name, out var list)
            ? list.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(target))
            : Enumerable.Empty<MethodInfo>();

    /// <summary>
    /// Each member name that method syntax would find in two or more classes with the same script-side parameters and
    /// no rule to pick one, as "Type:Name: (A) Class1 and Class2", over every exposed type with instances.
    /// </summary>
    internal List<string> UnsettledMethodSyntax()
    {
        var found = new List<string>();
        var types = new Stack<Type>(_exposed);
        var seen = new HashSet<Type>();
        while (types.TryPop(out var type))
        {
            if (!seen.Add(type)) continue;
            // Nested types can be exposed without being in the starting set, so they are pushed as
            // they are met. This stands before the static-class test because a static class may
            // nest types that have instances.
            foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
                if (!nested.ContainsGenericParameters && IsExposed(nested)) types.Push(nested);
            if (type.IsAbstract && type.IsSealed) continue;
            var binding = ExposedBinding(type);
            // Extension names are added since method syntax finds them too; a name in both sources
            // is examined once.
            var names = binding.InstanceNames.Concat(_extensions.Keys.Where(n => ExtensionMethods(n, type).Any())).Distinct();
            foreach (var name in names)
            {
                if (binding.Instance(name) is not MethodGroup group) continue;
                foreach (var (x, y) in group.UnsettledTies())
                    found.Add($"{type.FullName}:{name}: {x.Method.DeclaringType?.FullName} and {y.Method.DeclaringType?.FullName}");
            }
        }
        // The walk follows the order of a hash set, so sorting gives the same report for the same
        // findings.
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>The exposed type whose members an object of <paramref name="runtime"/> shows: itself, its nearest exposed base, or an exposed interface.</summary>
    public TypeBinding? BindingFor(Type runtime)
    {
        // A stored null is a hit as well: the type is known to show no members.
        if (_bindingOf.TryGetValue(runtime, out var binding)) return binding;
        Type? exposed = null;
        // With C derived from B and B from A, and both A and B exposed, an object of C shows B.
        for (var t = runtime; t is not null && exposed is null; t = t.BaseType)
            if (IsExposed(t)) exposed = t;
        // Interfaces count only when no class in the chain is exposed; among several, the first
        // that reflection lists is taken.
        exposed ??= runtime.GetInterfaces().FirstOrDefault(IsExposed);
        // The framework's collections show their own members (Count, Length, ContainsKey, TryGetValue, ...).
        if (exposed is null && IsFrameworkCollection(runtime)) exposed = runtime;
        binding = exposed is null ? null : ExposedBinding(exposed);
        _bindingOf[runtime] = binding;
        return binding;
    }

    /// <summary>
    /// int[] passes by the first test and List&lt;int&gt; by its namespace; string is enumerable
    /// too but lives in System, so it fails.
    /// </summary>
    private static bool IsFrameworkCollection(Type t)
        => t.IsArray && t.GetArrayRank() == 1
            || t.Namespace is { } ns && ns.StartsWith("System.Collections", StringComparison.Ordinal) && typeof(System.Collections.IEnumerable).IsAssignableFrom(t);

    /// <summary>How scripts reach the elements of objects of <paramref name="runtime"/>; null when they are no collection.</summary>
    public CollectionShape? ShapeOf(Type runtime)
    {
        // A shape pins itself in the environment when constructed, so making one per runtime type
        // also keeps pins from piling up with each look-up.
        if (!_shapes.TryGetValue(runtime, out var shape)) _shapes[runtime] = shape = CollectionShape.For(_env, runtime);
        return shape;
    }

    /// <summary>
    /// Does not test exposure: BindingFor has settled that before calling, and the static look-ups
    /// pass the type named by an id.
    /// </summary>
    private TypeBinding ExposedBinding(Type t)
    {
        if (!_bindings.TryGetValue(t, out var b)) _bindings[t] = b = new TypeBinding(_env, t);
        return b;
    }

    private int IdOf(Type t)
    {
        if (_idOf.TryGetValue(t, out int id)) return id;
        // The count before adding is the new index: the first type gets 0, the next 1.
        id = _typeIds.Count;
        _typeIds.Add(t);
        _idOf[t] = id;
        return id;
    }

    private Type TypeOf(IntPtr L, int idx) => _typeIds[checked((int)lua_tointegerx(L, idx, null))];

    // ---------- host objects ----------

    public void PushUserdata(IntPtr L, object obj)
    {
        var objects = _env.Objects;
        // An object already known to Lua gets its existing userdata back, so the same object stays
        // the same value in scripts, also as a table key.
        if (objects.TryGetHandle(obj, out int existing))
        {
            lua_rawgeti(L, RegistryIndex, _env.UserdataCacheRef);
            if (lua_rawgeti(L, -1, existing) != TNil)
            {
                // The stack holds the cache table and the userdata; copying the userdata over the
                // table and popping once leaves the single result.
                lua_copy(L, -1, -2);
                Pop(L, 1);
                return;
            }
            // Collected by Lua, its finalizer not yet run: the object gets a new userdata.
            Pop(L, 2);
        }
        // Made before the object gets a handle, because it can throw and would otherwise leave a
        // handle with no userdata to release it.
        int meta = MetatableOf(L, obj.GetType());
        int handle = objects.Add(obj);
        // Eight bytes for two ints: the mark, then the object's handle. Both are written before
        // the metatable is attached, as from then on Lua may finalize the userdata through __gc.
        int* block = (int*)lua_newuserdatauv(L, 8, 0);
        block[0] = LuaValues.Magic;
        block[1] = handle;
        lua_rawgeti(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
        // Files the userdata under its handle for the next push. The store pops the extra copy and
        // the Pop removes the cache table, leaving the userdata on top.
        lua_rawgeti(L, RegistryIndex, _env.UserdataCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, handle);
        Pop(L, 1);
    }

    private int MetatableOf(IntPtr L, Type runtime)
    {
        // Calls a Lua function, once per runtime type, with six arguments in fixed order: type id,
        // then the call, get, set, count and cursor closures. It returns the metatable, to which
        // the host-side fields are added.
        if (_metatables.TryGetValue(runtime, out int reference)) return reference;
        lua_rawgeti(L, RegistryIndex, _env.TypeMetaRef);
        lua_pushinteger(L, IdOf(runtime));
        var invoke = typeof(Delegate).IsAssignableFrom(runtime) ? InvokeGroupOf(runtime) : null;
        if (invoke is null) lua_pushnil(L);
        else PushClosure(L, invoke.Handle, &LuaCallbacks.CallGroup);
        var shape = ShapeOf(runtime);
        // Nil stands in for an operation the shape lacks, to keep the positions. List<int> gets
        // all four closures; HashSet<int> gets nil, nil, count and cursor. A read-only list still
        // gets the setter, whose call reports the error.
        PushShapeClosure(L, shape is { Indexable: true }, shape, &LuaCallbacks.GetItem);
        PushShapeClosure(L, shape is { Indexable: true }, shape, &LuaCallbacks.SetItem);
        PushShapeClosure(L, shape is { Countable: true }, shape, &LuaCallbacks.CountItems);
        PushShapeClosure(L, shape is not null, shape, &LuaCallbacks.NewCursor);
        // On failure the message is taken off the stack and nothing is cached, so the next object
        // of this type tries again.
        if (PCall(L, 6, 1, 0) != StatusOk)
        {
            string? error = ToStr(L, -1);
            Pop(L, 1);
            throw new InvalidOperationException($"cannot make the metatable of {runtime}: {error}");
        }
        // These callbacks carry the environment's handle, not a shape's, since they serve objects
        // of any type.
        SetField(L, "__gc", _env.HandlePointer, &LuaCallbacks.CollectObject);
        SetField(L, "__tostring", _env.HandlePointer, &LuaCallbacks.ObjectToString);
        SetField(L, "__eq", _env.HandlePointer, &LuaCallbacks.ObjectEquals);
        // Lua's own library uses __name when it names a value's type in error messages.
        PushString(L, "__name");
        PushString(L, runtime.FullName ?? runtime.Name);
        lua_rawset(L, -3);
        // luaL_ref pops the metatable and keeps it in the registry, so the stack ends as it began.
        reference = luaL_ref(L, RegistryIndex);
        _metatables[runtime] = reference;
        return reference;
    }

    /// <summary>
    /// The shape may be null only when present is false; the callers' patterns see to that.
    /// </summary>
    private static void PushShapeClosure(IntPtr L, bool present, CollectionShape? shape, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        if (present) PushClosure(L, shape!.Handle, fn);
        else lua_pushnil(L);
    }

    private MethodGroup? InvokeGroupOf(Type delegateType)
    {
        if (_invokeGroups.TryGetValue(delegateType, out var group)) return group;
        var invoke = delegateType.GetMethod("Invoke");
        group = invoke is not null && Overload.IsBindable(invoke) ? new MethodGroup(_env, "Invoke", new[] { new Overload(invoke, true) }, delegateType) : null;
        _invokeGroups[delegateType] = group;
        return group;
    }

    /// <summary>
    /// Expects the target table on top of the stack, where it is again on return; the raw set runs
    /// no metamethods.
    /// </summary>
    private static void SetField(IntPtr L, string name, IntPtr upvalue, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        PushString(L, name);
        PushClosure(L, upvalue, fn);
        lua_rawset(L, -3);
    }

    public static void PushClosure(IntPtr L, GCHandle handle, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
        => PushClosure(L, GCHandle.ToIntPtr(handle), fn);

    /// <summary>
    /// The pointer travels as the closure's one upvalue. Lua does not track what a light userdata
    /// points to, so the handle must stay allocated for as long as the closure can be called.
    /// </summary>
    public static void PushClosure(IntPtr L, IntPtr upvalue, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushlightuserdata(L, (void*)upvalue);
        lua_pushcclosure(L, (IntPtr)fn, 1);
    }

    // ---------- class and namespace tables ----------

    public void PushClassTable(IntPtr L, Type type)
    {
        // One table per type, so anything stored in it is still there when the class is looked up
        // again.
        if (_classTables.TryGetValue(type, out int reference))
        {
            lua_rawgeti(L, RegistryIndex, reference);
            return;
        }
        lua_createtable(L, 0, 8);
        lua_pushinteger(L, IdOf(type));
        lua_rawsetp(L, -2, KeyType);
        lua_createtable(L, 0, 0);
        lua_rawsetp(L, -2, KeyGetters);
        lua_createtable(L, 0, 0);
        lua_rawsetp(L, -2, KeySetters);
        // "N.Outer+Inner" becomes "N.Outer.Inner", the way a script writes it.
        PushString(L, (type.FullName ?? type.Name).Replace('+', '.'));
        lua_rawsetp(L, -2, KeyName);
        lua_rawgeti(L, RegistryIndex, _env.ClassMetaRef);
        lua_setmetatable(L, -2);
        // luaL_ref pops one copy into the registry; the other stays as the result.
        lua_pushvalue(L, -1);
        _classTables[type] = luaL_ref(L, RegistryIndex);
    }

    /// <summary>The type of a class table; null for any other value.</summary>
    public Type? ClassTableType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TTable) return null;
        // A raw read, so the class metatable's own look-up is not set off by a missing key.
        lua_rawgetp(L, idx, KeyType);
        // The integer test matters: nil would convert to 0, which is the id of the first type.
        Type? t = lua_isinteger(L, -1) != 0 ? TypeOf(L, -1) : null;
        Pop(L, 1);
        return t;
    }

    private void PushNamespaceTable(IntPtr L, string path)
    {
        if (_namespaceTables.TryGetValue(path, out int reference))
        {
            lua_rawgeti(L, RegistryIndex, reference);
            return;
        }
        lua_createtable(L, 0, 4);
        PushString(L, path);
        lua_rawsetp(L, -2, KeyName);
        lua_rawgeti(L, RegistryIndex, _env.NamespaceMetaRef);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        _namespaceTables[path] = luaL_ref(L, RegistryIndex);
    }

    // ---------- look-ups asked by the Lua half ----------

    /// <summary>(typeId, obj, name) → (1, method closure, result count) | (2, getter closure, value) | nothing.</summary>
    public int ResolveMember(IntPtr L)
    {
        // Names of members are strings; any other key yields no results, not an error.
        if (lua_type(L, 3) != TString) return 0;
        var runtime = TypeOf(L, 1);
        var binding = BindingFor(runtime);
        string name = ToStr(L, 3)!;
        // Members come before map elements, so a map's key "Count" is hidden by its Count
        // property. With no binding at all the default case still serves maps.
        switch (binding?.Instance(name))
        {
            case MethodGroup group:
                lua_pushinteger(L, KindMethod);
                PushClosure(L, group.Handle, &LuaCallbacks.CallGroup);
                lua_pushinteger(L, group.ResultCount);
                return 3;
            case EventMember member:
                // An event is answered as a method because scripts call it with '+' or '-' and a
                // handler.
                lua_pushinteger(L, KindMethod);
                PushClosure(L, member.Handle, &LuaCallbacks.CallEvent);
                lua_pushinteger(L, 0);
                return 3;
            case Accessor { CanRead: true } accessor:
                object self = accessor.Self(L, 2);
                lua_pushinteger(L, KindAccessor);
                PushClosure(L, accessor.Handle, &LuaCallbacks.GetMember);
                // Reads the value at once and pushes it third, so the first access needs no second
                // call through the getter.
                accessor.Get(L, self);
                return 3;
            case Accessor:
                throw new LuaBindingError($"'{name}' of {binding!.Type.Name} is write-only");
            default:
                // Only maps take a string as a key, and the element can be read only while
                // argument 2 is a host object.
                if (ShapeOf(runtime) is not { IsMap: true } map || LuaValues.HostObject(_env, L, 2) is not { } collection) return 0;
                lua_pushinteger(L, KindElement);
                // Pushes exactly one value, nil for a missing key, so two results are returned
                // even then: a Dictionary<int, string> asked for "abc" gives 4 and nil.
                map.Get(L, collection, 3);
                return 2;
        }
    }

    /// <summary>(typeId, obj, name) → (1, setter closure).</summary>
    public int ResolveSetter(IntPtr L)
    {
        var runtime = TypeOf(L, 1);
        var binding = BindingFor(runtime);
        string name = ToStr(L, 3) ?? throw new LuaBindingError($"cannot set a {TypeName(L, 3)} key on a host object");
        var member = binding?.Instance(name);
        // A real member wins over a key of the same name. For a map the kind goes back alone:
        // nothing is stored here.
        if (member is null && ShapeOf(runtime) is { IsMap: true })
        {
            lua_pushinteger(L, KindElement);
            return 1;
        }
        // Without a binding the member is null, and PushSetter throws, naming the runtime type.
        return PushSetter(L, member, binding?.Type ?? runtime, name, &LuaCallbacks.SetMember);
    }

    /// <summary>(typeId, name) → (1, method closure, result count) | (2, getter closure, value) | (3, value) | nothing.</summary>
    public int ResolveStatic(IntPtr L)
    {
        if (lua_type(L, 2) != TString) return 0;
        var binding = ExposedBinding(TypeOf(L, 1));
        switch (binding.Static(ToStr(L, 2)!))
        {
            case MethodGroup group:
                lua_pushinteger(L, KindMethod);
                PushClosure(L, group.Handle, &LuaCallbacks.CallGroup);
                lua_pushinteger(L, group.ResultCount);
                return 3;
            case Accessor { CanRead: true } accessor:
                lua_pushinteger(L, KindAccessor);
                PushClosure(L, accessor.Handle, &LuaCallbacks.GetStatic);
                // Static members have no object, hence the null.
                accessor.Get(L, null);
                return 3;
            case Accessor accessor:
                throw new LuaBindingError($"'{accessor.Member.Name}' of {binding.Type.Name} is write-only");
            case EventMember member:
                lua_pushinteger(L, KindMethod);
                PushClosure(L, member.Handle, &LuaCallbacks.CallEvent);
                lua_pushinteger(L, 0);
                return 3;
            case StaticValue constant:
                lua_pushinteger(L, KindValue);
                LuaValues.PushAny(_env, L, constant.Value);
                return 2;
            // This is how scripts reach nested types: as a value of the declaring class.
            case Type nested:
                lua_pushinteger(L, KindValue);
                PushClassTable(L, nested);
                return 2;
            default:
                // An unknown name gives no results here, while setting one is an error in
                // PushSetter.
                return 0;
        }
    }

    /// <summary>(typeId, name) → (1, setter closure).</summary>
    public int ResolveStaticSetter(IntPtr L)
    {
        var type = TypeOf(L, 1);
        string name = ToStr(L, 2) ?? throw new LuaBindingError($"cannot set a {TypeName(L, 2)} key on a class");
        return PushSetter(L, ExposedBinding(type).Static(name), type, name, &LuaCallbacks.SetStatic);
    }

    private static int PushSetter(IntPtr L, object? member, Type type, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        // Anything but a writable accessor ends in an exception whose text depends on what was
        // found; null falls to the last line.
        if (member is not Accessor { CanWrite: true } accessor)
            throw new LuaBindingError(member switch
            {
                Accessor or StaticValue => $"'{name}' of {type.Name} is read-only",
                EventMember => $"'{name}' of {type.Name} is an event: add and remove handlers with {name}('+', f) and {name}('-', f)",
                _ => $"{type.Name} has no member '{name}' to set",
            });
        lua_pushinteger(L, KindMethod);
        PushClosure(L, accessor.Handle, fn);
        return 2;
    }

    /// <summary>(typeId) → (1, constructor closure, 1).</summary>
    public int ResolveConstructor(IntPtr L)
    {
        var type = TypeOf(L, 1);
        var group = ExposedBinding(type).Constructors ?? throw new LuaBindingError($"{type.Name} cannot be created by scripts");
        lua_pushinteger(L, KindMethod);
        PushClosure(L, group.Handle, &LuaCallbacks.CallGroup);
        lua_pushinteger(L, group.ResultCount);
        return 3;
    }

    /// <summary>(path, name) → a class table, a namespace table, or nothing.</summary>
    public int ResolveName(IntPtr L)
    {
        string path = ToStr(L, 1) ?? "";
        string name = ToStr(L, 2) ?? "";
        // At the root the path is empty, so "Game" stays "Game"; below it, "Game" and "Hero" give
        // "Game.Hero".
        string full = path.Length == 0 ? name : path + "." + name;
        // The order settles clashes: a built-in value class hides an exposed type of the same full
        // name, and a type hides a namespace.
        if (ValueTypes.KindOfClassName(full) is var kind and not ValueKind.None) _env.Values.PushClass(L, kind);
        else if (_byName.TryGetValue(full, out var type)) PushClassTable(L, type);
        else if (_namespaces.Contains(full)) PushNamespaceTable(L, full);
        else return 0;
        return 1;
    }
}
