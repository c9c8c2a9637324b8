/*
 * Checks what RemoveAllListener leaves behind on the ZvUI widgets. The constructor points a
 * ListenerTarget at the test's own Trace, so persistent calls and script lambdas write into one
 * list in the order they ran. Make builds a widget of the given kind, connects both sorts of
 * listener and hands back the widget with two delegates; the theory then fires, removes, fires
 * again and destroys, emptying the trace between steps. A separate fact covers the object lists
 * that ZvToggle shows and hides.
 */
using System.Numerics;
using Engine;
using Engine.RichText;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

/// <summary>Every listener widget: script listeners go, template listeners hear the neutral value, at the call and at destroy.</summary>
public sealed class RemoveAllListenerTests : WidgetTest
{
    private readonly ListenerTarget _target;

    public RemoveAllListenerTests()
    {
        _target = new SceneObject("target").AddComponent<ListenerTarget>();
        // Replaces the list the component made for itself; with two lists, Take would miss the
        // template calls.
        _target.Trace = Trace;
    }

    /// <summary>
    /// The second value is the whole trace as Take joins it, so it fixes order and number of calls
    /// too: for the button, click comes before down and up, whereas a real click traces down, up,
    /// click.
    /// </summary>
    public static TheoryData<string, string> Widgets => new()
    {
        { "button", "click down up" },
        { "slider", "float 0" },
        { "toggle", "bool False" },
        { "dropdown", "int 0" },
        { "rich dropdown", "show cancel int 0" },
        { "input field", "text ''" },
    };

    [Theory]
    [MemberData(nameof(Widgets))]
    public void Remove_all_drops_script_listeners_and_tells_template_listeners_the_neutral_value(string kind, string neutral)
    {
        var (widget, fire, removeAll) = Make(kind);
        Frames(1);

        // Shows that the script listeners were connected at all; without this their absence after
        // the removal would prove nothing.
        fire();
        Assert.Contains("script", Trace);
        Trace.Clear();

        removeAll();
        Assert.Equal(neutral, Take());

        fire();
        Assert.DoesNotContain("script", Trace);
        // Template listeners outlive the removal, so the second firing must still leave entries.
        Assert.NotEmpty(Trace);
        Trace.Clear();

        // Destruction notifies the template listeners a second time, and at once, so the trace is
        // read with no frame in between.
        EngineObject.DestroyImmediate(widget.SceneObject);
        Assert.Equal(neutral, Take());
    }

