/*
 * Times the map-item renderer's command buffer and a reachable-mask bake, each against plainer
 * drawing work run in the same process. The statements run top to bottom: BenchBackEnd goes in
 * before a resource is registered, and terrain, rocks and shaders are in place before the first
 * bake. Row.Next declares a row and the Paired.Report after it fills it, so the two must stay in
 * pairs. One seeded random serves both parts, so an extra draw in the first moves the rocks of the
 * second.
 */
using System.Numerics;
using System.Reflection;
using Bench;
using com.zolvane.pcg.toolshelf.enbedded;
using Core;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using REzivod.Base;
using REzivod.Map;

// The tool shelf: (1) the instanced map-item renderer's buffer with 20,000 instances of 8 resources, recorded again
// after one change, against recording the same draws from flat arrays, and asked again unchanged; (2) a 512 × 512
// reachable-mask bake of the sample map with 1,000 blockers, against the two camera renders it is made of.
// Usage: dotnet run -c Release --project bench/ToolShelf.Bench
EngineLog.ConsoleOutput = false;
var backEnd = new BenchBackEnd();
// Writes a private static field by reflection, so the bench depends on the field's exact name:
// GetField returns null for a name it can't find, and the call then throws here.
typeof(ResourceManager).GetField("_inst", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, backEnd);

// ---- (1) 20,000 instances of 8 resources ----
const int Resources = 8;
const int PerResource = 2500;
var shader = new Shader("bench/tree", [], passCount: 2) { PassNames = ["Forward", "ShadowCaster"] };
var render = MapGpuInstanceRender.Instance;
var random = new Random(5);
var ids = new int[Resources * PerResource];
var resIds = new int[Resources];
var flat = new Matrix4x4[Resources][];
var meshes = new Mesh[Resources];
var materials = new Material[Resources];
for (var r = 0; r < Resources; r++)
{
    var path = $"Assets/res/map/prefab/tree{r}.template";
    var template = new SceneObject("tree" + r);
    template.SetActive(false);
    meshes[r] = PrimitiveMeshes.GetShared(PrimitiveType.Cube);
    materials[r] = new Material(shader);
    template.AddComponent<MeshFilter>().Mesh = meshes[r];
    template.AddComponent<MeshRenderer>().SharedMaterial = materials[r];
    // The template goes in before its path is registered, because the back end answers an unknown
    // path with null.
    backEnd.Templates[path] = template;
    resIds[r] = render.RegisterRes(path, -1);
    flat[r] = new Matrix4x4[PerResource];
    for (var i = 0; i < PerResource; i++)
    {
        var p = new Vector3((float)random.NextDouble() * 512, 0, (float)random.NextDouble() * 512);
        // Ids lie in blocks of 2,500 per resource, so slot / PerResource gives the resource back:
        // slot 5,001 belongs to resource 2.
        ids[r * PerResource + i] = render.AddElement(resIds[r], p, new Vector3(0, (float)random.NextDouble() * 360, 0), Vector3.One);
        flat[r][i] = Matrix4x4.CreateTranslation(p);
    }
}
for (var i = 0; i < 3; i++) EngineLoop.Step(1f / 60);
var buffer = render.GetCurrentCommandBuffer();
Console.WriteLine($"20,000 instances of 8 resources: {buffer.SizeInCommands} draws");

var next = 0;
// Takes the slots in turn and starts over after 20,000. The counter has already moved on when the
// position is built, so the first call uses slot 0 and places at (0, 0, 1).
void OneChange()
{
    // One instance moves: removed and placed again, so the set stays at 20,000.
    var slot = next++ % ids.Length;
    render.RemoveElement(ids[slot]);
    // The new id must replace the old one, or the next time round would remove an id that is
    // already gone.
    ids[slot] = render.AddElement(resIds[slot / PerResource], new Vector3(slot % 512, 0, next % 512), Vector3.Zero, Vector3.One);
    render.GetCurrentCommandBuffer();
}
var plainBuffer = new CommandBuffer("plain");
var scratch = new Matrix4x4[MapGpuInstanceRender.MAX_BATCH_COUNT];
void PlainRecording()
{
    plainBuffer.Clear();
    for (var r = 0; r < Resources; r++)
    {
        for (var start = 0; start < PerResource; start += scratch.Length)
        {
            // The last batch takes what is left: a limit of 1,000 would split the 2,500 matrices
            // into 1,000, 1,000 and 500.
            var count = Math.Min(scratch.Length, PerResource - start);
            Array.Copy(flat[r], start, scratch, 0, count);
            plainBuffer.DrawMeshInstanced(meshes[r], 0, materials[r], 0, scratch, count);
        }
    }
}
Row.Next("`MapGpuInstanceRender` with 20,000 instances of 8 resources: one instance moved, then `GetCurrentCommandBuffer` records the draws again", Goal.Under(1e6));
Paired.Report(
    new Side("one change, then GetCurrentCommandBuffer", OneChange),
    new Side("the same draws recorded from flat arrays", PlainRecording),
    passesPerRound: 20);

var seen = 0;
Row.Next("`MapGpuInstanceRender.GetCurrentCommandBuffer` with nothing changed", Goal.NoBytes());
// OneChange ends by fetching the buffer, so no change is waiting when this row starts. Both sides
// add to seen, which is printed at the end, so their results are used.
Paired.Report(
    new Side("GetCurrentCommandBuffer, unchanged", () => seen += render.GetCurrentCommandBuffer().SizeInCommands),
    new Side("reading the recorded buffer's draw count", () => seen += buffer.SizeInCommands),
    passesPerRound: 1000);

