/*
 * Checks how PinchScrollRect turns wheel input and SetScale into one pinch, and how the zoom
 * reaches the scroll content and the TableViewPro map. PinchMap assembles the scene and records
 * the table's scale events in a trace, Wheel feeds scroll events straight into OnScroll, and
 * Frames lets a pinch end or an animation run. The assertions read the trace in order, so a test
 * clears it before starting the next pinch.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvListView;

namespace Host.Tests.listview.scroll;

public sealed class PinchScrollRectTests : TableTest
{
    // A 400 × 400 map over a pinchable scroll view, with the pinch settings of a helper beside it.
    private (TableViewPro, PinchScrollRect, List<string>) PinchMap()
    {
        var obj = new SceneObject("map", typeof(RectTransform));
        // The object stays inactive until its references, template and settings are in place, so
        // the components do not wake half configured.
        obj.SetActive(false);
        obj.Transform.SetParent(Canvas.Transform, false);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(400, 400);
        obj.AddComponent<Image>();
        var scroll = obj.AddComponent<PinchScrollRect>();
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
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var template = new SceneObject("cell", typeof(RectTransform));
        template.Transform.SetParent(obj.Transform, false);
        template.AddComponent<TableViewProCell>();
        var size = template.AddComponent<CellSizeComponent>();
        size._FixWidht = size._FixHeight = 50;
        var table = obj.AddComponent<TableViewPro>();
        table.direction = TableViewMoveDirection.Any;
        table.arrangeType = TableViewArrangeType.Map;
        table.cellAnimType = AnimType.None;
        table.cellTemplate = [template];
        var helper = obj.AddComponent<TableViewProHelper>();
        helper.PinchSensitivity = 2;
        obj.SetActive(true);
        var trace = new List<string>();
        table.OnScaleStart += () => trace.Add("start");
        // Each entry is the total scale so far, not the step since the last event. The invariant
        // culture keeps the decimal point the same on each machine.
        table.OnScaling += f => trace.Add(f.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        table.OnScaleEnd += () => trace.Add("end");
        return (table, scroll, trace);
    }

    private static void Wheel(PinchScrollRect scroll, float notches, Vector2 at)
        => scroll.OnScroll(new PointerEventData(null) { ScrollDelta = new Vector2(0, notches), Position = at });

    [Fact]
    public void Wheel_turns_are_one_pinch_that_ends_after_the_wheel_rests_and_scale_the_content_and_the_table()
    {
        var (table, scroll, trace) = PinchMap();
        table.SetMapContentSize(new Vector2(2000, 2000));
        Frames(1);

        // With the helper's sensitivity of 2, a notch multiplies the scale by 1.2, so two give 1.2
        // × 1.2 = 1.44. The frame between them is too short to end the pinch, hence a single
        // "start".
        Wheel(scroll, 1, new Vector2(640, 360));
        Frames(1);
        Wheel(scroll, 1, new Vector2(640, 360));
        Assert.Equal(["start", "1.20", "1.44"], trace);
        Assert.True(table.MapAndPinch.IsScaling);
        Frames(20);

        Assert.Equal(["start", "1.20", "1.44", "end"], trace);
        Assert.Equal(1.44f, scroll.Zoom, 4);
        Assert.Equal(new Vector3(1.44f, 1.44f, 1), scroll.Content!.LocalScale);
        Assert.Equal(1.44f, table.ScrollRect.GetScaleFactor(), 4);
        Assert.False(table.MapAndPinch.IsScaling);
        // The view rect is measured in unscaled content units, so zooming in shrinks it: 400 /
        // 1.44 is about 277.8.
        Assert.Equal(400 / 1.44f, table.ScrollRect.GetViewRect().Width, 2);
    }

    [Fact]
    public void The_zoom_stays_within_its_limits_and_a_set_scale_glides_there_as_one_pinch()
    {
        var (_, scroll, trace) = PinchMap();
        Frames(1);
        // Twenty notches in one event go far beyond the upper limit, and the zoom stops at exactly
        // 2.
        Wheel(scroll, 20, new Vector2(640, 360));
        Assert.Equal(2f, scroll.Zoom);
        // Lets the wheel pinch finish first; otherwise its "end" would land in the trace of the
        // glide.
        Frames(20);
        trace.Clear();

        scroll.SetScale(1, isAnim: true);
        Frames(60);
        Assert.Equal(1f, scroll.Zoom);
        Assert.Equal("start", trace[0]);
        Assert.Equal("end", trace[^1]);
        Assert.Equal("1.00", trace[^2]);
        // More than four entries means at least three scale steps between "start" and "end", so
        // the zoom glided instead of jumping.
        Assert.True(trace.Count > 4);

        trace.Clear();
        // Without animation the whole pinch happens inside the call, with no frame stepped, and
        // 0.1 is raised to the lower limit of 0.5.
        scroll.SetScale(0.1f, isAnim: false);
        Assert.Equal(["start", "0.50", "end"], trace);
    }

    [Fact]
    public void With_manual_scale_the_wheel_scrolls()
    {
        var (_, scroll, trace) = PinchMap();
        Frames(1);
        // Manual scale takes the wheel away from zooming, so the same turn now moves the content
        // and raises no scale event.
        scroll.SetManualScale(true);
        var before = scroll.Content!.AnchoredPosition;
        Wheel(scroll, 1, new Vector2(640, 360));
        Assert.Empty(trace);
        Assert.NotEqual(before, scroll.Content.AnchoredPosition);
    }
}
