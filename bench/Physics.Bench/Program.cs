/*
 * Builds one scene from a seeded random source and reports five rows on it: two for the first
 * query of a frame, three for batches of rays. Each row pairs two Sides, whose optional last
 * argument prepares a pass outside the timed part; frames are stepped and boxes moved there. The
 * boxes and rays are made once and shared, so the moves of the second row happen before the
 * raycast rows run.
 */
using System.Numerics;
using Bench;
using Engine;
using Engine.Physics;
using P = Engine.Physics.Physics;

// Raycasts among 10,000 box colliders (a 100 × 100 field of boxes of mixed sizes and turns), each against a
// baseline measured in the same run: the first query of a frame (the scene still, then 1,000 boxes moved) against
// a second query of the same frame, and rays against a plain loop over the boxes' world bounds.
// Usage: dotnet run -c Release --project bench/Physics.Bench
const int Side = 100;
const int Rays = 256;

EngineLog.ConsoleOutput = false;
// The fixed seed gives the same field and rays in every run. All draws come from this one
// sequence, so an added or reordered draw changes everything after it.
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
        // Widths and depths stay below 2, so a turned box reaches less than 1.42 from its centre
        // and neighbours 3 apart do not overlap.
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
// The highest box top is under 4 + 4 / 2 = 6, so level rays at height 20 pass over the whole
// field.
var above = Enumerable.Range(0, Rays).Select(_ => (Point(20), Vector3.Normalize(Point(20) - Point(0)) with { Y = 0 })).ToArray();

// The first query builds the index; the world bounds of the baseline are the colliders' own.
P.Raycast(Vector3.Zero, Vector3.UnitY);
var mins = new Vector3[boxes.Count];
var maxs = new Vector3[boxes.Count];
for (var i = 0; i < boxes.Count; i++) Bounds(boxes[i], out mins[i], out maxs[i]);

void Frame() => EngineLoop.Step(1f / 60);
// 150 is 50 * 3, so the ray falls on the place of box50_50.
void Query() => P.Raycast(new Vector3(150, 50, 150), -Vector3.UnitY, out _);
var moved = boxes.Where((_, i) => i % 10 == 0).ToArray();
var flip = 1f;
void Move()
{
    // The sign alternates, so the boxes go down by one and back up instead of drifting away over
    // many passes.
    flip = -flip;
    foreach (var box in moved) box.Transform.Position += Vector3.UnitY * flip;
}

Console.WriteLine($"{boxes.Count:N0} box colliders");
Row.Next($"the first physics query of a frame among {boxes.Count:N0} still box colliders", Goal.Under(20e3));
Paired.Report(
    new Side("first query of a frame, nothing moved", Query, Frame),
    new Side("a second query in the same frame", Query, () => { Frame(); Query(); }),
    passesPerRound: 50);
Row.Next($"the first physics query of a frame after {moved.Length:N0} of the {boxes.Count:N0} box colliders moved", Goal.Under(300e3));
Paired.Report(
    new Side($"first query of a frame, {moved.Length:N0} moved", Query, () => { Frame(); Move(); }),
    new Side("a second query in the same frame", Query, () => { Frame(); Move(); Query(); }),
    passesPerRound: 50);

// Both sides add to the count and it is printed, so the results of the raycasts are used.
var hits = 0;
foreach (var (name, rays) in new[] { ("straight down", down), ("across the field", across), ("above the field (misses)", above) })
{
    Row.Next($"raycast {name} among {boxes.Count:N0} box colliders", Goal.Under(20e3), per: Rays, unit: "a ray");
    Paired.Report(
        new Side($"raycast {name}", () =>
        {
            foreach (var (o, d) in rays)
            {
                if (P.Raycast(o, d, out _)) hits++;
            }
        }),
        new Side("a plain loop over the 10,000 world bounds", () =>
        {
            foreach (var (o, d) in rays)
            {
                if (NearestBounds(o, d, mins, maxs) >= 0) hits++;
            }
        }),
        passesPerRound: 4);
}
Console.WriteLine($"(times of the raycast rows are per {Rays} rays; {hits} hits)");

static void Bounds(BoxCollider box, out Vector3 min, out Vector3 max)
{
    // All eight corners are needed because a turned box reaches further along the world axes than
    // its size. The bits of c pick the signs: c = 5 gives +X, -Y, +Z.
    var m = box.Transform.LocalToWorldMatrix;
    var half = box.Size * 0.5f;
    min = new Vector3(float.MaxValue);
    max = new Vector3(float.MinValue);
    for (var c = 0; c < 8; c++)
    {
        var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
        var p = Vector3.Transform(box.Center + corner, m);
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }
}

// The nearest box whose world bounds the ray enters: the slab test over every box.
static int NearestBounds(Vector3 origin, Vector3 direction, Vector3[] mins, Vector3[] maxs)
{
    // A zero component gives an infinite inverse. With the origin between that axis's two planes
    // the interval becomes minus to plus infinity and sets no limit.
    var inverse = Vector3.One / direction;
    var best = -1;
    var nearest = float.MaxValue;
    for (var i = 0; i < mins.Length; i++)
    {
        var t1 = (mins[i] - origin) * inverse;
        var t2 = (maxs[i] - origin) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(near.X, near.Y), near.Z);
        var leave = MathF.Min(MathF.Min(far.X, far.Y), far.Z);
        // The ray is inside the box from the last entry to the first exit. From y = 50 straight
        // down, a box from 2 to 4 gives enter 46 and leave 48. The comparison with 0 drops boxes
        // behind the origin; an origin inside a box gives a negative enter and still counts.
        if (leave >= MathF.Max(enter, 0) && enter < nearest)
        {
            nearest = enter;
            best = i;
        }
    }
    return best;
}
