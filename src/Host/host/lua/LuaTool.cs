using Engine;
using Engine.Lua;

namespace REzivod.Base;

/// <summary>The host's one Lua environment, created on first use with <see cref="RawLuaLoader.Load"/> as its module loader. Main thread only.</summary>
public sealed class LuaTool
{
    private const string ChunkName = "chunk";

    private static LuaTool? s_instance;
    private static readonly List<Type> s_scriptTypes = new();

    private LuaEnv? luaEnv;

    private LuaTool()
    {
    }

    public static LuaTool Instance => s_instance ??= new LuaTool();

    /// <summary>
    /// Makes <paramref name="type"/> reachable by scripts as <c>CS.</c> + its full name in the environment created
    /// from now on: for types of assemblies the host does not reference, which the App wires in.
    /// </summary>
    public static void ExposeToScripts(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!s_scriptTypes.Contains(type)) s_scriptTypes.Add(type);
    }

    /// <summary>The environment, created on the first call.</summary>
    public LuaEnv GetEnv()
    {
        if (luaEnv != null) return luaEnv;
        // Modules come only through the host's loader, which applies the letter-case check: Lua's own file
        // searcher gets no folders at all (on a case-blind disk it would otherwise bypass that check).
        var env = new LuaEnv(new LuaEnvOptions { SearchRoots = Array.Empty<string>() });
        try
        {
            ExposeHostClasses(env);
            env.AddLoader(RawLuaLoader.Load);
        }
        catch
        {
            env.Dispose();
            throw;
        }
        luaEnv = env;
        return env;
    }

    public void StartGame() => DoStartGame(0);

    /// <summary>Runs the game's entry; false when the scripts asked for a restart with <c>g_restart_lua</c>. A script failure reaches the caller.</summary>
    public bool DoStartGame(int count)
    {
        var env = GetEnv();
        env.Run("require('main').game_start()", ChunkName);
        return !env.Global<bool>("g_restart_lua");
    }

    public void DoString(string text)
    {
        luaEnv?.Run(text, ChunkName);
    }

    public void ClearDelegatesToLua()
    {
        luaEnv?.Run("require('utils.common_utils').clear_delegates_to_lua()", ChunkName);
    }

    /// <summary>Lets the scripts report the functions the host still holds, then closes the environment.</summary>
    public void DisposeEnv()
    {
        Log.Debug("debug: ---------- dispose lua env ----------");
        var env = luaEnv;
        if (env == null) return;
        luaEnv = null;
        try
        {
            env.Run("require('utils.common_utils').print_func_ref_by_host()", ChunkName);
        }
        finally
        {
            env.Dispose();
        }
    }

    public void Reload()
    {
    }

    public void ReloadOne(string module)
    {
    }

    /// <summary>The engine's and the host's public classes, reached by scripts as <c>CS.</c> + their full names; this class stays out of reach.</summary>
    private static void ExposeHostClasses(LuaEnv env)
    {
        foreach (var type in typeof(EngineObject).Assembly.GetExportedTypes())
        {
            var ns = type.Namespace ?? "";
            if (ns != "Engine" && !ns.StartsWith("Engine.", StringComparison.Ordinal)) continue;
            // The binding itself and the content build tool are not for scripts.
            if (ns is "Engine.Lua" or "Engine.Assets.Building") continue;
            if (IsExposable(type)) env.Expose(type);
        }
        foreach (var type in typeof(LuaTool).Assembly.GetExportedTypes())
        {
            if (type != typeof(LuaTool) && IsExposable(type)) env.Expose(type);
        }
        foreach (var type in s_scriptTypes) env.Expose(type);
    }

    private static bool IsExposable(Type type) => !type.IsNested && !type.ContainsGenericParameters;

    /// <summary>Closes the environment without running scripts and forgets the instance.</summary>
    internal static void ResetForTests()
    {
        s_instance?.luaEnv?.Dispose();
        s_instance = null;
        s_scriptTypes.Clear();
    }
}
