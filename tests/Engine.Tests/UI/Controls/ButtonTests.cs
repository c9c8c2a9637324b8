/*
 * Checks a button through simulated pointer input: which clicks count, how its tint follows its
 * state, and in which order click listeners run. The constructor places a 160 × 40 button at the
 * screen's centre and counts its clicks. xUnit creates a new instance for each test case, so the
 * counter and the button's settings start afresh. Tint tests read the colour of the target
 * graphic's renderer, where the button writes its state colours.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

public sealed class ButtonTests : ControlTest
{
    private readonly Button _button;
    private int _clicks;

    public ButtonTests()
    {
        _button = Control<Button>(Canvas, "button", Vector2.Zero, new Vector2(160, 40));
        _button.OnClick.AddListener(() => _clicks++);
        Frames(1);
    }

    /// <summary>
    /// Each case names a setup that the switch applies before one click at the button's centre;
    /// "left" matches no case and leaves the button as built. Changes to the button, to a group
    /// above it or to the mouse button must bring the count to the expected value.
    /// </summary>
    [Theory]
    [InlineData("left", 1)]
    [InlineData("right", 0)]
    [InlineData("not interactable", 0)]
    [InlineData("group not interactable", 0)]
    [InlineData("group ignoring its blocking parent", 1)]
    [InlineData("disabled", 0)]
    public void A_left_click_presses_an_active_interactable_button_only(string setup, int expected)
    {
        var button = 0;
        switch (setup)
        {
            case "right":
                button = 1;
                break;
            case "not interactable":
                _button.Interactable = false;
                break;
            case "group not interactable":
                Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "group ignoring its blocking parent":
                Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                var own = _button.SceneObject.AddComponent<CanvasGroup>();
                // The canvas group above still blocks interaction; ignoring parent groups ends the
                // lookup at the button's own group, which allows it.
                own.IgnoreParentGroups = true;
                break;
            case "disabled":
                _button.Enabled = false;
                break;
        }
        Click(0, 0, button);
        Assert.Equal(expected, _clicks);
    }

    [Fact]
    public void The_tint_follows_hover_press_selection_and_a_group_switching_interaction_off()
    {
        var colors = ColorBlock.Default;
        colors.HighlightedColor = new Color(0.8f, 0.8f, 0.8f);
        colors.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        colors.SelectedColor = new Color(0.9f, 0.9f, 0.9f);
        colors.DisabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        colors.ColorMultiplier = 1f;
        // With no fade and a multiplier of 1 the renderer takes the state's colour directly, so
        // each assert can compare with the block's own value.
        colors.FadeDuration = 0f;
        _button.Colors = colors;
        var renderer = _button.TargetGraphic!.CanvasRenderer!;

        var centre = At(0, 0);
        Pointer.MoveTo(centre.X, centre.Y);
        Assert.Equal(colors.HighlightedColor, renderer.Color);
        Pointer.Press(centre.X, centre.Y);
        Assert.Equal(colors.PressedColor, renderer.Color);
        // Pixel (0, 0) is the screen's corner, well off the button. The press selected the button,
        // so leaving it shows the selected colour rather than the normal one.
        Pointer.Release().MoveTo(0, 0);
        Assert.Equal(colors.SelectedColor, renderer.Color);
        var group = Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Assert.Equal(colors.DisabledColor, renderer.Color);
        group.Interactable = true;
        // Selection outlasts the time spent disabled.
        Assert.Equal(colors.SelectedColor, renderer.Color);
        // A click on empty space clears the selection.
        Pointer.Click(0, 0);
        Assert.Equal(colors.NormalColor, renderer.Color);
    }

    [Fact]
    public void A_tint_fades_over_its_duration_in_real_time_and_a_new_state_takes_over_from_where_it_was()
    {
        var colors = ColorBlock.Default;
        colors.HighlightedColor = new Color(0, 0, 0);
        colors.ColorMultiplier = 2f;
        colors.FadeDuration = 0.5f;
        _button.Colors = colors;
        var renderer = _button.TargetGraphic!.CanvasRenderer!;
        // Stops scaled time, so any progress of the fade below has to come from real time.
        Time.TimeScale = 0f;

        var centre = At(0, 0);
        Pointer.MoveTo(centre.X, centre.Y);
        Pointer.Wait(14);
        Assert.InRange(renderer.Color.R, 0.49f, 0.51f);
        Pointer.Wait(20);
        // The multiplier applies to alpha as well: opaque black times 2 is (0, 0, 0, 2), and white
        // in the normal state below becomes (2, 2, 2, 2).
        Assert.Equal(new Color(0, 0, 0, 2), renderer.Color);

        Pointer.MoveTo(0, 0).Wait(60);
        Assert.Equal(new Color(2, 2, 2, 2), renderer.Color);
    }

    [Fact]
    public void Persistent_click_listeners_run_before_run_time_ones_and_survive_removing_those()
    {
        var order = new List<string>();
        var target = new SceneObject("target", typeof(Counter)).GetComponent<Counter>()!;
        // Both listeners write to one list, which makes their order comparable.
        target.Order = order;
        _button.OnClick.AddPersistentListener(new PersistentCall(target, nameof(Counter.Hit)));
        _button.OnClick.AddListener(() => order.Add("script"));

        Click(0, 0);
        // Removes the listeners added with AddListener, including the click counter from the
        // constructor; the persistent call stays and adds the third entry.
        _button.OnClick.RemoveAllListeners();
        Click(0, 0);

        Assert.Equal(new[] { "template", "script", "template" }, order);
    }

    public sealed class Counter : Component
    {
        public List<string> Order = new();

        public void Hit() => Order.Add("template");
    }
}
