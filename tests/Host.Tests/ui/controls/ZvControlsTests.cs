/*
 * Covers three small controls: the slide-end report of ZvSlider, the tab choice of ZvSwitcher and
 * the ScrollTo of ZvScrollRect. The slider is worked by the pointer and read through Trace, while
 * the switcher and the scroll view are called directly and judged by the active state or position
 * of their objects.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

public sealed class ZvControlsTests : WidgetTest
{
    [Fact]
    public void A_slider_reports_its_value_at_the_end_of_every_slide_moved_or_not()
    {
        var slider = Widget<ZvSlider>("slider", Vector2.Zero, new Vector2(200, 20));
        slider.FillRect = Rect("fill", Vector2.Zero, Vector2.Zero, slider);
        slider.AddDragEndListener(v => Trace.Add($"end {v:0.00}"));
        slider.AddListener(v => Trace.Add($"value {v:0.00}"));
        Frames(1);

        var from = At(-50, 0);
        var to = At(50, 0);
        // The track is 200 wide around the centre, so x = -50 gives (100 - 50) / 200 = 0.25 and x
        // = 50 gives 0.75. The press itself already moves the value, hence 0.25 as the first
        // entry.
        Pointer.Drag(from.X, from.Y, to.X, to.Y, 5);
        Assert.Equal("value 0.25", Trace[0]);
        Assert.Equal("end 0.75", Trace[^1]);
        Trace.Clear();

        // The value is 0.75 already, so no change is reported, only the end of the slide.
        Click(50, 0);
        Assert.Equal("end 0.75", Take());
    }

    [Theory]
    [InlineData(1, "-x-")]
    [InlineData(3, "--x")]
    [InlineData(2, "---")]
    [InlineData(4, "---")]
    [InlineData(-1, "---")]
    public void A_switcher_shows_exactly_the_tab_asked_for(int tab, string expected)
    {
        var switcher = new SceneObject("switcher").AddComponent<ZvSwitcher>();
        var tabs = new[] { new SceneObject("a"), new SceneObject("b"), new SceneObject("c") };
        // The null slot shifts the last object to index 3. Asking for index 2, or for one outside
        // the list, hides all three objects.
        switcher.tabs = [tabs[0], tabs[1], null, tabs[2]];
        switcher.defaultTab = 0;
        switcher.SetTab(0);

        switcher.SetTab(tab);

        Assert.Equal(expected, string.Concat(tabs.Select(t => t.ActiveSelf ? "x" : "-")));
        // The index is stored even when it names no object, as with 4 and -1.
        Assert.Equal(tab, switcher.defaultTab);
    }

    [Fact]
    public void A_switcher_shows_its_default_tab_when_it_wakes()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var holder = new SceneObject("holder");
        // Asleep until tabs and defaultTab are set, since the default is applied on waking.
        holder.SetActive(false);
        var switcher = holder.AddComponent<ZvSwitcher>();
        switcher.tabs = [a, b];
        switcher.defaultTab = 1;

        holder.SetActive(true);

        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, -600f, 400f)]
    [InlineData(0.5f, 0.25f, -300f, 100f)]
    public void Scroll_to_counts_the_vertical_fraction_from_the_top(float ratioX, float ratioY, float left, float top)
    {
        // A view of 400 × 200 over content of 1000 × 600; the content's top-left corner is its origin.
        var view = Widget<ZvScrollRect>("view", Vector2.Zero, new Vector2(400, 200));
        var content = Rect("content", Vector2.Zero, new Vector2(1000, 600), view);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        view.Content = content;
        view.Movement = ScrollRect.MovementType.Clamped;
        Frames(1);

        // The hidden part is 1000 - 400 = 600 wide and 600 - 200 = 400 high. Fractions of 0.5 and
        // 0.25 move the content 300 to the left and 100 up, so X is negative and Y positive.
        view.ScrollTo(ratioX, ratioY);

        Assert.Equal(left, content.AnchoredPosition.X, 0.01f);
        Assert.Equal(top, content.AnchoredPosition.Y, 0.01f);
    }
}
