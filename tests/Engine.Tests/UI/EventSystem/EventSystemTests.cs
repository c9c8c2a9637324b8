/*
 * Checks which objects get pointer and selection events, and in what order, as a simulated pointer
 * moves, presses, drags and scrolls over boxes. The base class supplies the event system, the
 * raycaster, the pointer and the shared trace. Recorders attached to boxes write "label:event"
 * into that trace, and Take returns and empties it, so each check sees only what happened since
 * the one before. Box positions are lower-left corners in screen coordinates.
 */
using System.Globalization;
using Engine.Input;
using Engine.UI;
using EngineInput = Engine.Input.Input;

namespace Engine.Tests.UI.EventSystems;

public sealed class EventSystemTests : EventSystemTest
{
    /// <summary>
    /// The button spans 100 to 200 by 100 to 150. Without a drag handler, a glide inside it still
    /// ends in a click. Behind a scroll view, a glide of 5 stays a click, while one of 40 in four
    /// steps becomes a drag: the view begins it, the button gets its up at once, and no click
    /// follows. Leaving the button and coming back before the release keeps the click.
    /// </summary>
    [Theory]
    [InlineData(false, "press 150 125|release", "btn:enter btn:down btn:up btn:click")]
    [InlineData(false, "press 150 125|move 300 300|release", "btn:enter btn:down btn:exit btn:up")]
    [InlineData(false, "press 150 125|move 300 300|move 150 125|release", "btn:enter btn:down btn:exit btn:enter btn:up btn:click")]
    [InlineData(false, "press 150 125|glide 190 125 4|release", "btn:enter btn:down btn:up btn:click")]
    [InlineData(true, "press 150 125|glide 155 125 1|release", "btn:enter view:enter btn:down view:potential btn:up btn:click")]
    [InlineData(true, "press 150 125|glide 190 125 4|release",
        "btn:enter view:enter btn:down view:potential view:begin btn:up view:drag view:drag view:drag view:drag view:drop view:end")]
    [InlineData(true, "press 150 125|glide 150 300 4|release",
        "btn:enter view:enter btn:down view:potential btn:exit view:begin btn:up view:drag view:drag view:drag view:drag view:drop view:end")]
    public void A_click_needs_the_release_over_the_pressed_object_and_no_drag_taken_elsewhere(bool behindScrollView, string steps, string expected)
    {
        var parent = behindScrollView ? Box("view", 0, 0, 400, 400) : null;
        if (parent is not null) Record<DragRecorder>(parent);
        Record(Box("btn", 100, 100, 100, 50, parent));

        foreach (var step in steps.Split('|'))
        {
            var w = step.Split(' ');
            // Reads a number of the step by its word index; the invariant culture keeps parsing
            // independent of the machine's settings.
            float N(int i) => float.Parse(w[i], CultureInfo.InvariantCulture);
            _ = w[0] switch
            {
                "press" => Pointer.Press(N(1), N(2)),
                "move" => Pointer.MoveTo(N(1), N(2)),
                "glide" => Pointer.GlideTo(N(1), N(2), (int)N(3)),
                _ => Pointer.Release(),
            };
        }
        Assert.Equal(expected, Take());
    }

    [Fact]
    public void Every_handler_of_the_nearest_object_up_the_parents_gets_the_event()
    {
        var panel = Box("panel", 0, 0, 300, 300);
        Record(panel, "a");
        Record(panel, "b");
        // The label has no handlers of its own, so the events of a click on it go up to the panel,
        // where both recorders get each one in the order they were added.
        Box("label", 10, 10, 50, 50, panel);

        Pointer.Click(20, 20);

        Assert.Equal("a:enter b:enter a:down b:down a:up b:up a:click b:click", Take());
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_get_the_event()
    {
        var btn = Box("btn", 0, 0, 50, 50);
        // The thrower is added ahead of the recorder, so its exception comes first and would cut
        // the recorder off if it were not caught.
        btn.AddComponent<Thrower>();
        Record(btn);

        Pointer.Click(10, 10);

        Assert.Equal("btn:enter btn:down btn:up btn:click", Take());
        Assert.Equal(3, Logs.Exceptions.Count);
    }

    [Fact]
    public void Moving_between_siblings_exits_and_enters_only_below_their_common_parent()
    {
        var p = Box("P", 0, 0, 400, 400);
        Record(p);
        Record(Box("A", 0, 0, 100, 100, p));
        Record(Box("B", 200, 0, 100, 100, p));

        // Entering runs from the innermost box outwards. From A to B the pointer stays inside P,
        // so P hears nothing until the pointer leaves it at (500, 500).
        Pointer.MoveTo(50, 50);
        Assert.Equal("A:enter P:enter", Take());
        Pointer.MoveTo(250, 50);
        Assert.Equal("A:exit B:enter", Take());
        Pointer.MoveTo(250, 300);
        Assert.Equal("B:exit", Take());
        Pointer.MoveTo(500, 500);
        Assert.Equal("P:exit", Take());
    }

    [Fact]
    public void Raycast_all_puts_the_higher_priority_raycaster_first_then_the_later_box()
    {
        var lower = Box("lower", 0, 0, 100, 100);
        Box("lowerTop", 0, 0, 100, 100);
        var upper = new SceneObject("Upper", typeof(RectTransform), typeof(BoxRaycaster));
        ((RectTransform)upper.Transform).Pivot = System.Numerics.Vector2.Zero;
        // The other raycaster keeps the default priority of int.MinValue, so 5 puts this one's box
        // in front of both of its boxes.
        upper.GetComponent<BoxRaycaster>()!.Priority = 5;
        Box("upper", 0, 0, 100, 100, upper);
        Frames(1);

        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { Position = new(50, 50) }, results);

        Assert.Equal(new[] { "upper", "lowerTop", "lower" }, results.Select(r => r.SceneObject!.Name));
        // Each result also names the raycaster that found it; for the lower box that is the one on
        // its parent.
        Assert.Same(lower.Transform.Parent!.SceneObject, results[2].Module!.SceneObject);
    }

