/*
 * Renders small scenes through a camera into an 8 × 8 texture and reads single pixels back.
 * TopDown sets up the camera and Box the coloured cubes, so that one pixel covers one world unit
 * and the expected colour and depth can be worked out by hand. The tests cover layer masks,
 * occlusion, the depth texture, replacement shaders, image hooks, the end-of-camera event and
 * blending.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraRenderTests : EngineTest
{
    /// <summary>
    /// Records one entry per call, taken from the active render texture rather than from the
    /// arguments, so the list shows both how often the hook ran and what had been drawn by then.
    /// </summary>
    private sealed class Hook : Component, IRenderImageHandler
    {
        public readonly List<Color> Seen = new();

        public void OnRenderImage(RenderTexture source, RenderTexture destination) => Seen.Add(RenderTexture.Active!.Texel(4, 4));
    }

    /// <summary>An orthographic camera 10 above the origin looking straight down over 8 × 8 pixels of 8 × 8 units.</summary>
    private static Camera TopDown()
    {
        var obj = new SceneObject("cam");
        obj.Transform.Position = new Vector3(0, 10, 0);
        // A quarter turn about X takes the forward axis from +Z to −Y and the up axis from +Y to
        // +Z, so image rows run along world Z.
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        // The size is half the height: 4 above and 4 below the centre gives 8 units over 8 pixels.
        camera.OrthographicSize = 4;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 20;
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = new RenderTexture(8, 8, 24);
        return camera;
    }

    private static SceneObject Box(Vector3 at, Color color, int layer)
    {
        var obj = Primitives.Create(PrimitiveType.Cube);
        obj.Transform.Position = at;
        // Centred on (0.5, 0.5), the 2 × 2 footprint spans −0.5 to 1.5 on both axes and covers
        // pixel (4, 4), whose centre is at 0.5. The top face is 0.5 above the given height.
        obj.Transform.LocalScale = new Vector3(2, 1, 2);
        obj.Layer = layer;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Color = color };
        return obj;
    }

    [Fact]
    public void Renders_the_layers_of_the_mask_nearest_first_with_depth_and_hooks()
    {
        var camera = TopDown();
        var hook = camera.SceneObject.AddComponent<Hook>();
        Box(new Vector3(0.5f, 0, 0.5f), Color.Red, 3);
        Box(new Vector3(0.5f, 2, 0.5f), Color.Green, 4);
        // Must be set before rendering, as the global depth texture is read after it.
        camera.DepthTextureMode = DepthTextureMode.Depth;

        camera.Render();
        var image = camera.TargetTexture!;
        // Pixel (4, 4) looks at (0.5, 0.5): the higher box hides the lower one.
        Assert.Equal(Color.Green, image.Texel(4, 4));
        Assert.Equal(Color.Black, image.Texel(0, 0));
        // Exactly one call, made after the boxes were drawn.
        Assert.Equal([Color.Green], hook.Seen);
        var depth = Shader.GetGlobalTexture("_CameraDepthTexture")!;
        // The top face at y 2.5 lies 7.5 below the camera: between near 0.1 and far 20.
        Assert.Equal((7.5f - 0.1f) / 19.9f, depth.Texel(4, 4).R, 3);
        // Nothing was drawn at this corner, so the depth stays at the far end, 1.
        Assert.Equal(1f, depth.Texel(0, 0).R);

        // Leaves out the green box on layer 4, which uncovers the red one below it.
        camera.CullingMask = 1 << 3;
        var blue = new Shader("test/blue", []);
        // A replacement without a pass function draws the material colours.
        camera.RenderWithShader(blue, "");
        Assert.Equal(Color.Red, image.Texel(4, 4));
        // The pass function is looked up by the shader's name, so the same shader object now draws
        // blue.
        ShaderPasses.Register("test/blue", (in PassPixel _) => Color.Blue);
        camera.RenderWithShader(blue, "");
        Assert.Equal(Color.Blue, image.Texel(4, 4));
        Assert.DoesNotContain(camera, Camera.DrawOrder());
    }

    [Fact]
    public void Under_a_scriptable_pipeline_the_end_of_camera_event_runs_instead_of_the_hooks()
    {
        var camera = TopDown();
        var hook = camera.SceneObject.AddComponent<Hook>();
        var ended = new List<Camera>();
        // Subscribed before the render, since the event is raised during it.
        RenderPipelineManager.EndCameraRendering += ended.Add;
        GraphicsSettings.UseScriptableRenderPipeline = true;
        camera.Render();
        Assert.Equal([camera], ended);
        Assert.Empty(hook.Seen);
    }

    [Fact]
    public void Transparent_queues_blend_over_without_writing_depth()
    {
        var camera = TopDown();
        Box(new Vector3(0.5f, 0, 0.5f), Color.Red, 0);
        var glass = Box(new Vector3(0.5f, 2, 0.5f), new Color(0, 0, 1, 0.5f), 0);
        // Queue 3000 makes the glass blend: half of blue over half of red gives (0.5, 0, 0.5), and
        // alpha is 0.5 + 0.5 × 1 = 1.
        glass.GetComponent<MeshRenderer>()!.SharedMaterial!.RenderQueue = 3000;
        camera.Render();
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), camera.TargetTexture!.Texel(4, 4), new Near());
    }

    /// <summary>
    /// Compares by the summed difference of the four channels: 0.005 off in two channels passes,
    /// 0.01 off in three does not. The hash is constant because colours that count as equal must
    /// share one.
    /// </summary>
    private sealed class Near : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) < 0.02f;
        public int GetHashCode(Color c) => 0;
    }
}
