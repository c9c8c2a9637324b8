using System.Reflection;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>The overloads that share a name; picks one per call by the count and the types of the arguments.</summary>
internal sealed unsafe class MethodGroup
{
    private readonly Overload[] _overloads;
    private readonly Type? _selfType;

    /// <param name="selfType">For methods called through an object (instance and extension methods): the type that object must have.</param>
    public MethodGroup(LuaEnv env, string name, IEnumerable<Overload> overloads, Type? selfType = null)
    {
        Env = env;
        Name = name;
        _selfType = selfType;
        _overloads = overloads.ToArray();
        int results = _overloads[0].ResultCount;
        ResultCount = _overloads.All(o => o.ResultCount == results) ? results : -1;
        Handle = env.Pin(this);
    }

    public LuaEnv Env { get; }

    public string Name { get; }

    /// <summary>The number of results every overload gives, or -1 when they differ.</summary>
    public int ResultCount { get; }

    /// <summary>Held until the environment is disposed; the Lua closure of this group carries it as its upvalue.</summary>
    public GCHandle Handle { get; }

    public int Call(IntPtr L)
    {
        int top = lua_gettop(L);
        object? self = null;
        if (_selfType is not null)
        {
            self = LuaValues.HostObject(Env, L, 1);
            if (self is null || !_selfType.IsInstanceOfType(self))
                throw new LuaBindingError($"'{Name}' needs a {_selfType.Name} before its arguments (call it with ':')");
        }
        var overload = Select(L, top);
        if (!overload.SelfOnStack) self = null;
        int first = overload.FirstArg;
        return overload.Invoker(Env, L, first, top - first + 1, self);
    }

    /// <summary>
    /// The overload to call: the only one that takes this many arguments; otherwise, among those taking exactly this
    /// many (then among those with defaults or a parameter array), the one that fits every argument at least as well
    /// as each other and one better. No such overload is an error, never a guess.
    /// </summary>
    private Overload Select(IntPtr L, int top)
    {
        Overload? only = null;
        int fits = 0;
        foreach (var o in _overloads)
        {
            if (!TakesCount(o, top)) continue;
            fits++;
            only ??= o;
        }
        if (fits == 1) return only!;
        int userFirst = _selfType is null ? 1 : 2;
        int n = Math.Max(0, top - userFirst + 1);
        if (fits == 0) throw new LuaBindingError($"no overload of '{Name}' takes {n} argument(s)");

        // One row of argument scores per overload, each scored once.
        int m = _overloads.Length;
        Span<int> rows = m * n <= 128 ? stackalloc int[m * n] : new int[m * n];
        Span<bool> fitting = m <= 64 ? stackalloc bool[m] : new bool[m];
        for (int tier = 0; tier < 2; tier++)
        {
            bool exact = tier == 0;
            int champion = -1;
            for (int i = 0; i < m; i++)
            {
                var row = rows.Slice(i * n, n);
                fitting[i] = InTier(_overloads[i], top, exact) && Scores(L, _overloads[i], userFirst, top, row);
                if (!fitting[i]) continue;
                if (champion < 0 || Better(L, userFirst, _overloads[i], row, _overloads[champion], rows.Slice(champion * n, n))) champion = i;
            }
            if (champion < 0) continue;
            // The champion must beat every other fitting overload.
            var best = rows.Slice(champion * n, n);
            for (int i = 0; i < m; i++)
            {
                if (i == champion || !fitting[i]) continue;
                if (!Better(L, userFirst, _overloads[champion], best, _overloads[i], rows.Slice(i * n, n)))
                    throw new LuaBindingError($"ambiguous call of '{Name}' ({Describe(L, userFirst, top)}): {Signature(_overloads[champion])} and {Signature(_overloads[i])} fit as well");
            }
            return _overloads[champion];
        }
        throw new LuaBindingError($"no overload of '{Name}' matches the arguments ({Describe(L, userFirst, top)})");
    }

    private static bool TakesCount(Overload o, int top)
    {
        int argc = top - o.FirstArg + 1;
        return argc >= o.MinArgs && argc <= o.MaxArgs;
    }

    private static bool InTier(Overload o, int top, bool exact)
        => TakesCount(o, top) && (top - o.FirstArg + 1 == o.StackTypes.Length && o.ParamArrayElement is null) == exact;

    /// <summary>The fit of each argument (the object a method is called on is checked already); false when one does not fit.</summary>
    private bool Scores(IntPtr L, Overload o, int userFirst, int top, Span<int> into)
    {
        for (int s = userFirst; s <= top; s++)
        {
            int k = s - o.FirstArg;
            var type = k < o.StackTypes.Length ? o.StackTypes[k] : o.ParamArrayElement!;
            int score = ScoreValue(L, s, type);
            if (score == 0) return false;
            into[s - userFirst] = score;
        }
        return true;
    }

