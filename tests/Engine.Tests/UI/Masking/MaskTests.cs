/*
 * Checks how RectMask and Mask limit the graphics below them, both in what is drawn and in what
 * takes rays. Each test builds a canvas with masks and TestGraphic objects and passes a frame,
 * after which the clip state is read from the CanvasRenderer of each graphic. Rays are given in
 * screen pixels, with the canvas centre at (640, 360), while clip rects are in the root canvas's
 * space.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class MaskTests : UITest
{
    [Fact]
    public void A_rect_mask_clips_the_graphics_below_in_drawing_and_in_raycasts()
    {
        var canvas = MakeCanvas();
        // The mask covers pixels 590..690 x 310..410.
        var mask = MakeRect(canvas, "mask", Vector2.Zero, new Vector2(100, 100));
        mask.SceneObject.AddComponent<RectMask>();
        // Covers pixels 660..700 across, so the mask's edge at 690 cuts through it. "outside"
        // starts at 820, wholly beyond the mask, and "free" lies in the same place but opts out of
        // masking.
        var inside = Add<TestGraphic>(mask, "inside", new Vector2(40, 0), new Vector2(40, 40));
        var outside = Add<TestGraphic>(mask, "outside", new Vector2(200, 0), new Vector2(40, 40));
        var free = Add<TestGraphic>(mask, "free", new Vector2(200, 0), new Vector2(40, 40));
        free.Maskable = false;
        Frames(1);

        var r = inside.CanvasRenderer!;
        Assert.True(r.HasClip);
        // In the root canvas's space, whose origin is the screen's centre.
        Assert.Equal(Rect.MinMax(-50, -50, 50, 50), r.ClipRect);
        Assert.True(r.IsDrawn);
        Assert.True(outside.CanvasRenderer!.ClippedOut);
        Assert.False(outside.CanvasRenderer!.IsDrawn);
        Assert.False(free.CanvasRenderer!.HasClip);

        // The part of "inside" beyond x = 690 takes no rays.
        Assert.True(inside.Raycast(new Vector2(685, 360), null));
        Assert.False(inside.Raycast(new Vector2(695, 360), null));

        // Turning the mask off must lift the clip from drawing and rays alike, so the point that
        // was refused before is now hit.
        mask.SceneObject.GetComponent<RectMask>()!.Enabled = false;
        Frames(1);
        Assert.False(r.HasClip);
        Assert.True(inside.Raycast(new Vector2(695, 360), null));
    }

    [Fact]
    public void Nested_masks_clip_to_their_overlap()
    {
        var canvas = MakeCanvas();
        var outer = MakeRect(canvas, "outer", Vector2.Zero, new Vector2(100, 100));
        outer.SceneObject.AddComponent<RectMask>();
        // Centred at (50, 50), the inner mask covers 0..100 on both axes and the outer one
        // -50..50, which leaves 0..50 in common.
        var inner = MakeRect(outer, "inner", new Vector2(50, 50), new Vector2(100, 100));
        inner.SceneObject.AddComponent<RectMask>();
        var g = Add<TestGraphic>(inner, "g", Vector2.Zero, new Vector2(10, 10));
        Frames(1);
        Assert.Equal(Rect.MinMax(0, 0, 50, 50), g.CanvasRenderer!.ClipRect);
    }

    [Fact]
    public void A_mask_needs_a_graphic_and_may_hide_its_own()
    {
        var canvas = MakeCanvas();
        var maskRect = MakeRect(canvas, "mask", Vector2.Zero, new Vector2(100, 100));
        var mask = maskRect.SceneObject.AddComponent<Mask>();
        // Centred on pixel 840, far outside the mask, so the child is reachable only as long as
        // the mask does nothing.
        var child = Add<TestGraphic>(maskRect, "child", new Vector2(200, 0), new Vector2(10, 10));
        Frames(1);
        Assert.False(mask.MaskEnabled);
        Assert.False(child.CanvasRenderer!.HasClip);
        Assert.True(child.Raycast(new Vector2(840, 360), null));

        var shape = maskRect.SceneObject.AddComponent<TestGraphic>();
        // Hiding the mask's own graphic stops its drawing only: it still shapes the clip, still
        // takes rays, is not clipped by its own mask and keeps its material unchanged.
        mask.ShowMaskGraphic = false;
        Frames(1);
        Assert.True(mask.MaskEnabled);
        Assert.True(child.CanvasRenderer!.ClippedOut);
        Assert.False(child.Raycast(new Vector2(840, 360), null));
        Assert.False(shape.CanvasRenderer!.IsDrawn);
        Assert.False(shape.CanvasRenderer!.HasClip);
        Assert.True(shape.Raycast(new Vector2(640, 360), null));
        Assert.Same(shape.Material, shape.MaterialForRendering);
    }
}
