/*
 * Turns a script's call by name into a call of one host method, and gives scripts access to single
 * properties and fields. A MethodGroup checks the calling object where one is needed, narrows its
 * overloads by argument count, scores the argument types only if several remain, and hands the
 * stack to the chosen overload's compiled invoker. An Accessor has no choice to make: it compiles
 * a getter or setter for its member on first use and keeps it. Both pin themselves through the
 * environment when constructed.
 */
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>The overloads that share a name; picks one per call by the count and the types of the arguments.</summary>
internal sealed class MethodGroup
{
    /// <summary>
    /// Order matters: when two overloads score the same, the earlier one is called.
    /// </summary>
    private readonly Overload[] _overloads;
    /// <summary>
    /// Null for static methods and constructors, which TypeBinding builds without it; the check of
    /// stack slot 1 is then skipped.
    /// </summary>
    private readonly Type? _selfType;

    /// <param name="selfType">For methods called through an object (instance and extension methods): the type that object must have.</param>
    public MethodGroup(LuaEnv env, string name, IEnumerable<Overload> overloads, Type? selfType = null)
    {
        Env = env;
        Name = name;
        _selfType = selfType;
        _overloads = overloads.ToArray();
        // Needs at least one overload; TypeBinding makes a group only from a non-empty list.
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

    /// <summary>
    /// Returns the number of results the invoker pushed. Slot 1 is checked before an overload is
    /// chosen, because scoring skips that slot.
    /// </summary>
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
        // An extension method takes the object as its ordinary first argument from slot 1, so it
        // gets no separate self.
        if (!overload.SelfOnStack) self = null;
        int first = overload.FirstArg;
        // For obj:Name(a, b) top is 3: an instance method reads 2 arguments from slot 2, an
        // extension method reads 3 from slot 1.
        return overload.Invoker(Env, L, first, top - first + 1, self);
    }

