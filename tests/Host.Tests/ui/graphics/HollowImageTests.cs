/*
 * Checks the mesh that HollowImage makes from an Image by cutting out the rect of maskTrans. The
 * constructor sets up a 100 × 100 image and a 20 × 20 hole shifted 10 to the right; each test
 * changes what it needs, runs a frame and then reads vertices and indices from the image's canvas
 * renderer.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

public sealed class HollowImageTests : UIHostTest
{
    private readonly Image _image;
    private readonly HollowImage _hollow;
    private readonly RectTransform _hole;

    public HollowImageTests()
    {
        _image = Add<Image>("image", new Vector2(100, 100));
        _image.Color = new Color(0, 0, 0, 0.5f);
        _hollow = _image.SceneObject.AddComponent<HollowImage>();
        _hole = (RectTransform)Add<LayoutElement>("hole", new Vector2(20, 20)).Transform;
        // The hole now spans 0 to 20 in x and -10 to 10 in y, off centre, so swapped sides would
        // show.
        _hole.AnchoredPosition = new Vector2(10, 0);
        _hollow.maskTrans = _hole;
    }

    private Vector2[] Positions() => Enumerable.Range(0, _image.CanvasRenderer!.VertexCount)
        .Select(i => new Vector2(_image.CanvasRenderer.GetVertex(i).Position.X, _image.CanvasRenderer.GetVertex(i).Position.Y)).ToArray();

    private Vector2[] Uvs() => Enumerable.Range(0, _image.CanvasRenderer!.VertexCount)
        .Select(i => new Vector2(_image.CanvasRenderer.GetVertex(i).Uv0.X, _image.CanvasRenderer.GetVertex(i).Uv0.Y)).ToArray();

    [Fact]
    public void The_quad_becomes_a_frame_of_eight_triangles_around_the_mask_s_rect()
    {
        Frames(1);

        // The outer corners come first, then the hole's, both from the lower left by way of the
        // upper left.
        Assert.Equal([new(-50, -50), new(-50, 50), new(50, 50), new(50, -50), new(0, -10), new(0, 10), new(20, 10), new(20, -10)], Positions());
        // A texture coordinate is the distance from the image's lower left corner over its size:
        // the hole's corner (0, -10) gives 50 / 100 and 40 / 100.
        Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(1, 0), new(0.5f, 0.4f), new(0.5f, 0.6f), new(0.7f, 0.6f), new(0.7f, 0.4f)], Uvs());
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(new Color32(0, 0, 0, 128), _image.CanvasRenderer!.GetVertex(i).Color));
        // Two triangles for each side of the frame, in the order left, top, right, bottom, share
        // the eight vertices.
        Assert.Equal([0, 5, 4, 0, 1, 5, 1, 6, 5, 1, 2, 6, 6, 2, 7, 7, 2, 3, 4, 7, 3, 0, 4, 3], _image.CanvasRenderer!.Indices);
    }

    [Fact]
    public void A_stretched_image_maps_its_texture_over_its_own_rect()
    {
        var rect = (RectTransform)_image.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        Frames(1);

        // The canvas is the screen, 1280 × 720; its size delta is zero.
        var uvs = Uvs();
        Assert.Equal(new Vector2(1, 1), uvs[2]);
        // Vertex 4 is the hole's corner (0, -10), which lies 640 from the left and 350 from the
        // bottom. Dividing by the size delta instead of the rect's size would divide by zero.
        Assert.Equal(new Vector2(640f / 1280, 350f / 720), uvs[4]);
    }

    [Theory]
    [InlineData("no hole")]
    [InlineData("disabled")]
    [InlineData("sliced")]
    public void Other_image_types_and_an_effect_without_a_hole_leave_the_image_whole(string why)
    {
        switch (why)
        {
            case "no hole": _hollow.maskTrans = null; break;
            case "disabled": _hollow.Enabled = false; break;
            // The sliced image still has just four vertices here, so it is the type and not the
            // vertex count that rules it out.
            case "sliced": _image.Type = ImageType.Sliced; break;
        }
        Frames(1);
        Assert.Equal([new(-50, -50), new(-50, 50), new(50, 50), new(50, -50)], Positions());
    }

    [Fact]
    public void A_mesh_that_is_not_one_quad_is_left_alone()
    {
        var image = Add<Image>("shadowed", new Vector2(100, 100));
        image.SceneObject.AddComponent<Shadow>();
        image.SceneObject.AddComponent<HollowImage>().maskTrans = _hole;
        Frames(1);
        // The shadow's copy and the quad, as two triangle lists of six vertices.
        Assert.Equal(12, image.CanvasRenderer!.VertexCount);
    }
}
