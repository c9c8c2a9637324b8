using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using NLua;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// One Lua 5.4 environment (NLua's state) with the engine's binding of host classes. Main thread only: every
/// member, and every delegate made from a script function, must be used on the thread that created it.
/// </summary>
/// <remarks>
/// Scripts reach exposed host types as <c>CS.Namespace.Type</c> and nothing else of .NET (see docs/lua-binding.md).
/// The same Lua table or function reaches C# as the same wrapper, and the same function converted to one delegate
/// type gives the same delegate, so script values work as keys of dictionaries and schedulers.
/// </remarks>
public sealed unsafe class LuaEnv : IDisposable
{
    internal readonly NLua.Lua Nlua;
    internal readonly IntPtr MainState;
    internal readonly ObjectStore Objects = new();
    internal readonly ScriptValueCache Cache;
    internal readonly LuaBinder Binder;
    internal readonly ValueTypes Values;
    internal readonly TableProxies Proxies;
    /// <summary>Registry references of wrappers the GC collected; freed by <see cref="Tick"/>.</summary>
    internal readonly ConcurrentQueue<int> Releases = new();
    internal readonly IntPtr HandlePointer;
    internal readonly int UserdataCacheRef;
    internal readonly int TypeMetaRef, ClassMetaRef, NamespaceMetaRef;
    private readonly int _tracebackRef, _getPathRef, _setGlobalRef, _clearCachesRef;
    internal readonly int CallMethodRef, GetPropertyRef, SetPropertyRef;

    /// <summary>The last exception a host member threw into Lua; attached to the <see cref="ScriptException"/> it causes.</summary>
    internal Exception? LastHostException;

    private readonly List<GCHandle> _handles = new();
    private readonly List<LuaLoader> _loaders = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private bool _disposed;

    public LuaEnv(LuaEnvOptions? options = null)
    {
        string searchPath = SearchPath(options?.SearchRoots ?? Array.Empty<string>());
        Nlua = new NLua.Lua { UseTraceback = true };
        MainState = Nlua.State.Handle;
        Cache = new ScriptValueCache(this);
        Binder = new LuaBinder(this);
        HandlePointer = GCHandle.ToIntPtr(Pin(this));
        IntPtr L = MainState;

        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.Traceback, 0);
        _tracebackRef = luaL_ref(L, RegistryIndex);

        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        UserdataCacheRef = luaL_ref(L, RegistryIndex);

