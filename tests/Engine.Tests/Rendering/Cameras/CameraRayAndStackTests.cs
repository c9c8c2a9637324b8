/*
 * Checks the rays a camera casts through screen points, its aspect and culling mask, and the order
 * in which base cameras and their overlay stacks are drawn. The pixel numbers assume the 1280 ×
 * 720 screen that tests start with, until one resizes it. Rays are verified by projecting points
 * on them back to the screen or by casting them at a collider.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraRayAndStackTests : EngineTest
{
    /// <summary>
    /// Gives each camera its own scene object, so that one can be destroyed or copied without
    /// touching the others.
    /// </summary>
    private static Camera MakeCamera(string name, float depth = 0, CameraRenderType type = CameraRenderType.Base)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.RenderType = type;
        return camera;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, 640f, 360f)]
    [InlineData(false, 10f, 700f)]
    [InlineData(true, 640f, 360f)]
    [InlineData(true, 1200f, 30f)]
    public void The_ray_through_a_screen_point_starts_on_the_near_plane_and_projects_back_onto_that_point(bool orthographic, float x, float y)
    {
        var camera = MakeCamera("cam");
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(2, 5, -3);
        camera.Transform.EulerAngles = new Vector3(30, 45, 0);

        // The z of 99 must have no effect: the origin is checked below to lie at the near plane's
        // depth.
        var ray = camera.ScreenPointToRay(new Vector3(x, y, 99));

        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Every point along the ray must project to the same pixel, which catches a wrong
        // direction as well as a wrong origin.
        foreach (var distance in new[] { 0f, 1f, 25f, 400f })
        {
            var screen = camera.WorldToScreenPoint(ray.GetPoint(distance));
            Assert.Equal(x, screen.X, 1);
            Assert.Equal(y, screen.Y, 1);
        }
        Assert.Equal(camera.NearClipPlane, camera.WorldToScreenPoint(ray.Origin).Z, 3);
        // Orthographic rays are parallel to the camera's forward axis; perspective rays spread out
        // from the camera's position, so the direction is that from the camera to the ray's
        // origin.
        if (orthographic) AssertClose(camera.Transform.Forward, ray.Direction);
        else AssertClose(Vector3.Normalize(ray.Origin - camera.Transform.Position), ray.Direction);
    }

    [Fact]
    public void A_ray_through_the_screen_centre_hits_what_the_camera_faces()
    {
        var camera = MakeCamera("cam");
        camera.Transform.Position = new Vector3(0, 10, -10);
        // From (0, 10, −10) this direction leads straight through the world origin, where the box
        // is.
        camera.Transform.Rotation = EngineMath.LookRotation(new Vector3(0, -10, 10));
        var box = new SceneObject("box").AddComponent<BoxCollider>();

        Assert.True(Engine.Physics.Physics.Raycast(camera.ScreenPointToRay(new Vector3(640, 360, 0)), out var hit));
        Assert.Same(box, hit.Collider);
        // The top left corner of the screen, whose ray passes the box by.
        Assert.False(Engine.Physics.Physics.Raycast(camera.ScreenPointToRay(new Vector3(0, 720, 0)), out _));
    }

    [Fact]
    public void A_set_aspect_holds_until_reset_and_shapes_the_projection()
    {
        var camera = MakeCamera("cam");
        camera.FieldOfView = 90;
        Assert.Equal(1280f / 720f, camera.Aspect);

        camera.Aspect = 1f;
        Assert.Equal(1f, camera.Aspect);
        // Resizing would make the aspect 4 if it still followed the screen; the value set by hand
        // must win.
        Screen.SetSize(400, 100);
        Assert.Equal(1f, camera.Aspect);
        // With aspect 1 at 90°, a point 45° to the right lands on the right edge.
        Assert.Equal(400f, camera.WorldToScreenPoint(new Vector3(1, 0, 1)).X, 2);

        // Back to following the screen, now 400 / 100.
        camera.ResetAspect();
        Assert.Equal(4f, camera.Aspect);
    }

    [Fact]
    public void The_culling_mask_takes_every_layer_unless_set()
    {
        var camera = MakeCamera("cam");
        // −1 has all 32 bits set, one for each layer from 0 to 31.
        Assert.Equal(-1, camera.CullingMask);
        Assert.True(camera.Draws(31));
        camera.CullingMask = LayerMask.GetMask("UI");
        Assert.True(camera.Draws(LayerMask.UILayer));
        Assert.False(camera.Draws(LayerMask.DefaultLayer));
    }

    [Fact]
    public void Base_cameras_draw_by_depth_each_followed_by_the_usable_overlays_of_its_stack()
    {
        var back = MakeCamera("back", depth: 5);
        var front = MakeCamera("front", depth: -1);
        var ui = MakeCamera("ui", type: CameraRenderType.Overlay);
        var hud = MakeCamera("hud", depth: -10, type: CameraRenderType.Overlay);
        var off = MakeCamera("off", type: CameraRenderType.Overlay);
        off.Enabled = false;
        var loose = MakeCamera("loose", type: CameraRenderType.Overlay);
        var gone = MakeCamera("gone", type: CameraRenderType.Overlay);
        // Only ui and hud are usable here: off is disabled, the null entry is empty and back is a
        // base camera. The hud's depth of −10 must not move it ahead of ui.
        front.Stack.AddRange([ui, off, null, back, hud]);
        back.Stack.Add(gone);
        // Destroyed after it was added, so the stack of back still receives a camera that is gone,
        // and the draw order must pass over it.
        EngineObject.DestroyImmediate(gone.SceneObject);

        // Stack order, not depth; base cameras and overlays outside every stack are not drawn as overlays.
        Assert.Equal(new[] { front, ui, hud, back }, Camera.DrawOrder());
        Assert.DoesNotContain(loose, Camera.DrawOrder());

        // The copy lists the same overlay cameras but in a list of its own, so editing one stack
        // leaves the other alone.
        var copy = EngineObject.Instantiate(front.SceneObject).GetComponent<Camera>()!;
        Assert.Equal(front.Stack, copy.Stack);
        Assert.NotSame(front.Stack, copy.Stack);
    }
}
