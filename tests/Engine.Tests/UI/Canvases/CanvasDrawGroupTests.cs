/*
 * Checks how a canvas is handed to drawing: which camera takes it, where its clip rects land on
 * screen, how colours combine and how graphics are grouped into batches. Tests build canvases, run
 * a frame so that Canvas.DrawGroups is filled, then read the group that belongs to a canvas. Some
 * settings are changed after that frame and must show in the group without another one.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasDrawGroupTests : UITest
{
    /// <summary>
    /// Looks the group up afresh at each call. Single throws unless exactly one group belongs to
    /// the canvas, so a missing or doubled group fails the test too.
    /// </summary>
    private static CanvasDrawGroup GroupOf(Canvas canvas) => Canvas.DrawGroups.Single(g => g.Canvas == canvas);

    [Fact]
    public void Canvases_draw_with_their_camera_the_cameras_of_their_layer_or_over_everything()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // Only bit 5 is set, so this camera sees layer 5 and nothing else; the other camera keeps
        // its default mask.
        camera.CullingMask = 1 << 5;
        var other = new SceneObject("other").AddComponent<Camera>();
        var overlay = MakeCanvas("overlay");
        var onCamera = MakeCanvas("onCamera", RenderMode.ScreenSpaceCamera);
        onCamera.WorldCamera = camera;
        var cameraless = MakeCanvas("cameraless", RenderMode.ScreenSpaceCamera);
        var world = MakeCanvas("world", RenderMode.WorldSpace);
        world.SceneObject.Layer = 5;
        Frames(1);

        Assert.True(GroupOf(overlay).IsOverlay);
        // A camera canvas with no camera assigned falls back to being an overlay.
        Assert.True(GroupOf(cameraless).IsOverlay);
        Assert.False(GroupOf(onCamera).IsOverlay);
        Assert.False(GroupOf(world).IsOverlay);
        Assert.True(GroupOf(onCamera).DrawsWith(camera));
        Assert.False(GroupOf(onCamera).DrawsWith(other));
        Assert.True(GroupOf(world).DrawsWith(camera));
        Assert.True(GroupOf(world).DrawsWith(other));
        // Layer 4 is outside the mask 1 << 5. No frame runs in between, so the group must answer
        // from the canvas's current layer.
        world.SceneObject.Layer = 4;
        Assert.False(GroupOf(world).DrawsWith(camera));

        // A camera that does not draw leaves its canvas to the overlays.
        camera.Enabled = false;
        Assert.True(GroupOf(onCamera).IsOverlay);
    }

    [Fact]
    public void Clip_rects_reach_the_screen_through_the_canvas_and_its_camera()
    {
        var overlay = MakeCanvas();
        overlay.ScaleFactor = 2;
        Frames(1);
        // The root's space is centred on the screen and scaled by 2.
        Assert.Equal((540, 310, 200, 100), GroupOf(overlay).ClipToScreen(Rect.MinMax(-50, -25, 50, 25), null));

        var camera = new SceneObject("camera").AddComponent<Camera>();
        var onCamera = MakeCanvas("onCamera", RenderMode.ScreenSpaceCamera);
        onCamera.WorldCamera = camera;
        Frames(1);
        // At scale 1 a canvas unit is one pixel, so the canvas origin lands on the screen's centre
        // and the size is unchanged.
        Assert.Equal((640, 360, 100, 50), GroupOf(onCamera).ClipToScreen(Rect.MinMax(0, 0, 100, 50), camera));
    }

    [Fact]
    public void A_renderer_draws_tinted_by_its_colour_its_material_and_the_groups_alpha()
    {
        var canvas = MakeCanvas();
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var g = Add<TestGraphic>(canvas, "g", Vector2.Zero, new Vector2(10, 10));
        g.Material = new Material(Graphic.DefaultGraphicMaterial) { Color = new Color(1, 0.5f, 1, 1) };
        g.CanvasRenderer!.Color = new Color(0.5f, 1, 1, 0.5f);
        Frames(1);
        // Channels multiply: green is 0.5 × 1, and alpha is 1 from the material × 0.5 from the
        // renderer × 0.5 from the group = 0.25.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.25f), g.CanvasRenderer.DrawTint);
    }

    [Fact]
    public void Consecutive_drawn_graphics_of_one_material_texture_and_clip_draw_as_one_batch()
    {
        var canvas = MakeCanvas();
        var shared = new Material(Graphic.DefaultGraphicMaterial) { Name = "shared" };
        var textured = new Texture2D(2, 2);
        Image Image(Component parent, string name, Material? material = null, Texture2D? texture = null)
        {
            var image = Add<Image>(parent, name, Vector2.Zero, new Vector2(10, 10));
            image.Material = material ?? shared;
            if (texture is not null) image.Sprite = Sprite.Create(texture);
            return image;
        }
        Image(canvas, "a");
        Image(canvas, "b");
        // Undrawn graphics between two of a kind do not split them.
        Image(canvas, "hidden").Color = Color.Clear;
        // A negative size leaves this image nothing to draw, although its colour is visible.
        Add<Image>(canvas, "empty", Vector2.Zero, new Vector2(-1, -1)).Material = shared;
        Image(canvas, "c");
        Image(canvas, "other texture", texture: textured);
        Image(canvas, "other material", new Material(Graphic.DefaultGraphicMaterial));
        var mask = Add<RectMask>(canvas, "mask", Vector2.Zero, new Vector2(4, 4));
        Image(mask, "clipped");
        // Same material and texture as the first batch, but the clipped image lies between them.
        // Merging it back would change the drawing order, so it needs a batch of its own.
        Image(canvas, "d");
        Frames(1);

        // A batch is a range over the group's graphics with End exclusive, so undrawn graphics
        // inside the range are listed by name as well.
        var names = GroupOf(canvas).Batches.Select(b => string.Join(" ", GroupOf(canvas).Graphics.Skip(b.Start).Take(b.End - b.Start).Select(g => g.Name)));
        Assert.Equal(["a b hidden empty c", "other texture", "other material", "clipped", "d"], names);
        Assert.Equal(5, canvas.BatchCount);
        canvas.Enabled = false;
        Frames(1);
        Assert.Equal(0, canvas.BatchCount);
    }
}