        const string Chunk = "binding prelude";
        if (Load(L, System.Text.Encoding.UTF8.GetBytes(LuaPrelude.Source), LuaPrelude.ChunkName, "t") != StatusOk)
            throw new InvalidOperationException(Chunk + ": " + ToStr(L, -1));
        PreludeHandshake.Begin(L, 15);
        PreludeHandshake.Pointer(L, "ERR", LuaBinder.ErrorMarker);
        PreludeHandshake.Pointer(L, "K_TYPE", LuaBinder.KeyType);
        PreludeHandshake.Pointer(L, "K_GETTERS", LuaBinder.KeyGetters);
        PreludeHandshake.Pointer(L, "K_SETTERS", LuaBinder.KeySetters);
        PreludeHandshake.Pointer(L, "K_NAME", LuaBinder.KeyName);
        PreludeHandshake.Pointer(L, "K_CTOR", LuaBinder.KeyConstructor);
        PreludeHandshake.Closure(L, "resolveMember", HandlePointer, &LuaCallbacks.ResolveMember);
        PreludeHandshake.Closure(L, "resolveSetter", HandlePointer, &LuaCallbacks.ResolveSetter);
        PreludeHandshake.Closure(L, "resolveStatic", HandlePointer, &LuaCallbacks.ResolveStatic);
        PreludeHandshake.Closure(L, "resolveStaticSetter", HandlePointer, &LuaCallbacks.ResolveStaticSetter);
        PreludeHandshake.Closure(L, "resolveCtor", HandlePointer, &LuaCallbacks.ResolveConstructor);
        PreludeHandshake.Closure(L, "resolveName", HandlePointer, &LuaCallbacks.ResolveName);
        PreludeHandshake.Closure(L, "hostSearch", HandlePointer, &LuaCallbacks.SearchHost);
        PreludeHandshake.Closure(L, "stepCursor", HandlePointer, &LuaCallbacks.StepCursor);
        PushString(L, searchPath);
        PreludeHandshake.Name(L, "searchPath");
        int results = PreludeHandshake.Run(L, Chunk);
        TypeMetaRef = PreludeHandshake.Ref(L, results, Chunk, "typeMeta");
        ClassMetaRef = PreludeHandshake.Ref(L, results, Chunk, "classMeta");
        NamespaceMetaRef = PreludeHandshake.Ref(L, results, Chunk, "nsMeta");
        _getPathRef = PreludeHandshake.Ref(L, results, Chunk, "getPath");
        _setGlobalRef = PreludeHandshake.Ref(L, results, Chunk, "setGlobal");
        _clearCachesRef = PreludeHandshake.Ref(L, results, Chunk, "clearCaches");
        CallMethodRef = PreludeHandshake.Ref(L, results, Chunk, "callMethod");
        GetPropertyRef = PreludeHandshake.Ref(L, results, Chunk, "getProperty");
        SetPropertyRef = PreludeHandshake.Ref(L, results, Chunk, "setProperty");
        Pop(L, 1);
        Values = new ValueTypes(this, L);
        Proxies = new TableProxies(this);
    }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// Adds a module loader that <c>require</c> consults after <c>package.preload</c> and before the file search of
    /// <see cref="LuaEnvOptions.SearchRoots"/>, in the order loaders were added. A loader that throws fails the
    /// <c>require</c>; names with ".." or a rooted path never reach a loader.
    /// </summary>
    public void AddLoader(LuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        CheckUsable();
        _loaders.Add(loader);
    }

    /// <summary>Adds a loader that gives a module's bytes (text or precompiled); its chunk name is "@" + the module name.</summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        AddLoader(name => loader(name) is { } bytes ? new LuaChunk(bytes, "@" + name) : null);
    }

    /// <summary>Runs Lua source text under <paramref name="chunkName"/>; returns its results.</summary>
    public object?[] Run(string text, string chunkName = "chunk")
        => Run(System.Text.Encoding.UTF8.GetBytes(text), chunkName, "t");

    /// <summary>Runs a chunk given as bytes (source text or precompiled) under <paramref name="chunkName"/>; returns its results.</summary>
    public object?[] Run(byte[] chunk, string chunkName) => Run(chunk, chunkName, "bt");

    private object?[] Run(byte[] chunk, string chunkName, string mode)
    {
        CheckUsable();
        IntPtr L = MainState;
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, _tracebackRef);
        if (Load(L, chunk, chunkName, mode) != StatusOk)
        {
            string message = ToStr(L, -1) ?? "cannot load chunk";
            lua_settop(L, top);
            throw new ScriptException(message);
        }
        return CallOnStack(L, top, 0);
    }

    /// <summary>
    /// A global, or a value below one by path ("a.b.c"); the default when any step is missing. Booleans read as Lua
    /// truth (anything but nil and false is true); a Lua function read as a delegate type gives its cached delegate.
    /// </summary>
    public T? Global<T>(string path)
    {
        CheckUsable();
        IntPtr L = MainState;
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, _tracebackRef);
        lua_rawgeti(L, RegistryIndex, _getPathRef);
        PushString(L, path);
        if (PCall(L, 1, 1, top + 1) != StatusOk) throw ErrorAndReset(L, top);
        try
        {
            return LuaValues.Read<T>(this, L, -1);
        }
        catch (LuaArgumentError e)
        {
            throw new InvalidCastException($"'{path}': {e.Message}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void SetGlobal(string name, object? value)
    {
        CheckUsable();
        IntPtr L = MainState;
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, _tracebackRef);
        lua_rawgeti(L, RegistryIndex, _setGlobalRef);
        PushString(L, name);
        LuaValues.PushAny(this, L, value);
        if (PCall(L, 2, 0, top + 1) != StatusOk) throw ErrorAndReset(L, top);
        lua_settop(L, top);
    }

    /// <summary>Calls a script function with boxed arguments; returns all its results.</summary>
    public object?[] Call(LuaFunction function, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(function);
        CheckUsable();
        IntPtr L = MainState;
        int top = lua_gettop(L);
        lua_checkstack(L, args.Length + 4);
        lua_rawgeti(L, RegistryIndex, _tracebackRef);
        LuaValues.PushAny(this, L, function);
        foreach (var a in args) LuaValues.PushAny(this, L, a);
        return CallOnStack(L, top, args.Length);
    }

    /// <summary>The delegate of <typeparamref name="T"/> that calls <paramref name="function"/>; the same instance every time while it lives.</summary>
    public T ToDelegate<T>(LuaFunction function) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(function);
        CheckUsable();
        IntPtr L = MainState;
        LuaValues.PushAny(this, L, function);
        try
        {
            return (T)Cache.GetDelegate(L, -1, typeof(T));
        }
        finally
        {
            Pop(L, 1);
        }
    }

    /// <summary>Makes <paramref name="type"/> reachable as <c>CS.</c> + its full name, with its public members; a static class also lends its extension methods to the types they extend.</summary>
    public void Expose(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckUsable();
        Binder.Expose(type);
    }

    /// <summary>
    /// Exposes every public top-level type of <paramref name="assembly"/> whose namespace is one of
    /// <paramref name="namespaceRoots"/> or lies below one; the root "" stands for the global namespace only.
    /// The binding's own types (this namespace) are left out.
    /// </summary>
    public void Expose(Assembly assembly, params string[] namespaceRoots)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        CheckUsable();
        foreach (var type in assembly.GetExportedTypes())
        {
            if (type.IsNested || type.ContainsGenericParameters || LuaBinder.IsBindingType(type)) continue;
            string ns = type.Namespace ?? "";
            if (namespaceRoots.Any(root => root.Length == 0 ? ns.Length == 0 : ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal)))
                Binder.Expose(type);
        }
    }

    /// <summary>
    /// The per-frame step: frees the references of script values whose C# wrappers and delegates were collected,
    /// forgets their cache entries, and runs one incremental step of Lua's collector.
    /// </summary>
    public void Tick()
    {
        CheckUsable();
        IntPtr L = MainState;
        while (Releases.TryDequeue(out int reference)) luaL_unref(L, RegistryIndex, reference);
        Cache.SweepIfDue();
        lua_gc(L, GcStep, 0);
    }

    /// <summary>
    /// For a component's OnDestroy: lets go of a script function (or table) it held. The function is freed once no
    /// other holder has it; a scheduler that holds the same function keeps a working delegate.
    /// </summary>
    public static void Release<T>(ref T? held) where T : class => held = null;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Nlua.Dispose();
        Cache.Clear();
        foreach (var h in _handles) h.Free();
        _handles.Clear();
    }

    // ---------- for the binding ----------

    internal int ObjectCount => Objects.Count;

    internal GCHandle Pin(object target)
    {
        var handle = GCHandle.Alloc(target);
        _handles.Add(handle);
        return handle;
    }

    internal void ClearMemberCaches()
    {
        if (_clearCachesRef == 0) return;
        IntPtr L = MainState;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _clearCachesRef);
        PCall(L, 0, 0, 0);
        lua_settop(L, top);
    }

    internal void PushDelegate(IntPtr L, Delegate d)
    {
        var script = Cache.ScriptOf(d);
        if (script is not null && script.Function.Env == this) lua_rawgeti(L, RegistryIndex, script.Function.Ref);
        else Binder.PushUserdata(L, d);
    }

    /// <summary>Pushes the message handler and the function; the caller pushes the arguments and calls <see cref="EndCall"/>.</summary>
    internal IntPtr BeginCall(int functionRef, int nargs, out int top)
    {
        CheckUsable();
        IntPtr L = MainState;
        top = lua_gettop(L);
        lua_checkstack(L, nargs + 3);
        lua_rawgeti(L, RegistryIndex, _tracebackRef);
        lua_rawgeti(L, RegistryIndex, functionRef);
        return L;
    }

    /// <summary>Calls; on failure restores the stack and throws. With no results the stack is restored here.</summary>
    internal void EndCall(IntPtr L, int top, int nargs, int nresults)
    {
        if (PCall(L, nargs, nresults, top + 1) != StatusOk) throw ErrorAndReset(L, top);
        if (nresults == 0) lua_settop(L, top);
    }

    internal T TakeResult<T>(IntPtr L, int top)
    {
        try
        {
            return LuaValues.Read<T>(this, L, -1);
        }
        catch (LuaArgumentError e)
        {
            throw new InvalidCastException($"a script function returned {e.Message}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal int SearchHostLoaders(IntPtr L)
    {
        string name = ToStr(L, 1) ?? "";
        if (IsRefusedName(name)) return 0;
        foreach (var loader in _loaders)
        {
            if (loader(name) is not { } chunk) continue;
            if (Load(L, chunk.Bytes, chunk.ChunkName, "bt") != StatusOk)
                throw new LuaBindingError($"error loading module '{name}' from the host loader:\n\t{ToStr(L, -1)}");
            PushString(L, chunk.ChunkName);
            return 2;
        }
        PushString(L, $"no module '{name}' in the host loaders");
        return 1;
    }

    internal static bool IsRefusedName(string name)
        => name.Contains("..", StringComparison.Ordinal) || name.StartsWith('/') || name.StartsWith('\\')
            || name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]);

    private object?[] CallOnStack(IntPtr L, int top, int nargs)
    {
        if (PCall(L, nargs, MultRet, top + 1) != StatusOk) throw ErrorAndReset(L, top);
        try
        {
            int n = lua_gettop(L) - top - 1;
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = LuaValues.ReadAny(this, L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private ScriptException ErrorAndReset(IntPtr L, int top)
    {
        string message = ToStr(L, -1) ?? "(error object is not a string)";
        lua_settop(L, top);
        var inner = LastHostException;
        LastHostException = null;
        return new ScriptException(message, inner is not null && message.Contains(inner.Message, StringComparison.Ordinal) ? inner : null);
    }

    internal void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException("a Lua environment is used only on the thread that created it");
    }

    private static string SearchPath(IReadOnlyList<string> roots)
    {
        var templates = new List<string>();
        foreach (var root in roots)
        {
            if (string.IsNullOrWhiteSpace(root) || root.Contains(';') || root.Contains('?'))
                throw new ArgumentException($"'{root}' cannot be a search root", nameof(roots));
            string full = Path.GetFullPath(root);
            templates.Add(Path.Combine(full, "?.lua"));
            templates.Add(Path.Combine(full, "?", "init.lua"));
        }
        return string.Join(";", templates);
    }
}
