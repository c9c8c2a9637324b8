/*
 * Drives UIClickBlocker with pointer input over pop-ups on the base class's canvas and checks
 * which callbacks run, and in what order. Popup makes the blockers, whose callbacks append their
 * names to _calls. The tests then either click through _pointer or place the pointer and call
 * CheckGuiRaycastObjects by hand. A frame runs between building the pop-ups and using the pointer.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Host.Tests.ui;
using REzivod;
using TestSupport;

namespace Host.Tests.scene.cameras;

public sealed class UIClickBlockerTests : UIHostTest
{
    private readonly List<string> _calls = new();
    private readonly PointerDriver _pointer = new();

    /// <summary>
    /// Without a raycaster on the canvas no pop-up could be hit, and a click on the menu would
    /// count as one elsewhere.
    /// </summary>
    public UIClickBlockerTests() => Canvas.SceneObject.AddComponent<GraphicRaycaster>();

    /// <summary>A pop-up of 200 × 200 at (x, y) from the screen's centre, its blocker logging its name.</summary>
    private UIClickBlocker Popup(string name, float x, float y)
    {
        var image = Add<Image>(name, new Vector2(200, 200));
        ((RectTransform)image.Transform).AnchoredPosition = new Vector2(x, y);
        UIObjects.Add<Image>(image, name + "-child", new Vector2(50, 50));
        var blocker = image.SceneObject.AddComponent<UIClickBlocker>();
        blocker.callback = () => _calls.Add(name);
        return blocker;
    }

    [Fact]
    public void A_click_on_its_own_UI_or_a_child_of_it_calls_nothing_and_one_elsewhere_calls_the_listed_blockers_first()
    {
        var menu = Popup("menu", -300, 0);
        var tip = Popup("tip", 300, 0);
        var closed = Popup("closed", 0, 250);
        // The inactive blocker stays first in the menu's list: it must neither log its name nor
        // keep the tip behind it from being checked.
        closed.SceneObject.SetActive(false);
        menu.blockers = new List<UIClickBlocker?> { closed, tip };
        Frames(1);

        _pointer.Click(640 - 300, 360);
        _pointer.Click(640 - 300 + 10, 360 + 10);
        Assert.Empty(_calls);

        // x = 640 lies between the pop-ups, which span 240 to 440 and 840 to 1040, so the click
        // misses both.
        _pointer.Click(640, 100);
        // The menu's check ran the tip's too, which cleared the tip's own press state: the tip does not check again.
        Assert.Equal(new[] { "tip", "menu" }, _calls);
        Assert.False(tip.state);
    }

    [Fact]
    public void A_hit_on_an_active_listed_blocker_stops_the_chain()
    {
        var menu = Popup("menu", -300, 0);
        var tip = Popup("tip", 300, 0);
        menu.blockers = new List<UIClickBlocker?> { tip };
        Frames(1);
        Engine.Input.Input.Feed.SetPointer(new Vector2(640 + 300, 360));
        Frames(1);
        Assert.False(menu.CheckGuiRaycastObjects());
        Assert.Empty(_calls);
    }

    [Fact]
    public void Blockers_that_list_each_other_are_each_checked_once()
    {
        var a = Popup("a", -300, 0);
        var b = Popup("b", 300, 0);
        a.blockers = new List<UIClickBlocker?> { b };
        b.blockers = new List<UIClickBlocker?> { a };
        Frames(1);
        Engine.Input.Input.Feed.SetPointer(new Vector2(640, 100));
        Frames(1);
        // a checks b, and b lists a again: without a guard against a second visit the chain would
        // not end.
        Assert.True(a.CheckGuiRaycastObjects());
        Assert.Equal(new[] { "b", "a" }, _calls);
    }
}
