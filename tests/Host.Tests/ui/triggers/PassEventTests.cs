/*
 * Checks that PassEvent hands a click on to what lies beneath it. Buttons write their names to a
 * trace when clicked, and Take returns the trace since the last call, so one name means exactly
 * one click got through.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

public sealed class PassEventTests : WidgetTest
{
    private ZvButton Button(string name, Vector2 position, Vector2 size, Component? parent = null)
    {
        var button = Widget<ZvButton>(name, position, size, parent);
        button.AddClickListener(() => Trace.Add(name));
        return button;
    }

    [Fact]
    public void A_click_on_the_overlay_reaches_the_next_object_under_it_only()
    {
        var panel = Button("panel", Vector2.Zero, new Vector2(400, 400));
        // Spans 50 units either side of the centre and 20 up and down, so (0, 0) hits it while
        // (120, 120) lies outside it but still under the overlay.
        Button("button", Vector2.Zero, new Vector2(100, 40), panel);
        Widget<PassEvent>("overlay", Vector2.Zero, new Vector2(300, 300));
        Frames(1);

        Click(0, 0);
        Assert.Equal("button", Take());

        // Under the overlay but beside the button: the panel itself is next.
        Click(120, 120);
        Assert.Equal("panel", Take());
    }

    [Fact]
    public void A_click_reported_for_a_child_over_the_passing_objects_own_graphic_goes_past_it_once()
    {
        Button("below", Vector2.Zero, new Vector2(400, 400));
        var overlay = Widget<PassEvent>("overlay", Vector2.Zero, new Vector2(300, 300));
        // The child has no click handler, so the click goes up to its parent. The overlay's own
        // graphic then lies next under the pointer and must be skipped.
        Widget<Image>("child", Vector2.Zero, new Vector2(100, 100), overlay);
        Frames(1);

        Click(0, 0);

        Assert.Equal("below", Take());
    }

    [Fact]
    public void Overlays_pass_a_click_down_a_chain_and_nothing_comes_back_to_one_that_is_passing()
    {
        Button("below", Vector2.Zero, new Vector2(400, 400));
        var lower = Widget<PassEvent>("lower", Vector2.Zero, new Vector2(300, 300));
        Widget<PassEvent>("upper", Vector2.Zero, new Vector2(200, 200));
        Frames(1);

        Click(0, 0);

        Assert.Equal("below", Take());
        // Passing the click on must leave the lower overlay switched on.
        Assert.True(lower.IsActiveAndEnabled);
    }
}
