/*
 * Checks the layout arithmetic of rect transforms: size comes from the parent's size times the
 * anchor span plus SizeDelta, and position from anchors, pivot and anchored position. One long
 * test reads the derived values before each change, so that a stale cached rect or matrix would
 * show. The others work single cases through with fixed numbers, and the last also covers swapping
 * a plain transform for a rect one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class RectTransformTests : EngineTest
{
    /// <summary>
    /// Parents without keeping the world pose, so the local layout values stay as they were.
    /// </summary>
    private static RectTransform Make(string name, RectTransform? parent = null)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        if (parent is not null) rt.SetParent(parent, false);
        return rt;
    }

    [Fact]
    public void A_rect_and_a_world_position_read_once_follow_every_later_change_of_what_they_are_worked_out_from()
    {
        var grand = Make("g");
        grand.SizeDelta = new Vector2(400, 300);
        var parent = Make("p", grand);
        parent.AnchorMin = Vector2.Zero;
        parent.AnchorMax = Vector2.One;
        parent.SizeDelta = Vector2.Zero;
        var child = Make("c", parent);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = new Vector2(0.5f, 1);
        child.SizeDelta = Vector2.Zero;
        var other = Make("o");
        other.SizeDelta = new Vector2(10, 20);
        // The steps build on each other and must keep their order. The child's width is the
        // parent's width times the anchor span: 400 * 0.5 = 200, then 100 * 0.5 = 50. Taking 20
        // off the parent's right edge leaves 80 * 0.5 = 40, and the full span gives 80. With no
        // parent only SizeDelta counts, which is zero.
        var steps = new (Action Change, Vector2 Size)[]
        {
            (() => { }, new Vector2(200, 300)),
            (() => grand.SizeDelta = new Vector2(100, 50), new Vector2(50, 50)),
            (() => parent.OffsetMax = new Vector2(-20, 0), new Vector2(40, 50)),
            (() => child.AnchorMax = Vector2.One, new Vector2(80, 50)),
            (() => child.SetParent(other, false), new Vector2(10, 20)),
            (() => other.SizeDelta = new Vector2(30, 40), new Vector2(30, 40)),
            (() => child.SetParent(null, false), Vector2.Zero),
            (() => child.SetParent(parent, false), new Vector2(80, 50)),
            // A move changes no size.
            (() => parent.AnchoredPosition = new Vector2(5, 5), new Vector2(80, 50)),
        };
        foreach (var (change, size) in steps)
        {
            // Worked out before the change, so that what is kept must be let go.
            _ = child.LocalToWorldMatrix;
            change();
            Assert.Equal(size, child.Rect.Size);
            // Worked out afresh from the parent, so a world position kept from before the change
            // would differ.
            var expected = child.Parent is { } p ? p.TransformPoint(child.LocalPosition) : child.LocalPosition;
            Assert.Equal(expected, child.Position);
        }
        child.Pivot = Vector2.Zero;
        // A pivot at the lower-left corner puts the rect's origin at zero; the size stays at the
        // last step's 80 by 50.
        Assert.Equal(new Rect(0, 0, 80, 50), child.Rect);
    }

    [Fact]
    public void Stretched_child_takes_the_parent_size_plus_size_delta()
    {
        var parent = Make("p");
        parent.SizeDelta = new Vector2(400, 300);
        var child = Make("c", parent);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // Both anchor spans are 1, so the size is 400 - 20 = 380 by 300 - 40 = 260.
        child.SizeDelta = new Vector2(-20, -40);
        child.Pivot = new Vector2(0, 0);

        Assert.Equal(new Rect(0, 0, 380, 260), child.Rect);
        // Offsets are the corners relative to the anchors.
        Assert.Equal(new Vector2(0, 0), child.OffsetMin);
        // With the pivot at the lower-left corner and no anchored position, the whole SizeDelta
        // falls on the upper-right corner.
        Assert.Equal(new Vector2(-20, -40), child.OffsetMax);
        // Pivot at the lower-left anchor: the parent's lower-left corner.
        Assert.Equal(new Vector3(-200, -150, 0), child.LocalPosition);
    }

    [Fact]
    public void Setting_offsets_moves_edges_and_keeps_the_other_edge()
    {
        var parent = Make("p");
        parent.SizeDelta = new Vector2(200, 200);
        var child = Make("c", parent);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // Each setter moves one corner only, so the insets add up: 200 - 10 - 30 = 160 and 200 -
        // 20 - 40 = 140.
        Assert.Equal(new Vector2(160, 140), child.Rect.Size);
    }

    [Fact]
    public void World_corners_follow_pivot_position_and_scale()
    {
        var rt = Make("r");
        rt.SizeDelta = new Vector2(100, 50);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(10, 20);
        rt.LocalScale = new Vector3(2, 2, 1);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners run lower left, upper left, upper right, lower right. Half the size is 50 by 25,
        // doubled by the scale to 100 by 50; around (10, 20) that gives x from -90 to 110 and y
        // from -30 to 70.
        Assert.Equal(new Vector3(-90, -30, 0), corners[0]);
        Assert.Equal(new Vector3(-90, 70, 0), corners[1]);
        Assert.Equal(new Vector3(110, 70, 0), corners[2]);
        Assert.Equal(new Vector3(110, -30, 0), corners[3]);
    }

    [Fact]
    public void Anchored_position_survives_a_parent_resize_and_adding_a_rect_transform_keeps_the_hierarchy()
    {
        var parent = Make("p");
        parent.SizeDelta = new Vector2(100, 100);
        var child = Make("c", parent);
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1);
        child.AnchoredPosition = new Vector2(-5, -5);
        // The anchor is the parent's upper-right corner, 50 from its centre, so 50 - 5 = 45. At a
        // width of 200 the corner lies at 100, and x becomes 95 while y stays.
        Assert.Equal(new Vector3(45, 45, 0), child.LocalPosition);
        parent.SizeDelta = new Vector2(200, 100);
        Assert.Equal(new Vector3(95, 45, 0), child.LocalPosition);

        var plain = new SceneObject("plain");
        var kid = new SceneObject("kid");
        kid.Transform.SetParent(plain.Transform);
        // The new component takes over as the object's transform, so the kid's parent link and the
        // scene's root list must both carry over to it.
        var rect = plain.AddComponent<RectTransform>();
        Assert.Same(rect, plain.Transform);
        Assert.Same(rect, kid.Transform.Parent);
        Assert.Contains(plain, SceneManager.ActiveScene.GetRootObjects());
    }
}
