/*
 * Compares four pieces of engine and map code with plain baselines doing comparable work: height
 * snapping, border tracing, grid resizing and alpha-map editing. Each section builds its data
 * first, names a row and its goal with Row.Next, then hands two sides to Paired.Report. The
 * sections run top to bottom and share one Random seeded with 3, so an extra draw in an early
 * section shifts the points and seeds of later ones. The sums gathered by the sides are printed
 * afterwards, which gives their work a visible result.
 */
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
// 513 samples enclose 512 intervals, so neighbouring samples lie one unit apart on the 512-unit
// side.
var data = new TerrainData { HeightmapResolution = Resolution, Size = new Vector3(512, 20, 512) };
var heights = new float[Resolution, Resolution];
for (var y = 0; y < Resolution; y++)
{
    // The waves add at most 0.25 and 0.1 to the middle value, so heights stay between 0.15 and
    // 0.85.
    for (var x = 0; x < Resolution; x++) heights[y, x] = 0.5f + 0.25f * MathF.Sin(x * 0.05f) * MathF.Cos(y * 0.07f) + 0.1f * MathF.Sin((x + y) * 0.31f);
}
data.SetHeights(0, 0, heights);
var ground = new SceneObject("ground") { Layer = LayerMask.NameToLayer("terrain") };
ground.AddComponent<TerrainCollider>().TerrainData = data;

var adapt = MapHeightAdapt.Instance;
// Start is called by hand, as LateUpdate is below; no frame loop is stepped in this section.
adapt.Start();
var random = new Random(3);
for (var i = 0; i < 2000; i++)
{
    var unit = new SceneObject("unit" + i).Transform;
    unit.Position = new Vector3((float)random.NextDouble() * 512, 30, (float)random.NextDouble() * 512);
    adapt.AddAdaptAlways(unit, 0);
}
// One fixed set of points serves both sides and each refill, as many as MaxApaptCountEachFrame.
var points = Enumerable.Range(0, adapt.MaxApaptCountEachFrame)
    .Select(_ => new Vector2((float)random.NextDouble() * 512, (float)random.NextDouble() * 512)).ToArray();
var answered = 0f;
// A single delegate is reused for all requests, so queueing creates no new one per point; the row
// also carries a goal on allocated bytes.
Action<float> onHeight = h => answered += h;
void Queue()
{
    foreach (var p in points) adapt.AddAdaptOnce(p.X, p.Y, onHeight, null);
}
// The mask comes from the adapter, so the plain raycasts follow its layer setting.
var mask = adapt.Layer;
var plain = 0f;
Console.WriteLine($"2,000 requests kept snapped and {points.Length} new point requests a frame over a {Resolution}² terrain");
Row.Next($"`MapHeightAdapt.LateUpdate` with 2,000 requests kept snapped and {points.Length} new point requests a frame over a {Resolution}² terrain",
    Goal.Within(1.5, "the plain raycasts") & Goal.NoBytes("per frame (nothing beyond the batch buffers)"), unit: "a frame");
Paired.Report(
    new Side("MapHeightAdapt.LateUpdate", adapt.LateUpdate, Queue),
    new Side("plain raycasts at the same points", () =>
    {
        foreach (var p in points)
        {
            // The ray starts at 100, above the terrain's size of 20, and points down; a miss adds
            // nothing.
            if (Physics.Raycast(new Vector3(p.X, 100, p.Y), -Vector3.UnitY, out var hit, float.MaxValue, mask)) plain += hit.Point.Y;
        }
    }),
    passesPerRound: 20);

// 100 territories on a 512 × 512 grid: the cells nearest each of 100 seeds.
const int Side = 512;
var root = new SceneObject("territories").Transform;
var territory = new MapTerritory(root, Side, Side, 1, (id, state) => Color.White);
territory.AddBorderStyle(1, new Material(), 0.5f);
// Values are narrowed to short because the grid and the lookup set hold shorts.
var seeds = Enumerable.Range(0, 100).Select(_ => (x: random.Next(Side), y: random.Next(Side), value: (short)territory.GetValieByIDAndState(territory.GenerateID(), 1))).ToArray();
var grid = new short[Side, Side];
for (var y = 0; y < Side; y++)
{
    for (var x = 0; x < Side; x++)
    {
        // Squared distances order the seeds as true distances would, and at most 2 × 511² =
        // 522,242 they fit an int. On a tie MinBy keeps the earlier seed.
        var best = seeds.MinBy(s => (s.x - x) * (s.x - x) + (s.y - y) * (s.y - y));
        grid[y, x] = best.value;
    }
}
for (var y = 0; y < Side; y++)
{
    // The local grid is indexed row first, while SetValues takes x first; swapping either would
    // transpose the map.
    for (var x = 0; x < Side; x++) territory.SetValues(x, y, 1, 1, grid[y, x], 0);
}
// Borders for all values are generated once before the comparison, so the measured calls repeat
// work on a filled territory.
territory.GenerateAllBorders();
var one = new HashSet<short> { seeds[42].value };
var cells = 0;
Console.WriteLine($"100 territories on a {Side} × {Side} grid");
Row.Next($"`MapTerritory.GenerateBorders` of one value on a {Side} × {Side} grid of 100 territories", Goal.Under(5e6));
Paired.Report(
    new Side("GenerateBorders of one value", () => territory.GenerateBorders(one)),
    new Side("a plain scan of the grid for that value", () =>
    {
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                // Reads through the territory, not the local grid, so both sides work from the
                // same stored values.
                if (one.Contains(territory.GetValue(x, y))) cells++;
            }
        }
    }),
    passesPerRound: 5);
Console.WriteLine(FormattableString.Invariant($"(checks: {answered > 0 && plain > 0}, {cells > 0})"));

