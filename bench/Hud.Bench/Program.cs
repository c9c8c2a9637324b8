using System.Numerics;
using System.Text;
using Bench;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using ZvUI;

// The world HUD's and the hyperlink label's costs, each against a baseline measured in the same run:
// - a frame with 300 HUD elements (a plate image and a name text each, one font and one atlas) following targets
//   that move 0.02 a frame, so every element rebuilds its meshes every frame, against the same frame with the
//   targets still (and how many bytes a vertex the canvas renderers keep); then with targets moving 0.004 a frame,
//   where meshes rebuild only once a move adds up to 0.01;
// - a hyperlink label parsing a 64 KB message of repeated "[a#" (every bracket opens a marker that never closes),
//   against parsing 64 KB without brackets.
// Usage: dotnet run -c Release --project bench/Hud.Bench
EngineLog.ConsoleOutput = false;
const int Elements = 300;
Screen.SetSize(1280, 720);
var font = new Font("DejaVuSans", 16, File.ReadAllBytes(FindRepoFile("content/game/Assets/res/fonts/DejaVuSans.ttf")));
var atlas = new Texture2D(64, 64) { Name = "plate atlas" };
var sprite = new Sprite(atlas, new Rect(0, 0, 24, 24), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));

new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.Position = new Vector3(0, 10, -40);
var manager = new SceneObject("hud assets").AddComponent<WorldUIAssetManager>();
manager.worldUIShader = new Shader("Bench/Hud",
[
    new ShaderProperty(Shader.MainTextureProperty, ShaderPropertyType.Texture),
    new ShaderProperty(HudProgram.AtlasProperty, ShaderPropertyType.Texture),
]) { Program = ShaderProgram.HudBillboard };
manager.defaultFont = font;
manager.defaultSpriteTexture = sprite;
WorldUIComp.HUDScales = [1, 3];

var hud = new SceneObject("hud", typeof(RectTransform));
hud.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
var canvas = hud.AddComponent<Canvas>();
canvas.RenderMode = RenderMode.WorldSpace;
var targets = new Transform[Elements];
var builds = 0;
var offset = 0f;
for (var i = 0; i < Elements; i++)
{
    targets[i] = new SceneObject("target " + i).Transform;
    targets[i].Position = new Vector3(i % 20 * 2 - 20, 0, i / 20 * 2);
    var plate = Rect(hud.Transform, "plate " + i, new Vector2(150, 44));
    var back = Rect(plate, "back", Vector2.Zero).SceneObject;
    var image = back.AddComponent<WorldUIImage>();
    image.Sprite = sprite;
    image.Type = ImageType.Sliced;
    back.AddComponent<BuildCounter>().Count = () => builds++;
    var name = Rect(plate, "name", Vector2.Zero).SceneObject;
    var text = name.AddComponent<WorldUIText>();
    text.Font = font;
    text.text = "Plate " + i;
    text.batchImage = image;
    image.batchText = text;
    name.AddComponent<BuildCounter>().Count = () => builds++;
    var root = plate.SceneObject.AddComponent<WorldUIComp>();
    root.Awake();
    root.SetFollowTarget(targets[i], 0, 1.5f, 0);
}
Frames(3);
Console.WriteLine($"{Elements} elements, {canvas.Graphics.Count} graphics in {canvas.BatchCount} batch(es)");
var kept = canvas.Graphics.Select(g => g.CanvasRenderer!.Vertices).ToArray();
var keptBytes = kept.Max(v => v.BytesPerVertex);
var vertexCount = kept.Sum(v => v.Count);
Console.WriteLine($"{vertexCount:N0} vertices, kept at {kept.Min(v => v.BytesPerVertex)}–{keptBytes} bytes a vertex " +
    $"(a whole UI vertex is {System.Runtime.CompilerServices.Unsafe.SizeOf<UIVertex>()})");

void Move(float step)
{
    offset += step;
    for (var i = 0; i < targets.Length; i++) targets[i].Position = new Vector3(i % 20 * 2 - 20 + offset, 0, i / 20 * 2);
}

Row.Next($"{Elements} world HUD elements (a sliced plate image and a name text each) following targets that move 0.02 a frame: every mesh rebuilt every frame, one whole frame of the loop",
    Goal.Under(0.5e6, "of host work per frame") & Goal.NoBytes("per frame"), unit: "a frame");
