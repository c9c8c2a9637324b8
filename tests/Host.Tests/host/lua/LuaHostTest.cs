/*
 * Isolates each Lua host test in a random temporary folder and undoes the process-wide changes
 * afterwards. The constructor redirects the application's folders, clears the host's statics and
 * makes ResourceManager use Store; Dispose clears the statics again, restores the folders and
 * deletes the tree. Derived tests supply scripts through WritePackage, WriteOverride, Store or
 * BuildScriptBundle, and pick the source with UseScriptBundles.
 */
using Core;
using Engine;
using Engine.Assets.Building;
using REzivod.Base;

namespace Host.Tests.host;

/// <summary>
/// A temporary package and data folder, the Lua host's statics reset, and a script store installed as the
/// resource manager's back-end.
/// </summary>
public abstract class LuaHostTest : HostTest
{
    /// <summary>
    /// Field initializers run before any constructor body, the base class's included, so this is
    /// the folder from before the redirection.
    /// </summary>
    private readonly string _previousContent = Application.ContentPath;
    private readonly string _previousData = Application.PersistentDataPath;

    protected readonly string Root = Path.Combine(Path.GetTempPath(), "lua-host-" + Guid.NewGuid().ToString("N"));
    protected readonly ScriptStore Store = new();

    protected LuaHostTest()
    {
        // Has to come first: LuaDir is derived from the folders set here.
        Application.ConfigureFolders(Path.Combine(Root, "content"), Path.Combine(Root, "data"));
        Directory.CreateDirectory(LuaDir);
        ResetLuaHost();
        ResourceManager.SetBackEndFactoryForTests(_ => Store);
    }

    public override void Dispose()
    {
        ResetLuaHost();
        Application.ConfigureFolders(_previousContent, _previousData);
        // A file still in use leaves the temporary folder behind instead of failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
        base.Dispose();
    }

    private static void ResetLuaHost()
    {
        LuaTool.ResetForTests();
        BundleHelper.ResetForTests();
        RawLuaLoader.ResetForTests();
        LuaConst.ResetForTests();
    }

    protected static string LuaDir => Path.Combine(Application.StreamingAssetsPath, "Lua");

    /// <summary>Path of a module folder below the package's "Lua" folder, "/"-separated in the test.</summary>
    protected static string InLua(string relative) => Path.Combine(LuaDir, relative.Replace('/', Path.DirectorySeparatorChar));

    protected static void WritePackage(string relative, string text) => WriteFile(InLua(relative), text);

    protected static void WriteOverride(string relative, string text)
        => WriteFile(Path.Combine(Application.PersistentDataPath, "tmp", "lua", relative.Replace('/', Path.DirectorySeparatorChar)), text);

    protected static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Builds the script bundle "Lua/scripts" of the package from asset files (name → text).</summary>
    protected void BuildScriptBundle(params (string asset, string text)[] assets)
    {
        var source = Path.Combine(Root, "bundle-source");
        foreach (var (asset, text) in assets) WriteFile(Path.Combine(source, asset), text);
        File.WriteAllText(Path.Combine(source, BundleBuilder.ConfigFileName), """{ "bundles": [ { "name": "scripts", "assets": [ "**" ] } ] }""");
        var result = BundleBuilder.Build(source, LuaDir);
        Assert.True(result.Succeeded, string.Join("; ", result.Errors));
        // Proves that the builder's output lies exactly where the host will look for it.
        Assert.True(File.Exists(LuaConst.LuaBundlePathRuntime));
    }

    protected static void UseScriptBundles(bool scriptBundles)
    {
        // Reading Inst creates the manager before the static flag is set.
        _ = ResourceManager.Inst;
        ResourceManager.IsBundleModeForScript = scriptBundles;
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so it also shows errors logged later.
    /// </summary>
    protected IEnumerable<string> Errors => Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message);

    /// <summary>A back-end whose script store is a dictionary; it records every entry asked for.</summary>
    public sealed class ScriptStore : ResourceManager
    {
        public readonly Dictionary<string, string> Files = new(StringComparer.Ordinal);
        public readonly List<string> Asked = new();

        public override byte[]? LoadFileInScriptFolder(string assetPath)
        {
            // Recorded before the lookup, so misses are listed too. An unknown path gives null, an
            // empty script an empty array.
            Asked.Add(assetPath);
            return Files.TryGetValue(assetPath, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        }
    }
}
