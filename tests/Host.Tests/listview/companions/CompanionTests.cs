/*
 * Tests the components that sit beside a table: the layout companion, the parity icon, the layout
 * group and the insertion queue. Most tests build a table, append data and run a frame before
 * reading positions, because the layout settles with the frame and not with the call. Table, Row,
 * Shown and Canvas come from the base class. Expected numbers follow from the row height and the
 * view size chosen in each test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvListView;

namespace Host.Tests.listview.companions;

public sealed class CompanionTests : TableTest
{
    // A vertical list of 50-high rows in a 300 × 300 view with a layout companion set up by configure.
    private TableViewPro LaidOut(int rows, Action<TableViewProLayout> configure)
    {
        // The companion is added and configured in the callback handed to Table, before any row is
        // appended.
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 300), [new Vector2(300, 50)],
            t => configure(t.SceneObject.AddComponent<TableViewProLayout>()));
        for (var i = 0; i < rows; i++) table.AppendData(Row(i));
        Frames(1);
        return table;
    }

    private static RectTransform Viewport(TableViewPro table) => (RectTransform)table.ScrollRect.viewport!;

    [Fact]
    public void A_small_content_is_centred_through_the_viewport_insets_and_stops_scrolling_until_it_fills_the_view()
    {
        var table = LaidOut(2, l => l.childAlignment = TextAnchor.MiddleCenter);
        var viewport = Viewport(table);
        // Two rows take 100 of 300, and half of the spare 200 goes above them. The top inset is a
        // negative OffsetMax.Y because offsets grow upwards.
        Assert.Equal(-100, viewport.OffsetMax.Y);
        Assert.Equal(0, viewport.OffsetMin.X);
        Assert.False(table.ScrollRect.vertical);

        // Eight rows need 400, more than the 300 of the view, so there is nothing left to centre:
        // the insets must vanish and scrolling must return.
        for (var i = 2; i < 8; i++) table.AppendData(Row(i));
        Frames(1);
        table.RefreshAllShownItem(false);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (viewport.OffsetMin, viewport.OffsetMax));
        Assert.True(table.ScrollRect.vertical);
    }

    /// <summary>
    /// The spare height is 200: upper anchors leave 0 above the rows, middle ones 100, lower ones
    /// 200. The rows are as wide as the view, so left, centre and right give the same zero inset.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0)]
    [InlineData(TextAnchor.UpperRight, 0)]
    [InlineData(TextAnchor.LowerCenter, 200)]
    [InlineData(TextAnchor.MiddleRight, 100)]
    public void The_alignment_picks_the_top_inset_of_a_list_as_wide_as_its_view(TextAnchor alignment, float top)
    {
        var viewport = Viewport(LaidOut(2, l => l.childAlignment = alignment));
        Assert.Equal((-top, 0), (viewport.OffsetMax.Y, viewport.OffsetMin.X));
    }

    [Fact]
    public void The_flags_stretch_data_to_the_view_or_spread_the_spare_length_into_the_spacing()
    {
        var heights = LaidOut(4, l => l.childControlsHeight = true);
        // Four rows share the 300 of the view: 300 / 4 = 75 in place of their own 50.
        Assert.Equal(new Vector2(300, 75), heights.DataSrc.GetDataSize(Row(0)));

        var spread = LaidOut(4, l => l.childForceExpand = true);
        // The spare 300 − 4 × 50 = 100 is divided by the four rows, not by the three gaps, which
        // gives 25. Row 1 then starts at 50 + 25 = 75.
        Assert.Equal(new Vector2(0, 25), spread.autoExpandSpacing);
        Assert.Equal(75, spread.DataSrc.DataRectAt(1).Y);
    }

    [Fact]
    public void The_background_icon_shows_the_icon_of_the_index_parity_and_none_for_a_looping_copy()
    {
        var cell = new SceneObject("cell", typeof(RectTransform));
        // The icons are named children, put in place before the icon component is added to the
        // cell.
        var icons = new[] { "p_icon_mod_0", "p_icon_mod_1" }.Select(n =>
        {
            var o = new SceneObject(n, typeof(RectTransform));
            o.Transform.SetParent(cell.Transform, false);
            return o;
        }).ToArray();
        var component = cell.AddComponent<TableViewProCell>();
        var icon = cell.AddComponent<TableOrderBackGroundIcon>();

        // Odd 3 shows p_icon_mod_1, even 4 shows p_icon_mod_0, and −1, the looping copy, shows
        // neither.
        foreach (var (index, shown0, shown1) in new[] { (3, false, true), (4, true, false), (-1, false, false) })
        {
            component.SetIndex(index);
            // The message reaches the components by method name, so the index must be set before
            // it is sent.
            cell.SendMessage("FeedData2", null, SendMessageOptions.DontRequireReceiver);
            Assert.Equal((shown0, shown1), (icons[0].ActiveSelf, icons[1].ActiveSelf));
        }
    }

    // A layout group over content children A (template 0, active), B (no template) and C (template 1, inactive).
    private (TableLayoutGroup, SceneObject[]) LayoutGroup()
    {
        var obj = new SceneObject("group", typeof(RectTransform));
        // The object stays inactive while it is put together, so its components start up only at
        // the end, when the scroll parts, the children and the templates are all assigned.
        obj.SetActive(false);
        obj.Transform.SetParent(Canvas.Transform, false);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(300, 300);
        var scroll = obj.AddComponent<ScrollRect>();
        var viewport = new SceneObject("Viewport", typeof(RectTransform));
        viewport.Transform.SetParent(obj.Transform, false);
        var vp = (RectTransform)viewport.Transform;
        vp.AnchorMin = Vector2.Zero;
        vp.AnchorMax = Vector2.One;
        vp.SizeDelta = Vector2.Zero;
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(viewport.Transform, false);
        var c = (RectTransform)content.Transform;
        c.AnchorMin = c.AnchorMax = c.Pivot = new Vector2(0, 1);
        scroll.Viewport = vp;
        scroll.Content = c;
        var children = new[] { "A", "B", "C" }.Select(n =>
        {
            var child = new SceneObject(n, typeof(RectTransform));
            child.Transform.SetParent(content.Transform, false);
            var r = (RectTransform)child.Transform;
            // Anchors and pivot at the top left make a child's AnchoredPosition count from the
            // content's top left corner, with y negative downwards.
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            child.AddComponent<TableViewProCell>();
            var size = child.AddComponent<CellSizeComponent>();
            size.isFixSize = true;
            size._FixWidht = 300;
            size._FixHeight = 60;
            return child;
        }).ToArray();
        children[2].SetActive(false);
        var group = obj.AddComponent<TableLayoutGroup>();
        group.direction = TableViewMoveDirection.Vertical;
        group.arrangeType = TableViewArrangeType.TopToBottom;
        group.cellAnimType = AnimType.None;
        // Template indices differ from child indices: template 1 is C, which is children[2], and B
        // has none.
        group.cellTemplate = [children[0], children[2]];
        obj.SetActive(true);
        return (group, children);
    }

    [Fact]
    public void A_layout_group_lays_out_its_active_template_children_in_sibling_order_at_the_next_late_frame()
    {
        var (group, children) = LayoutGroup();
        Frames(1);
        Assert.Equal([children[0]], Shown(group));
        // B has no template, so the group neither lists it nor switches it off here.
        Assert.True(children[1].ActiveSelf);

        group.SetLayoutActive(1, true);
        // The switch is only noted: the shown set stays the same until the next frame has run.
        Assert.Equal([children[0]], Shown(group));
        Frames(1);
        Assert.Equal([children[0], children[2]], Shown(group));
        // C goes directly below A, whose fixed height is 60.
        Assert.Equal(new Vector2(0, -60), ((RectTransform)children[2].Transform).AnchoredPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => group.SetLayoutActive(2, true));

        group.Clear();
        Frames(1);
        Assert.Empty(Shown(group));
        // Clearing hides B as well, although it is no template.
        Assert.All(children, c => Assert.False(c.ActiveSelf));

        // Data appended by hand pick their child by template index: 1 shows C, while 5, past the
        // two templates, shows nothing and does not throw.
        group.AppendData("again", 1, -1);
        group.AppendData("past the templates", 5, -1);
        Frames(1);
        Assert.Equal([children[2]], Shown(group));
    }

    [Fact]
    public void Queued_data_enter_one_at_a_time_and_a_full_table_drops_its_oldest()
    {
        // Rows of 40 in a view of 100: two leave 20 free, the third fills it, so three is the most
        // the table holds.
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 100), [new Vector2(300, 40)]);
        var queue = table.SceneObject.AddComponent<AnimationQueue>();
        // Glides longer than the time between insertions: none reaches the 80 % trigger (a glide of 0 s ends at
        // once at 100 %, which would push the next datum in the same frame).
        queue.time = 1;
        foreach (var i in Enumerable.Range(0, 5)) queue.PushData(Row(i));
        var counts = new List<int>();
        for (var f = 0; f < 24; f++)
        {
            Frames(1, 0.05f);
            counts.Add(table.DataCount);
        }
        // One insertion per more than 0.2 s: frames 6, 11, 16 and 21 of 0.05 s; three rows fill the view.
        Assert.Equal([0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 3, 3, 3, 3], counts);
        // The fourth insertion, at frame 21, pushes out Row(0), which is why the count stays at 3.
        // The fifth datum is still waiting.
        Assert.Equal([Row(1), Row(2), Row(3)], queue.insertedData.Select(d => d.data));
        Assert.Single(queue.waitListData);

        queue.Clear();
        Assert.Empty(queue.insertedData);
        Assert.Empty(queue.waitListData);
        // Half a second covers more than two insertion intervals, so a datum left in the queue
        // would show up in the count. The zero also proves that Clear emptied the table.
        Frames(10, 0.05f);
        Assert.Equal(0, table.DataCount);
    }
}
