using System.Reflection;
using Bench;
using Core;
using Engine;
using REzivod.Base;

// The asset loader's instance pools: (1) per frame, 1,000 releases and re-requests of pooled instances of one
// path, served in one DoUpdate; (2) DoUpdate of a frame in which 5,000 pooled instances only wait.
// Usage: dotnet run -c Release --project bench/Loader.Bench
const string Path = "Assets/res/unit.template";
const int Cycle = 1_000;
const int Idle = 5_000;

EngineLog.ConsoleOutput = false;
var backEnd = new BenchBackEnd();
backEnd.Templates[Path] = MakeTemplate();
typeof(ResourceManager).GetField("_inst", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, backEnd);

// ---- 1,000 releases and re-requests per frame ----
var loader = new AssetLoader();
var handles = new int[Cycle];
var instances = new SceneObject?[Cycle];
for (var i = 0; i < Cycle; i++) instances[i] = loader.LoadInstanceSync(Path, out handles[i]);
var next = 0;
var callbacks = new Action<SceneObject?>[Cycle];
for (var i = 0; i < Cycle; i++)
{
    var slot = i;
    callbacks[i] = obj => instances[slot] = obj;
}

void CycleFrame()
{
    for (var i = 0; i < Cycle; i++)
    {
        loader.Unload(Path, instances[i], handles[i]);
        handles[i] = loader.LoadInstance(Path, callbacks[i], 0);
    }
    loader.DoUpdate();
    next++;
}

void Frame() => EngineLoop.Step(1f / 600);

// What the engine itself spends to put the same instances to sleep and wake them again: the baseline.
void ToggleFrame()
{
    for (var i = 0; i < Cycle; i++)
    {
        instances[i]!.SetActive(false);
        instances[i]!.SetActive(true);
    }
}
Console.WriteLine($"{Cycle:N0} releases and re-requests of pooled instances of one path, served in one DoUpdate, per frame");
Row.Next($"asset loader: {Cycle:N0} releases and re-requests of pooled instances of one path, one `DoUpdate`", Goal.Under(1e6, "per frame"), unit: "a frame");
Paired.Report(new Side("release, re-request and DoUpdate", CycleFrame, Frame), new Side("the engine's deactivation and reactivation alone", ToggleFrame, Frame),
    passesPerRound: 20);
if (instances.Any(o => !o.IsAlive() || !o.ActiveSelf)) throw new InvalidOperationException("an instance was not handed back");
if (backEnd.AsyncLoads != 0 || backEnd.SyncLoads != 1) throw new InvalidOperationException("pooled requests loaded again");

// ---- 5,000 idle pooled instances ----
var idleLoader = new AssetLoader();
var idleHandles = new int[Idle];
var idleInstances = new SceneObject?[Idle];
for (var i = 0; i < Idle; i++) idleInstances[i] = idleLoader.LoadInstanceSync(Path, out idleHandles[i]);
// Long enough that none expires while the run lasts: every frame checks them all, and none goes.
SceneObjectPool.DefaultCacheTime = 1e6f;
for (var i = 0; i < Idle; i++) idleLoader.Unload(Path, idleInstances[i], idleHandles[i]);
// The least an expiry check can do: age one number per pooled instance.
var ages = new float[Idle];
void AgeAll()
{
    var dt = Time.DeltaTime;
    for (var i = 0; i < ages.Length; i++) ages[i] += dt;
}
Console.WriteLine($"DoUpdate of a frame in which {Idle:N0} pooled instances only wait");
void GameFrame() => EngineLoop.Step(1f / 60);
Row.Next($"asset loader `DoUpdate` with {Idle:N0} idle pooled instances", Goal.Under(50e3));
Paired.Report(new Side("AssetLoader.DoUpdate", idleLoader.DoUpdate, GameFrame), new Side($"a plain loop ageing {Idle:N0} numbers", AgeAll, GameFrame),
    passesPerRound: 50);
if (idleInstances.Any(o => !o.IsAlive() || o.ActiveSelf)) throw new InvalidOperationException("a pooled instance expired or woke");

static SceneObject MakeTemplate()
{
    var root = SceneObject.CreateTemplate("unit");
    root.AddComponent<Marker>();
    for (var i = 0; i < 3; i++) SceneObject.CreateTemplate("part" + i).Transform.SetParent(root.Transform, false);
    return root;
}

/// <summary>A component with enable and disable callbacks, so pooling wakes and puts to sleep something real.</summary>
internal sealed class Marker : Component
{
    public int Enables;

    protected override void OnEnable() => Enables++;
    protected override void OnDisable() => Enables--;
}

/// <summary>Hands out templates synchronously; pooled requests must never reach it.</summary>
internal sealed class BenchBackEnd : ResourceManager
{
    public readonly Dictionary<string, SceneObject> Templates = new();
    public int AsyncLoads;
    public int SyncLoads;

    public override EngineObject? Load(string resName, EResourceType rt)
    {
        SyncLoads++;
        return Templates.GetValueOrDefault(resName);
    }

    public override void LoadAsync(string resName, EResourceType rt, OnCompletedAction? cb)
    {
        AsyncLoads++;
        cb?.Invoke(Templates.GetValueOrDefault(resName));
    }
}
