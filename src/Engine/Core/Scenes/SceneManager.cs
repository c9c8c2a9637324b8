namespace Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (except the keep-alive scene) first.</summary>
    Single,
    Additive,
}

/// <summary>Loaded scenes, the active scene and the keep-alive scene for objects that survive scene loads.</summary>
public static class SceneManager
{
    public const string KeepAliveSceneName = "KeepAlive";
    public const string DefaultSceneName = "Untitled";

    private static readonly List<Scene> s_loaded = new();
    private static readonly Dictionary<string, Action<Scene>> s_builders = new(StringComparer.Ordinal);
    private static Scene? s_active;
    private static Scene? s_keepAlive;
    private static int s_nextHandle;

    /// <summary>Raised after a scene was loaded and built.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Raised with the old and the new active scene.</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    public static Scene ActiveScene => s_active ??= CreateScene(DefaultSceneName);

    internal static Scene ActiveSceneForNewObjects => ActiveScene;

    /// <summary>Loaded scenes, not counting the keep-alive scene.</summary>
    public static int SceneCount => s_loaded.Count;

    public static Scene GetSceneAt(int index) => s_loaded[index];

    public static Scene? GetSceneByName(string name) => s_loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>The scene that holds kept-alive objects; created on first use.</summary>
    public static Scene KeepAliveScene
    {
        get
        {
            if (s_keepAlive is null)
            {
                s_keepAlive = new Scene(KeepAliveSceneName, ++s_nextHandle) { IsLoaded = true };
            }
            return s_keepAlive;
        }
    }

    /// <summary>Registers how a scene is built when it is loaded by name.</summary>
    public static void RegisterScene(string name, Action<Scene> build) => s_builders[name] = build;

    public static bool IsSceneRegistered(string name) => s_builders.ContainsKey(name);

    /// <summary>Creates an empty loaded scene; it becomes active when none is.</summary>
    public static Scene CreateScene(string name)
    {
        var scene = new Scene(name, ++s_nextHandle) { IsLoaded = true };
        s_loaded.Add(scene);
        if (s_active is null) SetActiveSceneCore(scene);
        return scene;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == s_keepAlive) return false;
        SetActiveSceneCore(scene);
        return true;
    }

    private static void SetActiveSceneCore(Scene scene)
    {
        var old = s_active;
        s_active = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
    }

    /// <summary>Loads a registered scene now; its objects wake as they are built, their starts come next frame.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!s_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var scene = BeginLoad(name, mode);
        RunBuilder(scene, build);
        FinishLoad(scene, mode);
        return scene;
    }

    /// <summary>Creates the scene a load fills: in single mode every other scene is unloaded and the new one is active.</summary>
    internal static Scene BeginLoad(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in s_loaded.ToArray()) UnloadSceneNow(s);
            s_active = null;
        }
        return CreateScene(name);
    }

    /// <summary>Runs a builder with the scene active, so objects it creates land in it.</summary>
    internal static void RunBuilder(Scene scene, Action<Scene> build)
    {
        var previous = s_active;
        s_active = scene;
        try
        {
            build(scene);
        }
        finally
        {
            s_active = previous ?? scene;
        }
    }

    internal static void FinishLoad(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single) SetActiveSceneCore(scene);
        SceneLoaded?.Invoke(scene, mode);
    }

    /// <summary>Destroys the scene's objects now and removes it. The last loaded scene cannot be unloaded.</summary>
    public static bool UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == s_keepAlive || s_loaded.Count <= 1) return false;
        UnloadSceneNow(scene);
        if (s_active == scene) SetActiveSceneCore(s_loaded[0]);
        return true;
    }

    public static bool UnloadScene(string name)
    {
        var scene = GetSceneByName(name);
        return scene is not null && UnloadScene(scene);
    }

    private static void UnloadSceneNow(Scene scene)
    {
        foreach (var root in scene.GetRootObjects()) EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Moves a root object (or the root of the object's hierarchy) to the keep-alive scene.</summary>
    public static void KeepAlive(SceneObject obj)
    {
        if (!obj.IsAlive()) return;
        var root = obj.Transform.Root.SceneObject;
        if (root.RootScene == KeepAliveScene) return;
        if (root.RootScene is null)
        {
            EngineLog.OwnWarning($"'{root.Name}' is not in a scene and cannot be kept alive.");
            return;
        }
        root.RootScene.RemoveRoot(root);
        KeepAliveScene.AddRoot(root);
    }

    /// <summary>
    /// The first enabled component of the type on an active object of the loaded scenes (then of the keep-alive
    /// scene), roots in scene order and each hierarchy depth first; null when there is none.
    /// </summary>
    public static T? FindFirstActiveComponent<T>() where T : class
    {
        foreach (var root in AllRootObjects())
        {
            var found = FirstActive<T>(root);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FirstActive<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveSelf || !obj.IsAlive()) return null;
        foreach (var c in obj.Components)
        {
            if (c is T t && c.Enabled && !c.IsDestroyed) return t;
        }
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var found = FirstActive<T>(transform.GetChild(i).SceneObject);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Roots of every loaded scene, then of the keep-alive scene.</summary>
    internal static IEnumerable<SceneObject> AllRootObjects()
    {
        foreach (var scene in s_loaded.ToArray())
        {
            foreach (var root in scene.GetRootObjects()) yield return root;
        }
        if (s_keepAlive is not null)
        {
            foreach (var root in s_keepAlive.GetRootObjects()) yield return root;
        }
    }

    /// <summary>Every loaded scene and the keep-alive scene.</summary>
    internal static IEnumerable<Scene> AllScenes()
    {
        foreach (var s in s_loaded.ToArray()) yield return s;
        if (s_keepAlive is not null) yield return s_keepAlive;
    }

    internal static void ResetForTests()
    {
        s_loaded.Clear();
        s_builders.Clear();
        s_active = null;
        s_keepAlive = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}