// ---- (2) a 512 × 512 mask of the sample map with 1,000 blockers ----
var content = Path.Combine(AppContext.BaseDirectory, "../../../../../content/game/Assets/res/map/terrain/worldmap.terrain");
// The path climbs five folders from the build output, through framework, configuration, bin,
// project and bench, so another output layout would break it.
var map = TerrainData.FromDescription("worldmap", File.ReadAllBytes(content));
var ground = Terrain.CreateTerrainGameObject(map);
ground.Layer = 8;
for (var i = 0; i < 1000; i++)
{
    var rock = Primitives.Create(PrimitiveType.Cube, "rock" + i);
    var size = 0.3f + (float)random.NextDouble();
    rock.Transform.Position = new Vector3((float)random.NextDouble() * 64, map.Size.Y * 0.5f, (float)random.NextDouble() * 64);
    rock.Transform.LocalScale = new Vector3(size, 2, size);
    rock.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.PI);
    rock.Layer = 9;
}
Shader.Register(new Shader("Standard", [new ShaderProperty("_Color", ShaderPropertyType.Color)]));
Shader.Register(new Shader("Hidden/ReachableMask", [new ShaderProperty("_TerrDeptTex", ShaderPropertyType.Texture)], ["BLACK_IS_BLOCKER"], passCount: 2));
// Pass 0 turns depth below 1 white and the rest black. The other pass calls a pixel blocked when
// the source's red is above 0.5 or the terrain texture's is at most 0.5, then paints blocked
// pixels black with the keyword on and white with it off; free pixels get the opposite colour.
ShaderPasses.Register("Hidden/ReachableMask", (in PassPixel p) =>
{
    if (p.Pass == 0) return p.SampleAtTarget(Shader.GetGlobalTexture("_CameraDepthTexture")).R < 1 ? Color.White : Color.Black;
    var blocked = p.SampleSource().R > 0.5f || p.SampleAtTarget(p.Material!.GetTexture("_TerrDeptTex")).R <= 0.5f;
    return blocked == p.Material!.IsKeywordEnabled("BLACK_IS_BLOCKER") ? Color.Black : Color.White;
});
var output = Path.Combine(Path.GetTempPath(), "toolshelf-bench-" + Environment.ProcessId);
var bakerObject = new SceneObject("baker");
bakerObject.Transform.Position = new Vector3(32, 50, 32);
var camera = bakerObject.AddComponent<Camera>();
camera.NearClipPlane = 1;
camera.FarClipPlane = 90;
var baker = bakerObject.AddComponent<ReachableMask>();
// 64 units at a scale of 8 give 512 pixels a side, the size fixed in the baseline's targets and
// the row's text.
baker.viewSize = 64;
baker.maskScale = 8;
baker.backgroundGroup = 1 << 8;
baker.outputFolderPath = output;
EngineLoop.Step(1f / 60);
// An untimed bake proves the setup works and provides the resultRT whose size is printed next.
if (!baker.BakingMask()) throw new InvalidOperationException(baker.GetErrorMessage());
Console.WriteLine($"mask bake of the sample map ({map.Size.X} × {map.Size.Z}) with 1,000 blockers into {baker.resultRT!.Width} × {baker.resultRT.Height}");

// The baseline: the camera's two renders of the same square into targets of the same size, without the baker.
var plainObject = new SceneObject("plain camera");
plainObject.Transform.Position = new Vector3(32, 50, 32);
plainObject.Transform.Rotation = bakerObject.Transform.Rotation;
var plainCamera = plainObject.AddComponent<Camera>();
plainCamera.NearClipPlane = 1;
plainCamera.FarClipPlane = 90;
plainCamera.Orthographic = true;
// Half of the 64-unit view: centred on 32, the camera spans 0 to 64, where the rocks were placed.
plainCamera.OrthographicSize = 32;
plainCamera.Aspect = 1;
plainCamera.DepthTextureMode |= DepthTextureMode.Depth;
var background = new RenderTexture(512, 512, 24);
var blockers = new RenderTexture(512, 512, 24);
var standard = Shader.Find("Standard")!;
void PlainRenders()
{
    plainCamera.CullingMask = 1 << 8;
    plainCamera.TargetTexture = background;
    plainCamera.Render();
    plainCamera.CullingMask = ~((1 << 8) | 0);
    plainCamera.TargetTexture = blockers;
    plainCamera.RenderWithShader(standard, "");
}
plainCamera.Enabled = false;
Row.Next("`ReachableMask.BakingMask` of the sample map with 1,000 blockers into a 512 × 512 mask, PNG written", Goal.Under(250e6));
Paired.Report(
    new Side("ReachableMask.BakingMask, PNG written", () => baker.BakingMask()),
    new Side("the camera's two renders alone", PlainRenders),
    passesPerRound: 1, rounds: 15, warmupMs: 2000);
Directory.Delete(output, recursive: true);
Console.WriteLine($"(checks {seen % 7})");

internal sealed class BenchBackEnd : ResourceManager
{
    public readonly Dictionary<string, SceneObject> Templates = new();

    public override EngineObject? Load(string resName, EResourceType rt) => Templates.GetValueOrDefault(resName);

    /// <summary>
    /// Calls back before returning, so a load is complete without a frame passing; an unknown path
    /// passes null to the callback.
    /// </summary>
    public override void LoadAsync(string resName, EResourceType rt, OnCompletedAction? cb) => cb?.Invoke(Templates.GetValueOrDefault(resName));
}