    /// <summary>
    /// Counts are compared first because that reads no argument types; scoring runs only when two
    /// or more overloads accept the count.
    /// </summary>
    private Overload Select(IntPtr L, int top)
    {
        Overload? best = null;
        int bestScore = 0, fits = 0;
        foreach (var o in _overloads)
        {
            int argc = top - o.FirstArg + 1;
            if (argc < o.MinArgs || argc > o.MaxArgs) continue;
            fits++;
            if (best is null) best = o;
        }
        // A lone fit is returned without looking at types, so a wrong argument type is left to the
        // invoker to deal with.
        if (fits == 1) return best!;
        if (fits == 0)
        {
            // The object before the colon is not counted: obj:Name(1, 2) has top 3 but reports 2
            // arguments.
            int given = Math.Max(0, top - (_selfType is null ? 0 : 1));
            throw new LuaBindingError($"no overload of '{Name}' takes {given} argument(s)");
        }
        best = null;
        foreach (var o in _overloads)
        {
            int argc = top - o.FirstArg + 1;
            if (argc < o.MinArgs || argc > o.MaxArgs) continue;
            int score = Score(L, o, argc);
            // Starting from 0 rules out overloads with an unfit argument, and the strict
            // comparison keeps the first of equals.
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        return best ?? throw new LuaBindingError($"no overload of '{Name}' matches the arguments ({Describe(L, top)})");
    }

    /// <summary>
    /// Gives 0 if one argument cannot fit, otherwise 1 plus the sum of the argument scores. For an
    /// integer and a string, (int, string) gets 1 + 3 + 3 = 7 and (double, object) gets 1 + 2 + 1 =
    /// 4.
    /// </summary>
    private int Score(IntPtr L, Overload o, int argc)
    {
        // The object an extension method is called on was checked already; scoring it would favour
        // extension methods over instance methods of the same name.
        int start = _selfType is not null && !o.SelfOnStack ? 1 : 0;
        int total = 1;
        for (int k = start; k < argc; k++)
        {
            // Arguments past the fixed ones belong to the parameter array; the MaxArgs test in
            // Select ensures there is one.
            var type = k < o.StackTypes.Length ? o.StackTypes[k] : o.ParamArrayElement!;
            int s = ScoreValue(L, o.FirstArg + k, type);
            if (s == 0) return 0;
            total += s;
        }
        // Prefer the overload that needs no defaults and no parameter array.
        if (argc != o.StackTypes.Length) total -= 1;
        // With no arguments scored, the deduction would turn 1 into 0, which Select reads as no
        // match.
        return Math.Max(total, 1);
    }

    /// <summary>
    /// Ranks how well one Lua value suits a parameter type; 0 means it does not fit, and object
    /// ranks lowest so that a specific type wins.
    /// </summary>
    private int ScoreValue(IntPtr L, int idx, Type p)
    {
        bool nullable = false;
        // An int? parameter is scored as int, except that it also accepts nil.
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
                return !p.IsValueType || nullable ? 2 : 0;
            case TBoolean:
                return p == typeof(bool) ? 3 : isObject ? 1 : 0;
            case TNumber:
                // Lua keeps integers and floats apart: 3 scores 3 for int and 2 for double, while
                // 3.0 scores 1 and 3.
                if (IsIntegral(p)) return lua_isinteger(L, idx) != 0 ? 3 : 1;
                if (p == typeof(double) || p == typeof(float) || p == typeof(decimal)) return lua_isinteger(L, idx) != 0 ? 2 : 3;
                if (p.IsEnum) return 2;
                return p == typeof(string) || isObject ? 1 : 0;
            case TString:
                if (p == typeof(string)) return 3;
                return p.IsEnum || p == typeof(char) || isObject ? 1 : 0;
            case TTable:
                if (p == typeof(Type)) return Env.Binder.ClassTableType(L, idx) is null ? 0 : 3;
                // Object is excluded here, as it is assignable from everything and would tie with
                // real table parameters.
                if (!isObject && p.IsAssignableFrom(typeof(EnvLuaTable))) return 3;
                if (p.IsArray || LuaValues.ListElement(p) is not null) return 2;
                return isObject ? 1 : 0;
            case TFunction:
                if (typeof(Delegate).IsAssignableFrom(p)) return 3;
                if (!isObject && p.IsAssignableFrom(typeof(EnvLuaFunction))) return 3;
                return isObject ? 1 : 0;
            case TUserData:
                if (isObject) return 1;
                var obj = LuaValues.HostObject(Env, L, idx);
                if (obj is null) return 0;
                // An exact type beats a base class or interface, so the most specific overload
                // wins.
                return obj.GetType() == p ? 4 : p.IsInstanceOfType(obj) ? 3 : 0;
            default:
                return isObject ? 1 : 0;
        }
    }

    private static bool IsIntegral(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)
            || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(char);

    /// <summary>
    /// Lists the slots from 1, so the object a method was called on appears as well.
    /// </summary>
    private static string Describe(IntPtr L, int top)
    {
        var names = new List<string>();
        for (int i = 1; i <= top; i++) names.Add(TypeName(L, i));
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

    /// <summary>
    /// Does not consult CanRead, just as Set does not consult CanWrite; self is passed on
    /// unchecked.
    /// </summary>
    public int Get(IntPtr L, object? self) => (_getter ??= InvokerCompiler.CompileGetter(Member))(Env, L, self);

    public void Set(IntPtr L, int idx, object? self) => (_setter ??= InvokerCompiler.CompileSetter(Member))(Env, L, idx, self);

    /// <summary>The object a getter or setter closure was called on, checked against the member's type.</summary>
    public object Self(IntPtr L, int idx)
    {
        var self = LuaValues.HostObject(Env, L, idx);
        // Tests against the declaring type, so an inherited member accepts an object of any class
        // derived from it.
        var declaring = Member.DeclaringType!;
        if (self is null || !declaring.IsInstanceOfType(self))
            throw new LuaBindingError($"'{Member.Name}' needs a {declaring.Name}");
        return self;
    }
}
