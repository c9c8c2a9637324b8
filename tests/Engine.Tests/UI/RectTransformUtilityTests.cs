/*
 * Checks the conversions between screen pixels, world points and a rect's local points, and the
 * bounds and pixel snapping of rects on a canvas. The first class works on rects without a canvas,
 * once with no camera, where pixels and world units coincide, and once through a camera whose ray
 * has to meet the rect's plane. The second class needs a canvas, as its bounds are measured in the
 * canvas's space and snapping depends on the canvas's PixelPerfect setting.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectTransformUtilityTests : EngineTest
{
    /// <summary>
    /// The rect has no parent, so its anchored position serves as its world position, which the
    /// expected values below rely on.
    /// </summary>
    private static RectTransform MakeRect(Vector2 anchored, Vector2 size)
    {
        var rect = (RectTransform)new SceneObject("rect", typeof(RectTransform)).Transform;
        rect.AnchoredPosition = anchored;
        rect.SizeDelta = size;
        return rect;
    }

    [Fact]
    public void Without_a_camera_screen_pixels_are_the_rects_world_plane()
    {
        var rect = MakeRect(new Vector2(300, 200), new Vector2(200, 100));

        // The local point is measured from the rect's centre: (350 - 300, 220 - 200) = (50, 20).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(350, 220), null, out var local));
        Assert.Equal(new Vector2(50, 20), local);
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(350, 220), null, out var world));
        Assert.Equal(new Vector3(350, 220, 0), world);
        // The rect spans 200..400 by 150..250. Its upper-right corner still counts as inside, and
        // one pixel further right does not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(400, 250), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(401, 200), null));
        // Without a camera the depth is simply dropped.
        Assert.Equal(new Vector2(7, 8), RectTransformUtility.WorldToScreenPoint(null, new Vector3(7, 8, 9)));

        // Turned a quarter about Z, the rect's local x runs up the screen.
        rect.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(300, 290), null, out local));
        // The rotation goes through trigonometry, so the result is compared within a tolerance.
        Assert.True(Vector2.Distance(new Vector2(90, 0), local) < 1e-3f, local.ToString());
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(300, 290), null));
        // This point is 90 to the right on screen, which in the turned rect is 90 along its short
        // side, beyond the half height of 50. Unturned, it would have been inside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(390, 200), null));
    }

    [Fact]
    public void Through_a_camera_the_screen_ray_meets_the_rects_plane_in_front_of_it()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var rect = MakeRect(Vector2.Zero, new Vector2(200, 100));
        // Shrinks 200 × 100 to 2 × 1 world units, so that the rect fits the view from ten units
        // away. World (0.5, 0.25) is then local (50, 25).
        rect.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);

        var corner = RectTransformUtility.WorldToScreenPoint(camera, new Vector3(0.5f, 0.25f, 0));
        var expected = camera.WorldToScreenPoint(new Vector3(0.5f, 0.25f, 0));
        Assert.Equal(new Vector2(expected.X, expected.Y), corner);
        // Goes the other way from the pixel just computed, so the test needs no screen coordinates
        // of its own. The tolerance takes up the rounding of both projections.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, corner, camera, out var local));
        Assert.True(Vector2.Distance(new Vector2(50, 25), local) < 0.05f, local.ToString());
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, corner, camera));
        // The right edge lies at world x = 1, so 1.2 is just past it.
        var outside = RectTransformUtility.WorldToScreenPoint(camera, new Vector3(1.2f, 0, 0));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, outside, camera));

        // Edge-on, or behind the camera, the plane is not met: zero and false.
        rect.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(640, 360), camera, out local));
        // The variable still held about (50, 25) from the earlier call, so zero here shows that a
        // failed call clears its result.
        Assert.Equal(Vector2.Zero, local);
        rect.LocalEulerAngles = Vector3.Zero;
        // Ten units behind the camera, which stands at z = -10 and looks towards positive z.
        rect.LocalPosition = new Vector3(0, 0, -20);
        Assert.False(RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(640, 360), camera, out var world));
        Assert.Equal(Vector3.Zero, world);
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(640, 360), camera));
    }
}

/// <summary>
/// Needs the canvas helpers of UITest, unlike the tests above, which place bare rects in the world.
/// </summary>
public sealed class RelativeBoundsTests : UITest
{
    [Fact]
    public void Relative_bounds_take_in_every_active_rect_below_the_child_in_the_roots_space()
    {
        var canvas = MakeCanvas();
        var content = MakeRect(canvas, "content", new Vector2(100, 0), new Vector2(50, 50));
        // Its centre is at (300, 100) in the canvas, and the scale of 2 makes it reach 20 each
        // way: 280..320 by 80..120.
        var far = MakeRect(content, "far", new Vector2(200, 100), new Vector2(20, 20));
        far.LocalScale = new Vector3(2, 2, 1);
        // If it counted, the lower bound in x would be 100 - 500 - 5 = -405.
        var hidden = MakeRect(content, "hidden", new Vector2(-500, 0), new Vector2(10, 10));
        hidden.SceneObject.SetActive(false);

        var bounds = RectTransformUtility.CalculateRelativeRectTransformBounds(canvas.Transform, content);
        // The content spans 75..125 by -25..25. Joined with "far", that gives (75, -25) to (320,
        // 120).
        Assert.Equal(new Vector3(75, -25, 0), bounds.Min);
        Assert.Equal(new Vector3(320, 120, 0), bounds.Max);
        // Measured in its own space the rect's scale does not count, so the half size is 10 and
        // not 20.
        var own = RectTransformUtility.CalculateRelativeRectTransformBounds(far);
        Assert.Equal(new Vector3(-10, -10, 0), own.Min);
        Assert.Equal(new Vector3(10, 10, 0), own.Max);
        // A transform that is no RectTransform, with nothing below it, gives the default bounds.
        var plain = new SceneObject("plain");
        Assert.Equal(default, RectTransformUtility.CalculateRelativeRectTransformBounds(plain.Transform));
    }

    /// <summary>
    /// 640.3 rounds down to pixel 640, which is local 0, and 640.6 rounds up to 641, which is local
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0.6f, 1f)]
    public void Pixel_adjusting_moves_a_point_onto_a_whole_screen_pixel(float x, float expected)
    {
        var canvas = MakeCanvas();
        canvas.PixelPerfect = true;
        var g = Add<TestGraphic>(canvas, "g", Vector2.Zero, new Vector2(10, 10));
        // The graphic's origin lies on pixel 640, so local x lands on 640 + x.
        Assert.Equal(expected, g.PixelAdjustPoint(new Vector2(x, 0)).X, 4);
        // With pixel-perfect off the point comes back unchanged, hence the comparison without a
        // tolerance.
        canvas.PixelPerfect = false;
        Assert.Equal(x, g.PixelAdjustPoint(new Vector2(x, 0)).X);
    }
}