    [Fact]
    public void After_remove_all_a_toggle_no_longer_shows_and_hides_its_objects()
    {
        var on = new SceneObject("on");
        var off = new SceneObject("off");
        var image = Widget<Image>("toggle", Vector2.Zero, new Vector2(40, 40));
        // Keeps the object asleep while the lists are assigned, because ZvToggle takes them up
        // when it wakes.
        image.SceneObject.SetActive(false);
        var toggle = image.SceneObject.AddComponent<ZvToggle>();
        toggle.TargetGraphic = image;
        toggle.onToggleOn = [on];
        // The null entry has to be skipped when the toggle switches this list.
        toggle.onToggleOff = [off, null];
        image.SceneObject.SetActive(true);
        var late = Widget<ZvToggle>("late", new Vector2(100, 0), new Vector2(40, 40));
        Frames(1);

        // Nothing is set at wake-up, only on changes.
        Assert.True(on.ActiveSelf);
        // The toggle starts off, so the first click turns it on, showing one list and hiding the
        // other; the second click swaps them.
        Click(0, 0);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        Click(0, 0);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));

        toggle.RemoveAllListener();
        Click(0, 0);
        // The click still flips the toggle, but the objects keep the state the previous click gave
        // them.
        Assert.True(toggle.IsOn);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));

        // Lists given after wake-up are not followed.
        late.onToggleOn = [off];
        Click(100, 0);
        Assert.True(off.ActiveSelf);
    }

    /// <summary>
    /// Script lambdas trace only the word "script", which tells them apart from the template calls.
    /// The fire delegate runs before and after the removal, so it has to cause a real change both
    /// times.
    /// </summary>
    private (Component widget, Action fire, Action removeAll) Make(string kind)
    {
        switch (kind)
        {
            case "button":
            {
                var b = Widget<ZvButton>("w", Vector2.Zero, new Vector2(100, 40));
                b.OnClick.AddPersistentListener(PersistentCall.WithString(_target, "Note", "click"));
                b.onPressDown!.AddPersistentListener(PersistentCall.WithString(_target, "Note", "down"));
                b.onPressUp!.AddPersistentListener(PersistentCall.WithString(_target, "Note", "up"));
                b.AddClickListener(() => Trace.Add("script"));
                b.AddPointDownListener(() => Trace.Add("script"));
                b.AddPointUpListener(() => Trace.Add("script"));
                return (b, () => Click(0, 0), b.RemoveAllListener);
            }
            case "slider":
            {
                var s = Widget<ZvSlider>("w", Vector2.Zero, new Vector2(200, 20));
                s.FillRect = Rect("fill", Vector2.Zero, Vector2.Zero, s);
                s.OnValueChanged.AddPersistentListener(new PersistentCall(_target, "Float"));
                // "end" is missing from the slider's expected trace, so this listener must stay
                // silent on removal and on destruction.
                s.onSlideEnd.AddPersistentListener(PersistentCall.WithString(_target, "Note", "end"));
                s.AddListener(_ => Trace.Add("script"));
                s.AddDragEndListener(_ => Trace.Add("script"));
                // A value above 0.5 goes to 0.25 and any other to 0.75, so the new value differs
                // from the old whether or not the removal reset it.
                return (s, () => s.Value = s.Value > 0.5f ? 0.25f : 0.75f, s.RemoveAllListener);
            }
            case "toggle":
            {
                var t = Widget<ZvToggle>("w", Vector2.Zero, new Vector2(40, 40));
                t.OnValueChanged.AddPersistentListener(new PersistentCall(_target, "Bool"));
                t.AddListener(_ => Trace.Add("script"));
                return (t, () => t.IsOn = !t.IsOn, t.RemoveAllListener);
            }
            case "dropdown":
            {
                var d = Widget<ZvDropDown>("w", Vector2.Zero, new Vector2(160, 30));
                d.AddOptions(new[] { "a", "b" });
                d.OnValueChanged.AddPersistentListener(new PersistentCall(_target, "Int"));
                d.AddListener(_ => Trace.Add("script"));
                // With two options, 1 - Value flips between index 0 and index 1 and stays in
                // range.
                return (d, () => d.Value = 1 - d.Value, d.RemoveAllListener);
            }
            case "rich dropdown":
            {
                var d = Widget<ZvRichDropDown>("w", Vector2.Zero, new Vector2(160, 30));
                d.AddOptions(new[] { "a", "b" });
                d.OnDropdownShow!.AddPersistentListener(PersistentCall.WithString(_target, "Note", "show"));
                d.OnDropdownCancel!.AddPersistentListener(PersistentCall.WithString(_target, "Note", "cancel"));
                d.OnValueChanged.AddPersistentListener(new PersistentCall(_target, "Int"));
                d.AddListener(_ => Trace.Add("script"));
                d.AddListener_DropShow(() => Trace.Add("script"));
                d.AddListener_DropCancel(() => Trace.Add("script"));
                return (d, () => d.Value = 1 - d.Value, d.RemoveAllListener);
            }
            // Serves the input field and also any kind not named above, so a new row in Widgets
            // needs its own case.
            default:
            {
                var f = Widget<ZvInputField>("w", Vector2.Zero, new Vector2(160, 30));
                f.OnValueChanged.AddPersistentListener(new PersistentCall(_target, "Text"));
                f.AddListener(_ => Trace.Add("script"));
                return (f, () => f.Text += "x", f.RemoveAllListener);
            }
        }
    }
}
