using System.Numerics;
using Bench;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using REzivod.SkillTool;

// The scene's costly paths, each against a baseline measured in the same run: a path across a 20,000-triangle
// surface whose walls force a winding corridor, against one plain pass over every triangle; a nearest-point query
// through the grid index, against a scan of every triangle; drawing 500 hit-box shapes with trails, against a
// plain loop writing the same segments.
// Usage: dotnet run -c Release --project bench/Scene.Bench
EngineLog.ConsoleOutput = false;
const int Cells = 100;

// A 100 × 100 field of unit cells (two triangles each) with walls every 4th row, each open at alternating ends:
// a path from one corner to the other winds through the whole field.
var corners = new List<Vector3>();
var areas = new List<int>();
for (var z = 0; z < Cells; z++)
{
    for (var x = 0; x < Cells; x++)
    {
        var wall = z % 4 == 3 && (z / 4 % 2 == 0 ? x < Cells - 2 : x > 1);
        // A wall cell is walkable but masked out: it keeps the triangle count at 20,000.
        var area = wall ? 7 : 0;
        Vector3 bl = new(x, 0, z), tl = new(x, 0, z + 1), tr = new(x + 1, 0, z + 1), br = new(x + 1, 0, z);
        corners.AddRange([bl, tl, tr, bl, tr, br]);
        areas.Add(area);
        areas.Add(area);
    }
}
var data = new NavMeshData();
data.SetTriangles(corners, areas);
NavMesh.AddNavMeshData(data);
Console.WriteLine($"{data.TriangleCount:N0} triangles");
var path = new NavMeshPath();
var from = new Vector3(0.5f, 0, 0.5f);
var to = new Vector3(0.5f, 0, Cells - 1.5f);
NavMesh.CalculatePath(from, to, -129, path);
Console.WriteLine($"path: {path.Status}, {path.Corners.Length} corners");

var sink = 0f;
var centres = new Vector3[data.TriangleCount];
for (var t = 0; t < centres.Length; t++) centres[t] = (data.GetVertex(t, 0) + data.GetVertex(t, 1) + data.GetVertex(t, 2)) / 3;
Row.Next($"`NavMesh.CalculatePath` corner to corner across {data.TriangleCount:N0} triangles whose walls make one winding corridor", Goal.Under(1e6));
Paired.Report(
    new Side("CalculatePath corner to corner through the winding corridor", () => NavMesh.CalculatePath(from, to, -129, path)),
    new Side("one plain pass over every triangle's centre", () =>
    {
        for (var t = 0; t < centres.Length; t++) sink += Vector3.DistanceSquared(centres[t], to);
    }),
    passesPerRound: 5);

var random = new Random(3);
var points = Enumerable.Range(0, 64).Select(_ => new Vector3((float)random.NextDouble() * 120 - 10, (float)random.NextDouble() * 4 - 2, (float)random.NextDouble() * 120 - 10)).ToArray();
var next = 0;
Row.Next($"`NavMesh.SamplePosition` within 10 units on the same {data.TriangleCount:N0} triangles", Goal.Under(20e3) & Goal.FasterBy(10, "the scan (an index, not a scan)"));
Paired.Report(
    new Side("SamplePosition within 10 units", () => NavMesh.SamplePosition(points[next++ & 63], out _, 10, NavMesh.AllAreas)),
    new Side("a scan of every triangle's nearest point", () =>
    {
        var p = points[next++ & 63];
        var best = float.MaxValue;
        for (var t = 0; t < data.TriangleCount; t++)
            best = MathF.Min(best, Vector3.DistanceSquared(p, NavMeshData.ClosestOnTriangle(p, data.GetVertex(t, 0), data.GetVertex(t, 1), data.GetVertex(t, 2))));
        sink += best;
    }),
    passesPerRound: 20);

// 500 shapes of every kind; every attack box moves each frame, so its trail holds the 2 s of points it keeps.
SkillBoxDrawer.material = new Material();
for (var i = 0; i < 500; i++)
{
    var at = new Vector3(i % 25 * 2, 0, i / 25 * 2);
    if (i % 5 == 0) SkillBoxDrawer.AddUnit(i, at, 1.2f, 0.4f, "unit", "#33FF66");
    else SkillBoxDrawer.AddAtkBox(i, i % 6 + 1, i % 2 == 0, at, new Vector3(1, 2, 1), new Vector4(1, 1, 60, 1), "box", "#FF5533");
}
var frame = 0;
void Frame()
{
    EngineLoop.Step(1f / 60);
    frame++;
    for (var i = 0; i < 500; i++)
    {
        if (i % 5 != 0) SkillBoxDrawer.MoveAtkBox(i, new Vector3(i % 25 * 2 + frame % 120 * 0.01f, 0, i / 25 * 2));
    }
}
for (var f = 0; f < 240; f++)
{
    Frame();
    SkillBoxDrawer.Draw();
}
Frame();
SkillBoxDrawer.Draw();
var segments = ImmediateLines.Segments.Count;
Console.WriteLine($"{segments:N0} segments a draw");
var points2 = ImmediateLines.Segments.Select(s => (s.Start, s.End)).ToArray();
Row.Next($"`SkillBoxDrawer.Draw` of 500 shapes (every kind) whose 400 attack boxes move every frame and keep 2 s trails: {segments:N0} segments",
    Goal.Within(1.5, "writing the same segments") & Goal.NoBytes("per frame"), unit: "a draw");
Paired.Report(
    new Side("SkillBoxDrawer.Draw of 500 shapes with trails", SkillBoxDrawer.Draw, Frame),
    new Side("a plain loop writing the same segments", () =>
    {
        ImmediateLines.Begin(ImmediateMode.Lines);
        foreach (var (a, b) in points2)
        {
            ImmediateLines.Vertex(a);
            ImmediateLines.Vertex(b);
        }
        ImmediateLines.End();
    }, () => EngineLoop.Step(1f / 60)),
    passesPerRound: 5);
Console.WriteLine(sink > 0 ? "" : " ");
