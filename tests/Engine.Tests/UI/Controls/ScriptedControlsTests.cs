/*
 * Runs Lua scripts against live controls to check that events, input state and scroll properties
 * can be used from script. Each test builds a control, hands it to Lua as a global and runs a
 * script on it, then acts through clicks or further script and reads the result back from Lua. The
 * engine's assembly is exposed in the constructor, before a script needs it.
 */
using System.Numerics;
using Engine.Lua;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

/// <summary>What scripts do with the toolkit: listeners on control events, the input state, scroll positions.</summary>
public sealed class ScriptedControlsTests : ControlTest
{
    private readonly LuaEnv _lua = new();

    public ScriptedControlsTests() => _lua.Expose(typeof(SceneObject).Assembly, "Engine");

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_script_listens_to_a_click_reads_the_button_that_clicked_and_stops_listening_with_the_same_function()
    {
        var button = Control<Button>(Canvas, "button", Vector2.Zero, new Vector2(100, 40));
        _lua.SetGlobal("button", button);
        // The listener asks for the mouse state itself, so a click counts only if it is sent in
        // the frame in which the left button goes up.
        _lua.Run("""
            clicks = 0
            function onClick()
              if CS.Engine.Input.Input.GetMouseButtonUp(0) then clicks = clicks + 1 end
            end
            button.OnClick:AddListener(onClick)
            """);
        Frames(1);

        Click(0, 0);
        // Removal is given the same global function that was added. The second click then leaves
        // the count at 1.
        _lua.Run("button.OnClick:RemoveListener(onClick)");
        Click(0, 0);

        Assert.Equal(1L, _lua.Run("return clicks")[0]);
    }

    [Fact]
    public void A_script_moves_a_scroll_view_by_normalised_position_and_stops_its_glide()
    {
        var scroll = Add<TestGraphic>(Canvas, "scroll", Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<ScrollRect>();
        var content = MakeRect(scroll, "content", Vector2.Zero, new Vector2(200, 600));
        // The content hangs from the top edge of the view, so position 0 shows its top and 600 -
        // 200 = 400 shows its bottom, which is normalised position 0.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        _lua.SetGlobal("scroll", scroll);
        Frames(1);

        var result = _lua.Run("""
            scroll.VerticalNormalizedPosition = 0
            scroll:StopMovement()
            return scroll.VerticalNormalizedPosition, scroll.Content.AnchoredPosition.y
            """);

        Assert.Equal(0.0, Convert.ToDouble(result[0]), 3);
        Assert.Equal(400.0, Convert.ToDouble(result[1]), 3);
    }

    [Fact]
    public void A_script_listens_to_an_event_with_an_argument()
    {
        var toggle = Control<Toggle>(Canvas, "toggle", Vector2.Zero, new Vector2(100, 40));
        _lua.SetGlobal("toggle", toggle);
        _lua.Run("toggle.OnValueChanged:AddListener(function(on) seen = on end)");
        Frames(1);

        Click(0, 0);

        Assert.Equal(true, _lua.Run("return seen")[0]);
    }
}
