using System.Collections.ObjectModel;
using Engine;

namespace REzivod.Base;

/// <summary>Folder names, module search roots and script-bundle paths of the Lua host; the paths are taken when the class is first used.</summary>
public static class LuaConst
{
    private static readonly char Sep = Path.DirectorySeparatorChar;

    /// <summary>Module search roots below <see cref="LuaDir"/>, in search order; "" is the folder itself.</summary>
    public static readonly ReadOnlyCollection<string> LuaSearchRoots =
        Array.AsReadOnly(new[] { "logic", "engine", "third", "common", "", "engine" + Sep + "Lib" });

    public static readonly string LuaBundlePath = "Lua" + Sep + "scripts";
    public static readonly string LuaBundlePath32 = "Lua" + Sep + "scripts32";
    public const string OSDir = "Android";

    public const bool LuaByteMode = true;
    public const bool LuaBundleMode = true;

    /// <summary>The script bundles are enciphered; the loader hands their bytes on as they are.</summary>
    public const bool BundleEncyptMode = true;

    public const string LuaEntranceScript = "main";
    public const string LuaInitFuncName = "game_init";
    public const string LuaStartFuncName = "game_start";
    public const string LuaTickFuncName = "game_tick";
    public const string LuaDisposeFuncName = "game_dispose";
    public const string LuaGuiEventFuncName = "on_gui_event";

    static LuaConst() => SetPaths();

    /// <summary>The folder "Lua" of the streaming assets.</summary>
    public static string LuaDir { get; private set; } = "";

    /// <summary>The script bundle of this process's pointer size, in the streaming assets.</summary>
    public static string LuaBundlePathRuntime { get; private set; } = "";

    public static ReadOnlyCollection<string> res_paths { get; private set; } = Array.AsReadOnly(Array.Empty<string>());

    public static string LuaResDir { get; private set; } = "";

    private static void SetPaths()
    {
        LuaDir = Path.Combine(Application.StreamingAssetsPath, "Lua");
        LuaBundlePathRuntime = Path.Combine(Application.StreamingAssetsPath, Environment.Is64BitProcess ? LuaBundlePath : LuaBundlePath32);
        var paths = new[] { Application.PersistentDataPath, OSDir, "Lua" };
        res_paths = Array.AsReadOnly(paths);
        LuaResDir = Path.Combine(paths);
    }

    /// <summary>Takes the paths again from the application's current folders.</summary>
    internal static void ResetForTests() => SetPaths();
}
