using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// How the host runs a prelude chunk: one table of named host values in, one table of named results out, each read
/// by its name, so adding a callback is one line on each side and a missing name fails at start-up.
/// </summary>
internal static unsafe class PreludeHandshake
{
    /// <summary>Pushes the empty table of host values, after the loaded chunk.</summary>
    public static void Begin(IntPtr L, int size) => lua_createtable(L, 0, size);

    /// <summary>Stores the value on top of the stack in the host table under it as <paramref name="name"/>.</summary>
    public static void Name(IntPtr L, string name)
    {
        PushString(L, name);
        lua_rotate(L, -2, 1);
        lua_rawset(L, -3);
    }

    public static void Pointer(IntPtr L, string name, void* p)
    {
        lua_pushlightuserdata(L, p);
        Name(L, name);
    }

    public static void Closure(IntPtr L, string name, IntPtr upvalue, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaBinder.PushClosure(L, upvalue, fn);
        Name(L, name);
    }

    /// <summary>Runs the chunk with the host table; leaves its table of results on top and gives its index.</summary>
    public static int Run(IntPtr L, string chunk)
    {
        if (PCall(L, 1, 1, 0) != StatusOk) throw new InvalidOperationException(chunk + ": " + ToStr(L, -1));
        if (lua_type(L, -1) != TTable) throw new InvalidOperationException(chunk + " gives no table of results");
        return lua_gettop(L);
    }

    /// <summary>Pushes the result named <paramref name="name"/> of the results table at <paramref name="results"/>.</summary>
    public static void Push(IntPtr L, int results, string chunk, string name)
    {
        PushString(L, name);
        if (lua_rawget(L, results) == TNil) throw new InvalidOperationException(chunk + " gives no '" + name + "'");
    }

    /// <summary>A registry reference to the result named <paramref name="name"/> of the results table at <paramref name="results"/>.</summary>
    public static int Ref(IntPtr L, int results, string chunk, string name)
    {
        Push(L, results, chunk, name);
        return luaL_ref(L, RegistryIndex);
    }
}
