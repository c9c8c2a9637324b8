/*
 * Checks how Image and RawImage turn a sprite or texture into vertices, a native size and a
 * raycast answer. Mesh tests run a frame after each change and read positions and uvs from the
 * renderer. The alpha tests ask the image directly without running a frame, using a sprite with
 * one opaque half so that the side that was hit decides the answer.
 */
using System.Numerics;
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageTests : UITest
{
    /// <summary>A 40 × 20 texture whose left half is opaque and right half transparent; the sprite is its whole.</summary>
    private static Sprite HalfSprite(Vector4 border = default, float ppu = 100)
    {
        var texture = new Texture2D(40, 20);
        // Only columns 0 to 19 are written; the right half relies on a new texture starting out
        // transparent.
        for (var y = 0; y < 20; y++)
        for (var x = 0; x < 20; x++) texture.SetPixel(x, y, Color.White);
        return new Sprite(texture, new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), ppu, border);
    }

    /// <summary>
    /// Keeps vertex order and drops z, so callers can compare corners directly or collect the
    /// distinct edges. Run a frame first, because the renderer holds only what the last build gave
    /// it.
    /// </summary>
    private static (float x, float y)[] Positions(Graphic g)
    {
        var r = g.CanvasRenderer!;
        return Enumerable.Range(0, r.VertexCount).Select(i => (r.GetVertex(i).Position.X, r.GetVertex(i).Position.Y)).ToArray();
    }

    [Fact]
    public void A_simple_image_stretches_its_sprites_part_of_the_texture_over_the_rect()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(100, 50));
        Frames(1);
        Assert.Same(Graphic.WhiteTexture, image.CanvasRenderer!.Texture);

        var atlas = new Texture2D(64, 32);
        image.Sprite = new Sprite(atlas, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0.5f));
        Frames(1);
        var r = image.CanvasRenderer;
        Assert.Same(atlas, r.Texture);
        Assert.Equal([(-50, -25), (-50, 25), (50, 25), (50, -25)], Positions(image));
        // The sprite starts at (16, 8) in a 64 × 32 atlas: 16/64 and 8/32 are both 0.25. Its far
        // corner (48, 24) gives 0.75 on both axes.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0, 0), r.GetVertex(0).Uv0);
        Assert.Equal(new Vector4(0.75f, 0.75f, 0, 0), r.GetVertex(2).Uv0);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_rest()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(100, 50));
        image.Sprite = HalfSprite(border: new Vector4(4, 2, 6, 8));
        image.Type = ImageType.Sliced;
        Frames(1);
        var r = image.CanvasRenderer!;
        // Three columns by three rows make nine parts, each with four vertices of its own; without
        // the centre, 32 are left.
        Assert.Equal(36, r.VertexCount);
        var xs = Positions(image).Select(p => p.x).Distinct().Order();
        var ys = Positions(image).Select(p => p.y).Distinct().Order();
        // The border reads left 4, bottom 2, right 6, top 8. Across, the cuts are -50 + 4 = -46
        // and 50 - 6 = 44; upwards, -25 + 2 = -23 and 25 - 8 = 17.
        Assert.Equal([-50f, -46f, 44f, 50f], xs);
        Assert.Equal([-25f, -23f, 17f, 25f], ys);
        // The lower-left corner part maps the sprite's lower-left border.
        Assert.Equal(new Vector4(0.1f, 0.1f, 0, 0), r.GetVertex(2).Uv0);

        image.FillCenter = false;
        Frames(1);
        Assert.Equal(32, r.VertexCount);

        // Borders wider than the rect shrink in proportion.
        ((RectTransform)image.Transform).SizeDelta = new Vector2(5, 50);
        Frames(1);
        // The side borders need 4 + 6 = 10 units but have 5, so both are halved to 2 and 3. They
        // meet at -0.5, which leaves three distinct x values.
        Assert.Equal([-2.5f, -0.5f, 2.5f], Positions(image).Select(p => p.x).Distinct().Order());

        // Without borders a sliced image draws like a simple one.
        image.Sprite = HalfSprite();
        Frames(1);
        Assert.Equal(4, r.VertexCount);
    }

    [Fact]
    public void Native_size_is_the_sprites_pixels_over_its_pixels_per_unit_against_the_canvas()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(100, 50));
        var rect = (RectTransform)image.Transform;
        // The anchors are pulled apart so that the later check has something to show:
        // SetNativeSize must bring them together again, since a size delta is the real size only
        // when they coincide.
        rect.AnchorMax = new Vector2(1, 1);
        image.SetNativeSize();
        // Without a sprite there is no native size to take, so the call changes nothing.
        Assert.Equal(new Vector2(100, 50), rect.SizeDelta);

        image.Sprite = HalfSprite(ppu: 50);
        image.SetNativeSize();
        Assert.Equal(rect.AnchorMin, rect.AnchorMax);
        // 40 pixels at 50 per unit, times the canvas reference of 100, give 80. With the reference
        // at 50, the same sprite gives 40.
        Assert.Equal(new Vector2(80, 40), rect.SizeDelta);
        canvas.ReferencePixelsPerUnit = 50;
        image.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), rect.SizeDelta);
    }

    [Theory]
    // Screen pixels across the 200 × 100 image centred at (640, 360): its left half is opaque.
    [InlineData(0f, 700f, true)]
    [InlineData(0.5f, 600f, true)]
    [InlineData(0.5f, 700f, false)]
    [InlineData(1f, 541f, true)]
    [InlineData(1.5f, 600f, false)]
    public void The_alpha_threshold_tests_the_sprites_own_pixels(float threshold, float x, bool valid)
    {
        // The image covers x from 540 to 740 at five screen pixels to a sprite pixel: 600 falls on
        // pixel 12 (opaque) and 700 on pixel 32 (clear). A threshold of 0 lets clear pixels
        // through, and one above 1 refuses even opaque ones.
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(200, 100));
        image.Sprite = HalfSprite();
        image.AlphaHitTestMinimumThreshold = threshold;
        Assert.Equal(valid, image.IsRaycastLocationValid(new Vector2(x, 360), null));
        // The graphic's raycast weighs its own filter too.
        Assert.Equal(valid, image.Raycast(new Vector2(x, 360), null));
    }

    [Fact]
    public void The_alpha_test_of_a_sliced_image_maps_through_its_borders()
    {
        var canvas = MakeCanvas();
        // 400 wide: the left border (10 px) stays 10 units, the middle 20 px stretch over 380 units.
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(400, 20));
        image.Sprite = HalfSprite(border: new Vector4(10, 0, 10, 0));
        image.Type = ImageType.Sliced;
        image.AlphaHitTestMinimumThreshold = 0.5f;
        // Local x 5 from the left edge: sprite pixel 5 (opaque); local 195 (middle): sprite pixel 19.5 (opaque);
        // local 205: pixel 20.5 (clear); the right border is clear.
        Assert.True(image.IsRaycastLocationValid(new Vector2(445, 360), null));
        Assert.True(image.IsRaycastLocationValid(new Vector2(635, 360), null));
        Assert.False(image.IsRaycastLocationValid(new Vector2(645, 360), null));
        Assert.False(image.IsRaycastLocationValid(new Vector2(835, 360), null));
    }

    [Fact]
    public void A_raw_image_draws_its_uv_rect_of_the_texture()
    {
        var canvas = MakeCanvas();
        var raw = Add<RawImage>(canvas, "raw", Vector2.Zero, new Vector2(10, 10));
        var texture = new Texture2D(8, 4);
        raw.Texture = texture;
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 0.5f);
        raw.SetNativeSize();
        Frames(1);
        var r = raw.CanvasRenderer!;
        Assert.Same(texture, r.Texture);
        // The uv rect covers half of each side, so an 8 × 4 texture gives a native size of 4 × 2.
        Assert.Equal(new Vector2(4, 2), ((RectTransform)raw.Transform).SizeDelta);
        Assert.Equal(new Vector4(0.5f, 0, 0, 0), r.GetVertex(0).Uv0);
        Assert.Equal(new Vector4(1, 0.5f, 0, 0), r.GetVertex(2).Uv0);
        raw.Texture = null;
        Frames(1);
        Assert.Same(Graphic.WhiteTexture, r.Texture);
    }
}
