using System.Collections;
using Bench;
using Engine;

// Component activation and the resting frame, each against a baseline measured in the same run:
// (1) putting 1,000 pooled units to sleep and waking them among 5,000 per-frame components, against the same
//     toggles with those components asleep; (2) a resting frame over the 5,000 components and 500 waiting
//     routines, against a plain loop calling the same components' work.
// Usage: dotnet run -c Release --project bench/Lifecycle.Bench
const int Busy = 5_000;
const int Units = 1_000;
const int Waiting = 500;

EngineLog.ConsoleOutput = false;
var busyRoot = new SceneObject("busy");
var busy = new Worker[Busy];
for (var i = 0; i < Busy; i++)
{
    var obj = new SceneObject("worker" + i);
    obj.Transform.SetParent(busyRoot.Transform, false);
    busy[i] = obj.AddComponent<Worker>();
}
var units = new SceneObject[Units];
for (var i = 0; i < Units; i++)
{
    var unit = new SceneObject("unit" + i);
    unit.AddComponent<Worker>();
    unit.AddComponent<Marker>();
    for (var p = 0; p < 3; p++) new SceneObject("part" + p).Transform.SetParent(unit.Transform, false);
    units[i] = unit;
}
var routineHost = new SceneObject("routines").AddComponent<Marker>();
for (var i = 0; i < Waiting; i++) routineHost.StartRoutine(Wait(i % 2 == 0));
EngineLoop.Step(1f / 60);

void Toggle()
{
    foreach (var unit in units) unit.SetActive(false);
    foreach (var unit in units) unit.SetActive(true);
}
void Frame() => EngineLoop.Step(1f / 60);

Console.WriteLine($"{Units:N0} pooled units (two components, three children) toggled off and on, {Busy:N0} per-frame components in the scene");
Row.Next($"putting {Units:N0} pooled units (two components, three children each) to sleep and waking them, among {Busy:N0} per-frame components",
    Goal.Under(0.5e6, $"with the {Busy:N0} present") & Goal.NoBytes("per frame"));
Paired.Report(
    new Side($"toggle {Units:N0} units among {Busy:N0} per-frame components", Toggle, Frame, () => busyRoot.SetActive(true)),
    new Side($"toggle {Units:N0} units, the {Busy:N0} asleep", Toggle, Frame, () => busyRoot.SetActive(false)),
    passesPerRound: 20);

busyRoot.SetActive(true);
Frame();
void PlainLoop()
{
    foreach (var w in busy) w.Work();
    foreach (var unit in units) unit.GetComponent<Worker>()!.Work();
}
Console.WriteLine($"a resting frame: {Busy + Units:N0} per-frame components and {Waiting} waiting routines");
Row.Next($"a resting frame, `EngineLoop.Step` over {Busy + Units:N0} per-frame components and {Waiting} waiting routines", Goal.NoBytes("per frame"), unit: "a frame");
Paired.Report(
    new Side("EngineLoop.Step", Frame),
    new Side("a plain loop over the same components' work", PlainLoop),
    passesPerRound: 50);

static IEnumerator Wait(bool timed)
{
    var tenth = new WaitSeconds(0.1f);
    while (true) yield return timed ? tenth : null;
}

/// <summary>A per-frame component with a little work.</summary>
internal sealed class Worker : Component
{
    public int Ticks;

    public void Work() => Ticks++;

    protected override void OnUpdate() => Work();
}

/// <summary>A component with enable and disable callbacks, as pooled units carry.</summary>
internal sealed class Marker : Component
{
    public int Enables;

    protected override void OnEnable() => Enables++;
    protected override void OnDisable() => Enables--;
}