    [Fact]
    public void Presses_within_a_third_of_a_second_count_up_and_a_later_one_starts_again()
    {
        Record(Box("btn", 0, 0, 50, 50));
        Pointer.Click(10, 10).Click(10, 10).Click(10, 10);
        // The wait outlasts the time allowed between presses, so the count goes back to one, which
        // the recorder writes without a number.
        Pointer.Wait(20).Click(10, 10);
        Assert.Equal("btn:click btn:click2 btn:click3 btn:click", Take(e => e.Contains("click")));
    }

    [Fact]
    public void The_wheel_scrolls_the_nearest_scroll_handler_and_a_drag_drops_on_what_lies_under_its_release()
    {
        var list = Box("list", 0, 0, 200, 400);
        Record(list);
        // The row takes the hit but handles no scrolling, so the wheel event goes up to the list.
        Box("row", 0, 0, 200, 40, list);
        Record<DragRecorder>(Box("bin", 300, 0, 100, 100));

        Pointer.MoveTo(50, 20).Scroll(0, -1);
        Assert.Equal("list:scroll", Take(e => e.EndsWith(":scroll")));

        Record<DragRecorder>(Box("card", 500, 0, 50, 50));
        // The drag ends over the bin, which gets the drop before the card, as the object being
        // dragged, gets its end.
        Pointer.Drag(520, 20, 350, 50, 5);
        Assert.Equal("bin:drop card:end", Take(e => e.EndsWith(":drop") || e.EndsWith(":end")));
    }

    [Fact]
    public void A_press_selects_what_selects_itself_and_a_press_on_nothing_clears_the_selection()
    {
        var trace = new List<string>();
        var field = Box("field", 0, 0, 100, 30);
        // The recorder makes its object the selected one on pointer down; the event system does
        // not select it by itself.
        field.AddComponent<SelectRecorder>().Trace = trace;

        Pointer.Click(10, 10);
        Assert.Same(field, Events.CurrentSelectedObject);
        // A press on the object that is already selected raises neither a deselect nor a second
        // select.
        Pointer.Click(10, 10);
        Pointer.Click(500, 500);

        Assert.Equal(new[] { "field:select", "field:deselect" }, trace);
        Assert.Null(Events.CurrentSelectedObject);
    }

    [Fact]
    public void With_the_touch_option_the_pointer_enters_on_press_and_exits_on_release()
    {
        EngineInput.SimulateTouchWithMouse = true;
        Record(Box("btn", 0, 0, 50, 50));

        // A touch has no hover, so moving without a press records nothing. The exit comes last,
        // after the click.
        Pointer.MoveTo(10, 10);
        Assert.Equal("", Take());
        Pointer.Click(10, 10);
        Assert.Equal("btn:enter btn:down btn:up btn:click btn:exit", Take());
    }

    [Fact]
    public void An_object_destroyed_while_pressed_gets_nothing_more_and_nothing_fails()
    {
        var btn = Box("btn", 0, 0, 50, 50);
        Record(btn);
        Pointer.Press(10, 10);
        // The glide stays inside the old box, so an up, click or exit in the trace could only come
        // from the destroyed object.
        EngineObject.Destroy(btn);
        Pointer.GlideTo(40, 40, 3).Release();

        Assert.Equal("btn:enter btn:down", Take());
        Assert.Empty(Logs.Exceptions);
    }

    [Fact]
    public void Only_the_first_enabled_event_system_sends_events()
    {
        var second = new SceneObject("Second", typeof(EventSystem)).GetComponent<EventSystem>();
        Record(Box("btn", 0, 0, 50, 50));
        Pointer.Click(10, 10);
        Assert.Same(Events, EventSystem.Current);
        Assert.Equal("btn:enter btn:down btn:up btn:click", Take());

        // Disabling the first system hands Current to the second, which then serves the same
        // raycaster and boxes.
        Events.Enabled = false;
        Assert.Same(second, EventSystem.Current);
        Pointer.Click(10, 10);
        // Exits are filtered out, so the check does not depend on whether the change of system
        // brings one.
        Assert.Equal("btn:enter btn:down btn:up btn:click", Take(e => !e.EndsWith("exit")));
    }

    /// <summary>
    /// Throws on down, up and click but does not handle enter, which is why one click logs three
    /// exceptions.
    /// </summary>
    private sealed class Thrower : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("down");
        public void OnPointerUp(PointerEventData eventData) => throw new InvalidOperationException("up");
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("click");
    }
}
