/*
 * Checks how a table gets its scrolling back-end and how that back-end reads and writes positions.
 * The tests build a table with Table, pass it to IScrollRectCreator.Create, then look at the view
 * through the result and at the content through GetContentTrans. An engine ScrollRect on the
 * table's object leads to CanvasScrollRect, a map direction without one to MapScroll, and a
 * vertical direction without one to CanvasLayoutRect. The scene pieces are put in place before
 * Create is called. The last test needs no table and calls CalculatePosHelper directly.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.ui;
using ZvListView;

namespace Host.Tests.listview.scroll;

public sealed class ScrollBackEndTests : UIHostTest
{
    /// <summary>
    /// Builds a 400 x 300 table under the test canvas; the view rectangles expected below come from
    /// this size. The ScrollRect, when asked for, goes on before the table component, so it is
    /// already there when the table is added.
    /// </summary>
    private TableViewPro Table(string name, TableViewMoveDirection direction, bool withScrollRect)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(Canvas.Transform, false);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(400, 300);
        if (withScrollRect) obj.AddComponent<ScrollRect>();
        var table = obj.AddComponent<TableViewPro>();
        table.direction = direction;
        return table;
    }

    /// <summary>
    /// Gives the scroll view a 400 x 2000 content. The pivot is left to the caller because the
    /// tests check how positions are converted from it to the pivot of the arrangement.
    /// </summary>
    private static RectTransform Content(ScrollRect scroll, Vector2 pivot)
    {
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(scroll.Transform, false);
        var rect = (RectTransform)content.Transform;
        rect.SizeDelta = new Vector2(400, 2000);
        rect.Pivot = pivot;
        scroll.Content = rect;
        return rect;
    }

    /// <summary>
    /// The direction Any would otherwise lead to the map back-end, as the map test shows with the
    /// same direction and no ScrollRect. Here the arrangement and corner passed to Create are kept
    /// as given.
    /// </summary>
    [Fact]
    public void The_engines_scroll_view_wins_over_a_map_direction()
    {
        var table = Table("t", TableViewMoveDirection.Any, true);
        var back = IScrollRectCreator.Create(table, TableViewArrangeType.RightToLeft, MapStartCorner.BottomLeft);
        Assert.IsType<CanvasScrollRect>(back);
        Assert.Equal(ScrollRectType.CANVAS, back.scrollType);
        Assert.Equal((TableViewArrangeType.RightToLeft, MapStartCorner.BottomLeft), (back.arrangeType, back.mapStartCorner));
        Assert.Null(back.GetCamera());
    }

    [Fact]
    public void A_layout_table_builds_its_viewport_and_content_when_they_are_missing()
    {
        Application.IsPlaying = true;
        var table = Table("t", TableViewMoveDirection.Vertical, false);
        var back = IScrollRectCreator.Create(table, TableViewArrangeType.TopToBottom, MapStartCorner.TopLeft);
        Assert.IsType<CanvasLayoutRect>(back);

        var content = back.GetContentTrans();

        var viewport = (RectTransform)table.Transform.Find("Viewport")!;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (viewport.AnchorMin, viewport.AnchorMax, viewport.OffsetMin, viewport.OffsetMax));
        Assert.Same(viewport.Find("Content"), content.transform);
        Assert.Same(viewport, back.viewport);
        // Both missing pieces are reported, the viewport first, and yet both get built. The
        // comparison covers the whole list of errors, so one more error would fail the test.
        Assert.Equal(["the layout view port must name of Viewport", "the layout content must name of Content"],
            Logs.Entries.Where(e => e.type == LogType.Error).Select(e => e.message));
        Assert.Equal(Vector2.Zero, back.velocity);
        // The setter takes the value without throwing but has no effect, unlike the map back-end,
        // whose vertical setter throws.
        back.horizontal = true;
        Assert.False(back.horizontal);
        // The origin is minus half the size, since 400 x 300 around the centre starts at (-200,
        // -150).
        Assert.Equal(new Rect(-200, -150, 400, 300), back.GetViewRect());
        back.SetScaleFactor(2);
        // The scale factor divides the size, 400 / 2 = 200 and 300 / 2 = 150, while the origin
        // stays at its unscaled value.
        Assert.Equal(new Rect(-200, -150, 200, 150), back.GetViewRect());
    }

    [Fact]
    public void Content_positions_are_read_in_the_arrangement_pivot_divided_by_the_scale()
    {
        var table = Table("t", TableViewMoveDirection.Vertical, true);
        var scroll = table.SceneObject.GetComponent<ScrollRect>()!;
        var rect = Content(scroll, new Vector2(0, 1));
        rect.AnchoredPosition = new Vector2(100, -40);
        var back = IScrollRectCreator.Create(table, TableViewArrangeType.TopToBottom, MapStartCorner.TopLeft);
        back.SetScaleFactor(2);
        var content = back.GetContentTrans();

        // Reading divides by the scale factor: 100 / 2 = 50 and -40 / 2 = -20.
        Assert.Equal(new Vector2(50, -20), content.GetAnchoredPos());
        content.SetAnchoredPos(new Vector2(50, -20));
        // Writing stores the value as given, without multiplying it by the scale, so the rect now
        // holds (50, -20) and not (100, -40).
        Assert.Equal(new Vector2(50, -20), rect.AnchoredPosition);
        Assert.Equal((400f, 2000f), (content.Width, content.Height));
    }

    /// <summary>
    /// A right-to-left arrangement measures from the upper right corner, while this content starts
    /// with its pivot at the upper left. Seen from its right edge, the same rect lies at x = 30 +
    /// 400 = 430, so the pivot and the position have to change together for the corners to stay
    /// put.
    /// </summary>
    [Fact]
    public void Writing_a_right_to_left_content_moves_its_pivot_without_moving_it()
    {
        var table = Table("t", TableViewMoveDirection.Horizontal, true);
        var rect = Content(table.SceneObject.GetComponent<ScrollRect>()!, new Vector2(0, 1));
        rect.AnchoredPosition = new Vector2(30, 0);
        var before = new Vector3[4];
        rect.GetWorldCorners(before);
        var content = IScrollRectCreator.Create(table, TableViewArrangeType.RightToLeft, MapStartCorner.TopLeft).GetContentTrans();

        var read = content.GetAnchoredPos();
        // Reading converts the position without touching the rect; the pivot changes when the
        // position is written.
        Assert.Equal(new Vector2(0, 1), rect.Pivot);
        content.SetAnchoredPos(read);

        Assert.Equal(new Vector2(1, 1), rect.Pivot);
        var after = new Vector3[4];
        rect.GetWorldCorners(after);
        Assert.Equal(before, after);
    }

    /// <summary>
    /// The camera comes from the canvas the table sits under, so the canvas is set up before the
    /// back-end is created.
    /// </summary>
    [Fact]
    public void A_camera_canvas_gives_its_camera()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = camera;
        var table = Table("t", TableViewMoveDirection.Vertical, false);
        Assert.Same(camera, IScrollRectCreator.Create(table, TableViewArrangeType.TopToBottom, MapStartCorner.TopLeft).GetCamera());
    }

    [Fact]
    public void A_map_table_reads_its_camera_and_reports_a_missing_one_once()
    {
        var table = Table("map", TableViewMoveDirection.Any, false);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.SetParent(table.Transform, false);
        // The camera's local x and y are what the back-end later reports as the content position;
        // the depth of -50 plays no part in it.
        camera.Transform.LocalPosition = new Vector3(12, 34, -50);
        var map = new SceneObject("map content");
        map.Transform.SetParent(camera.Transform, false);

        var back = IScrollRectCreator.Create(table, TableViewArrangeType.TopToBottom, MapStartCorner.BottomRight);

        Assert.IsType<MapScroll>(back);
        // The arrangement and corner passed to Create are replaced: a map reports Map and TopLeft
        // whatever it was given, here TopToBottom and BottomRight.
        Assert.Equal((TableViewArrangeType.Map, MapStartCorner.TopLeft), (back.arrangeType, back.mapStartCorner));
        Assert.Equal(default, back.GetViewRect());
        Assert.Equal(new Vector2(12, 34), back.GetContentTrans().GetAnchoredPos());
        Assert.Same(map.Transform, back.GetContentTrans().transform);
        Assert.True(back.horizontal && back.vertical);
        // A map scrolls both ways and has a fixed arrangement, so attempts to change either are
        // refused with an exception.
        Assert.Throws<NotSupportedException>(() => back.vertical = false);
        Assert.Throws<NotSupportedException>(() => back.arrangeType = TableViewArrangeType.TopToBottom);
        Assert.Empty(Logs.Entries);

        // Without a camera below the table, the back-end still answers with a zero position, a
        // null transform and a null camera. Several reads follow, yet a single error naming the
        // table is expected, so the report must not repeat on each read.
        var lone = IScrollRectCreator.Create(Table("lone", TableViewMoveDirection.Any, false), TableViewArrangeType.Map, MapStartCorner.TopLeft);
        Assert.Equal(Vector2.Zero, lone.GetContentTrans().GetAnchoredPos());
        Assert.Null(lone.GetContentTrans().transform);
        Assert.Null(lone.GetCamera());
        Assert.Single(Logs.Entries, e => e.type == LogType.Error && e.message.Contains("lone"));
    }

    /// <summary>
    /// For LEGACYUI the written value is the child's centre measured from the parent's centre.
    /// TopToBottom gives x = -100 + 10 + 20 = -70 and y = 50 - 20 - 15 = 15; RightToLeft gives x =
    /// 100 - 10 - 20 = 70. Reading back keeps the distances but not the signs: y returns as -20 for
    /// TopToBottom, and x as -10 for RightToLeft. CANVAS passes the position through unchanged.
    /// </summary>
    [Theory]
    [InlineData(ScrollRectType.LEGACYUI, TableViewArrangeType.TopToBottom, -70f, 15f, 10f, -20f)]
    [InlineData(ScrollRectType.LEGACYUI, TableViewArrangeType.RightToLeft, 70f, 15f, -10f, 20f)]
    [InlineData(ScrollRectType.LEGACYUI, TableViewArrangeType.BottomToTop, -70f, -15f, 10f, 20f)]
    [InlineData(ScrollRectType.CANVAS, TableViewArrangeType.TopToBottom, 10f, 20f, 10f, 20f)]
    public void Cell_positions_follow_the_scroll_types_convention(ScrollRectType type, TableViewArrangeType arrange, float x, float y, float readX, float readY)
    {
        // Parent 200 x 100, anchor position (10, 20), child 40 x 30.
        var child = (RectTransform)SceneObject.CreateTemplate("cell", true).Transform;
        var parentSize = new Vector2(200, 100);
        var childSize = new Vector2(40, 30);

        CalculatePosHelper.SetAnchoredPos(type, arrange, new Vector2(10, 20), child, childSize, parentSize);

        // LEGACYUI writes the local position and CANVAS the anchored one, so the value has to be
        // read from the matching property.
        var written = type == ScrollRectType.LEGACYUI ? new Vector2(child.LocalPosition.X, child.LocalPosition.Y) : child.AnchoredPosition;
        Assert.Equal(new Vector2(x, y), written);
        Assert.Equal(new Vector2(readX, readY), CalculatePosHelper.GetAnchoredPos(type, arrange, child, childSize, parentSize));
        // The map type has no cell convention here and reads as zero, although the child was just
        // placed elsewhere.
        Assert.Equal(Vector2.Zero, CalculatePosHelper.GetAnchoredPos(ScrollRectType.MAP, arrange, child, childSize, parentSize));
    }
}