Paired.Report(
    new Side($"frame with {Elements} elements following targets moving 0.02 a frame", () => EngineLoop.Step(1f / 60), Prepare: () => Move(0.02f)),
    new Side("the same frame with the targets still", () => EngineLoop.Step(1f / 60)),
    passesPerRound: 20);
builds = 0;
Frames(60, 0.02f);
Console.WriteLine($"moving 0.02 a frame: {builds / 60.0:F1} mesh builds a frame, {canvas.BatchCount} batch(es)");
Row.Note($"{builds / 60.0:F0} mesh builds a frame, {canvas.BatchCount} batch(es)");
Row.Check("one batch", canvas.BatchCount == 1);
Row.Note($"{vertexCount:N0} vertices kept at {keptBytes} bytes a vertex");
// What the HUD's drawing reads: position (12), uv0 (8), colour (4), uv1 and uv2 (16 each).
Row.Check("vertices kept no bigger than drawing reads", keptBytes <= 12 + 8 + 4 + 16 + 16);
builds = 0;
Frames(60, 0.004f);
Console.WriteLine($"moving 0.004 a frame: {builds / 60.0:F1} mesh builds a frame (a rebuild once a move adds up to 0.01)");
var slowBuilds = builds / 60.0;
Row.Next($"the same {Elements} elements with targets moving 0.004 a frame: a rebuild once the moves add up to 0.01", Goal.Under(1e6, "per frame") & Goal.NoBytes("per frame"), unit: "a frame");
Paired.Report(
    new Side($"frame with {Elements} elements following targets moving 0.004 a frame", () => EngineLoop.Step(1f / 60), Prepare: () => Move(0.004f)),
    new Side("the same frame with the targets still", () => EngineLoop.Step(1f / 60)),
    passesPerRound: 20);

Row.Note($"{slowBuilds:F0} mesh builds a frame");
// Every element's two graphics at most once in the frames a 0.01 move takes at 0.004 a frame.
Row.Check("meshes rebuilt only after a 0.01 move", slowBuilds <= 2 * Elements * 0.004 / 0.01);
Row.Check("one batch per font and atlas", canvas.BatchCount == 1);

var label = new SceneObject("label", typeof(RectTransform)).AddComponent<ZVHyperLinkText>();
label.Font = font;
var hostile = Repeat("[a#", 64 * 1024);
var plain = Repeat("abc", 64 * 1024);
Row.Next("the link label parsing 64 KB of repeated \"[a#\"", Goal.Within(3, "64 KB without brackets"));
Paired.Report(
    new Side("parse 64 KB of repeated \"[a#\"", () => label.text = hostile),
    new Side("parse 64 KB without brackets", () => label.text = plain),
    passesPerRound: 20);
// The dearest text found: a closing bracket at the very end, so that every one of its 21,845 brackets is tried.
var dearest = Repeat("[a|", 64 * 1024 - 1) + "]";
var quarter = Repeat("[a|", 16 * 1024 - 1) + "]";
Row.Next("the link label parsing 64 KB of repeated \"[a|\" closed by one \"]\" at its end, so that each of its 21,845 brackets is tried",
    Goal.Within(6, "16 KB of the same (linear in the text)"));
Paired.Report(
    new Side("parse 64 KB of repeated \"[a|\" closed at the end", () => label.text = dearest),
    new Side("parse 16 KB of the same", () => label.text = quarter),
    passesPerRound: 20);

void Frames(int count, float step = 0)
{
    for (var i = 0; i < count; i++)
    {
        if (step > 0) Move(step);
        EngineLoop.Step(1f / 60);
    }
}

static string Repeat(string piece, int length)
{
    var s = new StringBuilder(length);
    while (s.Length < length) s.Append(piece);
    return s.ToString(0, length);
}

static RectTransform Rect(Transform parent, string name, Vector2 size)
{
    var obj = new SceneObject(name, typeof(RectTransform));
    obj.Transform.SetParent(parent, false);
    var rect = (RectTransform)obj.Transform;
    if (size == Vector2.Zero)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
    }
    rect.SizeDelta = size;
    return rect;
}

static string FindRepoFile(string path)
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return Path.Combine(dir.FullName, path);
    }
    throw new InvalidOperationException("the repository root (GameHost.slnx) was not found");
}

/// <summary>Counts the mesh builds of the graphic on its object.</summary>
internal sealed class BuildCounter : Component, IMeshModifier
{
    public Action? Count;

    public void ModifyMesh(VertexHelper vh) => Count?.Invoke();
}
