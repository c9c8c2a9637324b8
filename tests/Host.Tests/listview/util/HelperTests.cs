/*
 * Checks the helpers the table view relies on: rect transform edits, tolerant rectangle
 * arithmetic, and searches through the scene tree. The transform tests build small trees with Rect
 * and compare corners or edges before and after an edit. The arithmetic tests are tables of cases
 * placed around the tolerance of 0.01, with R turning number arrays into rectangles. The search
 * tests arrange names, components and inactive objects so that a wrong visiting order or a missed
 * exclusion would return a different object.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvListView;

namespace Host.Tests.listview.util;

public sealed class HelperTests : HostTest
{
    /// <summary>
    /// Without a parent the rect is the root of its own tree, which some tests need, such as the
    /// one expecting PositionRelativeToParent to throw.
    /// </summary>
    private static RectTransform Rect(string name, Vector2 size, Transform? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        if (parent is not null) obj.Transform.SetParent(parent, false);
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = size;
        return rect;
    }

    [Fact]
    public void A_pivot_change_keeps_the_rect_where_it_was()
    {
        var parent = Rect("parent", new Vector2(400, 300));
        var rect = Rect("r", new Vector2(100, 50), parent);
        rect.Pivot = Vector2.Zero;
        rect.LocalPosition = Vector3.Zero;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);

        rect.SetPivot(Vector2.One);

        // With the pivot at the lower left and at the origin, the rect spans (0, 0) to (100, 50).
        // Moving the pivot to the upper right puts it at (100, 50), so the position must take up
        // that shift.
        Assert.Equal(new Vector3(100, 50, 0), rect.LocalPosition);
        var after = new Vector3[4];
        rect.GetWorldCorners(after);
        Assert.Equal(corners, after);

        // Stretched anchors: the rect stays too.
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 1);
        // Changing the anchors resizes the rect, so the corners are taken again before the second
        // pivot change.
        rect.GetWorldCorners(corners);
        rect.SetPivot(new Vector2(0.3f, 0.8f));
        rect.GetWorldCorners(after);
        // The fractions 0.3 and 0.8 bring rounding, so this comparison allows a distance of 0.001
        // where the first one was exact.
        Assert.Equal(corners, after, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void A_width_set_from_the_left_keeps_the_right_edge_and_the_pivot()
    {
        var parent = Rect("parent", new Vector2(400, 300));
        var rect = Rect("r", new Vector2(100, 40), parent);
        rect.Pivot = new Vector2(0.25f, 0.5f);
        var right = rect.RightEdgeX(true);
        var left = rect.LeftEdgeX(true);

        // The width grows from 100 to 200 and the left edge takes the whole difference of 100.
        // With the pivot at a quarter of the width, a plain resize would move both edges, so the
        // position has to be corrected too.
        rect.SetWidth(200, true);

        Assert.Equal(right, rect.RightEdgeX(true), 3);
        Assert.Equal(left - 100, rect.LeftEdgeX(true), 3);
        Assert.Equal(new Vector2(0.25f, 0.5f), rect.Pivot);
        // The parent is a root here, and positioning against a parent that does not exist throws.
        Assert.Throws<NullReferenceException>(() => parent.PositionRelativeToParent(Vector2.Zero));
        // The value 9 matches no named anchor, so the message shows the bare number.
        Assert.Equal("Didn't account for 9", Assert.Throws<NotImplementedException>(() => RectTransformPresetApplyUtils.ToViewportCoords((TextAnchor)9)).Message);
    }

    [Fact]
    public void Anchor_presets_place_a_rect_on_its_parents_point()
    {
        var parent = Rect("parent", new Vector2(400, 300));
        var rect = Rect("r", new Vector2(100, 40), parent);
        rect.ApplyAnchorPreset(TextAnchor.UpperRight, true, true);
        Assert.Equal(new Vector2(1, 1), rect.Pivot);
        // The parent is 400 x 300 around its centre, which puts its upper right point at (200,
        // 150). The rect's own corner lands there because its pivot moved to the same corner.
        Assert.Equal(new Vector2(200, 150), rect.UpperRightCorner(true));
        Assert.Equal(new Vector2(0.5f, 0.5f), RectTransformPresetApplyUtils.ToViewportCoords(TextAnchor.MiddleCenter));
        Assert.Equal(new Vector2(1, 0), RectTransformPresetApplyUtils.ToViewportCoords(TextAnchor.LowerRight));
    }

    /// <summary>
    /// Each row holds a label, the outer rect, the inner rect and the expected answer. For example,
    /// 80.005 + 20 = 100.005 passes the edge by 0.005, which the tolerance of 0.01 allows, while
    /// 100.02 is too far.
    /// </summary>
    public static TheoryData<string, float[], float[], bool> InRect => new()
    {
        { "inside", [0, 0, 100, 100], [10, 10, 20, 20], true },
        { "out by 0.005", [0, 0, 100, 100], [80.005f, 10, 20, 20], true },
        { "out by 0.02", [0, 0, 100, 100], [80.02f, 10, 20, 20], false },
        { "out below by 0.005", [0, 0, 100, 100], [10, -0.005f, 20, 20], true },
    };

    /// <summary>
    /// The result is compared inside Assert.True so that a failure can show the label of its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(InRect))]
    public void A_rect_is_inside_another_within_a_hundredth(string name, float[] parent, float[] small, bool inside)
        => Assert.True(inside == MathUtilt.IsRectInInAnother(R(parent), R(small)), name);

    /// <summary>
    /// Both rects are 10 wide, so the second starts exactly at the first one's edge when apart is
    /// 10. That case counts as no overlap, while a gap of 0.005 falls within the tolerance and
    /// counts as one; a gap of 0.02 does not.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.005f, true)]
    [InlineData(9f, true)]
    [InlineData(10.02f, false)]
    public void Rects_touching_exactly_do_not_overlap(float apart, bool partly)
        => Assert.Equal(partly, MathUtilt.IsRectPartlyInAnother(new Rect(0, 0, 10, 10), new Rect(apart, 0, 10, 10)));

    /// <summary>
    /// Without edges, a point must keep about 0.01 away from the border. The two axes differ at the
    /// limit itself: x = 0.01 is inside and y = 0.01 is not. With edges counted, the border belongs
    /// to the rect, but 100.5 is still outside.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 50f, false, true)]
    [InlineData(50f, 0.01f, false, false)]
    [InlineData(50f, 0.02f, false, true)]
    [InlineData(0f, 0f, true, true)]
    [InlineData(0.01f, 0.01f, true, true)]
    [InlineData(100.5f, 50f, true, false)]
    public void Points_are_inside_a_hundredth_from_the_edges_unless_edges_count(float x, float y, bool includeEdge, bool inside)
        => Assert.Equal(inside, MathUtilt.IsContains(new Rect(0, 0, 100, 100), new Vector2(x, y), includeEdge));

    /// <summary>
    /// Each axis is solved by itself. A rect from 110 to 130 must move by 100 - 130 = -30, and one
    /// starting at -5 by 5. A rect of 200 cannot fit into 100, which is signalled with
    /// float.MaxValue on both axes.
    /// </summary>
    [Theory]
    [InlineData(110f, 10f, 20f, -30f, 0f)]
    [InlineData(110f, 110f, 20f, -30f, -30f)]
    [InlineData(10f, 10f, 20f, 0f, 0f)]
    [InlineData(-5f, 50f, 20f, 5f, 0f)]
    [InlineData(0f, 0f, 200f, float.MaxValue, float.MaxValue)]
    public void The_shortest_move_brings_a_rect_inside(float x, float y, float size, float dx, float dy)
        => Assert.Equal(new Vector2(dx, dy), MathUtilt.GetV2ForMoveRectInAnother(new Rect(x, y, size, size), new Rect(0, 0, 100, 100)));

    [Fact]
    public void Tolerant_comparisons_include_their_edges()
    {
        // In single precision 1.1 - 1 comes out slightly above 0.1, so the tolerance gets a small
        // addition to keep the case on the inclusive side.
        Assert.True(MathUtilt.IsEqual(1f, 1.1f, 0.1f + 1e-6f));
        Assert.False(MathUtilt.IsEqual(1f, 1.0001f));
        Assert.True(MathUtilt.IsLessEqual(1.05f, 1f, 0.1f));
        // With a tolerance of zero, equal numbers still count as less, because the limit is
        // included.
        Assert.True(MathUtilt.IsLess(1f, 1f, 0f));
        Assert.True(MathUtilt.IsEqual(new Vector3(1, 2, 3), new Vector3(1, 2, 3.05f), 0.1f));
    }

    [Fact]
    public void Searches_find_the_shallowest_name_and_skip_the_object_itself_upwards()
    {
        // The tree has two objects named t: one under b at depth two, and one under a/x at depth
        // three. The branch of a comes first, so a depth-first search would meet the deeper one
        // first.
        var root = Rect("x", Vector2.One);
        var a = Rect("a", Vector2.One, root);
        var deep = Rect("x", Vector2.One, a);
        var b = Rect("b", Vector2.One, root);
        var shallow = Rect("t", Vector2.One, b);
        var deeper = Rect("t", Vector2.One, deep);

        // The search by name starts with the object itself, so the root wins over the deeper x.
        Assert.Same(root, root.FindDeepChild("x"));
        Assert.Same(shallow, root.FindDeepChild("t"));
        Assert.Null(root.FindDeepChild("none"));
        Assert.Same(deeper, root.FirstOrDefault(t => t.SceneObject.Name == "t" && t.Parent == deep));
        Assert.Same(a.SceneObject, root.SceneObject.FindDirect("a"));
        Assert.Same(deep.SceneObject, root.SceneObject.FindDirect("a/x"));

        var own = deep.SceneObject.AddComponent<CanvasFrameDirtyObjects>();
        var above = root.SceneObject.AddComponent<CanvasFrameDirtyObjects>();
        Assert.Same(own, deep.SceneObject.GetComponentInParent<CanvasFrameDirtyObjects>(false));
        // Passing true leaves out the starting object's own component and goes on to its
        // ancestors.
        Assert.Same(above, deep.SceneObject.GetComponentInParent<CanvasFrameDirtyObjects>(true));
        a.SceneObject.SetActive(false);
        // Switching off a makes this whole branch inactive, and the component must still be found.
        Assert.Same(own, deeper.SceneObject.GetComponentInParent<CanvasFrameDirtyObjects>(true));
        Assert.True(root.SceneObject.HasComponent<CanvasFrameDirtyObjects>());
        Assert.Same(above, root.SceneObject.GetOrAddComponent<CanvasFrameDirtyObjects>());
    }

    /// <summary>
    /// As built here, nested hangs directly under root, next to a. A nested holder's own component
    /// still belongs to root, but what lies below that holder does not, so deep is left out. The
    /// inactive b is included by this call, and the component on root itself is not part of the
    /// result.
    /// </summary>
    [Fact]
    public void Direct_components_belong_to_the_nearest_holder()
    {
        // root(holder) ─ a(child) ─ nested(holder, child) ─ deep(child); root ─ b(child, inactive)
        var root = Rect("root", Vector2.One);
        root.SceneObject.AddComponent<Holder>();
        var a = Rect("a", Vector2.One, root);
        var childA = a.SceneObject.AddComponent<Child>();
        var nested = Rect("nested", Vector2.One, root);
        nested.SceneObject.AddComponent<Holder>();
        var nestedChild = nested.SceneObject.AddComponent<Child>();
        Rect("deep", Vector2.One, nested).SceneObject.AddComponent<Child>();
        var b = Rect("b", Vector2.One, root);
        var childB = b.SceneObject.AddComponent<Child>();
        b.SceneObject.SetActive(false);
        root.SceneObject.AddComponent<Child>();

        var found = new List<Child>();
        root.GetDirectlyComponentInChildren<Child, Holder>(false, found, true);
        Assert.Equal([childA, nestedChild, childB], found);
        // The list still holds three entries from the first search, so an empty result also shows
        // that a search clears the list it is given.
        root.GetDirectlyComponentInChildren<Child, Child>(false, found, false);
        Assert.Empty(found);
    }

    /// <summary>
    /// The array holds x, y, width and height, in that order.
    /// </summary>
    private static Rect R(float[] v) => new(v[0], v[1], v[2], v[3]);

    private sealed class Holder : Component;

    private sealed class Child : Component;
}

/// <summary>
/// Compares vectors by distance, so that corners which differ just by rounding count as equal.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code. A constant is the
    /// simple way to guarantee that for a distance comparison.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
