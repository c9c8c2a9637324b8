/*
 * Builds small trees of rects on a canvas, lets the layout components size and place them, and
 * compares the result with boxes worked out by hand. Group makes the parent with its layout
 * component, Child hangs rects below it, and Boxes turns the children's world corners into one
 * string to compare. Properties must be set before the layout runs. Some tests run it at once
 * through LayoutRebuilder.ForceRebuildLayoutImmediate; the others pass a frame with Frames(1),
 * which also shows that a change by itself causes a new layout.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Layout;

public sealed class LayoutTests : UITest
{
    private readonly Canvas _canvas = MakeCanvas();

    /// <summary>
    /// Returns the rect, not the component, because Child and Boxes work on rects. Tests fetch the
    /// component again through GetComponent to configure it before the layout.
    /// </summary>
    private RectTransform Group<T>(Vector2 size) where T : LayoutGroup
    {
        var rect = MakeRect(_canvas, "group", Vector2.Zero, size);
        rect.SceneObject.AddComponent<T>();
        return rect;
    }

    /// <summary>
    /// A value of -1 means "not given". With nothing given the child has no LayoutElement at all
    /// and starts as a plain 10 × 10 rect, as the grid cells do.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float minW = -1, float prefW = -1, float flexW = -1,
        float minH = -1, float prefH = -1, float flexH = -1)
    {
        var rect = MakeRect(parent, name, Vector2.Zero, new Vector2(10, 10));
        if (minW >= 0 || prefW >= 0 || flexW >= 0 || minH >= 0 || prefH >= 0 || flexH >= 0)
        {
            // Values left at -1 are still written to the element, so a child given only prefH
            // takes part in the height and states no width of its own.
            var e = rect.SceneObject.AddComponent<LayoutElement>();
            e.MinWidth = minW;
            e.PreferredWidth = prefW;
            e.FlexibleWidth = flexW;
            e.MinHeight = minH;
            e.PreferredHeight = prefH;
            e.FlexibleHeight = flexH;
        }
        return rect;
    }

    /// <summary>"left,top,width,height" of each child, from its parent's upper-left corner, y down.</summary>
    private static string Boxes(RectTransform parent)
    {
        var p = new Vector3[4];
        var c = new Vector3[4];
        // Corner 0 is read as lower left, 1 as upper left and 2 as upper right. World y runs up,
        // so the parent's top minus the child's top gives a distance downwards.
        parent.GetWorldCorners(p);
        var boxes = new List<string>();
        // Goes through the children in order and includes inactive ones, so a skipped child still
        // has its box in the string.
        for (var i = 0; i < parent.ChildCount; i++)
        {
            ((RectTransform)parent.GetChild(i)).GetWorldCorners(c);
            // The invariant culture keeps a decimal point on any machine, and "0.##" rounds to two
            // places, which hides small float errors.
            boxes.Add(string.Create(CultureInfo.InvariantCulture,
                $"{c[1].X - p[1].X:0.##},{p[1].Y - c[1].Y:0.##},{c[2].X - c[1].X:0.##},{c[1].Y - c[0].Y:0.##}"));
        }
        return string.Join(" ", boxes);
    }

    [Fact]
    public void A_vertical_group_stacks_from_the_top_inside_its_padding_and_widens_its_children()
    {
        var g = Group<VerticalLayoutGroup>(new Vector2(200, 300));
        var group = g.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        // The padding leaves 200 - 10 - 10 = 180 of width, which the children fill. The tops are
        // 5, then 5 + 30 + 4 = 39, then 39 + 50 + 4 = 93.
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 4;
        // Without this the spare height of the 300 high rect would be shared out among the
        // children and their heights would not stay at 30, 50 and 20.
        group.ChildForceExpandHeight = false;
        Child(g, "a", prefH: 30);
        Child(g, "b", prefH: 50);
        Child(g, "c", prefH: 20);

        LayoutRebuilder.ForceRebuildLayoutImmediate(g);

        Assert.Equal("10,5,180,30 10,39,180,50 10,93,180,20", Boxes(g));
        // The sum is 118, well under the rect's 300: the preferred height comes from children,
        // spacing and padding, not from the present size.
        Assert.Equal(5 + 30 + 4 + 50 + 4 + 20 + 5, group.PreferredHeight);
    }

    /// <summary>
    /// The children want 200 together and need at least 100. At 500 the spare 300 is split 1 to 3,
    /// giving 100 + 75 and 100 + 225. At 150, halfway between minimum and preferred, each gets 75.
    /// At 80 both keep their minimum of 50, and the second runs 20 past the group's edge.
    /// </summary>
    [Theory]
    [InlineData(500f, TextAnchor.UpperLeft, false, "0,0,175,10 175,0,325,10")]
    [InlineData(150f, TextAnchor.UpperLeft, false, "0,0,75,10 75,0,75,10")]
    [InlineData(80f, TextAnchor.UpperLeft, false, "0,0,50,10 50,0,50,10")]
    [InlineData(500f, TextAnchor.MiddleCenter, true, "150,95,100,10 250,95,100,10")]
    [InlineData(500f, TextAnchor.LowerRight, true, "300,190,100,10 400,190,100,10")]
    public void A_horizontal_group_shares_room_by_flexibility_squeezes_towards_the_minimum_and_aligns_the_rest(
        float width, TextAnchor alignment, bool rigid, string expected)
    {
        var g = Group<HorizontalLayoutGroup>(new Vector2(width, 200));
        var group = g.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        group.ChildAlignment = alignment;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        // With no flexibility the children stay 100 wide and the alignment places the spare room:
        // centred, the row starts at (500 - 200) / 2 = 150 and (200 - 10) / 2 = 95; at the lower
        // right, at 300 and 190.
        Child(g, "a", minW: 50, prefW: 100, flexW: rigid ? 0 : 1, prefH: 10);
        Child(g, "b", minW: 50, prefW: 100, flexW: rigid ? 0 : 3, prefH: 10);

        LayoutRebuilder.ForceRebuildLayoutImmediate(g);

        Assert.Equal(expected, Boxes(g));
    }

    [Fact]
    public void Inactive_and_ignoring_children_are_left_where_they_are_and_priority_decides_sizes()
    {
        var g = Group<HorizontalLayoutGroup>(new Vector2(300, 50));
        var group = g.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        group.ChildForceExpandWidth = false;
        var a = Child(g, "a", prefW: 40);
        var low = a.SceneObject.AddComponent<LayoutElement>();
        low.LayoutPriority = 0;
        low.PreferredWidth = 90;
        var high = a.SceneObject.AddComponent<LayoutElement>();
        high.LayoutPriority = 2;
        high.MinWidth = 20;
        // The skipped children also ask for a width of 40, so counting either of them would push
        // "b" away from 40.
        var hidden = Child(g, "hidden", prefW: 40);
        hidden.SceneObject.SetActive(false);
        var free = Child(g, "free", prefW: 40);
        // The element exists only because Child was given a width; without one, GetComponent would
        // find nothing here.
        free.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        Child(g, "b", prefW: 60);

        LayoutRebuilder.ForceRebuildLayoutImmediate(g);

        // "a": its priority-2 element gives only a minimum (20); the preferred width comes from priority 1 (40, above 90 of priority 0).
        Assert.Equal(40, LayoutUtility.GetPreferredWidth(a));
        // The boxes follow child order. The two skipped ones keep their 10 × 10 size at the
        // parent's centre, (300 - 10) / 2 = 145 and (50 - 10) / 2 = 20, while "b" starts right
        // after the 40 of "a".
        Assert.Equal("0,0,40,50 145,20,10,10 145,20,10,10 40,0,60,50", Boxes(g));
    }

    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, "0,0 110,0 0,60 110,60 0,120")]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, "110,0 0,0 110,60 0,60 110,120")]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Vertical, "0,120 0,60 0,0 110,120 110,60")]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, string expected)
    {
        // The rect fits the cells exactly, 2 × 100 + 10 = 210 wide and 3 × 50 + 2 × 10 = 170 high,
        // so no spare room blurs what the start corner does.
        var g = Group<GridLayoutGroup>(new Vector2(210, 170));
        var grid = g.SceneObject.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // The fixed count follows the axis that is filled first: two columns for rows, three rows
        // for columns. Five cells then leave one of six places empty. From the lower left along
        // the vertical axis, the tops run 120, 60, 0 before the second column begins at 110.
        grid.ConstraintKind = axis == GridLayoutGroup.Axis.Horizontal ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
        grid.ConstraintCount = axis == GridLayoutGroup.Axis.Horizontal ? 2 : 3;
        for (var i = 0; i < 5; i++) Child(g, "cell" + i);

        LayoutRebuilder.ForceRebuildLayoutImmediate(g);

        // Only left and top differ between the cases, so the size is cut off here and checked on
        // its own below.
        var corners = string.Join(" ", Boxes(g).Split(' ').Select(b => string.Join(",", b.Split(',').Take(2))));
        Assert.Equal(expected, corners);
        Assert.All(Boxes(g).Split(' '), b => Assert.EndsWith(",100,50", b));
        // Three rows and two gaps, 3 × 50 + 2 × 10, in the horizontal and the vertical cases
        // alike.
        Assert.Equal(170, grid.PreferredHeight);
    }

    [Fact]
    public void A_grid_without_children_places_nothing_and_keeps_its_cell_size()
    {
        // An empty grid of zero size must come through a rebuild. The log is checked too, so that
        // an exception which was logged and not thrown fails the test as well.
        var g = Group<GridLayoutGroup>(new Vector2(0, 0));
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal(new Vector2(100, 100), g.SceneObject.GetComponent<GridLayoutGroup>()!.CellSize);
        Assert.Empty(Logs.Exceptions);
    }

    [Fact]
    public void A_fitted_list_grows_in_the_frame_a_child_is_added_and_shrinks_when_one_is_turned_off()
    {
        var g = Group<VerticalLayoutGroup>(new Vector2(100, 0));
        var group = g.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        group.ChildForceExpandHeight = false;
        group.Spacing = 10;
        // The rect starts with no height, so whatever height it has later comes from the fitter
        // reading the group's preferred height.
        g.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Child(g, "row0", prefH: 40);
        Frames(1);
        Assert.Equal(40, g.Rect.Height);

        var row1 = Child(g, "row1", prefH: 40);
        Frames(1);
        // Two rows and one gap: 40 + 10 + 40. Turning the second row off must take away its gap
        // together with its height, back to 40.
        Assert.Equal(90, g.Rect.Height);
        Assert.Equal("0,0,100,40 0,50,100,40", Boxes(g));

        row1.SceneObject.SetActive(false);
        Frames(1);
        Assert.Equal(40, g.Rect.Height);
    }

    [Fact]
    public void A_size_change_deep_inside_rebuilds_from_the_outermost_group_above_it()
    {
        var outer = Group<VerticalLayoutGroup>(new Vector2(100, 200));
        outer.SceneObject.GetComponent<VerticalLayoutGroup>()!.ChildForceExpandHeight = false;
        var inner = MakeRect(outer, "inner", Vector2.Zero, new Vector2(10, 10));
        // "inner" has no LayoutElement. Its height in the outer group comes from what its own
        // group reports for the leaf.
        var row = inner.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildForceExpandHeight = false;
        var leaf = Child(inner, "leaf", prefW: 30, prefH: 30);
        Frames(1);
        Assert.Equal("0,0,100,30", Boxes(outer));

        // Only the leaf changes. A rebuild that began at "inner" would leave its height to the
        // outer group at 30, so the 60 checked on both levels needs the outer group to run too.
        leaf.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 60;
        Frames(1);

        Assert.Equal("0,0,100,60", Boxes(outer));
        Assert.Equal("0,0,100,60", Boxes(inner));
    }

    [Fact]
    public void Labels_and_images_give_the_layout_their_preferred_sizes()
    {
        var label = Add<Text>(_canvas, "label", Vector2.Zero, new Vector2(10, 10));
        label.Font = Engine.Assets.Font.Builtin;
        label.text = "twelve chars";
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var g = Group<HorizontalLayoutGroup>(new Vector2(500, 100));
        g.SceneObject.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = false;
        // Four bytes for each of the 64 × 32 pixels. The sprite made from it should give the image
        // a preferred width of 64, though its rect starts at zero size.
        var texture = new Engine.Assets.Texture2D("icon", 64, 32, new byte[64 * 32 * 4]);
        Add<Image>(g, "icon", Vector2.Zero, Vector2.Zero).Sprite = Engine.Assets.Sprite.Create(texture);
        Frames(1);

        // Rules out a label measured as zero wide, which would let the comparison below pass for
        // nothing.
        Assert.True(label.preferredWidth > 0);
        Assert.Equal(new Vector2(label.preferredWidth, label.preferredHeight), label.RectTransform!.Rect.Size);
        Assert.StartsWith("0,0,64,", Boxes(g));

        // Nothing but the text is touched; the fitter must pick up the new preferred width within
        // the next frame.
        label.text = "twelve chars and more";
        Frames(1);
        Assert.Equal(label.preferredWidth, label.RectTransform.Rect.Width);
    }
}
