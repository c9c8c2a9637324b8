/*
 * Checks how a canvas derives its mode, scale, rect and sorting from the screen, its camera, its
 * parent canvas and a scaler, and which graphics it collects. The tests work on a 1280 × 720
 * screen and compare rect sizes in canvas units with world corners. For an overlay those corners
 * are screen pixels, so a higher scale shrinks the rect while the corners stay put. Several
 * asserts follow a property change directly, without a frame, and so require the new value at
 * once; others run a frame first because the change is picked up by the canvas update.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasTests : UITest
{
    /// <summary>
    /// Corners come in the order bottom left, top left, top right, bottom right, so index 0 is the
    /// minimum and index 2 the maximum.
    /// </summary>
    private static Vector3[] Corners(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners;
    }

    [Fact]
    public void An_overlay_root_spans_the_screen_divided_by_its_scale_in_screen_pixels()
    {
        var canvas = MakeCanvas();
        var rect = (RectTransform)canvas.Transform;
        Assert.Equal(new Vector2(1280, 720), rect.Rect.Size);
        Assert.Equal(new Vector3(0, 0, 0), Corners(rect)[0]);
        Assert.Equal(new Vector3(1280, 720, 0), Corners(rect)[2]);

        canvas.ScaleFactor = 2;
        // 1280 / 2 by 720 / 2 units; times the scale of 2 the far corner is still at pixel (1280,
        // 720).
        Assert.Equal(new Vector2(640, 360), rect.Rect.Size);
        Assert.Equal(new Vector3(1280, 720, 0), Corners(rect)[2]);

        // A child stretched over the canvas covers the same pixels.
        var child = MakeRect(canvas, "child", Vector2.Zero, Vector2.Zero);
        child.AnchorMin = Vector2.Zero;
        // Anchors at the parent's opposite corners with zero position and size make the rect equal
        // to its parent's.
        child.AnchorMax = Vector2.One;
        Assert.Equal(new Vector3(1280, 720, 0), Corners(child)[2]);

        Screen.SetSize(800, 600);
        Frames(1);
        // The scale of 2 is kept, so 800 × 600 pixels become 400 × 300 units.
        Assert.Equal(new Vector2(400, 300), rect.Rect.Size);
    }

    /// <summary>
    /// One object is kept throughout while its components change, so each step checks that the
    /// canvas notices components arriving and leaving on an object it has already walked.
    /// </summary>
    [Fact]
    public void The_walk_places_each_graphic_an_object_holds_as_graphics_and_masks_come_and_go()
    {
        var canvas = MakeCanvas();
        var rect = MakeRect(canvas, "holder", Vector2.Zero, new Vector2(10, 10));
        var obj = rect.SceneObject;
        var first = obj.AddComponent<TestGraphic>();
        Frames(1);
        Assert.Equal([first], canvas.Graphics);
        // A second graphic behind a component the walk does not use, then a mask that hides its own graphic.
        obj.AddComponent<CanvasGroup>();
        var second = obj.AddComponent<TestGraphic>();
        Frames(1);
        Assert.Equal([first, second], canvas.Graphics);
        var mask = obj.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        Frames(1);
        Assert.True(first.CanvasRenderer!.HiddenByMask);
        EngineObject.Destroy(mask);
        EngineObject.Destroy(first);
        Frames(1);
        Assert.Equal([second], canvas.Graphics);
        // With the mask gone, the graphic left on the object must not stay hidden.
        Assert.False(second.CanvasRenderer!.HiddenByMask);
        EngineObject.Destroy(second);
        Frames(1);
        Assert.Empty(canvas.Graphics);
        // The object held no graphic in the previous frame, so it has to be picked up again from
        // nothing.
        var third = obj.AddComponent<TestGraphic>();
        Frames(1);
        Assert.Equal([third], canvas.Graphics);
    }

    /// <summary>
    /// The screen size is divided by the scale, so zero or NaN would break the rect. Values are
    /// held between 0.0001 and 10000, hence -3 gives the lower bound and 1e9 the upper, while NaN
    /// becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1e-4f)]
    [InlineData(-3f, 1e-4f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1e9f, 1e4f)]
    public void A_scale_factor_stays_positive_and_finite(float set, float expected)
    {
        var canvas = MakeCanvas();
        canvas.ScaleFactor = set;
        Assert.Equal(expected, canvas.ScaleFactor);
    }

    [Fact]
    public void A_nested_canvas_shares_its_roots_mode_scale_and_sorting_unless_it_overrides_sorting()
    {
        var root = MakeCanvas();
        root.ScaleFactor = 1.5f;
        root.SortingOrder = 4;
        root.PixelPerfect = true;
        var nested = MakeRect(root, "nested", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Canvas>();
        // The nested canvas accepts these two values, but its getters report the root's mode and
        // order while it is nested and does not override sorting.
        nested.RenderMode = RenderMode.WorldSpace;
        nested.SortingOrder = 9;

        Assert.True(root.IsRootCanvas);
        Assert.False(nested.IsRootCanvas);
        Assert.Same(root, nested.RootCanvas);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, nested.RenderMode);
        Assert.Equal(1.5f, nested.ScaleFactor);
        Assert.True(nested.PixelPerfect);
        Assert.Equal(4, nested.SortingOrder);
        // A nested canvas's own rect is its own: the root does not size it.
        Assert.Equal(new Vector2(10, 10), ((RectTransform)nested.Transform).Rect.Size);

        nested.OverrideSorting = true;
        // The 9 set earlier was kept and only hidden behind the root's 4.
        Assert.Equal(9, nested.SortingOrder);

        // A disabled canvas no longer counts as a parent, so the nested one becomes its own root.
        root.Enabled = false;
        Assert.True(nested.IsRootCanvas);
        Assert.Same(nested, nested.RootCanvas);
    }

    [Fact]
    public void A_camera_canvas_fills_its_cameras_view_on_the_plane_at_its_distance()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(3, 2, -50);
        // An offset and turned camera makes sure the canvas follows the camera's full pose, not
        // just its depth.
        camera.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        var canvas = MakeCanvas(mode: RenderMode.ScreenSpaceCamera);
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 30;
        canvas.ScaleFactor = 2;

        var rect = (RectTransform)canvas.Transform;
        Assert.Equal(new Vector2(640, 360), rect.Rect.Size);
        var corners = Corners(rect);
        // Pixel positions in the same order as the corners, which lets the loop pair them by
        // index.
        var expected = new[] { new Vector2(0, 0), new Vector2(0, 720), new Vector2(1280, 720), new Vector2(1280, 0) };
        for (var i = 0; i < 4; i++)
        {
            var screen = camera.WorldToScreenPoint(corners[i]);
            Assert.True(Vector2.Distance(expected[i], new Vector2(screen.X, screen.Y)) < 0.05f, $"{i}: {screen}");
            // The projected Z is the depth in front of the camera, so all four corners lie on the
            // plane at distance 30.
            Assert.Equal(30f, screen.Z, 2);
        }
        Assert.Same(camera, canvas.EventCamera);

        // Without its camera it is an overlay.
        canvas.WorldCamera = null;
        Assert.Equal(new Vector3(1280, 720, 0), Corners(rect)[2]);
        Assert.Null(canvas.EventCamera);
    }

    [Fact]
    public void A_world_canvas_keeps_the_rect_it_was_given()
    {
        var canvas = MakeCanvas(mode: RenderMode.WorldSpace);
        var rect = (RectTransform)canvas.Transform;
        rect.SizeDelta = new Vector2(4, 3);
        rect.Position = new Vector3(1, 2, 3);
        // Neither the scale factor nor the screen may resize a world canvas; its 4 × 3 rect
        // belongs to whoever set it.
        canvas.ScaleFactor = 5;
        Frames(1);
        Assert.Equal(new Vector2(4, 3), rect.Rect.Size);
        Assert.Equal(new Vector3(1, 2, 3), rect.Position);
    }

    /// <summary>
    /// Against the 800 × 600 reference the width ratio is 1280 / 800 = 1.6 and the height ratio 720
    /// / 600 = 1.2. Match 0 takes the width, 1 the height, and 0.5 their geometric mean, √(1.6 ×
    /// 1.2) ≈ 1.3856. Constant pixel size uses the scaler's own factor of 1.25.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaler.ScaleMode.ConstantPixelSize, 0f, 1.25f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 0f, 1.6f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 1f, 1.2f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 0.5f, 1.3856406f)]
    public void Enabling_a_scaler_sets_the_scale_and_the_rect_at_once(CanvasScaler.ScaleMode mode, float match, float scale)
    {
        var obj = new SceneObject("root", typeof(RectTransform));
        // Kept inactive while it is set up, so that activation applies all the settings together;
        // no frame runs before the asserts.
        obj.SetActive(false);
        var canvas = obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = mode;
        scaler.ScaleFactor = 1.25f;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = match;
        scaler.ReferencePixelsPerUnit = 50;

        obj.SetActive(true);
        Assert.Equal(scale, canvas.ScaleFactor, 5);
        Assert.Equal(50f, canvas.ReferencePixelsPerUnit);
        var size = ((RectTransform)canvas.Transform).Rect.Size;
        Assert.Equal(1280 / scale, size.X, 3);
        Assert.Equal(720 / scale, size.Y, 3);

        // Switching the scaler off puts the canvas back to scale 1 and so to the full screen size.
        scaler.Enabled = false;
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1280, 720), ((RectTransform)canvas.Transform).Rect.Size);
    }

    [Fact]
    public void A_scaler_follows_the_screen_at_each_canvas_update()
    {
        var canvas = MakeCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 360);
        Frames(1);
        // Both ratios are equal, 1280 / 640 = 720 / 360 = 2, so the match setting plays no part;
        // at 1920 × 1080 both are 3.
        Assert.Equal(2f, canvas.ScaleFactor);
        Screen.SetSize(1920, 1080);
        Frames(1);
        Assert.Equal(3f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(640, 360), ((RectTransform)canvas.Transform).Rect.Size);
    }
}
