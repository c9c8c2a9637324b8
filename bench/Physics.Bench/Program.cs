using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using P = Engine.Physics.Physics;

// Raycasts against a scene of 10,000 box colliders: a 100 × 100 field of boxes of mixed sizes and turns.
const int Side = 100;
const int Rays = 4096;
const int Samples = 25;

var random = new Random(1);
var boxes = new List<BoxCollider>();
for (var z = 0; z < Side; z++)
{
    for (var x = 0; x < Side; x++)
    {
        var obj = new SceneObject($"box{x}_{z}");
        obj.Transform.Position = new Vector3(x * 3, (float)random.NextDouble() * 4, z * 3);
        obj.Transform.EulerAngles = new Vector3(0, (float)random.NextDouble() * 360, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(1 + (float)random.NextDouble(), 1 + (float)random.NextDouble() * 3, 1 + (float)random.NextDouble());
        boxes.Add(box);
    }
}

Vector3 Point(float y) => new((float)random.NextDouble() * Side * 3, y, (float)random.NextDouble() * Side * 3);
var down = Enumerable.Range(0, Rays).Select(_ => (Point(50), -Vector3.UnitY)).ToArray();
var across = Enumerable.Range(0, Rays).Select(_ =>
{
    var a = Point(1 + (float)random.NextDouble() * 3);
    var b = Point(a.Y);
    return (a, Vector3.Normalize(b - a));
}).ToArray();
var above = Enumerable.Range(0, Rays).Select(_ => (Point(20), Vector3.Normalize(Point(20) - Point(0)) with { Y = 0 })).ToArray();

// The first query builds the index.
var build = Stopwatch.StartNew();
P.Raycast(Vector3.Zero, Vector3.UnitY);
build.Stop();

var hits = 0;
double Measure((Vector3 origin, Vector3 direction)[] rays)
{
    var warm = Stopwatch.StartNew();
    while (warm.ElapsedMilliseconds < 1000)
    {
        foreach (var (o, d) in rays) P.Raycast(o, d, out _);
    }
    var times = new double[Samples];
    var sw = new Stopwatch();
    for (var s = 0; s < Samples; s++)
    {
        hits = 0;
        sw.Restart();
        foreach (var (o, d) in rays)
        {
            if (P.Raycast(o, d, out _)) hits++;
        }
        sw.Stop();
        times[s] = sw.Elapsed.TotalNanoseconds / rays.Length;
    }
    Array.Sort(times);
    return times[Samples / 2];
}

double MeasureSync()
{
    for (var w = 0; w < 200; w++)
    {
        P.SyncTransforms();
        P.Raycast(Vector3.Zero, Vector3.UnitY);
    }
    var times = new double[Samples];
    var sw = new Stopwatch();
    for (var s = 0; s < Samples; s++)
    {
        P.SyncTransforms();
        sw.Restart();
        P.Raycast(Vector3.Zero, Vector3.UnitY);
        sw.Stop();
        times[s] = sw.Elapsed.TotalMicroseconds;
    }
    Array.Sort(times);
    return times[Samples / 2];
}

// A rebuild once warm: re-enabling more colliders than wait outside the tree rebuilds it at the next query.
double MeasureRebuild()
{
    var times = new double[41];
    for (var s = 0; s < times.Length; s++)
    {
        // The first rounds let the build code reach its optimised form.
        if (s == 20) Thread.Sleep(200);
        foreach (var box in boxes.Take(20))
        {
            box.Enabled = false;
            box.Enabled = true;
        }
        var sw = Stopwatch.StartNew();
        P.Raycast(Vector3.Zero, Vector3.UnitY);
        times[s] = sw.Elapsed.TotalMilliseconds;
    }
    var measured = times[21..];
    Array.Sort(measured);
    return measured[measured.Length / 2];
}

Console.WriteLine($"box colliders                   {boxes.Count}");
Console.WriteLine($"index build (first query, cold) {build.Elapsed.TotalMilliseconds,8:F2} ms");
Console.WriteLine($"index rebuild (warm)            {MeasureRebuild(),8:F2} ms");
var t = Measure(down);
Console.WriteLine($"raycast straight down           {t / 1000,8:F2} µs   ({hits} of {Rays} hit)");
t = Measure(across);
Console.WriteLine($"raycast across the field        {t / 1000,8:F2} µs   ({hits} of {Rays} hit)");
t = Measure(above);
Console.WriteLine($"raycast above the field (miss)  {t / 1000,8:F2} µs   ({hits} of {Rays} hit)");
Console.WriteLine($"transform check of every collider (once a frame, nothing moved) {MeasureSync(),8:F1} µs");
var refits = new double[Samples];
for (var s = 0; s < Samples; s++)
{
    foreach (var box in boxes.Where((_, i) => i % 10 == 0)) box.Transform.Position += Vector3.UnitY * (s % 2 == 0 ? 1 : -1);
    P.SyncTransforms();
    var refit = Stopwatch.StartNew();
    P.Raycast(Vector3.Zero, Vector3.UnitY);
    refits[s] = refit.Elapsed.TotalMicroseconds;
}
Array.Sort(refits);
Console.WriteLine($"transform check with 1,000 moved (refit or rebuild)            {refits[Samples / 2],8:F1} µs");
