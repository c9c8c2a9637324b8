/*
 * Checks the EventTrigger front end and the trigger components behind it. A Set call adds the
 * fitting component to the object when needed and puts the callback in its list; a Remove call
 * takes it out. Some tests send pointer input through the event system, while others call the
 * component's handlers directly to control timing with the test clock. Callbacks write to a trace,
 * which gives both order and count.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

public sealed class TriggerTests : WidgetTest
{
    private PointerEventData Data() => new(Events) { Position = At(0, 0) };

    /// <summary>
    /// The window runs from the first click of a pair and does not slide. With gaps of 0.02 and
    /// 0.02 the third click is 0.04 after the first and still counts; with 0.03 and 0.03 it is 0.06
    /// after and does not. In the last case the click at 0.13 starts a new pair, which the one at
    /// 0.16 completes.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.03 }, 2, 1)]
    [InlineData(new[] { 0.1 }, 2, 0)]
    [InlineData(new[] { 0.02, 0.02 }, 3, 2)]
    [InlineData(new[] { 0.03, 0.03 }, 3, 1)]
    [InlineData(new[] { 0.03, 0.1, 0.03 }, 4, 2)]
    public void A_click_within_the_window_of_the_first_of_a_pair_is_also_a_double_click(double[] gaps, int clicks, int doubles)
    {
        var obj = Widget<Image>("icon", Vector2.Zero, new Vector2(50, 50)).SceneObject;
        EventTrigger.SetTriggerClick(obj, _ => Trace.Add("click"));
        EventTrigger.SetTriggerDoubleClick(obj, _ => Trace.Add("double"));
        var trigger = obj.GetComponent<TriggerClick>()!;
        var data = Data();

        trigger.OnPointerClick(data);
        foreach (var gap in gaps)
        {
            // The handler is called directly and the clock moved by hand, so each gap is exact and
            // no frame time is added.
            Clock.Advance(gap);
            trigger.OnPointerClick(data);
        }

        Assert.Equal(clicks, Trace.Count(t => t == "click"));
        Assert.Equal(doubles, Trace.Count(t => t == "double"));
    }

    [Fact]
    public void Pointer_triggers_get_the_event_systems_events_with_its_data()
    {
        var icon = Widget<Image>("icon", Vector2.Zero, new Vector2(50, 50)).SceneObject;
        EventTrigger.SetTriggerClick(icon, d => Trace.Add($"click {d.Position}"));
        EventTrigger.SetTriggerDown(icon, _ => Trace.Add("down"));
        EventTrigger.SetTriggerUp(icon, _ => Trace.Add("up"));
        EventTrigger.SetTriggerOnEnter(icon, _ => Trace.Add("enter"));
        EventTrigger.SetTriggerOnExit(icon, _ => Trace.Add("exit"));
        var field = Widget<Image>("field", new Vector2(300, 0), new Vector2(200, 200)).SceneObject;
        EventTrigger.SetTriggerBeginDrag(field, _ => Trace.Add("begin"));
        EventTrigger.SetTriggerOnDrag(field, _ => Trace.Add("drag"));
        EventTrigger.SetTriggerEndDrag(field, _ => Trace.Add("end"));
        EventTrigger.SetTriggerOnDrop(icon, _ => Trace.Add("drop"));
        Frames(1);

        Click(0, 0);
        Assert.Equal($"enter down up click {At(0, 0)}", Take());
        var from = At(300, 0);
        var to = At(0, 0);
        Pointer.Drag(from.X, from.Y, to.X, to.Y, 2);
        // The drag starts on the field, so the icon is left first. The icon still gets enter
        // during the drag, and its drop comes before the field's end.
        Assert.Equal("exit begin drag enter drag drop end", Take());
    }

    [Fact]
    public void A_hold_calls_every_frame_past_its_threshold_except_while_dragging()
    {
        var obj = Widget<Image>("icon", Vector2.Zero, new Vector2(50, 50)).SceneObject;
        PointerEventData? got = null;
        EventTrigger.SetTriggerPress(obj, d =>
        {
            got = d;
            Trace.Add("hold");
        }, 1f);
        var press = obj.GetComponent<TriggerPress>()!;
        var data = Data();
        // Counts and clears, so each assertion sees only the calls made since the one before.
        int Holds()
        {
            var n = Trace.Count;
            Trace.Clear();
            return n;
        }

        press.OnPointerDown(data);
        Clock.Advance(0.5 / 60);   // half a frame off, so no frame falls on the threshold
        // After 59 frames the hold has lasted 59.5/60 of a second, just short of the threshold of
        // 1. The next frame is past it, so all 15 that follow call back.
        Frames(59);
        Assert.Equal(0, Holds());
        Frames(15);
        Assert.Equal(15, Holds());
        Assert.Same(data, got);

        press.OnBeginDrag(data);
        Frames(10);
        Assert.Equal(0, Holds());
        press.OnEndDrag(data);
        // The hold is already past its threshold, so calls resume on the first frame after the
        // drag, with no new wait.
        Frames(6);
        Assert.Equal(6, Holds());

        press.OnPointerUp(data);
        Frames(5);
        Assert.Equal(0, Holds());
    }

    [Fact]
    public void The_last_hold_threshold_set_holds_for_every_hold_callback_and_a_remove_ignores_its_own()
    {
        var obj = new SceneObject("icon", typeof(RectTransform));
        EventTrigger.TriggerEveFunc g = _ => Trace.Add("g");
        EventTrigger.TriggerEveFunc f = _ => Trace.Add("f");

        EventTrigger.SetTriggerPress(obj, g, 0.5f);
        EventTrigger.SetTriggerPress(obj, f, 2f);
        // The 9 passed to the remove must not be stored: the threshold stays at 2, from the last
        // Set call.
        EventTrigger.RemoveTriggerPress(obj, g, 9f);

        var press = obj.GetComponent<TriggerPress>()!;
        Assert.Equal(2f, press.durationThreshold);
        Assert.Equal([f], press.onPress);
        Assert.Single(obj.Components.OfType<TriggerPress>());
    }

    [Fact]
    public void Removing_from_an_object_without_the_trigger_does_nothing_and_destroying_a_trigger_empties_it()
    {
        var obj = new SceneObject("icon", typeof(RectTransform));
        EventTrigger.RemoveTriggerOnDrag(obj, _ => { });
        // The remove must not create a trigger just to take a callback out of it.
        Assert.Null(obj.GetComponent<TriggerDrag>());

        EventTrigger.SetTriggerOnEnter(obj, _ => { });
        var enter = obj.GetComponent<TriggerEnter>()!;
        // DestroyImmediate needs no frame. The C# reference still works afterwards, so the emptied
        // callback list can be inspected.
        EngineObject.DestroyImmediate(enter);
        Assert.Empty(enter.onPointerEnter);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_still_run()
    {
        var obj = new SceneObject("icon", typeof(RectTransform));
        // Registered first, so the second callback runs only if the exception is caught for each
        // callback separately.
        EventTrigger.SetTriggerClick(obj, _ => throw new InvalidOperationException("boom"));
        EventTrigger.SetTriggerClick(obj, _ => Trace.Add("second"));

        obj.GetComponent<TriggerClick>()!.OnPointerClick(Data());

        Assert.Equal("second", Take());
        Assert.Equal("boom", Assert.Single(Logs.Exceptions).Message);
    }

    /// <summary>
    /// Each row gives the setup, the threshold expected on the image and the message expected in
    /// the log. Switching on gives 0.1 and switching off gives 1, while 0 means the image was left
    /// alone.
    /// </summary>
    public static TheoryData<string, float, string?> AlphaCases => new()
    {
        { "image", 0.1f, null },
        { "image off", 1f, null },
        { "subclass", 0f, "Only ImageType Can SetAlphaCheckEnable" },
        { "button without target", 0f, null },
        { "own button over image", 0.1f, null },
    };

    [Theory]
    [MemberData(nameof(AlphaCases))]
    public void The_alpha_switch_sets_the_threshold_of_a_plain_image_only(string setup, float threshold, string? logged)
    {
        var obj = new SceneObject("icon", typeof(RectTransform));
        Image image = setup == "subclass" ? obj.AddComponent<ZvImage>() : obj.AddComponent<Image>();
        Button? own = null;
        // This button has no target graphic, so the switch finds no image to act on and leaves the
        // threshold at 0 without logging.
        if (setup == "button without target") own = obj.AddComponent<Button>();
        if (setup == "own button over image")
        {
            own = obj.AddComponent<Button>();
            own.TargetGraphic = image;
        }
        var trigger = obj.AddComponent<TriggerClick>();

        trigger.SetAlphaCheckEnable(setup != "image off");

        Assert.Equal(threshold, image.AlphaHitTestMinimumThreshold);
        var buttons = obj.Components.OfType<Button>().ToArray();
        // An existing button is reused and a missing one is added, so exactly one is there in
        // every case, even for the refused subclass.
        var button = Assert.Single(buttons);
        if (own is null)
        {
            // An added button must not tint or animate the image, so its transition is None.
            Assert.Equal(Selectable.Transition.None, button.TransitionKind);
            Assert.Same(image, button.TargetGraphic);
        }
        var infos = Logs.Entries.Where(e => e.type == LogType.Log).Select(e => e.message);
        if (logged is null) Assert.Empty(infos);
        else Assert.Equal([logged], infos);
    }
}
