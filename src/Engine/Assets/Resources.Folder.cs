namespace Engine.Assets;

/// <summary>
/// Loads from the package's resources folder (<see cref="Application.ResourcesPath"/>). An asset is named by its
/// path below the folder without its extension ("ui/Panel" for "Resources/ui/Panel.template"), ignoring case; the
/// extension says what the file holds, as in the bundles. An asset loaded twice is the same object until it is
/// released. Main thread only.
/// </summary>
public static partial class Resources
{
    private static IReadOnlyDictionary<string, string> Kinds => AssetKind.ByExtension;

    private const string SceneExtension = AssetKind.SceneExtension;

    /// <summary>What was loaded from each file, by the file's full path.</summary>
    private static readonly Dictionary<string, FolderAsset> s_loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// The asset of that path as <paramref name="type"/>: an image loads as a texture or as a sprite over it, a
    /// template as its root object (outside any scene) or as a component of the root; <see cref="EngineObject"/>
    /// takes any asset. When files of several extensions share the path, the first that fits the type is taken.
    /// Null when the folder has no such asset.
    /// </summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var file in FindFiles(path, Kinds.Keys))
        {
            var kind = Kinds[Path.GetExtension(file.FullPath).ToLowerInvariant()];
            if (!Fits(kind, type)) continue;
            if (!s_loaded.TryGetValue(file.FullPath, out var asset))
            {
                asset = new FolderAsset(file.FullPath, file.ResourcePath, kind);
                s_loaded.Add(file.FullPath, asset);
            }
            return Load(asset, type);
        }
        return null;
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Loads an asset over the next frame; reading the request's asset earlier loads it at once.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return new ResourceRequest(path, type);
    }

    /// <summary>How documents of the folder find the assets they name: by their path in the folder.</summary>
    internal static EngineObject? ResolveInFolder(string path, Type type) => Load(path, type);

    /// <summary>
    /// The scene document of that path below the folder without ".scene" ("scenes/Level"), or of that name
    /// anywhere in the folder ("Level"), ignoring case; null when there is none.
    /// </summary>
    internal static (string FullPath, string ResourcePath)? FindSceneFile(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        foreach (var file in FindFiles(nameOrPath, [SceneExtension])) return (file.FullPath, file.ResourcePath);
        if (nameOrPath.Contains('/') || nameOrPath.Contains('\\') || !IsPlainName(nameOrPath)) return null;
        var root = Application.ResourcesPath;
        if (!Directory.Exists(root)) return null;
        try
        {
            var match = Directory.EnumerateFiles(root, "*" + SceneExtension, SearchOption.AllDirectories)
                .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), nameOrPath, StringComparison.OrdinalIgnoreCase)
                    && string.Equals(Path.GetExtension(f), SceneExtension, StringComparison.OrdinalIgnoreCase))
                .Select(f => (FullPath: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
                .OrderBy(f => f.Relative, StringComparer.Ordinal)
                .FirstOrDefault();
            if (match.FullPath is null) return null;
            return (match.FullPath, match.Relative[..^SceneExtension.Length]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Every hold of the open bundles and of the resources folder, for the release of unused assets.</summary>
    private static IEnumerable<AssetSlot> AllSlots()
    {
        foreach (var slot in AssetBundle.AllSlots()) yield return slot;
        foreach (var asset in s_loaded.Values)
        {
            yield return asset.Main;
            yield return asset.Sprite;
        }
    }

    private static bool Fits(string kind, Type type)
    {
        var main = AssetKind.MainType(kind);
        if (kind == AssetKind.Texture && type.IsAssignableFrom(typeof(Sprite))) return true;
        if (kind == AssetKind.Template && typeof(Component).IsAssignableFrom(type)) return true;
        if (kind == AssetKind.DataAsset && typeof(DataAsset).IsAssignableFrom(type)) return true;
        return type.IsAssignableFrom(main);
    }

    private static EngineObject? Load(FolderAsset asset, Type type)
    {
        if (asset.Kind == AssetKind.Texture && !type.IsAssignableFrom(typeof(Texture2D)))
        {
            if (asset.Sprite.Get() is { } sprite) return sprite;
            if (LoadMain(asset) is not Texture2D texture) return null;
            var created = Sprite.Create(texture);
            asset.Sprite.Set(created);
            return created;
        }
        if (asset.Kind == AssetKind.Template && typeof(Component).IsAssignableFrom(type))
            return (LoadMain(asset) as SceneObject)?.GetComponent(type);
        var main = LoadMain(asset);
        return main is null || type.IsInstanceOfType(main) ? main : null;
    }

    private static EngineObject? LoadMain(FolderAsset asset)
    {
        if (asset.Main.Get() is { } loaded) return loaded;
        if (asset.Loading)
        {
            EngineLog.OwnError($"Asset '{asset.ResourcePath}' refers to itself while it loads.");
            return null;
        }
        asset.Loading = true;
        try
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(asset.FullPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.OwnError($"Resource '{asset.ResourcePath}' cannot be read: {ex.Message}");
                return null;
            }
            var fileName = asset.ResourcePath + Path.GetExtension(asset.FullPath);
            EngineObject? obj;
            if (asset.Kind == AssetKind.Texture)
            {
                if (!PngDecoder.TryDecode(bytes, out var width, out var height, out var rgba, out var error))
                {
                    EngineLog.OwnError($"Texture '{fileName}' cannot be read: {error}");
                    return null;
                }
                obj = new Texture2D(Path.GetFileNameWithoutExtension(asset.FullPath), width, height, rgba) { SpriteImport = ReadSpriteSettings(asset.FullPath) };
            }
            else
            {
                obj = AssetDecoder.Decode(asset.Kind, fileName, bytes, ResolveInFolder);
            }
            asset.Main.Set(obj);
            return obj;
        }
        finally
        {
            asset.Loading = false;
        }
    }

    /// <summary>The sprite settings file beside an image; null when there is none or it cannot be read (logged).</summary>
    private static SpriteImport? ReadSpriteSettings(string imagePath)
    {
        var path = imagePath + AssetKind.SpriteSettingsExtension;
        if (!File.Exists(path)) return null;
        try
        {
            return AssetDecoder.ReadSpriteSettings(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException or InvalidOperationException)
        {
            EngineLog.OwnError($"Sprite settings '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The files below the folder that a path names, with one of the extensions: the path's folders and its last
    /// segment matched ignoring case (a same-case match first), then the files in ordinal order. A path that would
    /// leave the folder names nothing.
    /// </summary>
    private static IEnumerable<(string FullPath, string ResourcePath)> FindFiles(string? path, IEnumerable<string> extensions)
    {
        if (string.IsNullOrEmpty(path)) return [];
        var segments = path.Replace('\\', '/').Split('/');
        if (!segments.All(IsPlainName)) return [];
        var folder = Application.ResourcesPath;
        var found = new List<(string, string)>();
        try
        {
            for (var i = 0; i < segments.Length - 1; i++)
            {
                var next = Child(folder, segments[i]);
                if (next is null) return [];
                folder = next;
            }
            if (!Directory.Exists(folder)) return [];
            var name = segments[^1];
            var known = extensions as ICollection<string> ?? extensions.ToList();
            var files = Directory.EnumerateFiles(folder)
                .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.OrdinalIgnoreCase)
                    && known.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .OrderBy(f => Path.GetFileNameWithoutExtension(f) == name ? 0 : 1)
                .ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal);
            var relativeFolder = Path.GetRelativePath(Application.ResourcesPath, folder).Replace('\\', '/');
            foreach (var f in files)
            {
                var stem = Path.GetFileNameWithoutExtension(f);
                found.Add((f, relativeFolder == "." ? stem : relativeFolder + "/" + stem));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        return found;
    }

    /// <summary>The sub-folder of that name, ignoring case (the same spelling first); null when there is none.</summary>
    private static string? Child(string folder, string name)
    {
        var exact = Path.Combine(folder, name);
        if (Directory.Exists(exact)) return exact;
        if (!Directory.Exists(folder)) return null;
        return Directory.EnumerateDirectories(folder)
            .Where(d => string.Equals(Path.GetFileName(d), name, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>A segment that names a file or folder in place: not empty, no "." or "..", no wildcards, no drive.</summary>
    private static bool IsPlainName(string segment)
        => segment.Length > 0 && segment != "." && segment != ".." && segment.IndexOfAny(['*', '?', ':']) < 0;

    /// <summary>One file of the folder and the objects loaded from it.</summary>
    private sealed class FolderAsset(string fullPath, string resourcePath, string kind)
    {
        public string FullPath { get; } = fullPath;
        public string ResourcePath { get; } = resourcePath;
        public string Kind { get; } = kind;
        public AssetSlot Main { get; } = new();
        public AssetSlot Sprite { get; } = new();
        public bool Loading { get; set; }
    }

    internal static void ResetForTests() => s_loaded.Clear();
}
