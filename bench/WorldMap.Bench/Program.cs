using System.Numerics;
using Bench;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using REzivod.Map;

// The snapping service's late-frame batch against plain raycasts at the same points, and tracing the borders of
// one territory value among 100 against a plain scan of the same grid.
// Usage: dotnet run -c Release --project bench/WorldMap.Bench
EngineLog.ConsoleOutput = false;

// A 513 × 513 terrain of hills, 512 units a side, on the layer "terrain".
const int Resolution = 513;
var data = new TerrainData { HeightmapResolution = Resolution, Size = new Vector3(512, 20, 512) };
var heights = new float[Resolution, Resolution];
for (var y = 0; y < Resolution; y++)
{
    for (var x = 0; x < Resolution; x++) heights[y, x] = 0.5f + 0.25f * MathF.Sin(x * 0.05f) * MathF.Cos(y * 0.07f) + 0.1f * MathF.Sin((x + y) * 0.31f);
}
data.SetHeights(0, 0, heights);
var ground = new SceneObject("ground") { Layer = LayerMask.NameToLayer("terrain") };
ground.AddComponent<TerrainCollider>().TerrainData = data;

var adapt = MapHeightAdapt.Instance;
adapt.Start();
var random = new Random(3);
for (var i = 0; i < 2000; i++)
{
    var unit = new SceneObject("unit" + i).Transform;
    unit.Position = new Vector3((float)random.NextDouble() * 512, 30, (float)random.NextDouble() * 512);
    adapt.AddAdaptAlways(unit, 0);
}
var points = Enumerable.Range(0, adapt.MaxApaptCountEachFrame)
    .Select(_ => new Vector2((float)random.NextDouble() * 512, (float)random.NextDouble() * 512)).ToArray();
var answered = 0f;
Action<float> onHeight = h => answered += h;
void Queue()
{
    foreach (var p in points) adapt.AddAdaptOnce(p.X, p.Y, onHeight, null);
}
var mask = adapt.Layer;
var plain = 0f;
Console.WriteLine($"2,000 requests kept snapped and {points.Length} new point requests a frame over a {Resolution}² terrain");
Paired.Report(
    new Side("MapHeightAdapt.LateUpdate", adapt.LateUpdate, Queue),
    new Side("plain raycasts at the same points", () =>
    {
        foreach (var p in points)
        {
            if (Physics.Raycast(new Vector3(p.X, 100, p.Y), -Vector3.UnitY, out var hit, float.MaxValue, mask)) plain += hit.Point.Y;
        }
    }),
    passesPerRound: 20);

// 100 territories on a 512 × 512 grid: the cells nearest each of 100 seeds.
const int Side = 512;
var root = new SceneObject("territories").Transform;
var territory = new MapTerritory(root, Side, Side, 1, (id, state) => Color.White);
territory.AddBorderStyle(1, new Material(), 0.5f);
var seeds = Enumerable.Range(0, 100).Select(_ => (x: random.Next(Side), y: random.Next(Side), value: (short)territory.GetValieByIDAndState(territory.GenerateID(), 1))).ToArray();
var grid = new short[Side, Side];
for (var y = 0; y < Side; y++)
{
    for (var x = 0; x < Side; x++)
    {
        var best = seeds.MinBy(s => (s.x - x) * (s.x - x) + (s.y - y) * (s.y - y));
        grid[y, x] = best.value;
    }
}
for (var y = 0; y < Side; y++)
{
    for (var x = 0; x < Side; x++) territory.SetValues(x, y, 1, 1, grid[y, x], 0);
}
territory.GenerateAllBorders();
var one = new HashSet<short> { seeds[42].value };
var cells = 0;
Console.WriteLine($"100 territories on a {Side} × {Side} grid");
Paired.Report(
    new Side("GenerateBorders of one value", () => territory.GenerateBorders(one)),
    new Side("a plain scan of the grid for that value", () =>
    {
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                if (one.Contains(territory.GetValue(x, y))) cells++;
            }
        }
    }),
    passesPerRound: 5);
Console.WriteLine(FormattableString.Invariant($"(checks: {answered > 0 && plain > 0}, {cells > 0})"));
