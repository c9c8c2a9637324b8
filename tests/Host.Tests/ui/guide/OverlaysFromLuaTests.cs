/*
 * Drives the overlay, the link label, the HUD scales and the sticker from Lua scripts to check how
 * arguments, tables and return values cross between the two languages. The constructor exposes the
 * assemblies and defines a Lua function, note, that scripts call from their callbacks. Each test
 * puts its objects into Lua globals, runs a wiring script, simulates input, and then compares what
 * note collected, read through Calls.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Lua;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui.guide;

/// <summary>The guide overlay, the link label, the HUD's scales and the sticker driven from Lua, as the sample game drives them.</summary>
public sealed class OverlaysFromLuaTests : WidgetTest
{
    private readonly LuaEnv _lua = new();

    public OverlaysFromLuaTests()
    {
        _lua.Expose(typeof(ZvTopTouchWithPos).Assembly, "ZvUI", "");
        _lua.Expose(typeof(SceneObject).Assembly, "Engine");
        // Each entry begins with the argument count, so a callback given nils can be told from one
        // given nothing. table.concat fails on nil values, which is why the scripts pass x and y
        // through tostring.
        _lua.Run("calls = {} function note(...) calls[#calls + 1] = table.concat({ select('#', ...), ... }, ',') end", "setup");
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Reading also empties the list, so a second call returns only what was noted in between.
    /// </summary>
    private string Calls() => _lua.Run("local s = table.concat(calls, ' ') calls = {} return s", "calls")[0] as string ?? "";

    [Fact]
    public void Overlay_callbacks_get_nil_inside_a_hole_the_touch_point_without_one_and_the_mask_nothing()
    {
        var overlay = UIObjects.Add<ZvTopTouchWithPos>(Canvas, "overlay", new Vector2(1280, 720));
        _lua.SetGlobal("overlay", overlay);
        _lua.Run("""
            overlay.onTouch = function(x, y) note('touch', tostring(x), tostring(y)) end
            overlay.onClickMask = function(...) note('mask', ...) end
            overlay:SetTouchRange(640, 360, 20)
            """, "wire");
        Frames(1);
        // The hole has radius 20 around (640, 360): this point is 5 from the centre and touches,
        // while the next one, 60 away, reports the mask.
        Input.Feed.SetTouch(0, new Vector2(645, 360), true);
        Frames(1);
        Input.Feed.SetTouch(0, new Vector2(700, 360), true);
        Frames(1);
        // This drops the circle, so the held finger is reported with its coordinates from here on.
        overlay.CollideWithFillUI();
        Input.Feed.SetTouch(0, new Vector2(101, 102), true);
        Frames(1);
        // Inside the hole x and y are nil; the mask callback gets no arguments at all.
        Assert.Equal("3,touch,nil,nil 1,mask 3,touch,101.0,102.0", Calls());
    }

    [Fact]
    public void A_link_tapped_from_a_label_set_up_by_a_script_hands_its_url_to_the_script()
    {
        var label = UIObjects.Add<ZVHyperLinkText>(Canvas, "chat", new Vector2(120, 40));
        label.Font = Font.Builtin;
        label.FontSize = 10;
        _lua.SetGlobal("chat", label);
        _lua.Run("""
            chat.text = '[0x01##ffcc00#shop=Shop] [0x01#map=Map]'
            chat:SetClickLinkEvent(function(url) note('link', url) end)
            """, "wire");
        Frames(1);
        // "Shop" from x −60, "Map" from −60 + 5 × 6 = −30; the first line's glyphs from y 10 to 20.
        Click(-55, 15);
        Click(-25, 15);
        // "Map" ends at −30 + 3 × 6 = −12, so this click hits no link and adds no entry.
        Click(50, 15);
        Assert.Equal("2,link,shop 2,link,map", Calls());
    }

    [Fact]
    public void Scripts_set_the_scale_steps_from_a_table_and_pin_a_marker_through_the_static_calls()
    {
        _lua.SetGlobal("marker", UIObjects.Add<Image>(Canvas, "marker", new Vector2(10, 10)).Transform);
        _lua.SetGlobal("target", new SceneObject("target").Transform);
        var main = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag }.AddComponent<Engine.Rendering.Camera>();
        _lua.SetGlobal("camera", main);
        var sticker = _lua.Run("""
            CS.ZvUI.WorldUIComp.HUDScales = { 1, 2.5 }
            return CS.ZvUI.WidgetSticker.FollowTarget(marker, camera, target, 0, 1, 0, false)
            """, "wire")[0];
        // The Lua table arrives as a float array, and GetScale counts from 0, so step 1 is the
        // second value, 2.5.
        Assert.Equal([1f, 2.5f], WorldUIComp.HUDScales!);
        Assert.Equal(2.5f, WorldUIComp.GetScale(1));
        Assert.IsType<WidgetSticker>(sticker);
    }
}
