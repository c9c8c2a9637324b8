using System.IO.Compression;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// An open bundle file: a zip archive whose index lists the assets and scenes it holds. Assets are found by their
/// path, their file name or their file name without extension, ignoring case, and load as the type asked for; an
/// asset loaded twice is the same object until it is released. Main thread only.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> s_loaded = new();

    private readonly string _path;
    private Stream? _stream;
    private ZipArchive? _archive;
    private readonly List<BundleEntry> _assets = new();
    private readonly List<BundleEntry> _scenes = new();
    private readonly Dictionary<string, BundleEntry> _assetLookup = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleEntry> _sceneLookup = new(StringComparer.OrdinalIgnoreCase);

    // The lookups hold paths from the open; file names join them at the first look-up that misses a path.
    private bool _namesAdded;

    private AssetBundle(string path, Stream stream, ZipArchive archive, BundleIndex index)
    {
        _path = path;
        _stream = stream;
        _archive = archive;
        Name = string.IsNullOrEmpty(index.name) ? Path.GetFileName(path) : index.name;
        AddEntries(index.assets, _assets, _assetLookup, scene: false);
        AddEntries(index.scenes, _scenes, _sceneLookup, scene: true);
    }

    /// <summary>The bundle file's path as it was opened.</summary>
    public string FilePath => _path;

    public bool IsLoaded => _archive is not null;

    /// <summary>Opens a bundle file now; null (logged) when the file is missing or is no bundle.</summary>
    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, 0);

    /// <summary>Opens a bundle that starts <paramref name="offset"/> bytes into the file.</summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset)
    {
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.OwnError("Unable to open an asset bundle: no path was given.");
            return null;
        }
        Stream? stream = null;
        try
        {
            FileStream file;
            try
            {
                file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.None);
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                // Asked of the open itself, not beforehand: one look at the disk fewer for every bundle that opens.
                EngineLog.OwnError($"Unable to open asset bundle '{path}': the file does not exist.");
                return null;
            }
            stream = file;
            if (offset > (ulong)file.Length) throw new NotABundleException("the offset is past the end of the file");
            if (file.Length - (long)offset <= SmallBundleBytes)
            {
                // A small bundle is read whole: the archive's directory reads then cost no further file access.
                var bytes = new byte[file.Length - (long)offset];
                file.Position = (long)offset;
                file.ReadExactly(bytes);
                file.Dispose();
                stream = new MemoryStream(bytes, writable: false);
            }
            else if (offset > 0)
            {
                stream = new OffsetStream(file, (long)offset);
            }
            var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            var indexEntry = archive.GetEntry(BundleIndex.EntryName) ?? throw new NotABundleException("it has no bundle index");
            BundleIndex? index;
            using (var s = indexEntry.Open()) index = BundleIndex.Parse(s, indexEntry.Length);
            if (index is null || index.format != BundleIndex.CurrentFormat)
                throw new NotABundleException($"its index is of format {index?.format}, not {BundleIndex.CurrentFormat}");
            var bundle = new AssetBundle(path, stream, archive, index);
            s_loaded.Add(bundle);
            return bundle;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or NotABundleException)
        {
            stream?.Dispose();
            var reason = ex switch
            {
                NotABundleException => ex.Message,
                InvalidDataException or EndOfStreamException => $"it is not a bundle file or it is truncated ({ex.Message})",
                JsonException => $"its index cannot be read ({ex.Message})",
                _ => ex.Message,
            };
            EngineLog.OwnError($"Unable to open asset bundle '{path}': {reason}.");
            return null;
        }
    }

    /// <summary>Bundles up to this size are read into memory when they open.</summary>
    private const long SmallBundleBytes = 256 * 1024;

    private sealed class NotABundleException(string message) : Exception(message);

    /// <summary>Opens a bundle file over the next frame; reading the request's bundle earlier opens it at once.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0) => new(path, offset);

    public static AssetBundle[] GetAllLoadedAssetBundles() => s_loaded.ToArray();

    /// <summary>Whether the bundle holds an asset of that path or name.</summary>
    public bool Contains(string name) => IsLoaded && name is not null && TryFindAsset(name, out _);

    /// <summary>Asset paths as the index lists them.</summary>
    public string[] GetAllAssetNames() => _assets.Select(e => e.Path).ToArray();

    public string[] GetAllScenePaths() => _scenes.Select(e => e.Path).ToArray();

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that path or name as <paramref name="type"/>: an image loads as a texture or as a sprite over it,
    /// a template as its root object or as a component of the root; <see cref="EngineObject"/> takes any asset.
    /// Null when the bundle has no such asset or it is of another type.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(name)) return null;
        if (name is null || !TryFindAsset(name, out var entry)) return null;
        return Load(entry, type);
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads an asset over the next frame; reading the request's asset earlier loads it at once.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return new AssetBundleRequest(this, name, type);
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed;
    /// otherwise those objects live on, no longer tied to the bundle.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        _archive!.Dispose();
        _stream!.Dispose();
        _archive = null;
        _stream = null;
        s_loaded.Remove(this);
        foreach (var e in _assets)
        {
            if (unloadAllLoadedObjects)
            {
                DestroyImmediate(e.Sprite.Get());
                DestroyImmediate(e.Main.Get());
            }
            e.Main.Set(null);
            e.Sprite.Set(null);
        }
        DestroyImmediate(this);
    }

    private bool CheckLoaded(string? name)
    {
        if (IsLoaded) return true;
        EngineLog.OwnError($"Cannot load '{name}': the asset bundle '{Name}' has been unloaded.");
        return false;
    }

    private EngineObject? Load(BundleEntry entry, Type type)
    {
        var main = AssetKind.MainType(entry.Kind);
        if (main is null) return null;
        if (entry.Kind == AssetKind.Texture && !type.IsAssignableFrom(typeof(Texture2D)))
        {
            if (!type.IsAssignableFrom(typeof(Sprite))) return null;
            if (entry.Sprite.Get() is { } sprite) return sprite;
            if (LoadMain(entry) is not Texture2D texture) return null;
            var created = Sprite.Create(texture);
            entry.Sprite.Set(created);
            return created;
        }
        if (entry.Kind == AssetKind.Template && typeof(Component).IsAssignableFrom(type))
            return (LoadMain(entry) as SceneObject)?.GetComponent(type);
        // A data asset is of the type its document names: asked for that type or a base of it, it loads.
        if (entry.Kind == AssetKind.DataAsset && typeof(DataAsset).IsAssignableFrom(type))
            return LoadMain(entry) is { } data && type.IsInstanceOfType(data) ? data : null;
        return type.IsAssignableFrom(main) ? LoadMain(entry) : null;
    }

    private EngineObject? LoadMain(BundleEntry entry)
    {
        if (entry.Main.Get() is { } loaded) return loaded;
        if (entry.Loading)
        {
            EngineLog.OwnError($"Asset '{entry.Path}' refers to itself while it loads.");
            return null;
        }
        entry.Loading = true;
        try
        {
            EngineObject? obj;
            if (entry.Kind == AssetKind.Texture)
            {
                using var s = OpenEntry(entry, out var length);
                obj = s is null ? null : AssetDecoder.ReadTexture(entry.Path, s, length);
            }
            else
            {
                var bytes = ReadEntry(entry);
                obj = bytes is null ? null : AssetDecoder.Decode(entry.Kind!, entry.Path, bytes, Resolve);
            }
            entry.Main.Set(obj);
            return obj;
        }
        finally
        {
            entry.Loading = false;
        }
    }

    /// <summary>Deflate expands at most about 1032 times; an entry claiming more is damaged.</summary>
    private const long MaxDeflateRatio = 1032;

    /// <summary>The entry's stream and its length, checked against what its packed bytes can hold; null (logged) when it cannot be read.</summary>
    private Stream? OpenEntry(BundleEntry entry, out long length)
    {
        length = 0;
        try
        {
            var zip = _archive!.GetEntry(entry.EntryName);
            if (zip is not null)
            {
                if (zip.Length < 0 || zip.Length > zip.CompressedLength * MaxDeflateRatio + 1024)
                {
                    EngineLog.OwnError($"Asset bundle '{Name}': '{entry.Path}' cannot be read: it claims {zip.Length} bytes from {zip.CompressedLength} packed bytes.");
                    return null;
                }
                length = zip.Length;
                return zip.Open();
            }
            EngineLog.OwnError($"Asset bundle '{Name}' lists '{entry.Path}' but does not hold it.");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            EngineLog.OwnError($"Asset bundle '{Name}': '{entry.Path}' cannot be read: {ex.Message}");
        }
        return null;
    }

    internal byte[]? ReadEntry(BundleEntry entry)
    {
        using var s = OpenEntry(entry, out var length);
        if (s is null) return null;
        try
        {
            var bytes = new byte[length];
            s.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            EngineLog.OwnError($"Asset bundle '{Name}': '{entry.Path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>How documents of this bundle find the assets they name: here first, then in the other loaded bundles.</summary>
    internal EngineObject? Resolve(string path, Type type)
    {
        if (IsLoaded && TryFindAsset(path, out var own)) return Load(own, type);
        foreach (var b in s_loaded)
        {
            if (b != this && b.TryFindAsset(path, out var e)) return b.Load(e, type);
        }
        return null;
    }

    /// <summary>The scene of that path or name (file name without extension), ignoring case.</summary>
    internal BundleEntry? FindScene(string nameOrPath)
        => IsLoaded && nameOrPath is not null && Find(_sceneLookup, nameOrPath, out var e) ? e : null;

    /// <summary>The path of an object loaded from any open bundle; null when it came from none.</summary>
    internal static string? FindLoadedAssetPath(EngineObject obj)
    {
        foreach (var b in s_loaded)
        {
            foreach (var e in b._assets)
            {
                if (e.Main.Holds(obj) || e.Sprite.Holds(obj)) return e.Path;
            }
        }
        return null;
    }

    /// <summary>Lets go of an object loaded from an open bundle, so the next load reads it again.</summary>
    internal static void Forget(EngineObject obj)
    {
        foreach (var b in s_loaded)
        {
            foreach (var e in b._assets)
            {
                if (e.Main.Holds(obj)) e.Main.Set(null);
                if (e.Sprite.Holds(obj)) e.Sprite.Set(null);
            }
        }
    }

    /// <summary>Every hold of every open bundle, for the release of unused assets.</summary>
    internal static IEnumerable<AssetSlot> AllSlots()
    {
        foreach (var b in s_loaded)
        {
            foreach (var e in b._assets)
            {
                yield return e.Main;
                yield return e.Sprite;
            }
        }
    }

    private bool TryFindAsset(string name, out BundleEntry entry) => Find(_assetLookup, name, out entry);

    private bool Find(Dictionary<string, BundleEntry> lookup, string name, out BundleEntry entry)
    {
        if (lookup.TryGetValue(name, out entry!)) return true;
        if (_namesAdded) return false;
        _namesAdded = true;
        AddNames(_assets, _assetLookup);
        AddNames(_scenes, _sceneLookup);
        return lookup.TryGetValue(name, out entry!);
    }

    private static void AddEntries(List<BundleIndexEntry>? source, List<BundleEntry> list, Dictionary<string, BundleEntry> lookup, bool scene)
    {
        if (source is null) return;
        foreach (var s in source)
        {
            if (string.IsNullOrEmpty(s?.path) || string.IsNullOrEmpty(s.entry)) continue;
            var e = new BundleEntry(s.path, scene ? null : s.kind, s.entry);
            if (lookup.TryAdd(e.Path, e)) list.Add(e);
        }
    }

    // Names stand for a path only where no path of that spelling exists; the first asset of a name wins.
    private static void AddNames(List<BundleEntry> list, Dictionary<string, BundleEntry> lookup)
    {
        foreach (var e in list) lookup.TryAdd(Path.GetFileName(e.Path), e);
        foreach (var e in list) lookup.TryAdd(e.ShortName, e);
    }

    internal static void ResetForTests()
    {
        foreach (var b in s_loaded.ToArray()) b.Unload(false);
        s_loaded.Clear();
    }
}
