/*
 * Moves eight engine structs between C# and Lua, where each is a table of named parts marked by a
 * metatable that holds the kind's number. The constructor runs the prelude chunk once and keeps
 * registry references to the metatables, class tables and part-name strings, which later calls
 * rely on. A read checks the kind through Expect, then fetches its parts raw, and bad input
 * surfaces as a C# exception. A push fills a new table through Set and attaches the metatable
 * last, while TryFill overwrites parts of a table the script already holds.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>The engine's value types that scripts see as tables of named parts (see <see cref="ValuePrelude"/>).</summary>
internal enum ValueKind
{
    /// <summary>
    /// The numbers cross into Lua: the prelude's metas and classes lists are indexed by them, and a
    /// metatable's kind entry holds one, so renumbering breaks the match. None is the result of a
    /// failed lookup.
    /// </summary>
    None = 0,
    Vector2 = 1,
    Vector3 = 2,
    Vector4 = 3,
    Quaternion = 4,
    Color = 5,
    Rect = 6,
    Ray = 7,
    RaycastHit = 8,
}

/// <summary>
/// Reads and pushes the script values of one environment: a value is a table whose metatable is its kind's, read
/// part by part into the C# struct, pushed as a new table. Nothing here raises a Lua error.
/// </summary>
internal sealed unsafe class ValueTypes
{
    /// <summary>
    /// Highest ValueKind number. It sizes the reference arrays, ends the constructor's loop and
    /// bounds KindAt's check, so a new kind that leaves it unchanged would be read back as None.
    /// </summary>
    private const int Kinds = 8;

    [NoReset("fixed tables of the value kinds, never written")]
    private static readonly Dictionary<Type, ValueKind> s_kindOfType = new()
    {
        [typeof(Vector2)] = ValueKind.Vector2,
        [typeof(Vector3)] = ValueKind.Vector3,
        [typeof(Vector4)] = ValueKind.Vector4,
        [typeof(Quaternion)] = ValueKind.Quaternion,
        [typeof(Color)] = ValueKind.Color,
        [typeof(Rect)] = ValueKind.Rect,
        [typeof(Ray)] = ValueKind.Ray,
        [typeof(RaycastHit)] = ValueKind.RaycastHit,
    };

    [NoReset("fixed tables of the value kinds, never written")]
    private static readonly string[] s_names = { "", "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect", "Ray", "RaycastHit" };

    /// <summary>The names scripts make values with, below <c>CS</c>.</summary>
    [NoReset("fixed tables of the value kinds, never written")]
    private static readonly Dictionary<string, ValueKind> s_kindOfClassName = new(StringComparer.Ordinal)
    {
        ["Engine.Vector2"] = ValueKind.Vector2,
        ["Engine.Vector3"] = ValueKind.Vector3,
        ["Engine.Vector4"] = ValueKind.Vector4,
        ["Engine.Quaternion"] = ValueKind.Quaternion,
        ["Engine.Color"] = ValueKind.Color,
        ["Engine.Rect"] = ValueKind.Rect,
        ["Engine.Physics.Ray"] = ValueKind.Ray,
        ["Engine.Physics.RaycastHit"] = ValueKind.RaycastHit,
    };

    /// <summary>
    /// Each member's number indexes both s_partNames and _parts, so the enum and the name list must
    /// keep the same order. Kinds share parts: X serves the vectors, the quaternion and the rect.
    /// </summary>
    private enum Part { X, Y, Z, W, R, G, B, A, Width, Height, Origin, Direction, Point, Normal, Distance, Collider, Transform }

    [NoReset("fixed tables of the value kinds, never written")]
    private static readonly string[] s_partNames = { "x", "y", "z", "w", "r", "g", "b", "a", "width", "height", "origin", "direction", "point", "normal", "distance", "collider", "transform" };

    private readonly LuaEnv _env;
    private readonly int[] _metas = new int[Kinds + 1];
    private readonly int[] _classes = new int[Kinds + 1];
    /// <summary>
    /// Registry references to the part names as Lua strings, so a part access pushes its key by
    /// integer instead of encoding the name again.
    /// </summary>
    private readonly int[] _parts = new int[s_partNames.Length];

    /// <summary>Runs the values chunk; the environment's binder must exist.</summary>
    public ValueTypes(LuaEnv env, IntPtr L)
    {
        _env = env;
        int top = lua_gettop(L);
        const string Chunk = "value prelude";
        if (Load(L, System.Text.Encoding.UTF8.GetBytes(ValuePrelude.Source), ValuePrelude.ChunkName, "t") != StatusOk)
            throw new InvalidOperationException(Chunk + ": " + ToStr(L, -1));
        // Six entries are handed over: the K_KIND pointer and the five functions of the loop.
        // Adding a function means raising this number.
        PreludeHandshake.Begin(L, 6);
        PreludeHandshake.Pointer(L, "K_KIND", LuaBinder.KeyValueKind);
        foreach (var (key, name) in new[]
        {
            ("euler", nameof(ValueMath.Euler)), ("eulerAngles", nameof(ValueMath.EulerAngles)), ("lookRotation", nameof(ValueMath.LookRotation)),
            ("angleAxis", nameof(ValueMath.AngleAxis)), ("slerp", nameof(ValueMath.Slerp)),
        })
        {
            // GetMethod finds public methods only and throws when a name has several overloads, so
            // each of these ValueMath methods needs exactly one public form.
            var method = typeof(ValueMath).GetMethod(name)!;
            var group = new MethodGroup(env, name, new[] { new Overload(method, false) });
            LuaBinder.PushClosure(L, group.Handle, &LuaCallbacks.CallGroup);
            PreludeHandshake.Name(L, key);
        }
        int results = PreludeHandshake.Run(L, Chunk);
        PreludeHandshake.Push(L, results, Chunk, "metas");
        PreludeHandshake.Push(L, results, Chunk, "classes");
        for (int k = 1; k <= Kinds; k++)
        {
            // With metas pushed first, it lies at -2 and classes at -1. luaL_ref pops the value
            // just fetched, so both indexes hold again for the next fetch.
            lua_rawgeti(L, -2, k);
            _metas[k] = luaL_ref(L, RegistryIndex);
            lua_rawgeti(L, -1, k);
            _classes[k] = luaL_ref(L, RegistryIndex);
        }
        for (int i = 0; i < s_partNames.Length; i++)
        {
            PushString(L, s_partNames[i]);
            _parts[i] = luaL_ref(L, RegistryIndex);
        }
        // Drops the result tables; the registry references keep the metatables, classes and
        // strings alive.
        lua_settop(L, top);
    }

    public static ValueKind KindOf(Type type) => s_kindOfType.TryGetValue(type, out var k) ? k : ValueKind.None;

    public static ValueKind KindOfClassName(string fullName) => s_kindOfClassName.TryGetValue(fullName, out var k) ? k : ValueKind.None;

    public static string NameOf(ValueKind kind) => s_names[(int)kind];

    /// <summary>
    /// The namespaces that the keys of s_kindOfClassName sit in; a class name added under another
    /// one needs its namespace here too.
    /// </summary>
    public static IEnumerable<string> ClassNamespaces => new[] { "Engine", "Engine.Physics" };

    public void PushClass(IntPtr L, ValueKind kind) => lua_rawgeti(L, RegistryIndex, _classes[(int)kind]);

    /// <summary>The kind of the value at <paramref name="idx"/>; None for anything but a script value.</summary>
    public ValueKind KindAt(IntPtr L, int idx)
    {
        // lua_getmetatable pushes nothing when it returns 0, so this early return leaves the stack
        // as it was.
        if (lua_type(L, idx) != TTable || lua_getmetatable(L, idx) == 0) return ValueKind.None;
        lua_rawgetp(L, -1, LuaBinder.KeyValueKind);
        // A missing entry or one that is not an integer counts as 0, which the range check turns
        // into None.
        long k = lua_isinteger(L, -1) != 0 ? lua_tointegerx(L, -1, null) : 0;
        Pop(L, 2);
        return k is >= 1 and <= Kinds ? (ValueKind)k : ValueKind.None;
    }

    // ---------- typed reads ----------

    public Vector2 ReadVector2(IntPtr L, int idx, int arg)
    {
        idx = Expect(L, idx, ValueKind.Vector2, arg);
        return new Vector2(Number(L, idx, Part.X, ValueKind.Vector2, arg), Number(L, idx, Part.Y, ValueKind.Vector2, arg));
    }

    public Vector3 ReadVector3(IntPtr L, int idx, int arg)
    {
        idx = Expect(L, idx, ValueKind.Vector3, arg);
        return new Vector3(Number(L, idx, Part.X, ValueKind.Vector3, arg), Number(L, idx, Part.Y, ValueKind.Vector3, arg),
            Number(L, idx, Part.Z, ValueKind.Vector3, arg));
    }

    public Vector4 ReadVector4(IntPtr L, int idx, int arg)
    {
        idx = Expect(L, idx, ValueKind.Vector4, arg);
        return new Vector4(Number(L, idx, Part.X, ValueKind.Vector4, arg), Number(L, idx, Part.Y, ValueKind.Vector4, arg),
            Number(L, idx, Part.Z, ValueKind.Vector4, arg), Number(L, idx, Part.W, ValueKind.Vector4, arg));
    }

    public Quaternion ReadQuaternion(IntPtr L, int idx, int arg)
    {
        idx = Expect(L, idx, ValueKind.Quaternion, arg);
        return new Quaternion(Number(L, idx, Part.X, ValueKind.Quaternion, arg), Number(L, idx, Part.Y, ValueKind.Quaternion, arg),
            Number(L, idx, Part.Z, ValueKind.Quaternion, arg), Number(L, idx, Part.W, ValueKind.Quaternion, arg));
    }

    public Color ReadColor(IntPtr L, int idx, int arg)
    {
        idx = Expect(L, idx, ValueKind.Color, arg);
        return new Color(Number(L, idx, Part.R, ValueKind.Color, arg), Number(L, idx, Part.G, ValueKind.Color, arg),
            Number(L, idx, Part.B, ValueKind.Color, arg), Number(L, idx, Part.A, ValueKind.Color, arg));
    }

    public Rect ReadRect(IntPtr L, int idx, int arg)
    {
        idx = Expect(L, idx, ValueKind.Rect, arg);
        return new Rect(Number(L, idx, Part.X, ValueKind.Rect, arg), Number(L, idx, Part.Y, ValueKind.Rect, arg),
            Number(L, idx, Part.Width, ValueKind.Rect, arg), Number(L, idx, Part.Height, ValueKind.Rect, arg));
    }

    public Ray ReadRay(IntPtr L, int idx, int arg)
    {
        idx = Expect(L, idx, ValueKind.Ray, arg);
        return new Ray(NestedVector3(L, idx, Part.Origin, arg), NestedVector3(L, idx, Part.Direction, arg));
    }

    public RaycastHit ReadRaycastHit(IntPtr L, int idx, int arg)
    {
        idx = Expect(L, idx, ValueKind.RaycastHit, arg);
        var hit = new RaycastHit
        {
            Point = NestedVector3(L, idx, Part.Point, arg),
            Normal = NestedVector3(L, idx, Part.Normal, arg),
            Distance = Number(L, idx, Part.Distance, ValueKind.RaycastHit, arg),
        };
        // A nil collider leaves the field unset; any other value must resolve to a Collider. The
        // 'transform' part is not read, so changing it in a script has no effect on the struct.
        lua_rawgeti(L, RegistryIndex, _parts[(int)Part.Collider]);
        lua_rawget(L, idx);
        try
        {
            if (lua_type(L, -1) > TNil)
                hit.Collider = LuaValues.HostObject(_env, L, -1) as Collider
                    ?? throw new LuaArgumentError(arg, "RaycastHit expected, its part 'collider' is not a Collider");
        }
        finally
        {
            Pop(L, 1);
        }
        return hit;
    }

    /// <summary>
    /// Boxes the struct for callers that know the kind only at run time. None throws
    /// ArgumentOutOfRangeException, whereas a value of the wrong kind fails in the reader's Expect.
    /// </summary>
    public object ReadBoxed(IntPtr L, int idx, ValueKind kind, int arg) => kind switch
    {
        ValueKind.Vector2 => ReadVector2(L, idx, arg),
        ValueKind.Vector3 => ReadVector3(L, idx, arg),
        ValueKind.Vector4 => ReadVector4(L, idx, arg),
        ValueKind.Quaternion => ReadQuaternion(L, idx, arg),
        ValueKind.Color => ReadColor(L, idx, arg),
        ValueKind.Rect => ReadRect(L, idx, arg),
        ValueKind.Ray => ReadRay(L, idx, arg),
        ValueKind.RaycastHit => ReadRaycastHit(L, idx, arg),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    // ---------- typed pushes ----------

    public void PushVector2(IntPtr L, Vector2 v)
    {
        // The size hint equals the number of parts, so filling them needs no rehash. The table
        // stays on top, where Set and SetMeta expect it.
        lua_createtable(L, 0, 2);
        Set(L, Part.X, v.X);
        Set(L, Part.Y, v.Y);
        SetMeta(L, ValueKind.Vector2);
    }

    public void PushVector3(IntPtr L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        Set(L, Part.X, v.X);
        Set(L, Part.Y, v.Y);
        Set(L, Part.Z, v.Z);
        SetMeta(L, ValueKind.Vector3);
    }

    public void PushVector4(IntPtr L, Vector4 v)
    {
        lua_createtable(L, 0, 4);
        Set(L, Part.X, v.X);
        Set(L, Part.Y, v.Y);
        Set(L, Part.Z, v.Z);
        Set(L, Part.W, v.W);
        SetMeta(L, ValueKind.Vector4);
    }

    public void PushQuaternion(IntPtr L, Quaternion q)
    {
        lua_createtable(L, 0, 4);
        Set(L, Part.X, q.X);
        Set(L, Part.Y, q.Y);
        Set(L, Part.Z, q.Z);
        Set(L, Part.W, q.W);
        SetMeta(L, ValueKind.Quaternion);
    }

    public void PushColor(IntPtr L, Color c)
    {
        lua_createtable(L, 0, 4);
        FillColor(L, c);
        SetMeta(L, ValueKind.Color);
    }

    public void PushRect(IntPtr L, Rect r)
    {
        lua_createtable(L, 0, 4);
        Set(L, Part.X, r.X);
        Set(L, Part.Y, r.Y);
        Set(L, Part.Width, r.Width);
        Set(L, Part.Height, r.Height);
        SetMeta(L, ValueKind.Rect);
    }

    public void PushRay(IntPtr L, Ray r)
    {
        lua_createtable(L, 0, 2);
        SetVector3(L, Part.Origin, r.Origin);
        SetVector3(L, Part.Direction, r.Direction);
        SetMeta(L, ValueKind.Ray);
    }

    public void PushRaycastHit(IntPtr L, RaycastHit h)
    {
        // Room for five parts, but a hit without a collider gets just point, normal and distance,
        // which ReadRaycastHit accepts.
        lua_createtable(L, 0, 5);
        SetVector3(L, Part.Point, h.Point);
        SetVector3(L, Part.Normal, h.Normal);
        Set(L, Part.Distance, h.Distance);
        if (h.Collider is { } collider)
        {
            lua_rawgeti(L, RegistryIndex, _parts[(int)Part.Collider]);
            _env.Binder.PushUserdata(L, collider);
            lua_rawset(L, -3);
            lua_rawgeti(L, RegistryIndex, _parts[(int)Part.Transform]);
            LuaValues.PushAny(_env, L, collider.Transform);
            lua_rawset(L, -3);
        }
        SetMeta(L, ValueKind.RaycastHit);
    }

    /// <summary>Pushes a boxed value of a value kind; false (nothing pushed) for any other object.</summary>
    public bool TryPushBoxed(IntPtr L, object value)
    {
        switch (value)
        {
            case Vector3 v3: PushVector3(L, v3); return true;
            case Vector2 v2: PushVector2(L, v2); return true;
            case Quaternion q: PushQuaternion(L, q); return true;
            case Color c: PushColor(L, c); return true;
            case Vector4 v4: PushVector4(L, v4); return true;
            case Rect r: PushRect(L, r); return true;
            case RaycastHit h: PushRaycastHit(L, h); return true;
            case Ray ray: PushRay(L, ray); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Writes <paramref name="value"/> into the script value at <paramref name="idx"/> when it is a value of the same
    /// kind (colours, vectors, quaternions and rects part by part); false when it is not.
    /// </summary>
    public bool TryFill(IntPtr L, int idx, object? value)
    {
        if (value is null) return false;
        var kind = KindOf(value.GetType());
        // Ray and RaycastHit hold nested tables, which the writes below do not cover. The kind is
        // tested before any write, so false means an untouched table; a Vector3 offered to a
        // Vector2 table is refused as well.
        if (kind is ValueKind.None or ValueKind.Ray or ValueKind.RaycastHit || KindAt(L, idx) != kind) return false;
        // A second reference on top gives Set the table position it needs, whatever idx was. The
        // script's own table is changed, so every variable that holds it sees the new parts.
        lua_pushvalue(L, idx);
        switch (value)
        {
            case Vector2 v2: Set(L, Part.X, v2.X); Set(L, Part.Y, v2.Y); break;
            case Vector3 v3: Set(L, Part.X, v3.X); Set(L, Part.Y, v3.Y); Set(L, Part.Z, v3.Z); break;
            case Vector4 v4: Set(L, Part.X, v4.X); Set(L, Part.Y, v4.Y); Set(L, Part.Z, v4.Z); Set(L, Part.W, v4.W); break;
            case Quaternion q: Set(L, Part.X, q.X); Set(L, Part.Y, q.Y); Set(L, Part.Z, q.Z); Set(L, Part.W, q.W); break;
            case Color c: FillColor(L, c); break;
            case Rect r: Set(L, Part.X, r.X); Set(L, Part.Y, r.Y); Set(L, Part.Width, r.Width); Set(L, Part.Height, r.Height); break;
        }
        Pop(L, 1);
        return true;
    }

    // ---------- parts ----------

    private int Expect(IntPtr L, int idx, ValueKind kind, int arg)
    {
        // Must precede any push, since a negative index counts from the top: after one push, -1
        // would name the pushed value instead of the table.
        idx = AbsIndex(L, idx);
        if (KindAt(L, idx) != kind) throw LuaValues.Expected(L, idx, arg, NameOf(kind));
        return idx;
    }

    /// <summary>
    /// Fetches one part without metamethods, so __index cannot supply a missing one. The part must
    /// be a Lua number: the string "5" is refused although lua_tonumberx would convert it.
    /// Narrowing to float can lose precision, for example 16777217 becomes 16777216.
    /// </summary>
    private float Number(IntPtr L, int idx, Part part, ValueKind kind, int arg)
    {
        lua_rawgeti(L, RegistryIndex, _parts[(int)part]);
        int t = lua_rawget(L, idx);
        double d = t == TNumber ? lua_tonumberx(L, -1, null) : 0;
        // Popped before the throw, so a bad part leaves the stack balanced.
        Pop(L, 1);
        if (t != TNumber)
            throw new LuaArgumentError(arg, $"{NameOf(kind)} expected, its part '{s_partNames[(int)part]}' is {(t == TNil ? "nil" : "not a number")}");
        return (float)d;
    }

    /// <summary>
    /// Reads a part that is itself a script value. Its table must carry the Vector3 metatable; a
    /// plain table with x, y and z fails in Expect.
    /// </summary>
    private Vector3 NestedVector3(IntPtr L, int idx, Part part, int arg)
    {
        lua_rawgeti(L, RegistryIndex, _parts[(int)part]);
        lua_rawget(L, idx);
        try
        {
            return ReadVector3(L, -1, arg);
        }
        catch (LuaArgumentError e)
        {
            // Puts the outer part's name before the inner message, so the script learns that, say,
            // 'origin' failed; the argument number stays that of the outer value.
            throw new LuaArgumentError(arg, $"its part '{s_partNames[(int)part]}': {e.Message}");
        }
        finally
        {
            Pop(L, 1);
        }
    }

    /// <summary>
    /// Expects the table on top of the stack. Once key and number are pushed it lies at -3, and
    /// lua_rawset pops both, so calls can follow one another. The raw write bypasses __newindex,
    /// which matters in TryFill, where the metatable is already set.
    /// </summary>
    private void Set(IntPtr L, Part part, float value)
    {
        lua_rawgeti(L, RegistryIndex, _parts[(int)part]);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    private void SetVector3(IntPtr L, Part part, Vector3 value)
    {
        lua_rawgeti(L, RegistryIndex, _parts[(int)part]);
        PushVector3(L, value);
        lua_rawset(L, -3);
    }

    private void FillColor(IntPtr L, Color c)
    {
        Set(L, Part.R, c.R);
        Set(L, Part.G, c.G);
        Set(L, Part.B, c.B);
        Set(L, Part.A, c.A);
    }

    /// <summary>
    /// lua_setmetatable pops the metatable just fetched, which leaves the table on top as the
    /// push's result. Until then KindAt reports None for it.
    /// </summary>
    private void SetMeta(IntPtr L, ValueKind kind)
    {
        lua_rawgeti(L, RegistryIndex, _metas[(int)kind]);
        lua_setmetatable(L, -2);
    }
}
