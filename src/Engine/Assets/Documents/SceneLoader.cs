namespace Engine.Assets;

/// <summary>What an asynchronous scene unload also releases.</summary>
public enum UnloadSceneOptions
{
    None,

    /// <summary>Also releases the objects the scene's document embeds; scene documents here embed none beyond their scene objects.</summary>
    UnloadAllEmbeddedSceneObjects,
}

/// <summary>
/// Asynchronous loads of the scenes that open bundles or the package itself hold, and asynchronous unloads. A
/// bundle scene is named by its path ("Assets/res/scenes/Main.scene") or by its file name without extension
/// ("Main"), ignoring case; the loaded scene is named by the file name without extension.
/// </summary>
public static class SceneLoader
{
    private static readonly Dictionary<Scene, string> s_paths = new();

    /// <summary>
    /// Starts loading a scene from the open bundle that holds it: the next frame reads its document (progress 0.5),
    /// the frame after builds it into a new scene (done). Without such a bundle, a ".scene" document of the resources
    /// folder (named by its path there without the extension, or by its name) loads the same way, and a registered
    /// scene is built the next frame. Null (logged) when none of them has the scene.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.FindScene(nameOrPath) is { } entry) return FromBundle(bundle, entry, mode);
        }
        // The package's own scenes: documents of the resources folder, then scenes built by code.
        if (Resources.FindSceneFile(nameOrPath) is { } file) return FromFolder(file.FullPath, file.ResourcePath, mode);
        if (!string.IsNullOrEmpty(nameOrPath) && SceneManager.IsSceneRegistered(nameOrPath)) return new RegisteredSceneLoadOperation(nameOrPath, mode);
        EngineLog.OwnError($"Scene '{nameOrPath}' cannot be loaded: no loaded asset bundle holds it.");
        return null;
    }

    /// <summary>
    /// Starts unloading a loaded scene, named by its name or by the path it was loaded from; its objects are destroyed
    /// the next frame. Null (logged) when no such scene is loaded or it is the only loaded scene.
    /// </summary>
    public static AsyncOperation? UnloadSceneAsync(string nameOrPath, UnloadSceneOptions options = UnloadSceneOptions.None)
    {
        var scene = Find(nameOrPath);
        if (scene is null)
        {
            EngineLog.OwnError($"Scene '{nameOrPath}' cannot be unloaded: it is not loaded.");
            return null;
        }
        return UnloadSceneAsync(scene, options);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene, UnloadSceneOptions options = UnloadSceneOptions.None)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The keep-alive scene is not among the loaded scenes.
        var loaded = Enumerable.Range(0, SceneManager.SceneCount).Any(i => SceneManager.GetSceneAt(i) == scene);
        if (!loaded || SceneManager.SceneCount <= 1)
        {
            EngineLog.OwnError($"Scene '{scene.Name}' cannot be unloaded: {(loaded ? "it is the only loaded scene" : "it is not loaded")}.");
            return null;
        }
        return new SceneUnloadOperation(scene);
    }

    /// <summary>The bundle path a loaded scene came from; null for scenes made otherwise.</summary>
    public static string? GetScenePath(Scene scene)
    {
        Prune();
        return s_paths.GetValueOrDefault(scene);
    }

    private static Scene? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        Prune();
        foreach (var (scene, path) in s_paths)
        {
            if (string.Equals(path, nameOrPath, StringComparison.OrdinalIgnoreCase)) return scene;
        }
        return SceneManager.GetSceneByName(nameOrPath);
    }

    private static void Prune()
    {
        foreach (var scene in s_paths.Keys.Where(s => !s.IsLoaded).ToArray()) s_paths.Remove(scene);
    }

    /// <summary>The scene of a bundle entry: its document read the next frame, the scene built the frame after.</summary>
    private static AsyncOperation FromBundle(AssetBundle bundle, BundleEntry entry, LoadSceneMode mode)
        => new DocumentSceneLoadOperation(entry.ShortName, entry.Path, mode, () =>
        {
            var bytes = bundle.IsLoaded ? bundle.ReadEntry(entry) : null;
            var roots = bytes is null ? null : SceneDocument.ReadObjects(bytes, bundle.Resolve, entry.Path);
            if (roots is null) EngineLog.OwnError($"Scene '{entry.Path}' cannot be loaded from asset bundle '{bundle.Name}'.");
            return roots;
        });

    /// <summary>A scene document of the resources folder: read the next frame, built the frame after.</summary>
    private static AsyncOperation FromFolder(string file, string path, LoadSceneMode mode)
        => new DocumentSceneLoadOperation(Path.GetFileName(path), path, mode, () =>
        {
            byte[]? bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.OwnError($"Scene '{path}' cannot be read: {ex.Message}");
                bytes = null;
            }
            var roots = bytes is null ? null : SceneDocument.ReadObjects(bytes, Resources.ResolveInFolder, path);
            if (roots is null) EngineLog.OwnError($"Scene '{path}' cannot be loaded from the resources folder.");
            return roots;
        });

    /// <summary>Reads a scene document in one frame (failing with null) and builds the scene in the next.</summary>
    private sealed class DocumentSceneLoadOperation : AsyncOperation
    {
        private readonly string _sceneName;
        private readonly string _path;
        private readonly LoadSceneMode _mode;
        private readonly Func<IReadOnlyList<SceneObject>?> _read;
        private IReadOnlyList<SceneObject>? _roots;

        public DocumentSceneLoadOperation(string sceneName, string path, LoadSceneMode mode, Func<IReadOnlyList<SceneObject>?> read)
        {
            _sceneName = sceneName;
            _path = path;
            _mode = mode;
            _read = read;
            Schedule();
        }

        private protected override void Advance()
        {
            if (_roots is null)
            {
                _roots = _read();
                if (_roots is null)
                {
                    Finish();
                    return;
                }
                Progress = 0.5f;
                return;
            }
            var roots = _roots;
            var scene = SceneManager.BeginLoad(_sceneName, _mode);
            s_paths[scene] = _path;
            SceneManager.RunBuilder(scene, s =>
            {
                foreach (var root in roots) s.AddRoot(root);
                foreach (var root in roots)
                {
                    if (root.IsInPlay) Lifecycle.Activate(root);
                }
            });
            SceneManager.FinishLoad(scene, _mode);
            Finish();
        }
    }

    /// <summary>A scene registered with its builder: built the next frame.</summary>
    private sealed class RegisteredSceneLoadOperation : AsyncOperation
    {
        private readonly string _name;
        private readonly LoadSceneMode _mode;

        public RegisteredSceneLoadOperation(string name, LoadSceneMode mode)
        {
            _name = name;
            _mode = mode;
            Schedule();
        }

        private protected override void Advance()
        {
            if (SceneManager.IsSceneRegistered(_name)) SceneManager.LoadScene(_name, _mode);
            else EngineLog.OwnError($"Scene '{_name}' cannot be loaded: it is no longer registered.");
            Finish();
        }
    }

    private sealed class SceneUnloadOperation : AsyncOperation
    {
        private readonly Scene _scene;

        public SceneUnloadOperation(Scene scene)
        {
            _scene = scene;
            Schedule();
        }

        private protected override void Advance()
        {
            if (_scene.IsLoaded && !SceneManager.UnloadScene(_scene))
                EngineLog.OwnError($"Scene '{_scene.Name}' cannot be unloaded: it is the only loaded scene.");
            s_paths.Remove(_scene);
            Finish();
        }
    }

    internal static void ResetForTests() => s_paths.Clear();
}
