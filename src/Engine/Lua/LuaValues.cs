/*
 * Converts values both ways between a Lua stack and C#. Reading goes through ReadAs when the
 * target type is known at run time, through Read when it is a type parameter, and through ReadAny
 * when there is no target; tables may become arrays, lists, maps or interface proxies. Pushing
 * goes through Push, which handles common types directly and leaves the rest to PushAny. A failed
 * conversion throws LuaArgumentError with the argument number, and readers that push table
 * elements pop them in finally blocks. WriteBack copies a converted list's elements into the
 * script's table after a call.
 */
using System.Collections;
using System.Numerics;
using Engine.Physics;
using NLua;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>Conversions between values on a Lua stack and C# values.</summary>
internal static unsafe class LuaValues
{
    /// <summary>First word of the userdata that stands for a host object; the second is its handle.</summary>
    public const int Magic = 0x4C554148;

    /// <summary>
    /// Lua's own coercion applies, so the string "10" reads as 10. Other values that are not
    /// numbers throw, with arg as the argument to blame.
    /// </summary>
    public static double ReadNumber(IntPtr L, int idx, int arg)
    {
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw Expected(L, idx, arg, "number");
        return d;
    }

    /// <summary>
    /// Integers, floats with a whole value and strings such as "7" convert directly. The second
    /// attempt through double takes fractions and cuts them toward zero: 3.7 gives 3 and -3.7 gives
    /// -3.
    /// </summary>
    public static long ReadInt64(IntPtr L, int idx, int arg)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw Expected(L, idx, arg, "number");
        return (long)d;
    }

    /// <summary>
    /// Keeps the low 32 bits instead of failing on large values: 4294967295 gives -1.
    /// </summary>
    public static int ReadInt32(IntPtr L, int idx, int arg) => unchecked((int)ReadInt64(L, idx, arg));

    /// <summary>
    /// Follows Lua's truth rule: nil, false and a missing value are false, while 0 and the empty
    /// string are true. No type can fail, so there is no argument number.
    /// </summary>
    public static bool ReadBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? ReadString(IntPtr L, int idx, int arg)
    {
        int t = lua_type(L, idx);
        // A number is accepted as text, but ToStr turns it into a string in its stack slot.
        // ReadMap passes a copy of its key for this reason.
        if (t == TString || t == TNumber) return ToStr(L, idx);
        if (t <= TNil) return null;
        throw Expected(L, idx, arg, "string");
    }

    /// <summary>The host object a userdata stands for; null for anything else.</summary>
    public static object? HostObject(LuaEnv env, IntPtr L, int idx)
    {
        // A host object's block is exactly two 32-bit words. Checking the size first keeps the
        // code from reading the words of a userdata with another layout.
        if (lua_type(L, idx) != TUserData || lua_rawlen(L, idx) != 8) return null;
        int* p = (int*)lua_touserdata(L, idx);
        return p[0] == Magic ? env.Objects.Get(p[1]) : null;
    }

    /// <summary>A value as C# sees it without a target type: integers as long, other numbers as double.</summary>
    public static object? ReadAny(LuaEnv env, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TBoolean: return lua_toboolean(L, idx) != 0;
            // The cast to object keeps the two results apart. Without it the conditional would
            // have type double, and the Lua integer 3 would arrive as 3.0 instead of a long.
            case TNumber: return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case TString: return ToStr(L, idx);
            case TTable:
                // A table that holds a script value becomes its boxed struct; a plain table
                // becomes a wrapper over the same Lua table, not a copy.
                var kind = env.Values.KindAt(L, idx);
                return kind == ValueKind.None ? env.Cache.GetTable(L, idx) : env.Values.ReadBoxed(L, idx, kind, 0);
            case TFunction: return env.Cache.GetFunction(L, idx);
            case TUserData: return HostObject(env, L, idx);
            case TLightUserData: return (IntPtr)lua_touserdata(L, idx);
            // Nil, a missing value and a coroutine all end up as null.
            default: return null;
        }
    }

    /// <summary>Converts to <paramref name="type"/>, or throws <see cref="LuaArgumentError"/> naming argument <paramref name="arg"/>.</summary>
    public static object? ReadAs(LuaEnv env, IntPtr L, int idx, Type type, int arg)
    {
        // Has to come first: object is assignable from the function and table wrappers, so the
        // checks further down would otherwise catch it and skip the handling of script values.
        if (type == typeof(object)) return ReadAny(env, L, idx);
        int lt = lua_type(L, idx);
        // Nil ends here as null. Otherwise the conversion goes on with the underlying type, since
        // a boxed T unboxes to T? as well.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            if (lt <= TNil) return null;
            type = underlying;
        }
        if (type == typeof(string)) return ReadString(L, idx, arg);
        if (type == typeof(bool)) return lua_toboolean(L, idx) != 0;
        if (ValueTypes.KindOf(type) is var valueKind and not ValueKind.None) return env.Values.ReadBoxed(L, idx, valueKind, arg);
        if (type.IsEnum) return ReadEnum(L, idx, arg, type);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadPrimitive(L, idx, arg, type);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            if (lt <= TNil) return null;
            if (lt == TFunction) return env.Cache.GetDelegate(L, idx, type);
            // A delegate that the host handed to the script earlier comes back as the same object,
            // provided it fits the parameter's type.
            if (HostObject(env, L, idx) is { } d && type.IsInstanceOfType(d)) return d;
            throw Expected(L, idx, arg, "function");
        }
        if (lt == TFunction && type.IsAssignableFrom(typeof(EnvLuaFunction))) return env.Cache.GetFunction(L, idx);
        if (lt == TTable)
        {
            // The checks run from special to general: a class table for a Type parameter, then a
            // wrapper type, then ScriptList, then the collection or interface that TableTargets
            // finds. A table that matches none of them falls through to the error at the end.
            if (type == typeof(Type) && env.Binder.ClassTableType(L, idx) is { } classType) return classType;
            if (type.IsAssignableFrom(typeof(EnvLuaTable))) return env.Cache.GetTable(L, idx);
            if (type == typeof(ScriptList) && env.Values.KindAt(L, idx) == ValueKind.None) return new ScriptList(env.Cache.GetTable(L, idx));
            var target = TableTargets.Of(type);
            switch (target.Kind)
            {
                case TableTargetKind.Array: return ReadArray(env, L, idx, arg, target.Element);
                case TableTargetKind.List: return ReadList(env, L, idx, arg, target.Made, target.Element);
                case TableTargetKind.Map: return ReadMap(env, L, idx, arg, target.Made, target.Key, target.Element, 0, null);
                case TableTargetKind.Interface when env.Values.KindAt(L, idx) == ValueKind.None: return env.Proxies.For(env.Cache.GetTable(L, idx), type);
            }
        }
        if (lt <= TNil)
        {
            // Value types that reach this point have no null to give, so nil is an error for them;
            // for reference types it is null.
            if (type.IsValueType) throw Expected(L, idx, arg, FriendlyName(type));
            return null;
        }
        if (lt == TUserData && HostObject(env, L, idx) is { } obj && type.IsInstanceOfType(obj)) return obj;
        throw Expected(L, idx, arg, FriendlyName(type));
    }

    /// <summary>A result or global read as <typeparamref name="T"/>; nil and no value give the default.</summary>
    public static T Read<T>(LuaEnv env, IntPtr L, int idx)
    {
        // For value types the JIT settles these typeof tests at compile time and drops the boxing
        // in the casts. Bool comes before the nil check because it accepts every Lua value.
        if (typeof(T) == typeof(bool)) return (T)(object)(lua_toboolean(L, idx) != 0);
        if (lua_type(L, idx) <= TNil) return default!;
        // Argument 0 means that no script parameter is involved, as the value is a result or a
        // global.
        if (typeof(T) == typeof(int)) return (T)(object)ReadInt32(L, idx, 0);
        if (typeof(T) == typeof(long)) return (T)(object)ReadInt64(L, idx, 0);
        if (typeof(T) == typeof(double)) return (T)(object)ReadNumber(L, idx, 0);
        if (typeof(T) == typeof(float)) return (T)(object)(float)ReadNumber(L, idx, 0);
        if (typeof(T) == typeof(string)) return (T)(object)ReadString(L, idx, 0)!;
        return (T)ReadAs(env, L, idx, typeof(T), 0)!;
    }

    /// <summary>
    /// Collects trailing arguments: with first 3, count 2 and arg 2, slots 3 and 4 are read and
    /// errors name arguments 2 and 3. A count of zero or less gives the empty array, so a caller
    /// may pass the plain difference.
    /// </summary>
    public static T[] ReadParams<T>(LuaEnv env, IntPtr L, int first, int count, int arg)
    {
        if (count <= 0) return Array.Empty<T>();
        var result = new T[count];
        for (int i = 0; i < count; i++) result[i] = (T)ReadAs(env, L, first + i, typeof(T), arg + i)!;
        return result;
    }

    private static Array ReadArray(LuaEnv env, IntPtr L, int idx, int arg, Type elementType)
    {
        // Needed because each element is pushed on top: an index of -1 would then mean the element
        // and not the table.
        idx = AbsIndex(L, idx);
        // The raw length ignores __len. For a table with holes Lua may report any border, so
        // elements after a hole can be left out.
        int n = checked((int)lua_rawlen(L, idx));
        var array = Array.CreateInstance(elementType, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                array.SetValue(ReadElement(env, L, -1, elementType, arg, 0, null), i);
            }
            finally
            {
                // Runs when the conversion throws too, so a bad element does not stay on the
                // stack.
                Pop(L, 1);
            }
        }
        return array;
    }

    /// <summary>
    /// Bounds the recursion of ReadData, because a stack overflow would end the process and cannot
    /// be caught. Elements of a converted array or list start at depth 1, and each nested table
    /// adds one.
    /// </summary>
    private const int MaxNesting = 100;

    /// <summary>An element of a list, array or map made from a table: a table where an object is expected becomes a map or list too.</summary>
    private static object? ReadElement(LuaEnv env, IntPtr L, int idx, Type type, int arg, int depth, HashSet<IntPtr>? path)
        => type == typeof(object) ? ReadData(env, L, idx, arg, depth + 1, path) : ReadAs(env, L, idx, type, arg);

    /// <summary>
    /// A script value as plain data: a table whose keys are 1 to n (n at least 1) becomes a <c>List&lt;object&gt;</c>,
    /// any other table a <c>Dictionary&lt;string, object&gt;</c>, a script value its struct, anything else as <see cref="ReadAny"/>.
    /// </summary>
    public static object? ReadData(LuaEnv env, IntPtr L, int idx, int arg, int depth, HashSet<IntPtr>? path)
    {
        // Script values and class tables are Lua tables too, but they stand for one thing and must
        // not be taken apart into maps.
        if (lua_type(L, idx) != TTable || env.Values.KindAt(L, idx) != ValueKind.None || env.Binder.ClassTableType(L, idx) is not null)
            return ReadAny(env, L, idx);
        idx = AbsIndex(L, idx);
        if (depth > MaxNesting) throw new LuaArgumentError(arg, $"tables nested more than {MaxNesting} deep cannot be converted");
        IntPtr self = lua_topointer(L, idx);
        path ??= new HashSet<IntPtr>();
        // The path holds the tables now being converted, by address. A table that contains itself
        // fails here, while { t, t } is fine: t is removed after its first conversion and is
        // copied twice.
        if (!path.Add(self)) throw new LuaArgumentError(arg, "a table that holds itself cannot be converted");
        try
        {
            // An empty table is not a sequence, so it becomes an empty dictionary. Number keys
            // turn into text here: 5 becomes "5".
            if (!IsSequence(L, idx)) return ReadMap(env, L, idx, arg, typeof(Dictionary<string, object>), typeof(string), typeof(object), depth, path);
            int n = (int)lua_rawlen(L, idx);
            var list = new List<object?>(n);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, idx, i);
                try
                {
                    list.Add(ReadData(env, L, -1, arg, depth + 1, path));
                }
                finally
                {
                    Pop(L, 1);
                }
            }
            return list;
        }
        finally
        {
            path.Remove(self);
        }
    }

    /// <summary>True when the table's keys are exactly 1 to n for some n of at least 1.</summary>
    private static bool IsSequence(IntPtr L, int idx)
    {
        long n = (long)lua_rawlen(L, idx);
        if (n == 0) return false;
        long count = 0;
        lua_checkstack(L, 3);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Drops the value and leaves the key, which the next lua_next needs.
            Pop(L, 1);
            // Lua stores whole float keys as integers, so 2.0 counts as 2. Other keys become 0 and
            // fail the range check below. The key is not converted in place, so the traversal
            // stays valid.
            long k = lua_isinteger(L, -1) != 0 ? lua_tointegerx(L, -1, null) : 0;
            if (k < 1 || k > n)
            {
                // Leaving early means the key is still on the stack and has to be removed.
                Pop(L, 1);
                return false;
            }
            count++;
        }
        // Keys are distinct and all lie in 1 to n, so n of them fill the range. With keys 1, 2 and
        // 4 and a reported length of 4, the count is 3 and the table becomes a map.
        return count == n;
    }

    private static IDictionary ReadMap(LuaEnv env, IntPtr L, int idx, int arg, Type mapType, Type keyType, Type valueType, int depth, HashSet<IntPtr>? path)
    {
        idx = AbsIndex(L, idx);
        var map = (IDictionary)Activator.CreateInstance(mapType)!;
        lua_checkstack(L, 4);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // A copy of the key: reading a number as text converts it in place, which would break the traversal.
            lua_pushvalue(L, -2);
            try
            {
                object key;
                try
                {
                    key = ReadAs(env, L, -1, keyType, arg) ?? throw new LuaArgumentError(arg, "a map key cannot be nil");
                }
                catch (LuaArgumentError e)
                {
                    // Adds that a key was at fault, since the message alone would read as if it
                    // were about the argument itself.
                    throw new LuaArgumentError(arg, "a map key: " + e.Message);
                }
                // The stack holds key, value and key copy, so the value is at -2. Assigning
                // through the indexer lets a later key replace an equal one, as with 1 and "1" in
                // a map with string keys.
                map[key] = ReadElement(env, L, -2, valueType, arg, depth, path);
            }
            finally
            {
                // Removes the copy and the value; the original key stays on top for lua_next.
                Pop(L, 2);
            }
        }
        return map;
    }

    /// <summary>
    /// After a call: the elements of an array or list made from the table at <paramref name="idx"/> go back into the
    /// table (a script value of the same kind is updated in place; entries past a list that shrank are cleared).
    /// Collections of objects, lists or maps are not written back.
    /// </summary>
    public static void WriteBack(LuaEnv env, IntPtr L, int idx, System.Collections.IList? made)
    {
        // idx must be absolute, because lua_rawseti below uses it with a new value already pushed.
        // Null means that nothing was made from the table, and script values are left alone.
        if (made is null || lua_type(L, idx) != TTable || env.Values.KindAt(L, idx) != ValueKind.None) return;
        lua_checkstack(L, 3);
        int count = made.Count;
        for (int i = 0; i < count; i++)
        {
            object? value = made[i];
            lua_rawgeti(L, idx, i + 1);
            // Filling the existing element keeps its identity, so other script references to it
            // see the new contents. Where that does not apply, the element is replaced.
            bool filled = env.Values.TryFill(L, -1, value);
            Pop(L, 1);
            if (filled) continue;
            PushAny(env, L, value);
            lua_rawseti(L, idx, i + 1);
        }
        // Clears from the end down, so no hole opens in the middle: a table of 5 and a list of 3
        // clear entries 5 and then 4.
        for (long i = (long)lua_rawlen(L, idx); i > count; i--)
        {
            lua_pushnil(L);
            lua_rawseti(L, idx, i);
        }
    }

    /// <summary>A new list of the sequence's elements (1 to the table's length), each converted like an array element.</summary>
    private static System.Collections.IList ReadList(LuaEnv env, IntPtr L, int idx, int arg, Type listType, Type elementType)
    {
        idx = AbsIndex(L, idx);
        int n = checked((int)lua_rawlen(L, idx));
        // The list type needs a constructor that takes an int; for List<T> it sets the capacity,
        // not the count, so Add still starts at index 0.
        var list = (System.Collections.IList)Activator.CreateInstance(listType, n)!;
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                list.Add(ReadElement(env, L, -1, elementType, arg, 0, null));
            }
            finally
            {
                Pop(L, 1);
            }
        }
        return list;
    }

    private static object ReadEnum(IntPtr L, int idx, int arg, Type type)
    {
        if (lua_type(L, idx) == TString)
        {
            string name = ToStr(L, idx)!;
            // Names are case-sensitive. Enum.TryParse also takes comma-separated names and numbers
            // written as text, so "3" gives the value 3.
            if (Enum.TryParse(type, name, false, out object? parsed)) return parsed;
            throw new LuaArgumentError(arg, $"no {type.Name} named '{name}'");
        }
        // A number is not checked against the defined members, so combined flags pass.
        return Enum.ToObject(type, ReadInt64(L, idx, arg));
    }

    /// <summary>
    /// Integer types narrower than 64 bits keep their low bits: 300 read as a byte gives 44, and -1
    /// as a ushort gives 65535.
    /// </summary>
    private static object ReadPrimitive(IntPtr L, int idx, int arg, Type type)
    {
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Double: return ReadNumber(L, idx, arg);
            case TypeCode.Single: return (float)ReadNumber(L, idx, arg);
            case TypeCode.Decimal: return (decimal)ReadNumber(L, idx, arg);
            case TypeCode.Int32: return ReadInt32(L, idx, arg);
            case TypeCode.Int64: return ReadInt64(L, idx, arg);
            case TypeCode.Int16: return unchecked((short)ReadInt64(L, idx, arg));
            case TypeCode.UInt16: return unchecked((ushort)ReadInt64(L, idx, arg));
            case TypeCode.UInt32: return unchecked((uint)ReadInt64(L, idx, arg));
            case TypeCode.UInt64: return unchecked((ulong)ReadInt64(L, idx, arg));
            case TypeCode.Byte: return unchecked((byte)ReadInt64(L, idx, arg));
            case TypeCode.SByte: return unchecked((sbyte)ReadInt64(L, idx, arg));
            case TypeCode.Char:
                // A string of one character is that character, so "7" gives '7' and not code 7.
                // Longer numeric text is read as a code: "65" gives 'A'.
                if (lua_type(L, idx) == TString && ToStr(L, idx) is { Length: 1 } s) return s[0];
                return unchecked((char)ReadInt64(L, idx, arg));
            // Reached by primitives with no type code of their own, such as IntPtr.
            default: throw Expected(L, idx, arg, FriendlyName(type));
        }
    }

    public static void PushAny(LuaEnv env, IntPtr L, object? value)
    {
        // The order of the cases matters. Wrappers and proxies of this environment push the Lua
        // value they refer to, so a script gets its own object back; LuaBase then takes wrappers
        // that failed those tests. Types without a class table fall to the default and become
        // userdata.
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case int i: lua_pushinteger(L, i); break;
            case long l: lua_pushinteger(L, l); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case short s16: lua_pushinteger(L, s16); break;
            case ushort u16: lua_pushinteger(L, u16); break;
            case uint u32: lua_pushinteger(L, u32); break;
            // Values above long's maximum wrap to negative numbers, and ReadPrimitive reverses
            // this when it reads a ulong.
            case ulong u64: lua_pushinteger(L, unchecked((long)u64)); break;
            case byte u8: lua_pushinteger(L, u8); break;
            case sbyte s8: lua_pushinteger(L, s8); break;
            // A character goes out as its code, so 'A' arrives in Lua as 65.
            case char c: lua_pushinteger(L, c); break;
            case decimal m: lua_pushnumber(L, (double)m); break;
            case Enum e: lua_pushinteger(L, EnumValue(e)); break;
            case EnvLuaFunction fn when fn.Env == env: lua_rawgeti(L, RegistryIndex, fn.Ref); break;
            case EnvLuaTable table when table.Env == env: lua_rawgeti(L, RegistryIndex, table.Ref); break;
            case LuaBase other: PushForeign(env, L, other); break;
            case Delegate d: env.PushDelegate(L, d); break;
            case TableProxy p when p.Table.Env == env: lua_rawgeti(L, RegistryIndex, p.Table.Ref); break;
            case Type t when ValueTypes.KindOf(t) is var kind and not ValueKind.None: env.Values.PushClass(L, kind); break;
            case Type t when env.Binder.IsExposed(t): env.Binder.PushClassTable(L, t); break;
            default:
                // Structs that have a script form are pushed as script values; other structs and
                // all remaining classes become userdata.
                if (!value.GetType().IsValueType || !env.Values.TryPushBoxed(L, value)) env.Binder.PushUserdata(L, value);
                break;
        }
    }

    /// <summary>
    /// Chooses by the static type, which spares common value types the boxing that PushAny needs. A
    /// T of object holding an int still works, through PushAny.
    /// </summary>
    public static void Push<T>(LuaEnv env, IntPtr L, T value)
    {
        if (typeof(T) == typeof(int)) lua_pushinteger(L, (int)(object)value!);
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, (long)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else if (typeof(T) == typeof(Vector3)) env.Values.PushVector3(L, (Vector3)(object)value!);
        else if (typeof(T) == typeof(Vector2)) env.Values.PushVector2(L, (Vector2)(object)value!);
        else if (typeof(T) == typeof(Color)) env.Values.PushColor(L, (Color)(object)value!);
        else if (typeof(T) == typeof(Quaternion)) env.Values.PushQuaternion(L, (Quaternion)(object)value!);
        else if (typeof(T) == typeof(RaycastHit)) env.Values.PushRaycastHit(L, (RaycastHit)(object)value!);
        else PushAny(env, L, value);
    }

    public static void PushNullableString(IntPtr L, string? s)
    {
        if (s is null) lua_pushnil(L);
        else PushString(L, s);
    }

    /// <summary>
    /// Convert.ToInt64 would throw for a ulong above long's maximum, so such enums are
    /// reinterpreted bit by bit: ulong.MaxValue gives -1, which ReadEnum turns back into the same
    /// member.
    /// </summary>
    public static long EnumValue(Enum e)
        => Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(e))
            : Convert.ToInt64(e);

    // A wrapper NLua made itself (the host used NLua's own API): NLua pushes it on the main thread.
    private static void PushForeign(LuaEnv env, IntPtr L, LuaBase value)
    {
        env.Nlua.Push(value);
        // Moves the value from the main thread's stack to the running coroutine's. lua_xmove
        // requires both to belong to the same Lua state.
        if (L != env.MainState) lua_xmove(env.MainState, L, 1);
    }

    /// <summary>
    /// Cuts the arity suffix from generic names: Dictionary`2 becomes Dictionary.
    /// </summary>
    public static string FriendlyName(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Expected(...)" and the
    /// compiler sees that the path ends there.
    /// </summary>
    internal static LuaArgumentError Expected(IntPtr L, int idx, int arg, string what)
    {
        string got = TypeName(L, idx);
        // A host object or a script value is named by its type, as Lua names values by the __name of their metatable.
        if (lua_type(L, idx) is TUserData or TTable && lua_getmetatable(L, idx) != 0)
        {
            PushString(L, "__name");
            // The raw read replaces the pushed key with its value and runs no metamethod. If
            // __name is not a string, the plain Lua type name is kept.
            if (lua_rawget(L, -2) == TString) got = ToStr(L, -1)!;
            // Removes the name and the metatable, which lua_getmetatable pushed because it
            // returned non-zero.
            Pop(L, 2);
        }
        return new LuaArgumentError(arg, $"{what} expected, got {got}");
    }
}
