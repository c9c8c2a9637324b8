/*
 * Declares the native Lua functions and constants that the binding uses, with small helpers on top
 * for popping, absolute indexes, protected calls, strings and chunk loading. Every call takes a
 * Lua state and works on that state's stack, so the caller has to keep pushes and pops balanced
 * and reserve slots with lua_checkstack before pushing many values. Text crosses as UTF-8 with an
 * explicit length, through ToStr on the way in and PushString on the way out.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// The few Lua 5.4 C API calls the binding makes, straight into the native library that KeraLua ships.
/// None of them raises a Lua error (apart from running out of memory), so none can unwind through a managed frame.
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index rather than a stack slot. Lua 5.4 derives it as -1000000 - 1000 from its
    /// stack limit, so it has to match the loaded native library.
    /// </summary>
    public const int RegistryIndex = -1001000;
    public const long RidxGlobals = 2;
    public const int MultRet = -1;

    /// <summary>
    /// The order matters: none is -1 and nil is 0, so callers test "absent or nil" with a single
    /// comparison, type &lt;= TNil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int StatusOk = 0;
    public const int GcCollect = 2, GcStep = 5;

    /// <summary>
    /// Upvalues lie below the registry index: upvalue 1 is -1001001. AbsIndex therefore leaves them
    /// unchanged.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib)] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib)] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
    [DllImport(Lib)] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_copy(IntPtr L, int fromidx, int toidx);

    [DllImport(Lib)] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib)] public static extern IntPtr lua_typename(IntPtr L, int tp);
    [DllImport(Lib)] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib)] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib)] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib)] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Turns a number into a string in its own stack slot, which would upset lua_next if done to
    /// the key of a traversal. The bytes belong to Lua, so copy them while the value is still on
    /// the stack.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib)] public static extern nuint lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib)] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    [DllImport(Lib)] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib)] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib)] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib)] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [DllImport(Lib)] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern int lua_rawgetp(IntPtr L, int idx, void* p);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, void* p);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib)] public static extern int lua_getmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key with its value; at the end it returns 0 and pushes
    /// nothing. Start with nil, and keep the key on top between calls.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);

    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);
    /// <summary>
    /// Pops the top value and stores it in table t under the returned number, which keeps it from
    /// being collected until luaL_unref releases that number.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int reference);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int arg);

    /// <summary>
    /// A negative index given to lua_settop names the new top: n = 1 gives -2, so the second value
    /// from the top becomes the last one.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Fixes a relative index before further pushes shift it: with five values on the stack, -1
    /// becomes 5 + (-1) + 1 = 5. Positive indexes and pseudo-indexes come back as they are.
    /// </summary>
    public static int AbsIndex(IntPtr L, int idx) => idx > 0 || idx <= RegistryIndex ? idx : lua_gettop(L) + idx + 1;

    public static int PCall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    /// <summary>The string (or number, as text) at <paramref name="idx"/>; null for any other value.</summary>
    public static string? ToStr(IntPtr L, int idx)
    {
        // The length comes from Lua and not from a search for a zero byte, so strings with
        // embedded zeros arrive whole. Bytes that are not valid UTF-8 decode to replacement
        // characters.
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static void PushString(IntPtr L, string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        // The bound is the worst case, 3 * (length + 1) bytes, so up to 169 characters (510 bytes)
        // use the stack and longer strings a pooled array. s must not be null; PushNullableString
        // handles that case.
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            // The rented array can be larger than asked for, so n, and not the array's length, is
            // passed. Lua copies the bytes, which lets the array go back to the pool straight
            // afterwards.
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static string TypeName(IntPtr L, int idx)
        => Marshal.PtrToStringUTF8(lua_typename(L, lua_type(L, idx))) ?? "no value";

    /// <summary>Loads a chunk; on failure the error message is left on the stack.</summary>
    public static int Load(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        byte[] name = NulTerminated(chunkName);
        byte[] m = NulTerminated(mode);
        fixed (byte* pc = chunk)
        fixed (byte* pn = name)
        fixed (byte* pm = m)
            return luaL_loadbufferx(L, pc, (nuint)chunk.Length, pn, pm);
    }

    private static byte[] NulTerminated(string s)
    {
        // The extra byte stays zero from allocation and ends the C string.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