    /// <summary>x beats y: no argument fits worse and one fits better, or all fit alike and x is the closer method.</summary>
    private bool Better(IntPtr L, int userFirst, Overload x, ReadOnlySpan<int> xs, Overload y, ReadOnlySpan<int> ys)
    {
        bool better = false;
        for (int i = 0; i < xs.Length; i++)
        {
            if (xs[i] < ys[i]) return false;
            if (xs[i] > ys[i]) better = true;
        }
        return better || PreferredOnTie(L, userFirst, x, y);
    }

    /// <summary>
    /// Alike for these arguments. Overloads whose parameter types differ only where the script passed nil (a missing
    /// target) go to the extension class of the higher rank, then to the one declared first; with the same
    /// script-side parameters, <see cref="WinsTie"/> decides.
    /// </summary>
    private bool PreferredOnTie(IntPtr L, int userFirst, Overload x, Overload y)
    {
        if (x.ParamArrayElement != y.ParamArrayElement) return false;
        var tx = ScriptSide(x);
        var ty = ScriptSide(y);
        if (!tx.SequenceEqual(ty))
        {
            if (tx.Length != ty.Length) return false;
            for (int i = 0; i < tx.Length; i++)
                if (tx[i] != ty[i] && lua_type(L, userFirst + i) > TNil) return false;
            if (x.ExtensionRank != y.ExtensionRank) return x.ExtensionRank > y.ExtensionRank;
            return DeclaredBefore(x.Method, y.Method);
        }
        return WinsTie(x, y);
    }

    /// <summary>The parameter types the script passes (after the object, for an extension called with ':').</summary>
    private ReadOnlySpan<Type> ScriptSide(Overload o) => o.StackTypes.AsSpan(_selfType is not null && !o.SelfOnStack ? 1 : 0);

    /// <summary>
    /// Between overloads of the same script-side parameters: fewer parameters (no out), an instance method over an
    /// extension, the more derived class or interface, the extension class of the higher rank.
    /// </summary>
    private static bool WinsTie(Overload x, Overload y)
    {
        if (x.Parameters.Length != y.Parameters.Length) return x.Parameters.Length < y.Parameters.Length;
        if (x.SelfOnStack != y.SelfOnStack) return x.SelfOnStack;
        var dx = x.Method.DeclaringType;
        var dy = y.Method.DeclaringType;
        if (dx is not null && dy is not null && dx != dy)
        {
            if (dy.IsAssignableFrom(dx)) return true;
            if (dx.IsAssignableFrom(dy)) return false;
        }
        return x.ExtensionRank > y.ExtensionRank;
    }

    /// <summary>Pairs of overloads from different classes that take the same script-side parameters and that no rule orders.</summary>
    internal IEnumerable<(Overload, Overload)> UnsettledTies()
    {
        for (int i = 0; i < _overloads.Length; i++)
            for (int j = i + 1; j < _overloads.Length; j++)
            {
                Overload x = _overloads[i], y = _overloads[j];
                if (x.Method.DeclaringType == y.Method.DeclaringType || x.ParamArrayElement != y.ParamArrayElement) continue;
                if (ScriptSide(x).SequenceEqual(ScriptSide(y)) && !WinsTie(x, y) && !WinsTie(y, x)) yield return (x, y);
            }
    }

    private static bool DeclaredBefore(MethodBase x, MethodBase y)
        => x.Module == y.Module ? x.MetadataToken < y.MetadataToken : string.CompareOrdinal(x.Module.Name, y.Module.Name) < 0;

    private string Signature(Overload o)
    {
        int skip = _selfType is not null && !o.SelfOnStack ? 1 : 0;
        var types = o.StackTypes.Skip(skip).Select(LuaValues.FriendlyName);
        if (o.ParamArrayElement is { } rest) types = types.Append("params " + LuaValues.FriendlyName(rest) + "[]");
        return "(" + string.Join(", ", types) + ")";
    }

