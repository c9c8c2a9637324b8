/*
 * Checks that ZvImageUVGenerator fills a graphic's second UV channel with positions relative to
 * its rect, and that remapping passes the sprite's atlas range to the material. Build makes a 200
 * × 100 image with the generator attached and runs one frame, so the mesh exists when it returns.
 * Changes made after that need the vertices marked dirty and another frame.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

public sealed class ZvImageUVGeneratorTests : UIHostTest
{
    private (Image image, ZvImageUVGenerator generator) Build(Vector2 pivot, Sprite? sprite = null, bool remap = false)
    {
        var image = Add<Image>("image", new Vector2(200, 100));
        ((RectTransform)image.Transform).Pivot = pivot;
        image.Sprite = sprite;
        var generator = image.SceneObject.AddComponent<ZvImageUVGenerator>();
        // The flag is set before the frame runs, so the first mesh is already built with it.
        generator._RemapTexAtlasUV = remap;
        Frames(1);
        return (image, generator);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    public void The_second_channel_runs_from_0_at_the_lower_left_corner_to_1_at_the_upper_right(float px, float py)
    {
        var (image, _) = Build(new Vector2(px, py));

        var r = image.CanvasRenderer!;
        Assert.Equal(4, r.VertexCount);
        // Vertices go lower left, upper left, upper right, lower right, and z and w stay 0.
        foreach (var (at, uv) in new[] { (0, new Vector4(0, 0, 0, 0)), (1, new Vector4(0, 1, 0, 0)), (2, new Vector4(1, 1, 0, 0)), (3, new Vector4(1, 0, 0, 0)) })
        {
            var v = r.GetVertex(at);
            Assert.Equal(uv, v.Uv1);
        }
        // Positions shift with the pivot while the UVs do not; only the centred case has this
        // corner at half the size, (−100, −50).
        if (px == 0.5f) Assert.Equal(new Vector3(-100, -50, 0), r.GetVertex(0).Position);
    }

    [Fact]
    public void Points_off_the_rect_are_clamped_to_its_edges()
    {
        var image = Add<ZVUISquare>("square", new Vector2(200, 100));
        ((RectTransform)image.Transform).Pivot = Vector2.Zero;
        image.SceneObject.AddComponent<ZvImageUVGenerator>();
        Frames(1);
        // The outline is centred on the pivot, so its left and lower half lie off the rect.
        Assert.Equal(new Vector4(0, 0, 0, 0), image.CanvasRenderer!.GetVertex(0).Uv1);
        // Vertex 2 lies at (100, 50) from the pivot, which is the rect's lower left corner, so it
        // maps to 100 / 200 and 50 / 100. Vertex 0 at (−100, −50) is clamped to 0.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), image.CanvasRenderer.GetVertex(2).Uv1);
    }

    [Fact]
    public void With_remapping_the_material_learns_the_sprite_s_atlas_range()
    {
        var shader = new Shader("Test/UVRange", [new ShaderProperty("_ImageUVRange", ShaderPropertyType.Vector)]);
        var atlas = new Texture2D(200, 100);
        // In the 200 × 100 atlas the sprite covers x from 50 to 150 and y from 25 to 75, so both
        // axes run from 0.25 to 0.75.
        var sprite = Sprite.Create(atlas, new Rect(50, 25, 100, 50), new Vector2(0.5f, 0.5f));
        var (image, _) = Build(new Vector2(0.5f, 0.5f), sprite, remap: false);
        image.Material = new Material(shader);
        image.SceneObject.GetComponent<ZvImageUVGenerator>()!._RemapTexAtlasUV = true;
        // Build has already produced a mesh without remapping, so a rebuild is requested for the
        // new flag and material to be used.
        image.SetVerticesDirty();
        Frames(1);

        Assert.Equal(new Vector4(0.25f, 0.75f, 0.25f, 0.75f), image.Material.GetVector("_ImageUVRange"));
    }
}
