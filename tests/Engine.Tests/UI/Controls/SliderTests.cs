/*
 * Checks that a slider turns pointer positions into values, and values into fill and handle
 * anchors. MakeSlider builds the control for a direction and a range and runs a frame, so that the
 * tests click on a finished layout. Positions are measured from the slider's centre, and its long
 * side is 200 in each direction.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

public sealed class SliderTests : ControlTest
{
    /// <summary>A slider of 200 × 40 at the centre: its fill and handle areas span it, the handle 20 wide.</summary>
    private Slider MakeSlider(Slider.Direction direction, float min = 0, float max = 1, bool whole = false)
    {
        var slider = Control<Slider>(Canvas, "slider", Vector2.Zero, new Vector2(200, 40));
        var fillArea = Stretch(MakeRect(slider, "fillArea", Vector2.Zero, Vector2.Zero));
        var handleArea = Stretch(MakeRect(slider, "handleArea", Vector2.Zero, Vector2.Zero));
        var vertical = direction is Slider.Direction.BottomToTop or Slider.Direction.TopToBottom;
        slider.FillRect = MakeRect(fillArea, "fill", Vector2.Zero, Vector2.Zero);
        // The handle has a size only along the axis it slides on.
        slider.HandleRect = Add<TestGraphic>(handleArea, "handle", Vector2.Zero, vertical ? new Vector2(0, 20) : new Vector2(20, 0)).RectTransform;
        slider.SliderDirection = direction;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // The slider was made 200 wide and 40 high, so a vertical one swaps its sides to keep a
        // track of 200.
        if (vertical) ((RectTransform)slider.Transform).SizeDelta = new Vector2(40, 200);
        Frames(1);
        return slider;
    }

    /// <summary>
    /// Anchors on the parent's corners with no size of its own make the rectangle follow its
    /// parent's size.
    /// </summary>
    private static RectTransform Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// A press 50 right of the centre lies 150 of 200 along the track, so 0.75, or 0.25 when
    /// counted from the right. At 50 below the centre it lies 50 of 200 from the bottom, so 0.25,
    /// or 0.75 from the top.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 50f, 0f, 0.75f)]
    [InlineData(Slider.Direction.RightToLeft, 50f, 0f, 0.25f)]
    [InlineData(Slider.Direction.BottomToTop, 0f, -50f, 0.25f)]
    [InlineData(Slider.Direction.TopToBottom, 0f, -50f, 0.75f)]
    public void A_press_puts_the_value_under_the_pointer_in_each_direction(Slider.Direction direction, float x, float y, float expected)
    {
        var slider = MakeSlider(direction);
        Click(x, y);
        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void Whole_numbers_round_the_range_clamps_and_the_fill_and_handle_show_the_value()
    {
        var slider = MakeSlider(Slider.Direction.LeftToRight, min: 10, max: 20, whole: true);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The press lies 67 of 200 along, so 10 + 0.335 × 10 = 13.35, which rounds to 13.
        Click(-33, 0);
        Assert.Equal(13f, slider.Value);
        slider.Value = 99;
        Assert.Equal(20f, slider.Value);
        // Setting the value it already has raises no event, so the list holds three entries after
        // four assignments.
        slider.Value = 20;
        slider.NormalizedValue = 0.5f;

        Assert.Equal(new[] { 13f, 20f, 15f }, seen);
        Assert.Equal(new Vector2(0.5f, 1), slider.FillRect!.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0), slider.HandleRect!.AnchorMin);
    }

    [Fact]
    public void Dragging_the_handle_keeps_where_it_was_taken_and_follows_from_the_first_pixel()
    {
        var slider = MakeSlider(Slider.Direction.LeftToRight);
        slider.Value = 0.5f;
        Frames(1);
        // The handle is taken 5 right of its middle. The press alone leaves the value at 0.5, and
        // a glide of 4 then adds 4 / 200 = 0.02.
        var start = At(5, 0);
        Pointer.Press(start.X, start.Y);
        Assert.Equal(0.5f, slider.Value, 3);
        Pointer.GlideTo(start.X + 4, start.Y, 1);
        Assert.Equal(0.52f, slider.Value, 3);
        Pointer.GlideTo(start.X + 500, start.Y, 2).Release();
        Assert.Equal(1f, slider.Value);
    }
}
