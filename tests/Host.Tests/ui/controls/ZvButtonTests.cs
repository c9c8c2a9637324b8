/*
 * Drives a ZvButton with the simulated pointer and reads the order of its events from Trace. The
 * constructor hooks click, down, up and long press to one word each, so a test compares a whole
 * gesture with a single string. The tests cover the click interval, the long press, the pressed
 * scale and the tint colours; the options for these are set on the button before the pointer goes
 * down.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

public sealed class ZvButtonTests : WidgetTest
{
    private readonly ZvButton _button;

    public ZvButtonTests()
    {
        _button = Widget<ZvButton>("button", Vector2.Zero, new Vector2(160, 40));
        _button.AddClickListener(() => Trace.Add("click"));
        _button.AddPointDownListener(() => Trace.Add("down"));
        _button.AddPointUpListener(() => Trace.Add("up"));
        _button.onLongPress!.AddListener(() => Trace.Add("long"));
        Frames(1);
    }

    /// <summary>
    /// The interval counts from the last accepted click, not from the last attempt. With 0.5 and
    /// gaps of 0.2 the clicks come at 0, 0.2, 0.4, 0.6 and 0.8: those at 0 and 0.6 count, so 2.
    /// Zero or a negative interval drops nothing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 0.3, 0.3 }, 2)]
    [InlineData(0.5f, new[] { 0.2, 0.2, 0.2, 0.2 }, 2)]
    [InlineData(0.5f, new[] { 0.6, 0.6 }, 3)]
    [InlineData(0f, new[] { 0.1, 0.1 }, 3)]
    [InlineData(-1f, new[] { 0.1, 0.1 }, 3)]
    public void Clicks_within_the_interval_of_the_last_accepted_one_are_dropped(float interval, double[] gaps, int expected)
    {
        _button.clickInterval = interval;

        Click(0, 0);
        foreach (var gap in gaps)
        {
            // Taking off the click's own two frames, 2 / 60 s, makes the gap run from one click to
            // the next; a gap of 0.3 advances the clock by about 0.267.
            Clock.Advance(gap - 2.0 / 60);   // a click takes two frames
            Click(0, 0);
        }

        Assert.Equal(expected, Trace.Count(t => t == "click"));
    }

    [Fact]
    public void A_right_click_presses_but_does_not_click()
    {
        Click(0, 0, button: 1);

        Assert.Equal("down up", Take());
    }

    [Fact]
    public void A_held_press_fires_the_long_press_once_then_the_release_reports_no_up_and_restores_the_scale()
    {
        _button.isLongPress = true;
        _button.showUseScale = true;

        Press(0, 0);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), _button.Transform.LocalScale);
        // The long press is due between 50 and 60 frames after Press returns, so nothing but the
        // down is traced yet.
        Frames(50);
        Assert.Equal("down", Take());
        Frames(10);
        Assert.Equal("long", Take());
        // Holding on for another 60 frames must not fire it again.
        Frames(60);
        Assert.Equal("", Take());
        Pointer.Release();

        // The toolkit still reports the click of a release over the button, and the pressed tint goes.
        Assert.Equal("click", Take());
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
        Assert.NotEqual(_button.Colors.PressedColor, _button.TargetGraphic!.CanvasRenderer!.Color);

        // The long press must not leak into the next gesture: a short click reports its up again
        // and no long press.
        Click(0, 0);
        Assert.Equal("down up click", Take());
    }

    [Fact]
    public void Leaving_the_button_cancels_the_long_press_but_keeps_the_pressed_scale_until_release()
    {
        _button.isLongPress = true;
        _button.showUseScale = true;
        var exits = 0;
        _button.onPointerExit!.AddListener(() => exits++);

        Press(0, 0);
        // Screen pixels, not canvas units: the button covers 560 to 720 by 340 to 380, so (10, 10)
        // is well outside.
        Pointer.MoveTo(10, 10);
        Frames(90);

        Assert.Equal("down", Take());
        Assert.Equal(1, exits);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), _button.Transform.LocalScale);
        // Released away from the button, the press ends with an up and no click.
        Pointer.Release();
        Assert.Equal("up", Take());
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
    }

    [Fact]
    public void A_button_put_away_while_pressed_returns_to_its_normal_scale()
    {
        _button.showUseScale = true;
        _button.Transform.LocalScale = new Vector3(2, 2, 2);
        var other = Widget<ZvButton>("other", new Vector2(300, 0), new Vector2(100, 40));
        other.showUseScale = true;
        // The pressed scale is absolute: from 2 the button goes to 0.9, not 1.8, and it comes back
        // to 1 rather than to 2.
        other.Transform.LocalScale = new Vector3(2, 2, 2);
        Frames(1);

        Press(300, 0);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), other.Transform.LocalScale);
        other.SceneObject.SetActive(false);

        Assert.Equal(Vector3.One, other.Transform.LocalScale);
    }

    [Fact]
    public void Its_tints_are_instant_with_the_configured_pressed_and_disabled_colours()
    {
        var colors = _button.Colors;
        Assert.Equal(new Color(240f / 255, 240f / 255, 240f / 255, 1f), colors.PressedColor);
        Assert.Equal(new Color(150f / 255, 150f / 255, 150f / 255, 0.8f), colors.DisabledColor);
        Assert.Equal(ColorBlock.Default.NormalColor, colors.NormalColor);
        Assert.Equal(1f, colors.ColorMultiplier);
        Assert.Equal(0f, colors.FadeDuration);

        // With the flag off, SetColorBlock has to leave a pressed colour given by hand as it is.
        _button.usePressedColor = false;
        var block = colors;
        block.PressedColor = Color.Red;
        _button.Colors = block;
        _button.SetColorBlock();
        Assert.Equal(Color.Red, _button.Colors.PressedColor);

        Press(0, 0);
        // The fade duration is 0, so the renderer already has the full pressed colour here.
        Assert.Equal(Color.Red, _button.TargetGraphic!.CanvasRenderer!.Color);
    }
}
