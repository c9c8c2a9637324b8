/*
 * Runs one Lua script against live engine objects and checks both what it returns and what it
 * leaves behind on the renderer. The test exposes the engine assembly to the environment, hands
 * over a panel and a renderer as globals, and then compares the returned values in order.
 */
using Engine.Lua;
using Engine.Rendering;

namespace Engine.Tests.Animation;

/// <summary>What scripts do with clips, curves, property blocks and colour texts, as docs/animation-and-rendering.md shows it.</summary>
public sealed class ScriptUseTests : EngineTest
{
    [Fact]
    public void Scripts_play_clips_read_curves_set_overrides_and_read_colour_texts()
    {
        using var env = new LuaEnv();
        env.Expose(typeof(LuaEnv).Assembly, "Engine");
        var panel = AnimationFixtures.MakePanel();
        var renderer = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        env.SetGlobal("panel", panel.Root);
        env.SetGlobal("renderer", renderer);

        // The out parameter of TryParseHtmlString reaches Lua as a second return value, after the
        // bool. SetColor takes the property by name and SetFloat by id, so both ways are covered.
        var results = env.Run("""
            local Engine = CS.Engine
            local anim = panel:GetComponent(Engine.Animation)
            local played = anim:Play('pop')

            local curve = Engine.AnimationCurve.Linear(0, 0, 1, 10)

            local block = Engine.Rendering.MaterialPropertyBlock()
            block:SetColor('_Color', Engine.Color(1, 0, 0, 1))
            block:SetFloat(Engine.Rendering.Shader.PropertyToID('_Speed'), 2)
            renderer:SetPropertyBlock(block)
            renderer.SortingOrder = 3

            local ok, orange = Engine.ColorUtility.TryParseHtmlString('#FF8000')
            return played, anim.IsPlaying, curve:Evaluate(0.5), ok, Engine.ColorUtility.ToHtmlStringRGB(orange), renderer:HasPropertyBlock()
            """);

        Assert.Equal(new object?[] { true, true, 5.0, true, "FF8000", true }, results);
        // Read from C#, so the override and the order are shown to have reached the renderer
        // itself.
        Assert.Equal((Color.Red, 3), (renderer.DrawColor(0), renderer.SortingOrder));
    }
}
