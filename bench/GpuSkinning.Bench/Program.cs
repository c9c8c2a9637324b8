using System.Numerics;
using Bench;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using REzivod;

// GPU skinning's costs, each against a baseline measured in the same run:
// - a frame with 1,000 GPU-skinned characters sharing one animation, all walking and in view (frame values written
//   whenever a frame changes, frame events fired), against the same frame with the characters' animators disabled;
// - the window's CPU skinning of 100 characters of 2,000 vertices from the bone texture (four bones a vertex, the
//   characters spread over the cores), against transforming the same vertices by one matrix each on one thread.
// Usage: dotnet run -c Release --project bench/GpuSkinning.Bench
EngineLog.ConsoleOutput = false;
const int Count = 1_000;
const float Dt = 1f / 60;
const int Bones = 24;

EngineLoop.Step(Dt); // the loop runs: the animators register as in play
var camera = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
camera.Transform.Position = new Vector3(0, 40, -60);
camera.Transform.Forward = new Vector3(0, -0.5f, 1);
var clip = new GPUSkinningClip
{
    name = "walk", length = 1, fps = 30, wrapMode = GPUSkinningWrapMode.Loop,
    frames = Enumerable.Range(0, 30).Select(_ => new GPUSkinningFrame()).ToArray(),
    events = [new GPUSkinningAnimEvent { frameIndex = 0, eventId = 1 }, new GPUSkinningAnimEvent { frameIndex = 15, eventId = 1 }],
};
var anim = new GPUSkinningAnimation { guid = "bench", boneLenght = Bones, clips = [clip], textureWidth = 64, textureHeight = 34, sphereRadius = 1 };
var material = new Material(new Shader("Bench/Skin", [new ShaderProperty(BoneTextureSkinning.BoneTextureProperty, ShaderPropertyType.Texture),
    new ShaderProperty(BoneTextureSkinning.TextureSizeProperty, ShaderPropertyType.Vector)]));
var boneTexture = new Texture2D(64, 34, TextureFormat.RGBAHalf, false, true);
var mesh = Character(2_000);
var animators = new GPUSkinAnimator[Count];
var events = 0;
for (var i = 0; i < Count; i++)
{
    var go = new SceneObject("unit" + i);
    go.SetActive(false);
    go.Transform.Position = new Vector3(i % 40 * 2 - 40, 0, i / 40 * 2);
    var a = go.AddComponent<GPUSkinAnimator>();
    (a.anim, a.mesh, a.mtrl, a.animTexture) = (anim, mesh, [material], boneTexture);
    go.SetActive(true);
    a.GetPlayer()!.onAnimEvent += (_, _) => events++;
    animators[i] = a;
}
for (var i = 0; i < 120; i++) EngineLoop.Step(Dt);
if (events == 0) throw new InvalidOperationException("no frame events fired");

void On(bool on)
{
    foreach (var a in animators) a.Enabled = on;
}

Console.WriteLine($"a frame with {Count:N0} GPU-skinned characters sharing one animation");
Row.Next($"a frame with {Count:N0} GPU-skinned characters sharing one animation, all walking and in view, one whole frame of the loop",
    Goal.AboveBaselineUnder(1e6, "the frame with the animators disabled") & Goal.NoBytes("per frame"), unit: "a frame");
Paired.Report(new Side("skinned characters' frame", () => EngineLoop.Step(Dt), Enter: () => On(true)),
    new Side("frame with them disabled", () => EngineLoop.Step(Dt), Enter: () => On(false)), passesPerRound: 60);
On(true);

// ---- the window's CPU skinning ----
var bones = new Texture2D(Bones * 3, 1, TextureFormat.RGBAHalf, false, true);
for (var b = 0; b < Bones; b++)
{
    var m = Matrix4x4.CreateRotationY(b * 0.1f) * Matrix4x4.CreateTranslation(0, b * 0.05f, 0);
    bones.SetPixel(b * 3, 0, new Color(m.M11, m.M21, m.M31, m.M41));
    bones.SetPixel(b * 3 + 1, 0, new Color(m.M12, m.M22, m.M32, m.M42));
    bones.SetPixel(b * 3 + 2, 0, new Color(m.M13, m.M23, m.M33, m.M43));
}
// As the window poses them: one list of the frame's poses, skinned together.
var poses = Enumerable.Range(0, 100).Select(i => new BoneTextureSkinning.Pose(mesh, bones, Bones * 3, Vector4.Zero, null, new Mesh("posed" + i))).ToList();
var plainOut = new Vector3[mesh.VertexCount];
var source = mesh.Vertices;
var one = Matrix4x4.CreateRotationY(0.3f);
Console.WriteLine("skinning 100 characters of 2,000 vertices on the CPU from the bone texture");
Row.Next("the window's CPU skinning of 100 characters of 2,000 vertices (four bones a vertex) from the bone texture",
    Goal.Under(2e6) & Goal.Within(4, "one matrix a vertex") & Goal.NoBytes());
Paired.Report(new Side("bone-texture skinning, 100 characters", () => BoneTextureSkinning.SkinAll(poses)),
    new Side("one matrix a vertex, 100 characters", () =>
    {
        for (var c = 0; c < 100; c++)
        {
            for (var v = 0; v < source.Length; v++) plainOut[v] = Vector3.Transform(source[v], one);
        }
    }), passesPerRound: 3);

static Mesh Character(int vertices)
{
    var random = new Random(5);
    var mesh = new Mesh("character")
    {
        Vertices = Enumerable.Range(0, vertices).Select(_ => new Vector3(random.NextSingle(), random.NextSingle() * 2, random.NextSingle())).ToArray(),
        Normals = Enumerable.Range(0, vertices).Select(_ => Vector3.UnitY).ToArray(),
        Triangles = Enumerable.Range(0, vertices / 3 * 3).ToArray(),
    };
    mesh.BoneWeights = Enumerable.Range(0, vertices).Select(i => new BoneWeight
    {
        BoneIndex0 = i % Bones, Weight0 = 0.4f, BoneIndex1 = (i + 1) % Bones, Weight1 = 0.3f,
        BoneIndex2 = (i + 2) % Bones, Weight2 = 0.2f, BoneIndex3 = (i + 3) % Bones, Weight3 = 0.1f,
    }).ToArray();
    return mesh;
}
