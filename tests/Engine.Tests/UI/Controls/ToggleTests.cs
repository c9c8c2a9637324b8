/*
 * Checks toggles alone and in a group, with clicks and with direct settings. The constructor lays
 * out three toggles in a row at x = -200, 0 and 200 and records each change by name. It leaves
 * them out of the group, so a test that wants the group's rules assigns it before the first frame.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

public sealed class ToggleTests : ControlTest
{
    private readonly ToggleGroup _group;
    private readonly Toggle[] _toggles = new Toggle[3];
    private readonly List<string> _changes = new();

    public ToggleTests()
    {
        _group = MakeRect(Canvas, "group", Vector2.Zero, new Vector2(600, 100)).SceneObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < 3; i++)
        {
            var t = Control<Toggle>(_group, "t" + i, new Vector2(-200 + 200 * i, 0), new Vector2(100, 50));
            t.Graphic = Add<TestGraphic>(t, "check", Vector2.Zero, new Vector2(20, 20));
            t.Graphic.RaycastTarget = false;
            var name = t.Name;
            t.OnValueChanged.AddListener(on => _changes.Add($"{name}:{(on ? "on" : "off")}"));
            _toggles[i] = t;
        }
    }

    [Fact]
    public void A_group_that_cannot_be_all_off_starts_with_its_first_toggle_on_and_keeps_one_on()
    {
        foreach (var t in _toggles) t.Group = _group;
        Frames(1);
        Assert.Equal(new[] { true, false, false }, _toggles.Select(t => t.IsOn));

        // The group switches the old toggle off before the new one reports on, as the trace shows.
        Click(200, 0);
        Assert.Equal(new[] { false, false, true }, _toggles.Select(t => t.IsOn));
        // Clicking the toggle that is already on neither turns it off nor raises an event while
        // the group forbids all off.
        Click(200, 0);
        Assert.True(_toggles[2].IsOn);
        Assert.Equal(new[] { "t0:on", "t0:off", "t2:on" }, _changes);

        _group.AllowSwitchOff = true;
        Click(200, 0);
        Assert.False(_group.AnyTogglesOn());
    }

    [Fact]
    public void A_toggle_flips_on_a_left_click_and_its_check_mark_fades_with_it()
    {
        _toggles[0].ToggleTransitionKind = Toggle.ToggleTransition.Fade;
        Frames(1);
        var check = _toggles[0].Graphic!.CanvasRenderer!;
        Assert.Equal(0f, check.Color.A);

        // A click with another button than the left one is ignored.
        Click(-200, 0, button: 1);
        Assert.False(_toggles[0].IsOn);
        Click(-200, 0);
        Assert.True(_toggles[0].IsOn);
        // The fade takes time, so frames must pass before the check mark is fully opaque.
        Frames(10);
        Assert.Equal(1f, check.Color.A);

        _toggles[0].SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { "t0:on" }, _changes);
    }
}
