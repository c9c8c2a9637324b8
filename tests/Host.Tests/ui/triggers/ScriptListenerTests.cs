/*
 * Checks the triggers and widget wrappers from the Lua side. The constructor exposes the C#
 * assemblies and defines a Lua function that collects notes; each test registers Lua callbacks,
 * causes real clicks and reads the notes back through Calls.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;
using ZvUI;

namespace Host.Tests.ui;

/// <summary>Widgets and triggers driven from Lua, as the game's scripts use them.</summary>
public sealed class ScriptListenerTests : WidgetTest
{
    private readonly LuaEnv _lua = new();

    public ScriptListenerTests()
    {
        // The ZvUI namespace is mapped to an empty one, which is why the scripts write
        // CS.EventTrigger with no prefix.
        _lua.Expose(typeof(ZvButton).Assembly, "ZvUI", "");
        _lua.Expose(typeof(SceneObject).Assembly, "Engine");
        _lua.Run("calls = {} function note(s) calls[#calls + 1] = s end", "setup");
    }

    public override void Dispose()
    {
        // The Lua state goes first, while the scene that holds its callbacks still exists.
        _lua.Dispose();
        base.Dispose();
    }

    private string Calls() => _lua.Run("return table.concat(calls, ' ')", "calls")[0] as string ?? "";

    [Fact]
    public void A_function_set_twice_is_called_twice_and_one_remove_takes_one_of_them()
    {
        var icon = Widget<Image>("icon", Vector2.Zero, new Vector2(50, 50));
        _lua.SetGlobal("icon", icon.SceneObject);
        _lua.Run("""
            local ET = CS.EventTrigger
            f = function(data) note('f' .. math.floor(data.Position.x)) end
            g = function() note('g') end
            ET.SetTriggerClick(icon, f)
            ET.SetTriggerClick(icon, g)
            ET.SetTriggerClick(icon, f)
            """, "set");
        Frames(1);

        Click(0, 0);
        // 640 is the pointer's x on the screen for a click at the canvas centre, rounded down.
        Assert.Equal("f640 g f640", Calls());

        // Removing f takes its last registration, leaving f then g. The second call passes a new
        // function that was never registered, so it removes nothing.
        _lua.Run("calls = {} CS.EventTrigger.RemoveTriggerClick(icon, f) CS.EventTrigger.RemoveTriggerClick(icon, function() end)", "remove");
        Click(0, 0);
        Assert.Equal("f640 g", Calls());
    }

    [Fact]
    public void Scripts_listen_through_the_wrappers_and_get_option_errors_as_lua_errors()
    {
        var button = Widget<ZvButton>("button", Vector2.Zero, new Vector2(100, 40));
        var dropdown = Widget<ZvDropDown>("dropdown", new Vector2(300, 0), new Vector2(100, 40));
        _lua.SetGlobal("button", button);
        _lua.SetGlobal("dropdown", dropdown);
        var result = _lua.Run("""
            button:AddClickListener(function() note('click') end)
            button:AddPointDownListener(function() note('down') end)
            dropdown:AddOption('first', 0)
            dropdown:AddOption('second', 0)
            dropdown:AddListener(function(i) note('option ' .. i) end)
            local ok, err = pcall(function() dropdown:AddOption('third', 5) end)
            return ok, dropdown.Options.Count
            """, "wire");
        Frames(1);

        // Lua integers arrive as long, hence 2L. The failed AddOption must reach pcall as an error
        // and leave the list at two options.
        Assert.Equal([false, 2L], result);
        Click(0, 0);
        dropdown.Value = 1;
        Assert.Equal("down click option 1", Calls());

        // One call has to clear both the click and the pointer-down listeners.
        _lua.Run("calls = {} button:RemoveAllListener()", "reset");
        Click(0, 0);
        Assert.Equal("", Calls());
    }
}
