using Core;
using Engine;
using Engine.Assets;

namespace REzivod.Base;

/// <summary>
/// The module loader of the Lua environment: turns a module name as scripts pass it to <c>require</c> ("ui.panel")
/// into the module's bytes, from override files, the script store, the script bundle or the package's files.
/// Main thread only.
/// </summary>
public static class RawLuaLoader
{
    private static readonly char Sep = Path.DirectorySeparatorChar;

    private static List<string>? searchPath;
    private static bool initSearchPath;

    /// <summary>Turns on the letter-case check of <see cref="LoadFileWin"/>.</summary>
    internal static bool caseSensitive = true;

    /// <summary>Override files below "tmp/lua" by dotted module name; only on Android, iPhone and the Windows editor.</summary>
    private static Dictionary<string, string>? discreteFiles;

    /// <summary>The module's bytes, or null when no source holds it.</summary>
    public static byte[]? Load(string name)
    {
        if (!initSearchPath)
        {
            InitSearchPath();
            CollectDiscreteFiles();
        }
        return ResourceManager.IsBundleModeForScript ? LoadFileFromResourceManager(name) : LoadLuaFromFile(name);
    }

    /// <summary>One folder per search root: <see cref="LuaConst.LuaDir"/> joined with the root.</summary>
    internal static List<string> SearchFolders()
        => LuaConst.LuaSearchRoots.Select(root => Path.Combine(LuaConst.LuaDir, root)).ToList();

    public static void InitSearchPath()
    {
        searchPath = SearchFolders();
        initSearchPath = true;
    }