// The editor's resize of a 2049² grid to 1025², against a plain loop computing the same grid on one thread, and the
// frames stepped while a resize runs.
var source = new float[2049, 2049];
for (var y = 0; y < 2049; y++)
{
    // A repeating pattern from 0 to 1: x = 10, y = 5 gives 135 % 101 = 34, so 0.34.
    for (var x = 0; x < 2049; x++) source[y, x] = (x * 7 + y * 13) % 101 / 100f;
}
// Bilinear baseline: each output cell is mapped back into the input and blended from the four
// cells around that position.
float[,] Plain(float[,] input, int width, int height)
{
    int rows = input.GetLength(0), cols = input.GetLength(1);
    // Here sx, x and m belong to rows, and sy, yv and n to columns. The float cast avoids integer
    // division, which would give 0 when shrinking.
    float sx = height / (float)rows, sy = width / (float)cols;
    var output = new float[height, width];
    for (var i = 0; i < height; i++)
    {
        // For 2049 rows reduced to 1025, i = 512 maps to about 1023.5, so m is 1023 and u about
        // 0.5: rows 1023 and 1024 weigh nearly the same.
        var x = i / sx;
        var m = (int)MathF.Floor(x);
        var u = x - m;
        for (var j = 0; j < width; j++)
        {
            var yv = j / sy;
            var n = (int)MathF.Floor(yv);
            var v = yv - n;
            // The last input row or column has no next neighbour, so the cell is copied there.
            // Enlarging 2 rows to 4 reaches this at i = 3, where x is 1.5 and m is 1.
            output[i, j] = m < rows - 1 && n < cols - 1
                ? (1 - u) * (1 - v) * input[m, n] + (1 - u) * v * input[m, n + 1] + u * (1 - v) * input[m + 1, n] + u * v * input[m + 1, n + 1]
                : input[m, n];
        }
    }
    return output;
}
float checksum = 0;
Console.WriteLine("2049² grid resized to 1025²");
Row.Next("`Math2d.ZoomBilinearInterpAsync` of a 2049² grid to 1025²", Goal.Within(1.5, "the plain loop"));
Paired.Report(
    new Side("Math2d.ZoomBilinearInterpAsync, awaited", () =>
    {
        // The calling thread spins until the task is done, so the measured time covers the whole
        // resize. Both sides then read the same cell into the checksum.
        var task = DIzezadEdazevuzo.Mathematics.Math2d.ZoomBilinearInterpAsync(source, 1025, 1025);
        while (!task.IsCompleted) Thread.SpinWait(50);
        checksum += task.CompletedResult()[512, 512];
    }),
    new Side("a plain loop on one thread", () => checksum += Plain(source, 1025, 1025)[512, 512]),
    passesPerRound: 2, rounds: 11, warmupMs: 2000);

var frameTimes = new List<double>();
// The first run compiles the frame loop's paths; the others are measured.
for (var run = -1; run < 5; run++)
{
    // Drops the samples of run -1; the five later runs are pooled in one list.
    if (run == 0) frameTimes.Clear();
    var resize = DIzezadEdazevuzo.Mathematics.Math2d.ZoomBilinearInterpAsync(source, 1025, 1025);
    while (!resize.IsCompleted)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Each step advances the engine by 1/60 s without waiting for real time, so the stopwatch
        // sees only the work of the step.
        EngineLoop.Step(1f / 60);
        frameTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
// The percentiles below are read by index and need ascending order: with 250 samples the median is
// at 125, p99 at 247 and the maximum last.
frameTimes.Sort();
Console.WriteLine(FormattableString.Invariant(
    $"frames stepped while resizing: {frameTimes.Count}, median {frameTimes[frameTimes.Count / 2]:0.000} ms, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:0.000} ms, max {frameTimes[^1]:0.000} ms"));
Row.Note(FormattableString.Invariant($"frames stepped meanwhile: median {frameTimes[frameTimes.Count / 2]:0.000} ms, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:0.000} ms of host work"));
Row.Check("frames under 0.5 ms of host work (p99)", frameTimes[(int)(frameTimes.Count * 0.99)] < 0.5);

// ChangeAlphaBlock of 64 × 64 with a margin of 8 on a 2048 alpha map, against reading and writing the same block.
var plot = DIzezadEdazevuzo.LevelEditorHandler.GetDefaultTerrainData("td_terrain", 129, 2048, 42.8f);
// ChangeAlphaBlock below is given no terrain, so plot has to be handed to the handler first.
DIzezadEdazevuzo.LevelEditorHandler.SetTerrainData(plot, null, Enumerable.Range(0, 4).Select(i => new TerrainLayer("l" + i)).ToArray(), null);
Console.WriteLine("ChangeAlphaBlock on a 2048 alpha map of 4 layers");
Row.Next("`LevelEditorHandler.ChangeAlphaBlock` of 64 × 64 with `edge_size_lg` 3 on a 2048 alpha map of 4 layers", Goal.Under(2e6));
// With edge_size_lg 3 the margin is 2³ = 8, so the baseline block starts at 1000 - 8 = 992 and is
// 64 + 2 × 8 = 80 wide.
Paired.Report(
    new Side("ChangeAlphaBlock 64 x 64, edge_size_lg 3", () => DIzezadEdazevuzo.LevelEditorHandler.ChangeAlphaBlock(1000, 1000, 64, 64, 2, 3, 0.5f)),
    new Side("GetAlphamaps and SetAlphamaps of its 80 x 80 block", () => plot.SetAlphamaps(992, 992, plot.GetAlphamaps(992, 992, 80, 80))),
    passesPerRound: 20);
Console.WriteLine(FormattableString.Invariant($"(resize check {checksum:0.0})"));
