/*
 * Checks which graphics a ray through a screen point hits, and in what order, over real canvases.
 * RaycastCanvas makes a canvas that takes rays at a given sorting order, and HitsAt asks the event
 * system for the hits at a point and returns their names, topmost first. Tests change the scene
 * between calls and compare the lists.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.EventSystems;

public sealed class GraphicRaycasterTests : UITest
{
    private readonly EventSystem _events = new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;

    private List<string> HitsAt(float x, float y)
    {
        // A frame runs before each query, so that changes made since the last one are laid out.
        Frames(1);
        var results = new List<RaycastResult>();
        _events.RaycastAll(new PointerEventData(_events) { Position = new Vector2(x, y) }, results);
        return results.Select(r => r.SceneObject!.Name).ToList();
    }

    private static Canvas RaycastCanvas(string name, int sortingOrder)
    {
        var canvas = MakeCanvas(name);
        canvas.SortingOrder = sortingOrder;
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    [Fact]
    public void Hits_come_topmost_first_over_two_canvases_and_a_mask_clips_what_lies_outside_it()
    {
        var back = RaycastCanvas("back", 0);
        var front = RaycastCanvas("front", 1);
        Add<TestGraphic>(back, "backPanel", Vector2.Zero, new Vector2(400, 400));
        // The mask spans 540 to 740 across, so it cuts "wide", which would reach from 340 to 940.
        // At 700 the front panel is already missed, at 800 the mask hides "wide", and at 930 only
        // the hidden part of "wide" is left, so nothing is hit.
        var mask = MakeRect(back, "mask", Vector2.Zero, new Vector2(200, 200));
        mask.SceneObject.AddComponent<RectMask>();
        Add<TestGraphic>(mask, "wide", Vector2.Zero, new Vector2(600, 100));
        Add<TestGraphic>(front, "frontPanel", Vector2.Zero, new Vector2(100, 100));

        // The screen's centre is (640, 360).
        Assert.Equal(new[] { "frontPanel", "wide", "backPanel" }, HitsAt(640, 360));
        Assert.Equal(new[] { "wide", "backPanel" }, HitsAt(700, 360));
        Assert.Equal(new[] { "backPanel" }, HitsAt(800, 360));
        Assert.Empty(HitsAt(930, 360));

        // A sorting order below the back canvas's 0 moves the whole front canvas behind it.
        front.SortingOrder = -1;
        Assert.Equal(new[] { "wide", "backPanel", "frontPanel" }, HitsAt(640, 360));
    }

    [Fact]
    public void Graphics_that_take_no_rays_face_away_or_sit_under_a_non_blocking_group_are_not_hit()
    {
        var canvas = RaycastCanvas("canvas", 0);
        var bottom = Add<TestGraphic>(canvas, "bottom", Vector2.Zero, new Vector2(100, 100));
        Add<TestGraphic>(canvas, "silent", Vector2.Zero, new Vector2(100, 100)).RaycastTarget = false;
        // Half a turn about the vertical axis shows the graphic's back, which is skipped while
        // IgnoreReversedGraphics is on.
        Add<TestGraphic>(canvas, "turned", Vector2.Zero, new Vector2(100, 100)).Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var group = MakeRect(canvas, "group", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Add<TestGraphic>(group, "grouped", Vector2.Zero, new Vector2(50, 50));

        Assert.Equal(new[] { "bottom" }, HitsAt(640, 360));

        // As the last sibling, "bottom" is now drawn on top and leads the list. "silent" stays
        // out, because its RaycastTarget is still off.
        bottom.Transform.SetAsLastSibling();
        canvas.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics = false;
        group.BlocksRaycasts = true;
        Assert.Equal(new[] { "bottom", "grouped", "turned" }, HitsAt(640, 360));
    }
}