    /// <summary>Indexes the override files below "{persistent data}/tmp/lua", one key per search root that holds a file; a later root wins a key.</summary>
    public static void CollectDiscreteFiles()
    {
        if (Application.Platform is not (PlatformKind.Android or PlatformKind.IPhonePlayer or PlatformKind.WindowsEditor)) return;
        discreteFiles = new Dictionary<string, string>(StringComparer.Ordinal);
        var root = string.Format("{0}/tmp/lua", Application.PersistentDataPath);
        if (!Directory.Exists(root)) return;
        foreach (var r in LuaConst.LuaSearchRoots)
        {
            var d = Path.Combine(root, r);
            if (!Directory.Exists(d)) continue;
            foreach (var file in Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            {
                var key = Path.GetRelativePath(d, file).Replace(".lua", "").Replace('\\', '.').Replace('/', '.');
                discreteFiles[key] = Path.GetFullPath(file);
            }
        }
    }

    /// <summary>An override file, else the first script-store entry of the name under a search root; null without a message.</summary>
    public static byte[]? LoadFileFromResourceManager(string name)
    {
        if (IsRefused(name)) return null;
        if (discreteFiles != null && discreteFiles.TryGetValue(name, out var file)) return File.ReadAllBytes(file);
        foreach (var root in LuaConst.LuaSearchRoots)
        {
            var entry = Path.Combine(root, name).Replace('\\', '.').Replace('/', '.');
            var bytes = ResourceManager.Inst.LoadFileInScriptFolder(entry);
            if (bytes != null) return bytes;
        }
        return null;
    }

    /// <summary>The platform's file loader.</summary>
    public static byte[]? LoadLuaFromFile(string name)
    {
        var platform = Application.Platform;
        switch (platform)
        {
            case PlatformKind.OSXEditor:
                return LoadFileOSX(name);
            case PlatformKind.WindowsEditor:
                return ResourceManager.IsBundleModeForScript ? LoadFileFromResourceManager(name) : LoadFileWin(name);
            case PlatformKind.WindowsPlayer:
                return LoadFileWin(name);
            case PlatformKind.IPhonePlayer:
                return LoadFileIOS(name);
            case PlatformKind.Android:
                return LoadFileAndroid(name);
            default:
                Log.Debug("Cannot find loader " + platform + " for file " + name);
                return null;
        }
    }

    /// <summary>The script bundle of the streaming assets, then the package's files under each search root.</summary>
    public static byte[]? LoadFileAndroid(string name)
        => LoadFromBundleOrPackage(name, entry => Path.Combine(entry, name.Replace('.', Sep) + ".lua"));

    /// <summary>As <see cref="LoadFileAndroid"/>, with "file://" addresses of the package's files.</summary>
    public static byte[]? LoadFileIOS(string name)
        => LoadFromBundleOrPackage(name, entry => "file://" + entry + "/" + name.Replace('.', '/') + ".lua");

    /// <summary>An override file, else the plain file under the first search root that holds it, checking its letter case.</summary>
    public static byte[]? LoadFileWin(string name)
    {
        var folders = searchPath ?? SearchFolders();
        var rel = name.Replace('.', Sep) + ".lua";
        var path = "";
        if (IsRefused(name))
        {
            if (folders.Count > 0) path = Path.Join(folders[^1], rel);
            Log.Error("Lua file not exist! file:" + path);
            return null;
        }
        if (discreteFiles != null && discreteFiles.TryGetValue(name, out var file)) return File.ReadAllBytes(file);

        var parts = rel.Split(new[] { Sep, '/' });
        foreach (var entry in folders)
        {
            path = Path.Combine(entry, rel);
            // The root is found as Windows finds it; only the module name's own parts are checked for letter case.
            var root = FolderIgnoringCase(entry);
            if (root == null) continue;
            var found = FindIgnoringCase(root, parts, 0);
            if (found == null) continue;
            if (!caseSensitive) return File.ReadAllBytes(found);
            return CheckLetterCase(entry, root, parts, path) is { } exact ? File.ReadAllBytes(exact) : null;
        }
        Log.Error("Lua file not exist! file:" + path);
        return null;
    }

    public static byte[]? LoadFileOSX(string name) => LoadFileWin(name);

    private static byte[]? LoadFromBundleOrPackage(string name, Func<string, string> address)
    {
        var folders = searchPath ?? SearchFolders();
        var refused = IsRefused(name);
        if (!refused)
        {
            var asset = BundleHelper.Instance.GetAssetFromBundle<TextAsset>(LuaConst.LuaBundlePathRuntime, name);
            if (asset != null)
            {
                Log.Debug("found lua asset: " + name);
                return asset.Bytes;
            }
        }
        Log.Debug("lua asset not found ! " + name);
        var url = "";
        foreach (var entry in folders)
        {
            url = address(entry);
            if (refused || !IsBelow(LocalPath(url), entry)) continue;
            var bytes = RequestPackageFile(url);
            if (bytes is { Length: > 0 }) return bytes;
        }
        Log.Error("***************** Lua file not exist! file:" + url);
        return null;
    }

    /// <summary>
    /// Reads a file of the application package by path or "file://" address, blocking until it is read, as the
    /// engine's request for packaged files does; null when the request fails.
    /// </summary>
    private static byte[]? RequestPackageFile(string url)
    {
        var path = LocalPath(url);
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Walks the folders of <paramref name="parts"/> below <paramref name="root"/> (the search folder
    /// <paramref name="entry"/> as found on disk), preferring the exact spelling at each step; the file when every
    /// name on disk matches exactly, else null after the letter-case message.
    /// </summary>
    private static string? CheckLetterCase(string entry, string root, string[] parts, string path)
    {
        var dir = root;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            var actual = FindName(dir, parts[i], directory: true);
            if (actual == null)
            {
                Log.Error("File path is not exists, please check:" + path);
                return null;
            }
            if (!string.Equals(actual, parts[i], StringComparison.Ordinal))
            {
                Log.Error("Directory path is CASE SENSITIVE, please check:" + Path.Combine(entry, string.Join(Sep, parts, 0, i + 1)));
                return null;
            }
            dir = Path.Combine(dir, actual);
        }
        var fileName = FindName(dir, parts[^1], directory: false);
        if (fileName == null)
        {
            Log.Error("File path is not exists, please check:" + path);
            return null;
        }
        if (!string.Equals(fileName, parts[^1], StringComparison.Ordinal))
        {
            Log.Error("File path is CASE SENSITIVE, please check:" + path);
            return null;
        }
        return Path.Combine(dir, fileName);
    }

    /// <summary>The folder <paramref name="path"/> as the Windows file system finds it, letter case ignored; null when there is none.</summary>
    private static string? FolderIgnoringCase(string path)
    {
        if (Directory.Exists(path)) return path;
        var trimmed = Path.TrimEndingDirectorySeparator(path);
        var parent = Path.GetDirectoryName(trimmed);
        if (string.IsNullOrEmpty(parent)) return null;
        var found = FolderIgnoringCase(parent);
        if (found == null) return null;
        var name = FindName(found, Path.GetFileName(trimmed), directory: true);
        return name == null ? null : Path.Combine(found, name);
    }

    /// <summary>The full path of a file that <paramref name="parts"/> name below <paramref name="dir"/> when letter case is ignored; null when none.</summary>
    private static string? FindIgnoringCase(string dir, string[] parts, int index)
    {
        var last = index == parts.Length - 1;
        foreach (var name in NamesIgnoringCase(dir, parts[index], directory: !last))
        {
            var full = Path.Combine(dir, name);
            var found = last ? full : FindIgnoringCase(full, parts, index + 1);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The name on disk of the folder or file <paramref name="name"/> in <paramref name="dir"/>, the exact spelling first.</summary>
    private static string? FindName(string dir, string name, bool directory)
        => NamesIgnoringCase(dir, name, directory).FirstOrDefault();

    private static IEnumerable<string> NamesIgnoringCase(string dir, string name, bool directory)
    {
        if (name.Length == 0 || !Directory.Exists(dir)) return Array.Empty<string>();
        string[] entries;
        try
        {
            entries = directory ? Directory.GetDirectories(dir) : Directory.GetFiles(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
        return entries.Select(Path.GetFileName)
            .Where(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            .OrderBy(n => string.Equals(n, name, StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(n => n, StringComparer.Ordinal)
            .ToList()!;
    }

    private static string LocalPath(string url) => url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;

    /// <summary>
    /// Names that would leave their search root are answered as not found: "..", rooted paths, and a leading "."
    /// (an empty first part, which would root the path).
    /// </summary>
    private static bool IsRefused(string? name)
        => string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || name[0] is '/' or '\\' or '.'
            || name.Contains('\0') || Path.IsPathRooted(name)
            || name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]);

    private static bool IsBelow(string path, string folder)
    {
        var full = Path.GetFullPath(path);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Sep;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    internal static void ResetForTests()
    {
        searchPath = null;
        initSearchPath = false;
        caseSensitive = true;
        discreteFiles = null;
    }
}
