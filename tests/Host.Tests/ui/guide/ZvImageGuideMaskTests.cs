/*
 * Checks which screen points a ZvImageGuideMask lets through its rectangle and circle holes, how a
 * callback can decide instead, and how the holes are drawn for debugging. All tests share the two
 * holes added in the constructor. Hits converts a point relative to the mask's centre into screen
 * pixels before asking the mask.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui.guide;

/// <summary>A 200 × 100 mask at the screen's centre with a rectangle hole (−50, −20)–(0, 20) and a circle of radius 10 at (50, 0).</summary>
public sealed class ZvImageGuideMaskTests : UIHostTest
{
    private readonly ZvImageGuideMask _mask;

    public ZvImageGuideMaskTests()
    {
        _mask = Add<ZvImageGuideMask>("mask", new Vector2(200, 100));
        _mask.AddRectangleMask(new Vector2(-50, -20), new Vector2(0, 20));
        _mask.AddCircleMask(new Vector2(50, 0), 10);
    }

    private bool Hits(float x, float y) => _mask.IsRaycastLocationValid(new Vector2(640 + x, 360 + y), null);

    /// <summary>
    /// The rows sit on and just beyond the borders: (−50, 20) is a corner of the rectangle and
    /// (0.5, 0) is half a unit past its right edge. For the circle, (50, 10) is exactly on the rim
    /// and (50, 10.5) is outside it.
    /// </summary>
    [Theory]
    [InlineData(-25, 0, false)]
    [InlineData(-50, 20, false)]
    [InlineData(0.5f, 0, true)]
    [InlineData(50, 10, false)]
    [InlineData(50, 10.5f, true)]
    [InlineData(90, 40, true)]
    public void With_the_mask_open_points_in_holes_edges_and_rims_included_let_the_ray_through(float x, float y, bool hit)
    {
        // Until IsOpenRaycastMask is set, the holes are ignored and even a point inside one is
        // hit.
        Assert.True(Hits(x, y));
        _mask.IsOpenRaycastMask = true;
        Assert.Equal(hit, Hits(x, y));
    }

    [Fact]
    public void The_callback_lets_rays_through_where_it_says_no_and_cleared_lists_start_empty()
    {
        _mask.IsOpenRaycastMask = true;
        var asked = new List<Vector2>();
        // The callback receives the point relative to the mask, not screen pixels, and its answer
        // becomes the result: 70 is below 80 and hits, 85 does not. Neither point lies in a hole.
        _mask.IsRaycastValidFunc = p =>
        {
            asked.Add(p);
            return p.X < 80;
        };
        Assert.Equal((true, false), (Hits(70, 30), Hits(85, 30)));
        Assert.Equal([new Vector2(70, 30), new Vector2(85, 30)], asked);

        _mask.IsRaycastValidFunc = null;
        _mask.ClearAllMask();
        // This point lay in the rectangle, so a hit shows that the hole is gone before a new one
        // is added.
        Assert.True(Hits(-25, 0));
        _mask.AddCircleMask(new Vector2(-25, 0), 5);
        Assert.False(Hits(-25, 0));
        Assert.Equal((0, 1), (_mask.RectangleLDs.Count, _mask.Radius.Count));
    }

    [Fact]
    public void The_debug_mesh_draws_every_hole_in_red_instead_of_the_image()
    {
        Frames(1);
        Assert.Equal(4, _mask.CanvasRenderer!.VertexCount);
        _mask.IsDebugShow = true;
        _mask.SetVerticesDirty();
        Frames(1);

        var renderer = _mask.CanvasRenderer;
        // The rectangle takes vertices 0 to 3. The circle takes 26: its centre at index 4 and 25
        // rim points from 5 to 29.
        Assert.Equal(4 + 26, renderer.VertexCount);
        Assert.All(Enumerable.Range(0, renderer.VertexCount), i => Assert.Equal(new Color32(255, 0, 0, 255), renderer.GetVertex(i).Color));
        Assert.Equal(new Vector3(-50, 20, 0), renderer.GetVertex(1).Position);
        Assert.Equal(new Vector3(50, 0, 0), renderer.GetVertex(4).Position);
        var rimEnd = renderer.GetVertex(29).Position;
        // The last rim point comes back to the angle-0 position, (50 + 10, 0), within a small
        // tolerance for rounding.
        Assert.True(Vector3.Distance(new Vector3(60, 0, 0), rimEnd) < 1e-4f, $"the rim closes at {rimEnd}");

        _mask.ShowDebug();
        var child = Assert.Single(Enumerable.Range(0, _mask.Transform.ChildCount).Select(i => _mask.Transform.GetChild(i)));
        Assert.Equal("Image", child.SceneObject.Name);
        Assert.NotNull(child.SceneObject.GetComponent<Image>());
        Assert.IsType<RectTransform>(child);
    }
}
