using System.Diagnostics;
using System.Reflection;
using Core;
using Engine;
using REzivod.Base;

// The asset loader's instance pools: (1) per frame, 1,000 releases and re-requests of pooled instances of one
// path, served in one DoUpdate; (2) DoUpdate of a frame in which 5,000 pooled instances only wait.
// Usage: dotnet run -c Release --project bench/Loader.Bench
const string Path = "Assets/res/unit.template";
const int Cycle = 1_000;
const int Idle = 5_000;
const int Samples = 31;
const int FramesPerSample = 20;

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

var cycle = MeasureFrames(CycleFrame);
var cycleBytes = BytesPerFrame(CycleFrame);
if (instances.Any(o => !o.IsAlive() || !o!.ActiveSelf)) throw new InvalidOperationException("an instance was not handed back");
if (backEnd.AsyncLoads != 0 || backEnd.SyncLoads != 1) throw new InvalidOperationException("pooled requests loaded again");

// What the engine itself spends to put the same instances to sleep and wake them again, for comparison.
void ToggleFrame()
{
    for (var i = 0; i < Cycle; i++)
    {
        instances[i]!.SetActive(false);
        instances[i]!.SetActive(true);
    }
}
var toggle = MeasureFrames(ToggleFrame);
var toggleBytes = BytesPerFrame(ToggleFrame);

// ---- 5,000 idle pooled instances ----
var idleLoader = new AssetLoader();
var idleHandles = new int[Idle];
var idleInstances = new SceneObject?[Idle];
for (var i = 0; i < Idle; i++) idleInstances[i] = idleLoader.LoadInstanceSync(Path, out idleHandles[i]);
for (var i = 0; i < Idle; i++) idleLoader.Unload(Path, idleInstances[i], idleHandles[i]);
SceneObjectPool.DefaultCacheTime = 20f;
var idle = MeasureFrames(idleLoader.DoUpdate);
var idleBytes = BytesPerFrame(idleLoader.DoUpdate);
if (idleInstances.Any(o => !o.IsAlive() || o!.ActiveSelf)) throw new InvalidOperationException("a pooled instance expired or woke");

Console.WriteLine($"1,000 releases + re-requests of pooled instances, one DoUpdate: median {cycle.median:F1} µs per frame (best {cycle.best:F1}, worst {cycle.worst:F1}); {cycleBytes} bytes allocated per frame; goal < 1000 µs");
Console.WriteLine($"  of which the engine's deactivation and reactivation of 1,000 instances alone: median {toggle.median:F1} µs, {toggleBytes} bytes per frame");
Console.WriteLine($"DoUpdate with 5,000 idle pooled instances: median {idle.median:F2} µs per frame (best {idle.best:F2}, worst {idle.worst:F2}); {idleBytes} bytes allocated per frame; goal < 50 µs");

// Frames are stepped between measured calls so deferred work and frame time stay real; only the call is timed.
static (double median, double best, double worst) MeasureFrames(Action frame)
{
    var warm = Stopwatch.StartNew();
    while (warm.ElapsedMilliseconds < 1500)
    {
        EngineLoop.Step(0);
        frame();
    }
    var times = new double[Samples];
    var sw = new Stopwatch();
    for (var s = 0; s < Samples; s++)
    {
        double total = 0;
        for (var f = 0; f < FramesPerSample; f++)
        {
            EngineLoop.Step(1f / 600);
            sw.Restart();
            frame();
            sw.Stop();
            total += sw.Elapsed.TotalMicroseconds;
        }
        times[s] = total / FramesPerSample;
    }
    Array.Sort(times);
    return (times[Samples / 2], times[0], times[^1]);
}

static long BytesPerFrame(Action frame, int frames = 50)
{
    EngineLoop.Step(0);
    frame();
    long bytes = 0;
    for (var i = 0; i < frames; i++)
    {
        EngineLoop.Step(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        frame();
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    return bytes / frames;
}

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
