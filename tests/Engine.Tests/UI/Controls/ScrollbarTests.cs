/*
 * Checks how a vertical scrollbar turns its value and size into handle anchors, and pointer
 * presses back into a value. The constructor builds a bar 400 high whose handle takes a quarter of
 * it, with 0 at the bottom.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

public sealed class ScrollbarTests : ControlTest
{
    private readonly Scrollbar _bar;

    public ScrollbarTests()
    {
        _bar = Control<Scrollbar>(Canvas, "bar", Vector2.Zero, new Vector2(40, 400));
        var area = MakeRect(_bar, "area", Vector2.Zero, Vector2.Zero);
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        _bar.HandleRect = Add<TestGraphic>(area, "handle", Vector2.Zero, Vector2.Zero).RectTransform;
        _bar.ScrollDirection = Scrollbar.Direction.BottomToTop;
        _bar.Size = 0.25f;
        Frames(1);
    }

    [Fact]
    public void The_handle_covers_its_share_where_the_value_says_and_dragging_it_moves_the_value()
    {
        Assert.Equal(new Vector2(0, 0), _bar.HandleRect!.AnchorMin);
        Assert.Equal(new Vector2(1, 0.25f), _bar.HandleRect.AnchorMax);

        // The handle spans 0 to 100 of the 400 high bar; its room to move is 300.
        var grip = At(0, -150);
        // Gliding up 150 of the 300 free gives 0.5, and the handle's lower anchor becomes 0.5 × (1
        // - 0.25) = 0.375.
        Pointer.Press(grip.X, grip.Y).GlideTo(grip.X, grip.Y + 150, 3).Release();

        Assert.Equal(0.5f, _bar.Value, 3);
        Assert.Equal(0.375f, _bar.HandleRect.AnchorMin.Y, 3);
    }

    [Fact]
    public void Holding_beside_the_handle_pages_towards_the_pointer_until_the_handle_is_under_it()
    {
        // This point is 350 above the bar's bottom. The handle covers it at value 1, where it
        // spans 300 to 400.
        var beside = At(0, 150);
        Pointer.Press(beside.X, beside.Y).Wait(10).Release();
        Assert.Equal(1f, _bar.Value);

        // Three steps allow 0, 0.5 and 1, so 0.3 snaps to 0.5.
        _bar.NumberOfSteps = 3;
        _bar.Value = 0.3f;
        Assert.Equal(0.5f, _bar.Value);
    }
}
