/*
 * Checks a camera's defaults, the lookup of the main camera, and the mapping between world and
 * screen points. Screen points are in pixels from the bottom left, with the distance along the
 * forward axis as z. Most expected values follow from a 1280 × 720 screen and a field of view or
 * size that makes the arithmetic simple. The last test ties the projection to the winding of the
 * cube mesh, so changing either one alone breaks it.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : EngineTest
{
    private const float Tol = 1e-3f;

    /// <summary>
    /// Without a tag the object keeps the one it was created with. Creation order matters to
    /// callers, since it settles which camera is main and how equal depths sort.
    /// </summary>
    private static Camera MakeCamera(string name = "cam", string? tag = null, float depth = 0)
    {
        var obj = new SceneObject(name);
        if (tag is not null) obj.Tag = tag;
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tol)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Defaults()
    {
        var camera = MakeCamera();
        Assert.Equal(60f, camera.FieldOfView);
        Assert.Equal(0.3f, camera.NearClipPlane);
        Assert.Equal(1000f, camera.FarClipPlane);
        Assert.False(camera.Orthographic);
        Assert.Equal(5f, camera.OrthographicSize);
        Assert.Equal(0f, camera.Depth);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Rect);
        Assert.Equal(new Rect(0, 0, 1280, 720), camera.PixelRect);
        Assert.Equal(1280f / 720f, camera.Aspect);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main_and_all_cameras_go_by_depth()
    {
        Assert.Null(Camera.Main);
        Assert.Empty(Camera.AllCameras);

        var untagged = MakeCamera("untagged", depth: 5);
        var disabled = MakeCamera("disabled", Camera.MainCameraTag, depth: -3);
        disabled.Enabled = false;
        var inactive = MakeCamera("inactive", Camera.MainCameraTag);
        inactive.SceneObject.SetActive(false);
        var main = MakeCamera("main", Camera.MainCameraTag, depth: 1);
        var second = MakeCamera("second", Camera.MainCameraTag, depth: -1);
        var sameDepth = MakeCamera("sameDepth", depth: 1);

        // The first one created wins, not the lowest depth: main has depth 1 and second −1.
        Assert.Same(main, Camera.Main);
        // Sorted by ascending depth, with main before sameDepth at depth 1 because it was created
        // first. The disabled and the inactive camera are left out.
        Assert.Equal(new[] { second, main, sameDepth, untagged }, Camera.AllCameras);

        main.Enabled = false;
        Assert.Same(second, Camera.Main);
        EngineObject.DestroyImmediate(second.SceneObject);
        // Three cameras with the main tag still exist, but each is disabled or on an inactive
        // object.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Perspective_projection_is_left_handed_with_y_up_and_depth_from_near_to_far()
    {
        var camera = MakeCamera();
        camera.FieldOfView = 90;
        camera.Transform.Position = new Vector3(1, 2, 3);

        // The forward axis lands in the centre; the near and far planes at −1 and +1 in normalised depth.
        var p = camera.ProjectionMatrix;
        // Both points are in view space, at the default near and far distances; dividing by W
        // turns the clip position into normalised depth.
        var near = Vector4.Transform(new Vector4(0, 0, 0.3f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 1000f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);

        // The z of the result is the distance along the view, 10, not the normalised depth.
        AssertClose(new Vector3(640, 360, 10), camera.WorldToScreenPoint(new Vector3(1, 2, 13)));
        // 45° up at 90° field of view is the top edge; right is +X, up is +Y, pixels from the bottom-left.
        AssertClose(new Vector3(640, 720, 1), camera.WorldToScreenPoint(new Vector3(1, 3, 4)));
        // At 90° half the screen height, 360 pixels, spans one unit at distance 1. Pixels are
        // square, so one unit to the right is 360 pixels as well.
        AssertClose(new Vector3(640 + 360, 360, 1), camera.WorldToScreenPoint(new Vector3(2, 2, 4)));
    }

    [Fact]
    public void Rotation_turns_the_view_the_left_handed_way()
    {
        var camera = MakeCamera();
        // Turned 90° about Y, the camera looks down +X, and +Z is to its left.
        camera.Transform.EulerAngles = new Vector3(0, 90, 0);
        var ahead = camera.WorldToScreenPoint(new Vector3(10, 0, 0));
        AssertClose(new Vector3(640, 360, 10), ahead);
        Assert.True(camera.WorldToScreenPoint(new Vector3(10, 0, 1)).X < 640);
    }

    [Fact]
    public void Orthographic_projection_spans_the_size_and_ignores_distance()
    {
        var camera = MakeCamera();
        camera.Orthographic = true;
        camera.OrthographicSize = 2;
        // Ten units back, so a world z of 0 is at distance 10 and a world z of 490 at distance
        // 500.
        camera.Transform.Position = new Vector3(0, 0, -10);

        AssertClose(new Vector3(640, 720, 10), camera.WorldToScreenPoint(new Vector3(0, 2, 0)));
        AssertClose(new Vector3(640, 720, 500), camera.WorldToScreenPoint(new Vector3(0, 2, 490)));
        // Half the width is the size times the aspect, 2 × 16 / 9 ≈ 3.56, which puts this point in
        // the bottom right corner.
        AssertClose(new Vector3(1280, 0, 1), camera.WorldToScreenPoint(new Vector3(2 * 1280f / 720f, -2, -9)));
        var near = Vector4.Transform(new Vector4(0, 0, 0.3f, 1), camera.ProjectionMatrix);
        Assert.Equal(-1f, near.Z / near.W, 4);
    }

    [Fact]
    public void Viewport_rect_places_and_shapes_the_projection()
    {
        Screen.SetSize(1000, 500);
        var camera = MakeCamera();
        // The rect is in fractions of the screen: x 0.5 × 1000 = 500, y 0.2 × 500 = 100, width 500
        // and height 400.
        camera.Rect = new Rect(0.5f, 0.2f, 0.5f, 0.8f);

        Assert.Equal(new Rect(500, 100, 500, 400), camera.PixelRect);
        Assert.Equal(500f / 400f, camera.Aspect);
        // A point straight ahead lands in the centre of the viewport, 500 + 250 and 100 + 200, not
        // of the screen.
        AssertClose(new Vector3(750, 300, 5), camera.WorldToScreenPoint(new Vector3(0, 0, 5)));

        // A rect reaching past the screen is clipped to it.
        camera.Rect = new Rect(-0.5f, 0.5f, 1f, 1f);
        // Unclipped it would run from −500 to 500 across and from 250 to 750 up; the parts below 0
        // and above 500 are cut off.
        Assert.Equal(new Rect(0, 250, 500, 250), camera.PixelRect);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.25f, 0.1f, 0.5f, 0.6f)]
    [InlineData(true, 0.6f, 0.5f, 0.4f, 0.5f)]
    public void Screen_and_world_points_round_trip(bool orthographic, float x, float y, float w, float h)
    {
        var camera = MakeCamera();
        camera.Orthographic = orthographic;
        camera.FieldOfView = 50;
        camera.Rect = new Rect(x, y, w, h);
        camera.Transform.Position = new Vector3(3, -2, 7);
        camera.Transform.EulerAngles = new Vector3(20, 130, 10);

        // This pixel may lie outside the viewport: the last case starts at x 0.6 × 1280 = 768. The
        // conversion must carry on past the edges rather than clamp.
        var screen = new Vector3(123, 456, 8.5f);
        var world = camera.ScreenToWorldPoint(screen);
        AssertClose(screen, camera.WorldToScreenPoint(world), 0.01f);

        // The other direction, starting from a world point, so that errors which cancel out one
        // way still show.
        var point = new Vector3(-1, 4, 2);
        var projected = camera.WorldToScreenPoint(point);
        AssertClose(point, camera.ScreenToWorldPoint(projected), 1e-3f);
    }

    [Fact]
    public void Front_faces_of_a_cube_look_clockwise_on_the_screen()
    {
        var camera = MakeCamera();
        // Off centre on all three axes, so the camera sees the +X, +Y and −Z faces and no others.
        camera.Transform.Position = new Vector3(1.2f, 0.9f, -4);
        camera.Transform.Rotation = EngineMath.LookRotation(-camera.Transform.Position);
        var mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        var facing = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = camera.WorldToScreenPoint(v[t[i]]);
            var b = camera.WorldToScreenPoint(v[t[i + 1]]);
            var c = camera.WorldToScreenPoint(v[t[i + 2]]);
            // Twice the signed area of the triangle on the screen, from the cross product of the
            // edges a–b and a–c.
            var signedArea = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // The test for facing uses the mesh normal and not the winding, so the two can be
            // checked against each other.
            var towardsCamera = Vector3.Dot(n[t[i]], camera.Transform.Position - v[t[i]]) > 0;
            if (towardsCamera) facing++;
            // Screen y goes up, so clockwise is a negative signed area.
            Assert.Equal(towardsCamera, signedArea < 0);
        }
        // Three visible faces of two triangles each. Without this count, a cube wholly turned away
        // could pass.
        Assert.Equal(6, facing);
    }
}