    /// <summary>How well the value at <paramref name="idx"/> fits a parameter of type <paramref name="p"/>: 0 not at all, higher is better.</summary>
    private int ScoreValue(IntPtr L, int idx, Type p)
    {
        bool nullable = false;
        if (Nullable.GetUnderlyingType(p) is { } u)
        {
            p = u;
            nullable = true;
        }
        bool isObject = p == typeof(object);
        switch (lua_type(L, idx))
        {
            case TNil:
            case TNone:
                return !p.IsValueType || nullable ? 5 : 0;
            case TBoolean:
                return p == typeof(bool) ? 10 : isObject ? 1 : 0;
            case TNumber:
                return ScoreNumber(L, idx, p);
            case TString:
                if (p == typeof(string)) return 10;
                if (p.IsEnum) return 6;
                if (p == typeof(char)) return ToStr(L, idx) is { Length: 1 } ? 5 : 0;
                return isObject ? 1 : 0;
            case TTable:
                return ScoreTable(L, idx, p, isObject);
            case TFunction:
                if (typeof(Delegate).IsAssignableFrom(p)) return 10;
                if (!isObject && p.IsAssignableFrom(typeof(EnvLuaFunction))) return 10;
                return isObject ? 1 : 0;
            case TUserData:
                var obj = LuaValues.HostObject(Env, L, idx);
                if (obj is null || !p.IsInstanceOfType(obj)) return 0;
                if (isObject) return 1;
                var runtime = obj.GetType();
                if (runtime == p) return 20;
                if (p.IsInterface) return 10;
                int distance = 0;
                for (var t = runtime; t is not null && t != p; t = t.BaseType) distance++;
                return Math.Max(11, 20 - distance);
            case TLightUserData:
                return p == typeof(IntPtr) ? 10 : isObject ? 1 : 0;
            default:
                return isObject ? 1 : 0;
        }
    }

    // A Lua integer fits int, long, the other integers, float, double in that order; a number with a fraction
    // fits double, then float, and no integer type.
    private static int ScoreNumber(IntPtr L, int idx, Type p)
    {
        bool integer = lua_isinteger(L, idx) != 0;
        bool integral = integer || lua_tonumberx(L, idx, null) is var d && d == Math.Floor(d) && !double.IsInfinity(d);
        var code = p.IsEnum ? TypeCode.Object : Type.GetTypeCode(p);
        switch (code)
        {
            case TypeCode.Int32: return integer ? 10 : integral ? 7 : 0;
            case TypeCode.Int64: return integer ? 9 : integral ? 6 : 0;
            case TypeCode.Int16 or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 or TypeCode.Byte or TypeCode.SByte or TypeCode.Char:
                return integer ? 8 : integral ? 5 : 0;
            case TypeCode.Single: return integer ? 7 : 9;
            case TypeCode.Double: return integer ? 6 : 10;
            case TypeCode.Decimal: return integer ? 5 : 8;
            case TypeCode.String: return 2;
        }
        if (p.IsEnum) return integral ? 4 : 0;
        return p == typeof(object) ? 1 : 0;
    }

    private int ScoreTable(IntPtr L, int idx, Type p, bool isObject)
    {
        var kind = Env.Values.KindAt(L, idx);
        if (kind != ValueKind.None) return ValueTypes.KindOf(p) == kind ? 10 : isObject ? 1 : 0;
        if (p == typeof(Type)) return Env.Binder.ClassTableType(L, idx) is null ? 0 : 10;
        if (isObject) return 1;
        if (p.IsAssignableFrom(typeof(EnvLuaTable))) return 8;
        if (Env.Binder.ClassTableType(L, idx) is not null) return 0;
        if (p == typeof(ScriptList)) return 7;
        return TableTargets.Of(p).Kind switch
        {
            TableTargetKind.Array or TableTargetKind.List or TableTargetKind.Map => 6,
            TableTargetKind.Interface => 4,
            _ => 0,
        };
    }

    private static string Describe(IntPtr L, int first, int top)
    {
        var names = new List<string>();
        for (int i = first; i <= top; i++) names.Add(TypeName(L, i));
        return string.Join(", ", names);
    }
}

/// <summary>A property or field as scripts read and write it.</summary>
internal sealed class Accessor
{
    private Func<LuaEnv, IntPtr, object?, int>? _getter;
    private Action<LuaEnv, IntPtr, int, object?>? _setter;

    public Accessor(LuaEnv env, System.Reflection.MemberInfo member, bool isStatic, bool canRead, bool canWrite)
    {
        Env = env;
        Member = member;
        IsStatic = isStatic;
        CanRead = canRead;
        CanWrite = canWrite;
        Handle = env.Pin(this);
    }

    public LuaEnv Env { get; }

    public System.Reflection.MemberInfo Member { get; }

    public bool IsStatic { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }

    public GCHandle Handle { get; }

    public int Get(IntPtr L, object? self) => (_getter ??= InvokerCompiler.CompileGetter(Member))(Env, L, self);

    public void Set(IntPtr L, int idx, object? self) => (_setter ??= InvokerCompiler.CompileSetter(Member))(Env, L, idx, self);

    /// <summary>The object a getter or setter closure was called on, checked against the member's type.</summary>
    public object Self(IntPtr L, int idx)
    {
        var self = LuaValues.HostObject(Env, L, idx);
        var declaring = Member.DeclaringType!;
        if (self is null || !declaring.IsInstanceOfType(self))
            throw new LuaBindingError($"'{Member.Name}' needs a {declaring.Name}");
        return self;
    }
}
