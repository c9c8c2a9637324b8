using Core;
using Engine;
using REzivod;

namespace Host.Tests.resources;

/// <summary>
/// A back-end that keeps the facade's contract for the asset loader's tests: each load takes one reference on its
/// path, asynchronous loads are answered in the next <see cref="Update"/> (or when <see cref="Deliver()"/> is called
/// while <see cref="Hold"/> is set), and only the <see cref="EResourceType.Template"/> kind comes back as a new instance.
/// </summary>
internal sealed class LoaderTestBackEnd : ResourceManager
{
    private readonly List<(string path, OnCompletedAction? cb)> _pending = new();

    public Dictionary<string, EngineObject> Assets { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> Refs { get; } = new(StringComparer.Ordinal);
    public List<(string path, EResourceType type)> AsyncLoads { get; } = new();
    public List<(string path, EResourceType type)> SyncLoads { get; } = new();
    public List<string> Unloads { get; } = new();
    public int UnpairedUnloads { get; private set; }

    /// <summary>Keeps asynchronous loads in flight until <see cref="Deliver()"/>.</summary>
    public bool Hold { get; set; }

    /// <summary>
    /// Answers an asynchronous load with null before it returns, taking no reference, as the bundle back-end does
    /// for a path it cannot resolve.
    /// </summary>
    public bool NullAtOnce { get; set; }

    /// <summary>Answers an asynchronous load with its asset before it returns.</summary>
    public bool AnswerAtOnce { get; set; }

    public int InFlight => _pending.Count;

    /// <summary>Installs a new back-end of this kind as the facade's singleton.</summary>
    public static LoaderTestBackEnd Install()
    {
        var backEnd = new LoaderTestBackEnd();
        SetBackEndFactoryForTests(_ => backEnd);
        Assert.Same(backEnd, Inst);
        return backEnd;
    }

    public SceneObject AddTemplate(string path, string name)
    {
        var template = SceneObject.CreateTemplate(name);
        SceneObject.CreateTemplate("child").Transform.SetParent(template.Transform, false);
        Assets[path] = template;
        return template;
    }

    public int RefCount(string path) => Refs.GetValueOrDefault(path);

    public override void LoadAsync(string resName, EResourceType rt, OnCompletedAction? cb)
    {
        AsyncLoads.Add((resName, rt));
        if (NullAtOnce)
        {
            cb?.Invoke(null);
            return;
        }
        Refs[resName] = RefCount(resName) + 1;
        if (AnswerAtOnce)
        {
            cb?.Invoke(Assets.GetValueOrDefault(resName));
            return;
        }
        _pending.Add((resName, cb));
    }

    public override EngineObject? Load(string resName, EResourceType rt)
    {
        SyncLoads.Add((resName, rt));
        Refs[resName] = RefCount(resName) + 1;
        var obj = Assets.GetValueOrDefault(resName);
        return rt == EResourceType.Template && obj is SceneObject template ? EngineObject.Instantiate(template) : obj;
    }

    public override void UnLoad(string resName, bool unloadImmediate)
    {
        Unloads.Add(resName);
        if (RefCount(resName) <= 0)
        {
            UnpairedUnloads++;
            Log.Error("test back-end: unpaired UnLoad: " + resName);
            return;
        }
        Refs[resName] = RefCount(resName) - 1;
    }

    public override void Update()
    {
        if (!Hold) Deliver();
    }

    /// <summary>Answers every load asked for so far, oldest first.</summary>
    public void Deliver()
    {
        var due = _pending.ToArray();
        _pending.Clear();
        foreach (var (path, cb) in due) cb?.Invoke(Assets.GetValueOrDefault(path));
    }

    /// <summary>Answers the loads of one path only.</summary>
    public void Deliver(string path)
    {
        var due = _pending.Where(p => p.path == path).ToArray();
        _pending.RemoveAll(p => p.path == path);
        foreach (var (_, cb) in due) cb?.Invoke(Assets.GetValueOrDefault(path));
    }
}

/// <summary>The frame wiring of the start-up component: the resource manager's update, then the asset loader's.</summary>
internal sealed class LoaderFrameDriver : Component
{
    public static void Start()
    {
        var driver = new SceneObject("LoaderFrameDriver");
        driver.AddComponent<LoaderFrameDriver>();
        SceneManager.KeepAlive(driver);
    }

    protected override void OnUpdate()
    {
        ResourceManager.Inst.Update();
        Game.AssetLoader.DoUpdate();
    }
}
