/*
 * Bridges calls from Lua into the host binding through static methods whose addresses are handed
 * to Lua as C functions. Except for the traceback handler, an entry point first recovers its
 * managed target (a method group, accessor, collection shape or the environment) from the
 * closure's upvalue, then lets that target read the arguments from the Lua stack and push the
 * results. The returned int tells Lua how many values on top of the stack are results. Most entry
 * points pass exceptions to one shared failure path, while finalizing, string conversion, equality
 * and traceback handle theirs locally, each with its own fallback.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The C functions Lua calls. None lets an exception out or raises a Lua error: a failure is returned as the
/// error marker and a message, which the Lua half raises (see <see cref="LuaPrelude"/>).
/// </summary>
internal static unsafe class LuaCallbacks
{
    /// <summary>
    /// Reads upvalue 1 as the address of a GCHandle and casts its target. The handle must outlive
    /// the closure: LuaEnv frees its pinned handles only after closing the Lua state, because
    /// closing can still run finalizers that come through here.
    /// </summary>
    private static T Upvalue<T>(IntPtr L) where T : class
        => (T)GCHandle.FromIntPtr((IntPtr)lua_touserdata(L, UpvalueIndex(1))).Target!;

    /// <summary>
    /// Turns an exception into two results, the marker and a message. The env is null when the
    /// upvalue lookup itself failed, and then nothing is recorded on it.
    /// </summary>
    private static int Fail(IntPtr L, LuaEnv? env, Exception ex, string? member = null)
    {
        try
        {
            // The guarded case must come first, or the plain argument case would take every
            // argument error and lose the member name. With argument 2, member 'Move' and message
            // "number expected", the text is "bad argument #2 to 'Move' (number expected)".
            // Unexpected exceptions get their type name in front.
            string message = ex switch
            {
                LuaArgumentError a when member is not null => $"bad argument #{a.Argument} to '{member}' ({a.Message})",
                LuaArgumentError a => a.Message,
                LuaBindingError or ScriptException => ex.Message,
                _ => $"{ex.GetType().Name}: {ex.Message}",
            };
            // LuaEnv.ErrorAndReset later takes this as the inner exception, but only if the final
            // message still contains this exception's message. Argument and binding errors are
            // left out, as they come from the binding and not from a host member.
            if (env is not null && ex is not LuaArgumentError and not LuaBindingError) env.LastHostException = ex;
            // Drops the arguments and anything half pushed, so the marker is the first of the two
            // results.
            lua_settop(L, 0);
            lua_pushlightuserdata(L, LuaBinder.ErrorMarker);
            PushString(L, message);
            return 2;
        }
        catch
        {
            // Building the message can itself throw, for instance from an overridden Message
            // property. Nil takes the text's place, so the marker still reports a failure and the
            // result count stays 2.
            lua_settop(L, 0);
            lua_pushlightuserdata(L, LuaBinder.ErrorMarker);
            lua_pushnil(L);
            return 2;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CallGroup(IntPtr L)
    {
        // Declared outside the try so the catch can name the member; it stays null if the upvalue
        // lookup throws.
        MethodGroup? group = null;
        try
        {
            group = Upvalue<MethodGroup>(L);
            return group.Call(L);
        }
        catch (Exception ex)
        {
            return Fail(L, group?.Env, ex, group?.Name);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CallEvent(IntPtr L)
    {
        EventMember? member = null;
        try
        {
            member = Upvalue<EventMember>(L);
            return member.Call(L);
        }
        catch (Exception ex)
        {
            return Fail(L, member?.Env, ex, member?.Name);
        }
    }

    // ---------- collections: (collection, key[, value]) ----------

    private static object Collection(CollectionShape shape, IntPtr L)
        => LuaValues.HostObject(shape.Env, L, 1) ?? throw new LuaBindingError("a host collection expected");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int GetItem(IntPtr L)
    {
        CollectionShape? shape = null;
        try
        {
            shape = Upvalue<CollectionShape>(L);
            // The key is at stack index 2. Get has to leave exactly one value on top, since the
            // count returned below is fixed.
            shape.Get(L, Collection(shape, L), 2);
            return 1;
        }
        catch (Exception ex)
        {
            return Fail(L, shape?.Env, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int SetItem(IntPtr L)
    {
        CollectionShape? shape = null;
        try
        {
            shape = Upvalue<CollectionShape>(L);
            // Key at index 2, new value at index 3; the assignment gives Lua no results.
            shape.Set(L, Collection(shape, L), 2, 3);
            return 0;
        }
        catch (Exception ex)
        {
            return Fail(L, shape?.Env, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CountItems(IntPtr L)
    {
        CollectionShape? shape = null;
        try
        {
            shape = Upvalue<CollectionShape>(L);
            lua_pushinteger(L, shape.Count(Collection(shape, L)));
            return 1;
        }
        catch (Exception ex)
        {
            return Fail(L, shape?.Env, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int NewCursor(IntPtr L)
    {
        CollectionShape? shape = null;
        try
        {
            shape = Upvalue<CollectionShape>(L);
            var cursor = shape.Cursor(Collection(shape, L));
            // The loop's position lives in this cursor object, which Lua holds as userdata and
            // passes back to StepCursor as argument 1.
            shape.Env.Binder.PushUserdata(L, cursor);
            return 1;
        }
        catch (Exception ex)
        {
            return Fail(L, shape?.Env, ex);
        }
    }

    /// <summary>(cursor) → (key, element) | nothing at the end.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int StepCursor(IntPtr L)
    {
        // The upvalue here is the environment and not a collection shape, because one step closure
        // is registered for the whole environment and the cursor arrives as an argument.
        LuaEnv? env = null;
        try
        {
            env = Upvalue<LuaEnv>(L);
            var cursor = LuaValues.HostObject(env, L, 1) as PairsCursor ?? throw new LuaBindingError("a pairs loop of a host collection expected");
            return cursor.Step(L);
        }
        catch (Exception ex)
        {
            return Fail(L, env, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int GetMember(IntPtr L)
    {
        Accessor? a = null;
        try
        {
            a = Upvalue<Accessor>(L);
            return a.Get(L, a.Self(L, 1));
        }
        catch (Exception ex)
        {
            return Fail(L, a?.Env, ex, a?.Member.Name);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int SetMember(IntPtr L)
    {
        Accessor? a = null;
        try
        {
            a = Upvalue<Accessor>(L);
            // Index 1 holds the instance, so the value is at index 2.
            a.Set(L, 2, a.Self(L, 1));
            return 0;
        }
        catch (Exception ex)
        {
            return Fail(L, a?.Env, ex, a?.Member.Name);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int GetStatic(IntPtr L)
    {
        Accessor? a = null;
        try
        {
            a = Upvalue<Accessor>(L);
            return a.Get(L, null);
        }
        catch (Exception ex)
        {
            return Fail(L, a?.Env, ex, a?.Member.Name);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int SetStatic(IntPtr L)
    {
        Accessor? a = null;
        try
        {
            a = Upvalue<Accessor>(L);
            // With no instance passed, the value moves down to index 1 and the target is null.
            a.Set(L, 1, null);
            return 0;
        }
        catch (Exception ex)
        {
            return Fail(L, a?.Env, ex, a?.Member.Name);
        }
    }

    /// <summary>
    /// Managed code cannot call an UnmanagedCallersOnly method, so this and the five entry points
    /// after it share their body through the ordinary method Resolve. The number passed must match
    /// its switch.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ResolveMember(IntPtr L) => Resolve(L, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ResolveSetter(IntPtr L) => Resolve(L, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ResolveStatic(IntPtr L) => Resolve(L, 2);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ResolveStaticSetter(IntPtr L) => Resolve(L, 3);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ResolveConstructor(IntPtr L) => Resolve(L, 4);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ResolveName(IntPtr L) => Resolve(L, 5);

    /// <summary>
    /// Picks the binder method by number, 0 to 4 as listed; 5, and any other value, goes to
    /// ResolveName. The binder method's own result count is passed on to Lua.
    /// </summary>
    private static int Resolve(IntPtr L, int which)
    {
        LuaEnv? env = null;
        try
        {
            env = Upvalue<LuaEnv>(L);
            var binder = env.Binder;
            return which switch
            {
                0 => binder.ResolveMember(L),
                1 => binder.ResolveSetter(L),
                2 => binder.ResolveStatic(L),
                3 => binder.ResolveStaticSetter(L),
                4 => binder.ResolveConstructor(L),
                _ => binder.ResolveName(L),
            };
        }
        catch (Exception ex)
        {
            return Fail(L, env, ex);
        }
    }

    /// <summary>(name) → (loader, chunk name) | message | nothing (a refused name: the file searcher says so).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int SearchHost(IntPtr L)
    {
        LuaEnv? env = null;
        try
        {
            env = Upvalue<LuaEnv>(L);
            return env.SearchHostLoaders(L);
        }
        catch (Exception ex)
        {
            // A loader that throws and a chunk that does not load both end here. The second
            // arrives as a LuaBindingError, so it is not kept as the last host exception.
            return Fail(L, env, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CollectObject(IntPtr L)
    {
        try
        {
            // A host object's block is 8 bytes, two ints: the marker and the object's id in the
            // store. The length is checked before the block is read, so shorter userdata is not
            // read past its end.
            if (lua_rawlen(L, 1) == 8)
            {
                int* block = (int*)lua_touserdata(L, 1);
                if (block != null && block[0] == LuaValues.Magic)
                {
                    Upvalue<LuaEnv>(L).Objects.Free(block[1]);
                    // Clears the marker so that finalizing the same block again does not free the
                    // id a second time.
                    block[0] = 0;
                }
            }
        }
        catch
        {
            // A finalizer has no one to report to.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ObjectToString(IntPtr L)
    {
        try
        {
            var obj = LuaValues.HostObject(Upvalue<LuaEnv>(L), L, 1);
            string text;
            try
            {
                // A missing object and a ToString that returns null both give "null". If ToString
                // throws, the type name is used; the object cannot be null there, since the null
                // case calls nothing.
                text = obj?.ToString() ?? "null";
            }
            catch
            {
                text = obj!.GetType().Name;
            }
            PushString(L, text);
        }
        catch
        {
            // Keeps the promised single result on the stack when no text could be pushed.
            lua_pushnil(L);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ObjectEquals(IntPtr L)
    {
        bool equal = false;
        try
        {
            var env = Upvalue<LuaEnv>(L);
            var a = LuaValues.HostObject(env, L, 1);
            var b = LuaValues.HostObject(env, L, 2);
            // The left operand's Equals decides. A left side that is not a host object gives
            // false, even when the right side is not one either.
            equal = a is not null && a.Equals(b);
        }
        catch
        {
            // Objects whose Equals throws are not equal.
        }
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    /// <summary>Message handler of every call from C#: adds the Lua stack traceback to the message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Traceback(IntPtr L)
    {
        // Registered with no upvalues, so it must work from the stack alone and cannot use
        // Upvalue.
        try
        {
            // Replaces a non-string error object in slot 1 with a description, because the
            // traceback call needs a string. Numbers count as non-strings too, so error(42) is
            // described by its type. The copy and pop leave the stack height unchanged.
            if (lua_type(L, 1) != TString)
            {
                PushString(L, lua_type(L, 1) <= TNil ? "(error object is nil)" : $"(error object is a {TypeName(L, 1)} value)");
                lua_copy(L, -1, 1);
                Pop(L, 1);
            }
            // Level 1 starts the trace at the function that raised the error, leaving out this
            // handler at level 0.
            luaL_traceback(L, L, lua_tolstring(L, 1, null), 1);
        }
        catch
        {
            // Falls back to whatever is in slot 1, so the caller still receives one error value.
            lua_pushvalue(L, 1);
        }
        return 1;
    }
}
