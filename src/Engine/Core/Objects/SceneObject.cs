namespace Engine;

/// <summary>An object of the scene: active flag, layer, tag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    internal readonly List<Component> _components = new();
    private Transform _transform;
    private bool _activeSelf = true;
    private Scene? _rootScene;

    // Active in the hierarchy and in a loaded scene, as of a version of the hierarchy (0: not looked at yet).
    [NoReset("a version that only needs to move on: a reset would let an old answer pass again")]
    private static long s_hierarchyVersion = 1;
    private long _standingVersion;
    private bool _activeInHierarchy;
    private bool _inLoadedScene;
    private int _layer;
    private string _tag = UntaggedTag;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object", params Type[] components)
        : this(name, SceneManager.ActiveSceneForNewObjects, components.Contains(typeof(RectTransform)))
    {
        foreach (var type in components)
        {
            if (type != typeof(RectTransform)) AddComponent(type);
        }
    }

    internal SceneObject(string name, Scene? scene, bool rectTransform)
    {
        Name = name;
        _transform = rectTransform ? new RectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        scene?.AddRoot(this);
    }

    /// <summary>Creates an object outside any scene: a template whose components never receive callbacks.</summary>
    public static SceneObject CreateTemplate(string name, bool rectTransform = false) => new(name, null, rectTransform);

    public Transform Transform => _transform;

    /// <summary>What the components are to the canvas update, all together, and how many are graphics (destroyed ones until removed).</summary>
    internal UI.CanvasRole ComponentRoles { get; private set; }

    internal int GraphicCount { get; private set; }

    /// <summary>The scene of the object's root; null for templates.</summary>
    public Scene? Scene => _transform.Root.SceneObject.RootScene;

    /// <summary>Set on root objects only.</summary>
    internal Scene? RootScene
    {
        get => _rootScene;
        set
        {
            _rootScene = value;
            HierarchyChanged();
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            RefreshStanding();
            return _activeInHierarchy;
        }
    }

    /// <summary>True when the object's components receive callbacks: alive, active and in a loaded scene.</summary>
    internal bool IsInPlay
    {
        get
        {
            if (IsDestroyed) return false;
            RefreshStanding();
            return _activeInHierarchy && _inLoadedScene;
        }
    }

    /// <summary>
    /// Something that decides where objects stand changed (an active flag, a parent, a root's scene, a scene's
    /// load): every object looks again at its next question.
    /// </summary>
    internal static void HierarchyChanged()
    {
        Interlocked.Increment(ref s_hierarchyVersion);
        // A rect is worked out from its parent's.
        RectTransform.RectsChanged();
    }

    private void RefreshStanding()
    {
        var version = Volatile.Read(ref s_hierarchyVersion);
        if (_standingVersion == version) return;
        var active = true;
        for (var t = _transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject._activeSelf) continue;
            active = false;
            break;
        }
        _activeInHierarchy = active;
        _inLoadedScene = Scene is { IsLoaded: true };
        _standingVersion = version;
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "a layer is 0 to 31");
            _layer = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasInPlay = IsInPlay;
        _activeSelf = value;
        HierarchyChanged();
        var nowInPlay = IsInPlay;
        if (wasInPlay == nowInPlay) return;
        if (nowInPlay) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a component type", nameof(type));
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && _transform is not RectTransform) return ReplaceTransformWithRect();
            if (type == typeof(Transform) || type == typeof(RectTransform)) return _transform;
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        NoteRoles(component);
        if (IsInPlay) Lifecycle.ActivateComponent(component);
        return component;
    }

    /// <summary>Adds a component without callbacks, for copies that are woken as a whole later.</summary>
    internal Component AddComponentSilently(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && _transform is not RectTransform) ReplaceTransformWithRect();
            return _transform;
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        NoteRoles(component);
        return component;
    }

    private void NoteRoles(Component component)
    {
        var role = UI.CanvasRoles.Of(component);
        ComponentRoles |= role;
        if ((role & UI.CanvasRole.Graphic) != 0) GraphicCount++;
    }

    /// <summary>A component was taken off the list: the roles are looked at again.</summary>
    internal void ComponentRemoved()
    {
        ComponentRoles = UI.CanvasRole.None;
        GraphicCount = 0;
        foreach (var c in _components) NoteRoles(c);
    }

    private RectTransform ReplaceTransformWithRect()
    {
        var old = _transform;
        var rect = new RectTransform();
        rect.Attach(this);
        rect.TakeOverFrom(old);
        _components[_components.IndexOf(old)] = rect;
        _transform = rect;
        old.IsDestroyed = true;
        return rect;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Calls the method named <paramref name="methodName"/> with <paramref name="value"/> on every component that has one; without any, an error unless <paramref name="options"/> says none is required.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => MessageDispatch.Send(this, methodName, value, options);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < _transform.ChildCount; i++)
        {
            var found = _transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        for (var i = 0; i < _transform.ChildCount; i++)
            _transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object. "/A/b" starts at the scene roots; "a/b" is a path from any object named "a";
    /// a plain name matches any object of that name.
    /// </summary>
    public static SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path[0] == '/')
        {
            var parts = path.Substring(1).Split('/', 2);
            foreach (var root in SceneManager.AllRootObjects())
            {
                if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
                if (parts.Length == 1) return root;
                var found = root.Transform.Find(parts[1]);
                if (found is not null && found.SceneObject.ActiveInHierarchy) return found.SceneObject;
            }
            return null;
        }
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path.Substring(0, slash);
        foreach (var root in SceneManager.AllRootObjects())
        {
            var hit = FindDepthFirst(root, first, slash < 0 ? null : path.Substring(slash + 1));
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindDepthFirst(SceneObject obj, string name, string? rest)
    {
        if (!obj.ActiveSelf) return null;
        if (obj.Name == name)
        {
            if (rest is null) return obj;
            var t = obj.Transform.Find(rest);
            if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var hit = FindDepthFirst(obj.Transform.GetChild(i).SceneObject, name, rest);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>First active object with the tag, in scene and hierarchy order.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var root in SceneManager.AllRootObjects())
        {
            var hit = FindTagDepthFirst(root, tag);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindTagDepthFirst(SceneObject obj, string tag)
    {
        if (!obj.ActiveSelf) return null;
        if (obj._tag == tag) return obj;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var hit = FindTagDepthFirst(obj.Transform.GetChild(i).SceneObject, tag);
            if (hit is not null) return hit;
        }
        return null;
    }
}
