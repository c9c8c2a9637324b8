/*
 * Checks the rect transform members of the Lua facade: anchors, offsets, sizes, copying, screen
 * point conversion and the placing of tips. The constructor lays out rects with known pixel
 * positions under one canvas, adds two rects in the world for the camera cases and publishes them
 * as Lua globals. The theory runs each script through Eval and compares the printed numbers, using
 * RectProbe where a script needs anchors or world corners. The last fact builds a tip whose size
 * comes from its content, to show that layout happens before placement.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Host.Tests.host;

/// <summary>What scripts cannot read themselves: a rect's anchors and its world corners on the screen plane.</summary>
public static class RectProbe
{
    /// <summary>
    /// Four out parameters become four Lua return values, in the order minimum x, minimum y,
    /// maximum x, maximum y.
    /// </summary>
    public static void Anchors(RectTransform rect, out float minX, out float minY, out float maxX, out float maxY)
        => (minX, minY, maxX, maxY) = (rect.AnchorMin.X, rect.AnchorMin.Y, rect.AnchorMax.X, rect.AnchorMax.Y);

    /// <summary>x and y of the bottom-left and top-right world corners.</summary>
    public static void Corners(RectTransform rect, out float minX, out float minY, out float maxX, out float maxY)
    {
        // The call fills all four corners; entries 0 and 2 are diagonal to each other, which is
        // enough to describe an unrotated rectangle.
        var c = new Vector3[4];
        rect.GetWorldCorners(c);
        (minX, minY, maxX, maxY) = (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }
}

/// <summary>
/// The rect transform family, called from Lua. The canvas is a screen overlay (no camera): it covers the
/// 1280 × 720 screen, so a rect's world x and y are screen pixels and anchored positions count from the centre.
/// </summary>
public sealed class LuaUtilsRectTransformTests : LuaFacadeTest
{
    /// <summary>
    /// Runs anew for each theory row, so scripts may move and resize the rects freely.
    /// </summary>
    public LuaUtilsRectTransformTests()
    {
        // The tip rows depend on this size: anchored x runs from -640 to 640 and anchored y from
        // -360 to 360 on the screen.
        Screen.SetSize(1280, 720);
        var canvas = Rect("Canvas", null, new Vector2(1280, 720), Vector2.Zero);
        // Half the screen size puts the canvas's lower left corner at the world origin.
        canvas.Position = new Vector3(640, 360, 0);
        // Covers x 540 to 740 and y 340 to 440 on the screen, centred at (640, 390). The point
        // (745, 390) is therefore just outside it, and (650, 400) is (10, 10) in its local space.
        var panel = Rect("Panel", canvas, new Vector2(200, 100), new Vector2(0, 30));
        var stretch = Rect("Stretch", canvas, Vector2.Zero, Vector2.Zero);
        // With anchors at opposite corners and a zero size delta, the rect covers the whole canvas
        // while GetSize still gives 0, 0.
        stretch.AnchorMin = Vector2.Zero;
        stretch.AnchorMax = Vector2.One;
        // Centred at (740, 560), so its corners are (590, 530) and (890, 590), the values the copy
        // rows expect.
        Rect("Target", canvas, new Vector2(300, 60), new Vector2(100, 200));
        Rect("Tip", canvas, new Vector2(200, 100), Vector2.Zero);
        // At 740 high it is taller than the 720 screen, so neither side above nor below nor a
        // neighbouring one can hold it.
        Rect("BigTip", canvas, new Vector2(400, 740), Vector2.Zero);
        Rect("Middle", canvas, new Vector2(100, 40), Vector2.Zero);
        // Its lower edge is at -340 - 20 = -360, the bottom of the screen, so a tip has no room
        // below it.
        Rect("Bottom", canvas, new Vector2(100, 40), new Vector2(0, -340));
        // Its left edge is at -590 - 50 = -640, the edge of the screen. A 200-wide tip centred on
        // it would begin at -690, so above and below fail too and the right side is taken.
        Rect("Left", canvas, new Vector2(100, 40), new Vector2(-590, 0));

        // The camera keeps its default pose at the origin and looks along positive z, so the board
        // at z 10 is in front of it and the other rect is at its back.
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        var board = Rect("Board", null, new Vector2(4, 4), Vector2.Zero);
        board.Position = new Vector3(0, 0, 10);
        var behind = Rect("Behind", null, new Vector2(4, 4), Vector2.Zero);
        behind.Position = new Vector3(0, 0, -10);

        // Size and position are not zero, so a script that reads zeros after the destruction is
        // not just seeing stored values.
        var dead = Rect("Dead", canvas, new Vector2(10, 10), new Vector2(5, 5));
        EngineObject.DestroyImmediate(dead.SceneObject);

        Lua.Expose(typeof(RectProbe));
        Lua.Run("Probe = CS.Host.Tests.host.RectProbe");
        // Looks the rects up by path and publishes them in lower case, so BigTip becomes bigtip. A
        // name here must match one created above, or the lookup has no object to read a transform
        // from.
        foreach (var name in new[] { "Panel", "Stretch", "Target", "Tip", "BigTip", "Middle", "Bottom", "Left" })
            Set(name.ToLowerInvariant(), SceneObject.Find("/Canvas/" + name)!.Transform);
        // The two world rects have no canvas above them and cannot be found by the path used in
        // the loop.
        Set("board", board);
        Set("behind", behind);
        Set("camera", camera);
        Set("deadRect", dead);
    }

    /// <summary>
    /// Creates a rect with its default anchors, which these tests rely on being at the parent's
    /// centre, and sets its size and anchored position.
    /// </summary>
    private static RectTransform Rect(string name, RectTransform? parent, Vector2 size, Vector2 anchored)
    {
        // Asking for a RectTransform at creation makes it the object's transform, which the cast
        // depends on.
        var rect = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        // The parent is set before the size and the position, so that the anchored position is
        // measured from the final parent.
        if (parent is not null) rect.SetParent(parent, false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = anchored;
        return rect;
    }

    /// <summary>
    /// Tip positions are the target's centre plus half of both sizes: below the middle rect y is
    /// -20 - 50 = -70, and to its right x is 50 + 100 = 150. When no side fits, bigtip ends above
    /// at 20 + 370 = 390, with x moved from -590 to -440 to keep its left edge on the screen.
    /// Direction -1 leaves the tip over its target and moves it inward just as far as needed, from
    /// -590 to -540. The destroyed rect's getters print three zeros, not four, because Lua cuts the
    /// first call to one value.
    /// </summary>
    [Theory]
    // anchors, offsets, size delta and their defaults
    [InlineData("panel:SetAnchorMin() panel:SetAnchorMax() return Probe.Anchors(panel)", "0, 0, 1, 1")]
    [InlineData("panel:SetAnchorMin(0.2, 0.3) panel:SetAnchorMax(0.4) return Probe.Anchors(panel)", "0.2, 0.3, 0.4, 1")]
    [InlineData("stretch:SetOffsetMin(10, 20) stretch:SetOffsetMax(-30, -40) return Probe.Corners(stretch)", "10, 20, 1250, 680")]
    [InlineData("stretch:SetOffsetMin(10, 20) stretch:SetOffsetMin() stretch:SetOffsetMax() return Probe.Corners(stretch)", "0, 0, 1280, 720")]
    [InlineData("panel:SetSizeDelta(50) return panel:GetSize()", "50, 0")]
    // anchored position: one component replaced, the other kept
    [InlineData("panel:SetAnchoredPositionX(5) return panel:GetAnchoredPosition()", "5, 30")]
    [InlineData("panel:SetAnchoredPositionY(7) return panel:GetAnchoredPosition()", "0, 7")]
    [InlineData("panel:SetAnchoredPosition(3) return panel:GetAnchoredPosition()", "3, 0")]
    [InlineData("panel:SetAnchoredPositionX() return panel:GetAnchoredPosition()", "0, 30")]
    // size delta, not the laid-out size
    [InlineData("panel:SetWidth(50) return panel:GetSize()", "50, 100")]
    [InlineData("panel:SetHeight(60) return panel:GetSize()", "200, 60")]
    [InlineData("return stretch:GetSize()", "0, 0")]
    [InlineData("panel:SetPivot(0, 1) return panel:GetPivot()", "0, 1")]
    // covering another rect keeps the parent and takes the target's rectangle
    [InlineData("panel:CopyRectTransform(target, nil) return panel.Parent.Name, Probe.Corners(panel)", "Canvas, 590, 530, 890, 590")]
    [InlineData("tip.Transform:SetLocalScale(2) tip:CopyRectTransform(target, camera) local a, b = tip:GetLocalScale() return a, Probe.Corners(tip)", "2, 440, 500, 1040, 620")]
    // screen points, overlay and through a camera
    [InlineData("return panel:RectangleContainsScreenPoint(nil, 640, 390), panel:RectangleContainsScreenPoint(nil, 745, 390)", "true, false")]
    [InlineData("return LuaUtils.ScreenPointToLocalPointInRectangle(panel, 650, 400, nil)", "true, 10, 10")]
    [InlineData("return LuaUtils.ScreenPointToWorldPointInRectangle(panel, 650, 400, nil)", "true, 650, 400, 0")]
    [InlineData("return LuaUtils.ScreenPointToWorldPointInRectangle(board, 640, 360, camera)", "true, 0, 0, 10")]
    [InlineData("return board:RectangleContainsScreenPoint(camera, 640, 360), board:RectangleContainsScreenPoint(camera, 10, 10)", "true, false")]
    [InlineData("return LuaUtils.ScreenPointToLocalPointInRectangle(behind, 640, 360, camera)", "false, 0, 0")]
    [InlineData("return LuaUtils.ScreenPointToWorldPointInRectangle(behind, 640, 360, camera)", "false, 0, 0, 0")]
    // tips: the first side that fits, in the order the direction gives
    [InlineData("LuaUtils.AutoSetTipsPosition(nil, tip, middle) return tip:GetAnchoredPosition()", "0, -70")]
    [InlineData("LuaUtils.AutoSetTipsPosition(nil, tip, middle, 1) return tip:GetAnchoredPosition()", "0, 70")]
    [InlineData("LuaUtils.AutoSetTipsPosition(nil, tip, middle, 2) return tip:GetAnchoredPosition()", "-150, 0")]
    [InlineData("LuaUtils.AutoSetTipsPosition(nil, tip, middle, 3) return tip:GetAnchoredPosition()", "150, 0")]
    [InlineData("LuaUtils.AutoSetTipsPosition(nil, tip, middle, 5) return tip:GetAnchoredPosition()", "0, 70")]
    [InlineData("LuaUtils.AutoSetTipsPosition(nil, tip, bottom) return tip:GetAnchoredPosition()", "0, -270")]
    [InlineData("LuaUtils.AutoSetTipsPosition(nil, tip, left) return tip:GetAnchoredPosition()", "-440, 0")]
    [InlineData("LuaUtils.AutoSetTipsPosition(nil, tip, left, -1) return tip:GetAnchoredPosition()", "-540, 0")]
    [InlineData("LuaUtils.AutoSetTipsPosition(nil, bigtip, left) return bigtip:GetAnchoredPosition()", "-440, 390")]
    // lenient: a missing or destroyed rect does nothing and reads as zeros
    [InlineData("return LuaUtils.GetSize(nil)", "0, 0")]
    [InlineData("LuaUtils.SetWidth(nil, 5) LuaUtils.SetPivot(nil, 1, 1) return LuaUtils.GetAnchoredPosition(nil)", "0, 0")]
    [InlineData("deadRect:SetWidth(5) deadRect:SetHeight(5) deadRect:SetPivot(1, 1) return deadRect:GetSize()", "0, 0")]
    [InlineData("return deadRect:GetAnchoredPosition(), deadRect:GetPivot()", "0, 0, 0")]
    // required: missing and destroyed rects are errors
    [InlineData("LuaUtils.SetAnchorMax(nil)", "error")]
    [InlineData("deadRect:SetSizeDelta(1, 2)", "error")]
    [InlineData("deadRect:SetAnchoredPositionX(1)", "error")]
    [InlineData("deadRect:SetOffsetMin()", "error")]
    [InlineData("deadRect:CopyRectTransform(panel, nil)", "error")]
    [InlineData("panel:CopyRectTransform(deadRect, nil)", "error")]
    [InlineData("return deadRect:RectangleContainsScreenPoint(nil, 1, 1)", "error")]
    [InlineData("return LuaUtils.ScreenPointToLocalPointInRectangle(nil, 1, 2, nil)", "error")]
    [InlineData("return LuaUtils.ScreenPointToWorldPointInRectangle(deadRect, 1, 2, nil)", "error")]
    [InlineData("LuaUtils.AutoSetTipsPosition(nil, deadRect, middle)", "error")]
    [InlineData("LuaUtils.AutoSetTipsPosition(nil, tip, nil)", "error")]
    public void RectTransform_family(string script, string expected)
    {
        var actual = Eval(script);
        // Error rows compare the start of the text alone, so the wording of an exception may
        // change without breaking them.
        if (expected == "error") Assert.StartsWith("error", actual);
        else Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Runs no frame between adding the content and placing the tip, so the placing call itself has
    /// to bring the layout up to date. With the old height of 100 the answer would be -70, as in
    /// the plain row.
    /// </summary>
    [Fact]
    public void A_tip_is_laid_out_before_it_is_placed_so_a_size_its_content_just_gave_it_counts()
    {
        var tip = (RectTransform)SceneObject.Find("/Canvas/Tip")!.Transform;
        var column = tip.SceneObject.AddComponent<Engine.UI.VerticalLayoutGroup>();
        // Keeps the column from stretching its child, so the preferred height below decides the
        // tip's height.
        column.ChildForceExpandHeight = false;
        var fitter = tip.SceneObject.AddComponent<Engine.UI.ContentSizeFitter>();
        // Lets the tip's height follow its content; the width stays at 200.
        fitter.VerticalFit = Engine.UI.ContentSizeFitter.FitMode.PreferredSize;
        // The child's own rect is 10 high; the layout element's preferred height is what the
        // column adds up.
        var line = Rect("Line", tip, new Vector2(10, 10), Vector2.Zero).SceneObject.AddComponent<Engine.UI.LayoutElement>();
        line.PreferredHeight = 300;

        // Middle is 40 high at the centre: below it, a 300-high tip's centre is 20 + 150 under the middle.
        Assert.Equal("0, -170", Eval("LuaUtils.AutoSetTipsPosition(nil, tip, middle) return tip:GetAnchoredPosition()"));
    }
}
